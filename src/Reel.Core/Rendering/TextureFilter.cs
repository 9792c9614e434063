namespace Reel.Core;

/// <summary>How a renderer samples a texture between texel centres.</summary>
public enum TextureFilter
{
    /// <summary>The nearest texel.</summary>
    Point,

    /// <summary>A blend of the four nearest texels.</summary>
    Bilinear,
}
