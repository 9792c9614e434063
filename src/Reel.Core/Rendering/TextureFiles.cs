using System.Globalization;
using StbImageSharp;

namespace Reel.Core;

/// <summary>Reads textures from image files (PNG, JPEG, BMP, TGA and the other formats the image decoder knows).</summary>
public static class TextureFiles
{
    /// <summary>Decodes an image file into a readable texture; the file's top row becomes the texture's top row.</summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="InvalidDataException">The file is not an image the decoder understands.</exception>
    public static Texture Load(string path, string? name = null, TextureWrap wrap = TextureWrap.Repeat)
    {
        byte[] bytes = ContentFile.ReadAllBytes(path, ContentLimits.MaxBinaryFileBytes);
        return Decode(bytes, name ?? Path.GetFileNameWithoutExtension(path), wrap);
    }

    /// <summary>Decodes image bytes into a readable texture.</summary>
    /// <exception cref="InvalidDataException">The bytes are not an image the decoder understands.</exception>
    /// <exception cref="ContentLimitException">The image is larger than the texture size limit.</exception>
    public static Texture Decode(byte[] bytes, string name, TextureWrap wrap = TextureWrap.Repeat)
    {
        if (JpegSegmentOverruns(bytes))
        {
            throw new InvalidDataException("not a readable image: the JPEG data is cut short (a segment before its picture runs past the end of the file)");
        }

        ImageResult image;
        try
        {
            // The size from the header first: the decoder would make room for whatever the header claims.
            if (ImageInfo.FromStream(new MemoryStream(bytes, writable: false)) is { } info
                && (info.Width > TextureFactory.MaxSize || info.Height > TextureFactory.MaxSize || (long)info.Width * info.Height > TextureFactory.MaxTexels))
            {
                throw new ContentLimitException(
                    "the image is " + info.Width.ToString(CultureInfo.InvariantCulture) + " × " + info.Height.ToString(CultureInfo.InvariantCulture)
                    + " pixels, past " + TextureFactory.LimitText,
                    "scale the image down");
            }

            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not (OutOfMemoryException or ContentLimitException))
        {
            throw new InvalidDataException("not a readable image: " + e.Message, e);
        }

        if (image is null || image.Width <= 0 || image.Height <= 0 || image.Data is null || image.Data.Length < image.Width * image.Height * 4)
        {
            throw new InvalidDataException("not a readable image");
        }

        var texture = new Texture(name, image.Width, image.Height, wrap);
        var texels = new Rgba[image.Width * image.Height];
        byte[] d = image.Data;
        const float Scale = 1f / 255f;
        for (int row = 0; row < image.Height; row++)
        {
            // Image files list rows from the top; texture rows count from the bottom.
            int src = (image.Height - 1 - row) * image.Width * 4;
            int dst = row * image.Width;
            for (int x = 0; x < image.Width; x++, src += 4)
            {
                texels[dst + x] = new Rgba(d[src] * Scale, d[src + 1] * Scale, d[src + 2] * Scale, d[src + 3] * Scale);
            }
        }

        texture.SetPixels(texels);
        return texture;
    }

    // The image decoder never returns from a JPEG whose marker segment before the first scan (an application or
    // comment segment, say) runs past the end of the data: it goes on skipping past the end. So the segments up to
    // the first scan are walked here first, finding markers as the decoder does (skipping stray bytes and fill
    // bytes); anything else wrong is left for the decoder to report.
    private static bool JpegSegmentOverruns(byte[] b)
    {
        if (b.Length < 2 || b[0] != 0xFF || b[1] != 0xD8)
        {
            return false;
        }

        int pos = 2;
        while (true)
        {
            while (pos < b.Length && b[pos] != 0xFF)
            {
                pos++;
            }

            while (pos < b.Length && b[pos] == 0xFF)
            {
                pos++;
            }

            if (pos >= b.Length)
            {
                return false;
            }

            byte marker = b[pos++];
            if (marker is 0xDA or 0xD9)
            {
                // The first scan, or the end of the image: the decoder reads what follows without skipping blindly.
                return false;
            }

            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7))
            {
                // Markers without a length.
                continue;
            }

            if (pos + 2 > b.Length)
            {
                return true;
            }

            int length = (b[pos] << 8) | b[pos + 1];
            if (length < 2)
            {
                return false;
            }

            if (pos + length > b.Length)
            {
                return true;
            }

            pos += length;
        }
    }
}
