namespace Reel.Core;

/// <summary>
/// A readable image: texels by integer column and row, row 0 at the bottom, each channel in 0..1. Reads and
/// writes at any integer coordinate are resolved by <see cref="Wrap"/>, so they never fail.
/// </summary>
public sealed class Texture : Asset
{
    private readonly Rgba[] _texels;

    /// <summary>A texture of <paramref name="width"/> by <paramref name="height"/> texels (each at least 1), all transparent black.</summary>
    public Texture(string name, int width, int height, TextureWrap wrap = TextureWrap.Repeat)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Name = name;
        Width = width;
        Height = height;
        Wrap = wrap;
        _texels = new Rgba[width * height];
    }

    /// <summary>Columns of texels, fixed when the texture is made.</summary>
    public int Width { get; }

    /// <summary>Rows of texels, fixed when the texture is made.</summary>
    public int Height { get; }

    /// <summary>How coordinates outside the image are brought back into it, for reads, writes and the renderer's sampling.</summary>
    public TextureWrap Wrap { get; set; }

    /// <summary>How the renderer samples between texels; reads by column and row are not affected.</summary>
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    /// <summary>Bumped on every write, so the renderer uploads again.</summary>
    public int Version { get; private set; }

    /// <summary>The texel at column <paramref name="x"/>, row <paramref name="y"/>, resolved by the wrap setting.</summary>
    public Rgba GetPixel(int x, int y) => _texels[Resolve(y, Height) * Width + Resolve(x, Width)];

    /// <summary>Writes the texel at column <paramref name="x"/>, row <paramref name="y"/>, resolved by the wrap setting.</summary>
    public void SetPixel(int x, int y, Rgba value)
    {
        _texels[Resolve(y, Height) * Width + Resolve(x, Width)] = value;
        Version++;
    }

    /// <summary>
    /// The colour at texture coordinates (<paramref name="u"/>, <paramref name="v"/>), 0..1 across the texture,
    /// blended from the four nearest texels with the wrap setting applied at the edges.
    /// </summary>
    public Rgba GetPixelBilinear(float u, float v)
    {
        float fx = u * Width - 0.5f;
        float fy = v * Height - 0.5f;
        float x0f = MathF.Floor(fx);
        float y0f = MathF.Floor(fy);
        float tx = fx - x0f;
        float ty = fy - y0f;
        int x0 = ToIndex(x0f);
        int y0 = ToIndex(y0f);
        Rgba bottom = Rgba.Lerp(GetPixel(x0, y0), GetPixel(x0 + 1, y0), tx);
        Rgba top = Rgba.Lerp(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), tx);
        return Rgba.Lerp(bottom, top, ty);
    }

    /// <summary>Every texel, row by row from the bottom.</summary>
    public ReadOnlySpan<Rgba> Pixels => _texels;

    /// <summary>Replaces every texel; the span must hold exactly width × height texels, row by row from the bottom.</summary>
    public void SetPixels(ReadOnlySpan<Rgba> texels)
    {
        if (texels.Length != _texels.Length)
        {
            throw new ArgumentException(
                "expected " + NumberText.Format(_texels.Length) + " texels for " + NumberText.Format(Width) + "x" + NumberText.Format(Height) + ", got " + NumberText.Format(texels.Length), nameof(texels));
        }

        texels.CopyTo(_texels);
        Version++;
    }

    /// <summary>Fills every texel with one colour.</summary>
    public void Fill(Rgba colour)
    {
        Array.Fill(_texels, colour);
        Version++;
    }

    private static int ToIndex(float f) => f <= int.MinValue ? int.MinValue + 1 : f >= int.MaxValue ? int.MaxValue - 1 : (int)f;

    private int Resolve(int i, int size)
    {
        if ((uint)i < (uint)size)
        {
            return i;
        }

        if (Wrap == TextureWrap.Clamp)
        {
            return i < 0 ? 0 : size - 1;
        }

        // Repeat: a power-of-two side wraps with a mask (two's complement makes it right below zero too),
        // sparing the division that samplers reading many texels a frame would otherwise pay.
        if ((size & (size - 1)) == 0)
        {
            return i & (size - 1);
        }

        int m = i % size;
        return m < 0 ? m + size : m;
    }
}
