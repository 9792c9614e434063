namespace Reel.Core;

/// <summary>How texel coordinates outside a texture are resolved.</summary>
public enum TextureWrap
{
    /// <summary>The texture tiles: column -1 is the last column, column width is column 0.</summary>
    Repeat,

    /// <summary>Coordinates past an edge read the edge texel.</summary>
    Clamp,
}
