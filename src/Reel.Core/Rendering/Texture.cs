namespace Reel.Core;

/// <summary>How texel coordinates outside a texture are resolved.</summary>
public enum TextureWrap
{
    Repeat,
    Clamp,
}

/// <summary>A readable image: texels by integer column and row, row 0 at the bottom.</summary>
public sealed class Texture : Asset
{
    private readonly Rgba[] _texels;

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

    public int Width { get; }

    public int Height { get; }

    public TextureWrap Wrap { get; set; }

    /// <summary>Bumped on every write, so the renderer uploads again.</summary>
    public int Version { get; private set; }

    /// <summary>The texel at column <paramref name="x"/>, row <paramref name="y"/>, resolved by the wrap setting.</summary>
    public Rgba GetPixel(int x, int y) => _texels[Resolve(y, Height) * Width + Resolve(x, Width)];

    public void SetPixel(int x, int y, Rgba value)
    {
        _texels[Resolve(y, Height) * Width + Resolve(x, Width)] = value;
        Version++;
    }

    /// <summary>Every texel, row by row from the bottom.</summary>
    public ReadOnlySpan<Rgba> Pixels => _texels;

    public void SetPixels(ReadOnlySpan<Rgba> texels)
    {
        texels.CopyTo(_texels);
        Version++;
    }

    private int Resolve(int i, int size)
    {
        if (Wrap == TextureWrap.Clamp)
        {
            return i < 0 ? 0 : i >= size ? size - 1 : i;
        }

        int m = i % size;
        return m < 0 ? m + size : m;
    }
}
