namespace Reel.Core;

/// <summary>The handler type of the gaze raycaster's hit event.</summary>
public delegate void GazeHit(RaycastHit hit);

/// <summary>
/// The eye ray. Every frame, in its every-frame hook, it casts from its node along the node's forward axis,
/// <see cref="m_Length"/> long, on the layers of <see cref="m_LayerMask"/>; it raises
/// <see cref="OnRaycastHit"/> when the ray hits something, then updates <see cref="CurrentItem"/> (the gaze
/// item on the hit collider's node, or none), raising out on the item it leaves and then over on the item it
/// enters; last, a tap (mouse button 0 down this frame) raises click on the current item.
/// </summary>
public sealed class GazeRaycaster : Component
{
    /// <summary>How far the eye ray reaches, in world units.</summary>
    public float m_Length = 100f;

    /// <summary>The layers the eye ray sees; layer 2 is left out by default.</summary>
    public int m_LayerMask = PhysicsWorld.DefaultRaycastLayers;

    // The point shown when the ray is unlimited and hits nothing.
    private const float UnlimitedReach = 1000f;

    // Not copied with the node: a copy has entered no item, so it leaves none.
    [NonSerialized]
    private GazeItem? _current;

    /// <summary>Raised with the ray-hit record in every frame in which the ray hits something.</summary>
    public GazeHit? OnRaycastHit;

    /// <summary>The gaze item under the ray, or none (an item whose node was destroyed counts as none).</summary>
    public GazeItem? CurrentItem => _current.IsAlive() ? _current : null;

    /// <summary>This frame's hit, or none when the ray hit nothing in its last cast.</summary>
    public RaycastHit? LastHit { get; private set; }

    /// <summary>The ray of the last cast.</summary>
    public Ray LastRay { get; private set; }

    /// <summary>
    /// Where the desktop reticle goes: the last hit point, or the point <see cref="m_Length"/> along the last ray
    /// when it hit nothing (1000 units for an unlimited ray).
    /// </summary>
    public Vec3 GazePoint { get; private set; }

    /// <summary>Casts the eye ray and raises the frame's events.</summary>
    protected internal override void Update() => Cast();

    /// <summary>The eye no longer looks: out on the current item, and no hit.</summary>
    protected internal override void OnDisable()
    {
        LastHit = null;
        SetCurrent(null);
    }

    /// <summary>A line along the last ray to the gaze point, and a small sphere there (green on a hit).</summary>
    protected internal override void OnDebugDraw(DebugDraw draw)
    {
        Rgba colour = LastHit.HasValue ? DebugColours.Green : DebugColours.Grey;
        draw.Line(LastRay.Origin, GazePoint, colour);
        draw.WireSphere(GazePoint, 0.05f, colour);
    }

    /// <summary>Casts once, now, and raises the events as the every-frame hook does.</summary>
    public void Cast()
    {
        Node node = Node;
        var ray = new Ray(node.Position, node.Forward);
        LastRay = ray;
        GazeItem? item = null;
        if (Engine.Physics.Raycast(ray, out RaycastHit hit, m_Length, m_LayerMask))
        {
            LastHit = hit;
            GazePoint = hit.Point;
            item = hit.Node.GetComponent<GazeItem>();
            if (item is not null && !item.IsActiveAndEnabled)
            {
                item = null;
            }

            OnRaycastHit?.Invoke(hit);
        }
        else
        {
            LastHit = null;
            GazePoint = ray.GetPoint(float.IsFinite(m_Length) ? m_Length : UnlimitedReach);
        }

        SetCurrent(item);
        if (Engine.Input.GetMouseButtonDown(0))
        {
            CurrentItem?.RaiseClick();
        }
    }

    private void SetCurrent(GazeItem? item)
    {
        GazeItem? previous = CurrentItem;
        if (previous == item)
        {
            return;
        }

        // The state is settled before any handler runs, so a handler that reads it sees the new item.
        _current = item;
        previous?.RaiseOut();
        item?.RaiseOver();
    }
}
