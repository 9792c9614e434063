using Reel.Core;

namespace Reel.Piece.Tests.Tape;

/// <summary>Small displacement textures for the tests.</summary>
internal static class Textures
{
    public static Texture Uniform(Rgba colour, int width = 64, int height = 64)
    {
        var t = new Texture("uniform", width, height);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                t.SetPixel(x, y, colour);
            }
        }

        return t;
    }

    /// <summary>Every channel of texel (column, row) holds (column + width·row) / 4096, so a read names its texel.</summary>
    public static Texture Indexed(int width = 64, int height = 64)
    {
        var t = new Texture("indexed", width, height);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float v = (x + width * y) / 4096f;
                t.SetPixel(x, y, new Rgba(v, v, v, 1f));
            }
        }

        return t;
    }

    /// <summary>Texel index read back from a displacement component made by <see cref="Indexed"/>.</summary>
    public static (int Column, int Row) Decode(float displacement, int width = 64)
    {
        int index = (int)MathF.Round((displacement + 0.5f) * 4096f);
        return (index % width, index / width);
    }

    /// <summary>Slowly varying channels: a smooth ripple field with one period across the texture.</summary>
    public static Texture Smooth(int width = 64)
    {
        var t = new Texture("smooth", width, width);
        for (int y = 0; y < width; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float a = 2f * MathF.PI * x / width;
                float b = 2f * MathF.PI * y / width;
                t.SetPixel(x, y, new Rgba(0.5f + 0.4f * MathF.Sin(a), 0.5f + 0.4f * MathF.Cos(b), 0.5f + 0.4f * MathF.Sin(a + b), 1f));
            }
        }

        return t;
    }

    /// <summary>Random texels from a fixed seed: every channel somewhere in 0..1, so every read displaces.</summary>
    public static Texture Noise(int size, int seed)
    {
        var t = new Texture("noise", size, size);
        var random = new Random(seed);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                t.SetPixel(x, y, new Rgba(random.NextSingle(), random.NextSingle(), random.NextSingle(), 1f));
            }
        }

        return t;
    }
}
