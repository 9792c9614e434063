using Reel.Core;

namespace Reel.Desktop.Rendering;

/// <summary>
/// How a frame is seen when it is not simply the main camera's view: from the camera's position, turned to
/// <see cref="Rotation"/>, with a vertical field of <see cref="VerticalFieldOfView"/> degrees taken as it is
/// (no limit on the horizontal field), and without what rides on the view. The default is the camera's own view.
/// </summary>
internal readonly record struct SceneView
{
    /// <summary>The view's orientation in world space; none for the camera's own.</summary>
    public Quat? Rotation { get; init; }

    /// <summary>How far the eye sits from the camera's position, in world space (one eye of a stereo pair); none for the camera's own place.</summary>
    public Vec3? Offset { get; init; }

    /// <summary>The vertical field of view in degrees; none for the camera's, as the window would show it.</summary>
    public float? VerticalFieldOfView { get; init; }

    /// <summary>
    /// How the finished picture's pixels meet the view's directions, for what is placed on it (labels, the reticle,
    /// what covers the whole view) when the scene itself is drawn flat with <see cref="VerticalFieldOfView"/> and
    /// mapped onto the picture afterwards (the round screen); none: the picture is the flat view itself.
    /// </summary>
    public ScreenMapping? Mapping { get; init; }

    /// <summary>
    /// Leave out what is locked to the view: drawables riding just in front of the lens (the eyelid quad), overlay
    /// labels, and the caller's screen overlays. Set it for views turned away from the camera's (cube faces).
    /// </summary>
    public bool WithoutViewLocked { get; init; }
}
