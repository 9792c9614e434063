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
}
