using StbImageSharp;

namespace Reel.Desktop.Tests.Window;

/// <summary>A screenshot read back as RGBA bytes, with the questions the window tests ask of it.</summary>
internal sealed class Picture
{
    private readonly byte[] _rgba;

    private Picture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public static Picture Load(string path)
    {
        using FileStream f = File.OpenRead(path);
        ImageResult img = ImageResult.FromStream(f, ColorComponents.RedGreenBlueAlpha);
        return new Picture(img.Width, img.Height, img.Data);
    }

    public (byte R, byte G, byte B) At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
    }

    /// <summary>How many different colours the picture has, and the share of its most common one.</summary>
    public (int Distinct, double TopShare) ColourStats()
    {
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < _rgba.Length; i += 4)
        {
            int key = (_rgba[i] << 16) | (_rgba[i + 1] << 8) | _rgba[i + 2];
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }

        return (counts.Count, (double)counts.Values.Max() / (Width * Height));
    }

    /// <summary>The pixels that pass <paramref name="match"/>: their count and mean position (origin top left).</summary>
    public (int Count, double X, double Y) Where(Func<byte, byte, byte, bool> match)
    {
        long n = 0;
        double sx = 0;
        double sy = 0;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                (byte r, byte g, byte b) = At(x, y);
                if (match(r, g, b))
                {
                    n++;
                    sx += x;
                    sy += y;
                }
            }
        }

        return n == 0 ? (0, double.NaN, double.NaN) : ((int)n, sx / n, sy / n);
    }
}
