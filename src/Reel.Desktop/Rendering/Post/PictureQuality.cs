namespace Reel.Desktop.Rendering.Post;

/// <summary>How the finished picture is made ("--quality").</summary>
internal enum PictureQuality
{
    /// <summary>The scene straight into the window: no offscreen target, no post chain.</summary>
    Low,

    /// <summary>The scene into a multisampled offscreen target of the window's size, finished with bloom, tone mapping and dither.</summary>
    High,

    /// <summary>
    /// As high, with the scene drawn at a scale of the window chosen from the measured frame times (never below
    /// half) and the costliest stages stepped down when the scale alone does not hold the frame budget.
    /// </summary>
    Auto,
}
