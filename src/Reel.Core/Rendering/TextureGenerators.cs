namespace Reel.Core;

/// <summary>
/// Builds textures from a few parameters: solid colours, gradients, tiling value noise, checkers and radial
/// vignettes. Every generator is deterministic: the same arguments give the same texels on every machine.
/// </summary>
public static class TextureGenerators
{
    /// <summary>Every texel the same colour.</summary>
    public static Texture Solid(string name, int width, int height, Rgba colour)
    {
        var t = new Texture(name, width, height);
        t.Fill(colour);
        return t;
    }

    /// <summary>
    /// A linear blend from <paramref name="from"/> at the left (or bottom, when <paramref name="vertical"/>)
    /// edge texel to <paramref name="to"/> at the opposite edge texel. Gradients clamp by default.
    /// </summary>
    public static Texture Gradient(string name, int width, int height, Rgba from, Rgba to, bool vertical = false)
    {
        var t = new Texture(name, width, height, TextureWrap.Clamp);
        var texels = new Rgba[width * height];
        int steps = (vertical ? height : width) - 1;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int k = vertical ? y : x;
                texels[y * width + x] = Rgba.Lerp(from, to, steps == 0 ? 0f : (float)k / steps);
            }
        }

        t.SetPixels(texels);
        return t;
    }

    /// <summary>
    /// Tiling value noise for displacement: red, green and blue are independent noise fields, each in 0..1,
    /// alpha is 1. <paramref name="cells"/> is the number of lattice cells across the texture (the noise
    /// repeats exactly at the texture's edges, so repeat-wrapped reads have no seam); each further octave
    /// doubles the cells and halves the weight.
    /// </summary>
    public static Texture Noise(string name, int width, int height, int seed, int cells = 8, int octaves = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(cells);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(octaves);
        var t = new Texture(name, width, height);
        var texels = new Rgba[width * height];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float u = (x + 0.5f) / width;
                float v = (y + 0.5f) / height;
                texels[y * width + x] = new Rgba(
                    Fractal(u, v, seed, 0, cells, octaves),
                    Fractal(u, v, seed, 1, cells, octaves),
                    Fractal(u, v, seed, 2, cells, octaves),
                    1f);
            }
        }

        t.SetPixels(texels);
        return t;
    }

    /// <summary>
    /// A small picture drawn as text: <paramref name="rows"/> top row first, '#' in <paramref name="a"/>, '+' in
    /// <paramref name="b"/>, anything else clear; as wide as the longest row.
    /// </summary>
    public static Texture Pixels(string name, IReadOnlyList<string> rows, Rgba a, Rgba b)
    {
        int width = 0;
        foreach (string r in rows)
        {
            width = Math.Max(width, r.Length);
        }

        int height = rows.Count;
        var t = new Texture(name, Math.Max(width, 1), Math.Max(height, 1));
        var texels = new Rgba[t.Width * t.Height];
        for (int i = 0; i < height; i++)
        {
            // Texel rows run from the bottom up.
            int y = height - 1 - i;
            string row = rows[i];
            for (int x = 0; x < row.Length; x++)
            {
                texels[y * t.Width + x] = row[x] switch
                {
                    '#' => a,
                    '+' => b,
                    _ => Rgba.Clear,
                };
            }
        }

        t.SetPixels(texels);
        return t;
    }

    /// <summary>Squares of two colours, <paramref name="cells"/> across and up; the bottom-left square is <paramref name="a"/>.</summary>
    public static Texture Checker(string name, int width, int height, int cells, Rgba a, Rgba b)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(cells);
        var t = new Texture(name, width, height);
        var texels = new Rgba[width * height];
        for (int y = 0; y < height; y++)
        {
            int cy = y * cells / height;
            for (int x = 0; x < width; x++)
            {
                int cx = x * cells / width;
                texels[y * width + x] = ((cx + cy) & 1) == 0 ? a : b;
            }
        }

        t.SetPixels(texels);
        return t;
    }

    /// <summary>
    /// A radial blend from <paramref name="inner"/> at the centre to <paramref name="outer"/> towards the corners:
    /// with d the distance from the centre (1 at the middle of each edge), the texel is inner for d up to
    /// <paramref name="radius"/> − <paramref name="softness"/>, outer from <paramref name="radius"/> on, and a
    /// smooth blend between. Vignettes clamp.
    /// </summary>
    public static Texture Vignette(string name, int width, int height, Rgba inner, Rgba outer, float radius = 0.8f, float softness = 0.5f)
    {
        var t = new Texture(name, width, height, TextureWrap.Clamp);
        var texels = new Rgba[width * height];
        float start = radius - MathF.Max(softness, 1e-6f);
        for (int y = 0; y < height; y++)
        {
            float dy = (y + 0.5f) / height * 2f - 1f;
            for (int x = 0; x < width; x++)
            {
                float dx = (x + 0.5f) / width * 2f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float k = Scalar.Clamp01((d - start) / (radius - start));
                texels[y * width + x] = Rgba.Lerp(inner, outer, k * k * (3f - 2f * k));
            }
        }

        t.SetPixels(texels);
        return t;
    }

    private static float Fractal(float u, float v, int seed, int channel, int cells, int octaves)
    {
        float sum = 0f;
        float weight = 1f;
        float total = 0f;
        for (int o = 0; o < octaves; o++)
        {
            sum += weight * ValueNoise(u, v, seed + o * 1013, channel, cells << o);
            total += weight;
            weight *= 0.5f;
        }

        return Scalar.Clamp01(sum / total);
    }

    // Lattice values in 0..1 blended with a quintic fade: a blend of values in 0..1 stays in 0..1.
    private static float ValueNoise(float u, float v, int seed, int channel, int period)
    {
        float fx = u * period;
        float fy = v * period;
        int x0 = (int)MathF.Floor(fx);
        int y0 = (int)MathF.Floor(fy);
        float tx = Fade(fx - x0);
        float ty = Fade(fy - y0);
        int x1 = x0 + 1;
        int y1 = y0 + 1;
        float a = Lattice(Mod(x0, period), Mod(y0, period), seed, channel);
        float b = Lattice(Mod(x1, period), Mod(y0, period), seed, channel);
        float c = Lattice(Mod(x0, period), Mod(y1, period), seed, channel);
        float d = Lattice(Mod(x1, period), Mod(y1, period), seed, channel);
        float bottom = a + (b - a) * tx;
        float top = c + (d - c) * tx;
        return bottom + (top - bottom) * ty;
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    private static int Mod(int i, int n)
    {
        int m = i % n;
        return m < 0 ? m + n : m;
    }

    private static float Lattice(int x, int y, int seed, int channel)
    {
        // An integer mix of the lattice point, channel and seed, so channels and seeds are independent.
        uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ (uint)channel * 0xCB1AB31Fu ^ (uint)seed * 0x9E3779B9u;
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return (h >> 8) * (1f / 16777215f);
    }
}
