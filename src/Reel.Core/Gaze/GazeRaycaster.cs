namespace Reel.Core;

/// <summary>The handler type of the gaze raycaster's hit event.</summary>
public delegate void GazeHit(RaycastHit hit);

/// <summary>
/// The eye ray: cast along its node's view every frame; raises the hit event in every frame in which it hits
/// something, keeps the current gaze item, and raises over and out on items as the ray enters and leaves them.
/// </summary>
public sealed class GazeRaycaster : Component
{
    public float m_Length = 100f;
    public int m_LayerMask = PhysicsWorld.DefaultRaycastLayers;

    /// <summary>Raised with the ray-hit record in every frame in which the ray hits something.</summary>
    public GazeHit? OnRaycastHit;

    /// <summary>The gaze item under the ray, or none.</summary>
    public GazeItem? CurrentItem { get; private set; }

    /// <summary>The last hit, when the ray hit something this frame.</summary>
    public RaycastHit? LastHit { get; private set; }
}
