namespace Reel.Desktop.Rendering.Post;

/// <summary>How the finished picture is made ("--quality").</summary>
internal enum PictureQuality
{
    /// <summary>The scene straight into the window: no offscreen target, no post chain.</summary>
    Low,

    /// <summary>The scene into a multisampled offscreen target, finished with bloom, tone mapping and dither.</summary>
    High,
}
