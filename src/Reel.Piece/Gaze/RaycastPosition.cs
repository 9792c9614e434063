using Reel.Core;

namespace Reel.Piece.Gaze;

/// <summary>The handler type of the pointer ray's hit event: takes the picked point.</summary>
public delegate void RayHit(Vec3 point);

/// <summary>
/// Picks a point with a ray from a camera through the mouse position: while the primary button is held it casts
/// every frame, moves its node onto the hit surface pushed out along the normal, and raises <see cref="OnRayHit"/>.
/// </summary>
public sealed class RaycastPosition : Component, IInputHints
{
    /// <summary>Raised with the picked point (the hit pushed out along the normal) after every cast that hits.</summary>
    public RayHit? OnRayHit;

    /// <summary>The camera the ray is cast through; none takes the main camera at start.</summary>
    public Camera? m_Camera;

    /// <summary>How far off the hit surface the node is put, in world units along the surface's normal.</summary>
    public float m_NormalOffset = 1f;

    /// <summary>The picked point of the last hit: the hit pushed out along the normal, where the node was put.</summary>
    public Vec3 m_OffsetPoint;

    /// <summary>The point on the surface the last hit struck, in world space.</summary>
    public Vec3 m_ColliderHitPoint;

    /// <summary>Whether holding the primary mouse button casts every frame; false leaves casting to <see cref="UpdatePosition()"/>.</summary>
    public bool m_FireRayOnClick = true;

    /// <summary>Whether authoring mode draws the last hit, the picked point and the line between them.</summary>
    public bool m_DrawDebug;

    /// <summary>The point on the surface the last hit struck, in world space.</summary>
    public Vec3 ColliderHitPoint => m_ColliderHitPoint;

    /// <summary>Sets the camera the ray is cast through.</summary>
    public void Initialize(Camera cam) => m_Camera = cam;

    /// <summary>Casts once, now, through <see cref="m_Camera"/> with <see cref="m_NormalOffset"/>.</summary>
    public void UpdatePosition() => UpdatePosition(m_Camera, m_NormalOffset);

    /// <summary>Casts once, now, through <paramref name="cam"/>; without a camera nothing is cast.</summary>
    public void UpdatePosition(Camera? cam, float normalOffset)
    {
        if (cam is null)
        {
            return;
        }

        Ray ray = cam.ScreenPointToRay(Input.PointerPosition);
        if (!Engine.Physics.Raycast(ray, out RaycastHit hit, float.PositiveInfinity, PhysicsWorld.DefaultRaycastLayers))
        {
            return;
        }

        m_ColliderHitPoint = hit.Point;
        m_OffsetPoint = hit.Point + hit.Normal * normalOffset;
        Node.Position = m_OffsetPoint;
        OnRayHit?.Invoke(m_OffsetPoint);
    }

    /// <summary>At start, takes the main camera when none is authored.</summary>
    protected override void Start() => m_Camera ??= Engine.MainCamera;

    /// <summary>Every frame the primary button is held (when firing on click): casts once.</summary>
    protected override void Update()
    {
        if (m_FireRayOnClick && Input.GetMouseButton(0))
        {
            UpdatePosition();
        }
    }

    /// <summary>In authoring mode, when asked to: the hit in white, the picked point in yellow and the line between them.</summary>
    protected override void OnDebugDraw(DebugDraw draw)
    {
        if (!m_DrawDebug)
        {
            return;
        }

        draw.Colour = Rgba.White;
        draw.WireSphere(m_ColliderHitPoint, 0.2f);
        draw.Line(m_ColliderHitPoint, m_OffsetPoint);
        draw.Colour = new Rgba(1f, 0.92f, 0.016f, 1f);
        draw.WireSphere(m_OffsetPoint, 0.2f);
    }

    /// <summary>The keys and buttons this component answers, for the help overlay.</summary>
    public void AddInputHints(ICollection<InputHint> hints)
    {
        if (m_FireRayOnClick)
        {
            hints.Add(new InputHint("Left click", "fire the pointer ray: move " + Node.Name + " to the surface"));
        }
    }
}
