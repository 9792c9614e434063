namespace Reel.Core;

/// <summary>Named colours for authoring shapes.</summary>
public static class DebugColours
{
    public static Rgba White => Rgba.White;
    public static Rgba Black => Rgba.Black;
    public static Rgba Red => Rgba.Red;
    public static Rgba Green => new(0f, 1f, 0f, 1f);
    public static Rgba Blue => new(0f, 0f, 1f, 1f);
    public static Rgba Yellow => new(1f, 0.92f, 0.016f, 1f);
    public static Rgba Cyan => new(0f, 1f, 1f, 1f);
    public static Rgba Magenta => new(1f, 0f, 1f, 1f);
    public static Rgba Grey => new(0.5f, 0.5f, 0.5f, 1f);
}
