namespace Reel.Core;

/// <summary>Named colours for authoring shapes.</summary>
public static class DebugColours
{
    /// <summary>Opaque white, the shapes' colour when none is named.</summary>
    public static Rgba White => Rgba.White;

    /// <summary>Opaque black.</summary>
    public static Rgba Black => Rgba.Black;

    /// <summary>Opaque full red.</summary>
    public static Rgba Red => Rgba.Red;

    /// <summary>Opaque full green.</summary>
    public static Rgba Green => new(0f, 1f, 0f, 1f);

    /// <summary>Opaque full blue.</summary>
    public static Rgba Blue => new(0f, 0f, 1f, 1f);

    /// <summary>Opaque yellow, a touch warm (1, 0.92, 0.016).</summary>
    public static Rgba Yellow => new(1f, 0.92f, 0.016f, 1f);

    /// <summary>Opaque cyan (green and blue).</summary>
    public static Rgba Cyan => new(0f, 1f, 1f, 1f);

    /// <summary>Opaque magenta (red and blue).</summary>
    public static Rgba Magenta => new(1f, 0f, 1f, 1f);

    /// <summary>Opaque mid grey (0.5 on each channel).</summary>
    public static Rgba Grey => new(0.5f, 0.5f, 0.5f, 1f);
}
