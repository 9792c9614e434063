namespace Reel.Core;

/// <summary>
/// A perspective view into the scene from its node, looking along the node's forward axis with the node's up
/// axis up. The screen is the engine's input screen (<see cref="InputState.ScreenWidth"/> by
/// <see cref="InputState.ScreenHeight"/> pixels, origin at the bottom left); the node's scale plays no part.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees (a screen wider than <see cref="MaxHorizontalFieldOfView"/> allows sees less: <see cref="VerticalFieldOfView"/>).</summary>
    public float m_FieldOfView = 60f;

    /// <summary>
    /// The widest horizontal field of view a screen shows, in degrees, about a headset eye's. A wider screen keeps
    /// this width and sees less above and below, so round things near its sides are not stretched any further.
    /// </summary>
    public const float MaxHorizontalFieldOfView = 90f;

    /// <summary>Distance in world units in front of the camera where drawing begins; nearer things are not drawn (the renderer uses at least 0.001).</summary>
    public float m_NearClip = 0.05f;

    /// <summary>Distance in world units beyond which nothing is drawn; kept a little past the near plane.</summary>
    public float m_FarClip = 500f;

    /// <summary>Whether this camera is the one the engine designates as main.</summary>
    public bool m_IsMain = true;

    /// <summary>The colour the view is cleared to.</summary>
    public Rgba m_Background = new(0.02f, 0.02f, 0.04f, 1f);

    /// <summary>Whether this camera may be the main one: the first live camera with it set is <see cref="RenderingSystem.MainCamera"/>.</summary>
    public bool IsMain => m_IsMain;

    /// <summary>The screen's width in pixels, at least 1.</summary>
    public int PixelWidth => Math.Max(1, Engine.Input.ScreenWidth);

    /// <summary>The screen's height in pixels, at least 1.</summary>
    public int PixelHeight => Math.Max(1, Engine.Input.ScreenHeight);

    /// <summary>Width over height of the screen.</summary>
    public float Aspect => (float)PixelWidth / PixelHeight;

    /// <summary>Half the view's height at one unit of depth.</summary>
    private float TanHalfFov => TanHalfVertical(m_FieldOfView, Aspect);

    /// <summary>
    /// The vertical field of view, in degrees, that a screen of <paramref name="aspect"/> (width over height) shows
    /// for a camera of <paramref name="verticalFov"/>: that value, or less where it would make the horizontal field
    /// wider than <see cref="MaxHorizontalFieldOfView"/>.
    /// </summary>
    public static float VerticalFieldOfView(float verticalFov, float aspect) =>
        2f * MathF.Atan(TanHalfVertical(verticalFov, aspect)) * Scalar.Rad2Deg;

    private static float TanHalfVertical(float verticalFov, float aspect)
    {
        float tan = MathF.Tan(Scalar.Clamp(verticalFov, 0.01f, 179f) * 0.5f * Scalar.Deg2Rad);
        float widest = MathF.Tan(MaxHorizontalFieldOfView * 0.5f * Scalar.Deg2Rad) / MathF.Max(aspect, 1e-3f);
        return MathF.Min(tan, widest);
    }

    /// <summary>
    /// How this camera's screen meets the directions it sees: <see cref="RenderingSystem.Projection"/> at the
    /// scale of the flat view of <see cref="VerticalFieldOfView"/>, so the centre of the screen has that scale either way.
    /// </summary>
    public ScreenMapping Mapping => MappingFor(Engine.Rendering.Projection, PixelWidth, PixelHeight);

    /// <summary>The mapping a screen of <paramref name="width"/> by <paramref name="height"/> pixels has for this camera under <paramref name="projection"/>.</summary>
    public ScreenMapping MappingFor(ScreenProjection projection, float width, float height)
    {
        float w = MathF.Max(width, 1f);
        float h = MathF.Max(height, 1f);
        return new ScreenMapping(projection, h * 0.5f / TanHalfVertical(m_FieldOfView, w / h), w, h);
    }

    /// <summary>
    /// The world point seen at screen point (x, y) in pixels, <paramref name="screenXYAndDepth"/>.Z world units in
    /// front of the camera along its forward axis. The screen centre at depth d is the point d along the forward axis.
    /// </summary>
    public Vec3 ScreenToWorldPoint(Vec3 screenXYAndDepth)
    {
        Vec3 dir = ScreenToCamera(new Vec2(screenXYAndDepth.X, screenXYAndDepth.Y));
        return CameraToWorld(dir * (screenXYAndDepth.Z / MathF.Max(dir.Z, 1e-6f)));
    }

    /// <summary>
    /// The ray from the near plane through screen point <paramref name="screenPixelsBottomLeft"/> (pixels, origin
    /// bottom left), away from the camera, as the picture shows it (<see cref="Mapping"/>); the ray through the
    /// screen centre runs along the forward axis.
    /// </summary>
    public Ray ScreenPointToRay(Vec2 screenPixelsBottomLeft)
    {
        Vec3 local = ScreenToCamera(screenPixelsBottomLeft);
        Vec3 dir = Node.Rotation.Rotate(local);
        return new Ray(CameraToWorld(local * (m_NearClip / MathF.Max(local.Z, 1e-6f))), dir);
    }

    /// <summary>
    /// The screen point (pixels, origin bottom left) at which the world point appears, with Z its depth along
    /// the forward axis in world units. A point behind the camera has a negative depth; under the flat projection
    /// its x, y are mirrored through the centre, under the round one they lie outside the screen. Use the overload
    /// with <c>behindCamera</c> to tell.
    /// </summary>
    public Vec3 WorldToScreenPoint(Vec3 world) => WorldToScreenPoint(world, out _);

    /// <summary>As <see cref="WorldToScreenPoint(Vec3)"/>; <paramref name="behindCamera"/> is set when the point is not in front of the camera (depth 0 or less).</summary>
    public Vec3 WorldToScreenPoint(Vec3 world, out bool behindCamera)
    {
        Vec3 local = Node.Rotation.Inverse.Rotate(world - Node.Position);
        float depth = local.Z;
        behindCamera = depth <= 0f;
        ScreenMapping map = Mapping;
        float dx;
        float dy;
        if (map.IsRound)
        {
            if (!map.Offset(local, out dx, out dy))
            {
                // Straight behind: the antipode has no place; put it far outside the screen.
                dx = 0f;
                dy = -1e6f;
            }
        }
        else
        {
            // A point behind is mirrored through the centre, as the flat projection's algebra gives it.
            float safe = MathF.Abs(depth) < 1e-6f ? (depth < 0f ? -1e-6f : 1e-6f) : depth;
            dx = local.X / safe * map.Focal;
            dy = local.Y / safe * map.Focal;
        }

        return new Vec3(dx + 0.5f * PixelWidth, dy + 0.5f * PixelHeight, depth);
    }

    /// <summary>The screen point (pixels, origin bottom left) where a world point appears, with the overload's Z left out.</summary>
    public Vec2 WorldToScreen(Vec3 world)
    {
        Vec3 p = WorldToScreenPoint(world);
        return new Vec2(p.X, p.Y);
    }

    /// <summary>Whether a world point lies inside the view: in front, between the clip planes and on the screen.</summary>
    public bool IsVisible(Vec3 world)
    {
        Vec3 p = WorldToScreenPoint(world, out bool behind);
        return !behind && p.Z >= m_NearClip && p.Z <= m_FarClip
            && p.X >= 0f && p.X <= PixelWidth && p.Y >= 0f && p.Y <= PixelHeight;
    }

    /// <summary>The unit direction, in the camera's own axes (+X right, +Y up, +Z forward), seen at a screen point.</summary>
    private Vec3 ScreenToCamera(Vec2 screen) =>
        Mapping.Direction(screen.X - 0.5f * PixelWidth, screen.Y - 0.5f * PixelHeight);

    private Vec3 CameraToWorld(Vec3 local) => Node.Position + Node.Rotation.Rotate(local);
}
