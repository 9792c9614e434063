namespace Reel.Core;

/// <summary>How a screen's pixels meet the directions seen from the eye.</summary>
public enum ScreenProjection
{
    /// <summary>Rectilinear: straight lines stay straight, a round thing off the axis is stretched by 1/cos of its angle.</summary>
    Flat,

    /// <summary>
    /// Stereographic: conformal, so a round thing stays round anywhere on the screen (it grows a little towards the
    /// edges instead), and straight lines off the centre bow a little. At the centre it has the flat one's scale.
    /// </summary>
    Round,
}

/// <summary>
/// The one relation between screen offsets and view directions that the picture, picking and labels share. A
/// direction is in the eye's own axes (+X right, +Y up, +Z forward); an offset is in pixels from the screen's
/// centre, +Y up. <see cref="Focal"/> is the scale at the centre, in pixels per unit of tangent, the same for
/// both projections: the flat one puts a direction at Focal·tan θ from the centre, the round one at
/// 2·Focal·tan(θ/2).
/// </summary>
public readonly struct ScreenMapping
{
    /// <summary>
    /// The widest angle off the axis the round projection puts at a screen's corner (72°); a camera whose field
    /// would reach further is shown with a smaller scale at the centre, so the flat picture it is made from stays
    /// of a sensible size.
    /// </summary>
    public const float MaxRoundCornerAngle = 72f;

    /// <summary>Makes the mapping of a <paramref name="width"/> by <paramref name="height"/> pixel screen whose flat view has <paramref name="focal"/> pixels per unit of tangent.</summary>
    public ScreenMapping(ScreenProjection projection, float focal, float width, float height)
    {
        Projection = projection;
        Width = MathF.Max(width, 1f);
        Height = MathF.Max(height, 1f);
        float f = MathF.Max(focal, 1e-3f);
        if (projection == ScreenProjection.Round)
        {
            float corner = 0.5f * MathF.Sqrt(Width * Width + Height * Height);
            float widest = MathF.Tan(MaxRoundCornerAngle * 0.5f * Scalar.Deg2Rad);
            f = MathF.Max(f, corner / (2f * widest));
        }

        Focal = f;
    }

    /// <summary>The mapping of a screen whose flat view is <paramref name="verticalFovDegrees"/> high.</summary>
    public static ScreenMapping ForVerticalField(ScreenProjection projection, float verticalFovDegrees, float width, float height)
    {
        float half = Scalar.Clamp(verticalFovDegrees, 0.01f, 179f) * 0.5f * Scalar.Deg2Rad;
        return new ScreenMapping(projection, MathF.Max(height, 1f) * 0.5f / MathF.Tan(half), width, height);
    }

    /// <summary>Which projection this is.</summary>
    public ScreenProjection Projection { get; }

    /// <summary>Pixels per unit of tangent at the centre of the screen.</summary>
    public float Focal { get; }

    /// <summary>The screen's width in pixels.</summary>
    public float Width { get; }

    /// <summary>The screen's height in pixels.</summary>
    public float Height { get; }

    /// <summary>Whether this is the round (stereographic) projection.</summary>
    public bool IsRound => Projection == ScreenProjection.Round;

    /// <summary>
    /// How many times wider and taller than this screen's own flat view a flat picture must reach (in tangent, at the
    /// centre's scale) to hold every direction the screen shows: 1 for the flat projection; for the round one
    /// 1/(1 − k²), k = tan of half the corner's angle (about 1.49 at 16:9 with 90° across at the centre's scale).
    /// </summary>
    public float Coverage
    {
        get
        {
            if (!IsRound)
            {
                return 1f;
            }

            float k = 0.5f * MathF.Sqrt(Width * Width + Height * Height) * 0.5f / Focal;
            return 1f / (1f - k * k);
        }
    }

    /// <summary>The unit direction seen at an offset of (<paramref name="dx"/>, <paramref name="dy"/>) pixels from the centre, +Y up.</summary>
    public Vec3 Direction(float dx, float dy)
    {
        float x = dx / Focal;
        float y = dy / Focal;
        if (!IsRound)
        {
            return Vec.Normalise(new Vec3(x, y, 1f));
        }

        // The inverse stereographic relation: with u = offset / (2 focal) and s = |u|², (2u, 1 − s) / (1 + s).
        float ux = x * 0.5f;
        float uy = y * 0.5f;
        float s = ux * ux + uy * uy;
        float inv = 1f / (1f + s);
        return new Vec3(2f * ux * inv, 2f * uy * inv, (1f - s) * inv);
    }

    /// <summary>
    /// The offset in pixels from the centre (+Y up) at which the direction <paramref name="local"/> (any length)
    /// appears. False where it has none: for the flat projection at or behind the eye's plane, for the round one
    /// straight behind. A round offset of a direction behind the eye's plane lies outside every screen this maps.
    /// </summary>
    public bool Offset(Vec3 local, out float dx, out float dy)
    {
        if (!IsRound)
        {
            if (local.Z <= 1e-9f)
            {
                dx = dy = 0f;
                return false;
            }

            dx = local.X / local.Z * Focal;
            dy = local.Y / local.Z * Focal;
            return true;
        }

        float len = local.Length;
        float den = len + local.Z;
        if (!(den > 1e-9f * MathF.Max(len, 1e-30f)))
        {
            dx = dy = 0f;
            return false;
        }

        float scale = 2f * Focal / den;
        dx = local.X * scale;
        dy = local.Y * scale;
        return true;
    }

    /// <summary>
    /// Pixels per world unit of a small thing at <paramref name="local"/> (the eye's axes), across the line of
    /// sight: Focal / depth for the flat projection, 2·Focal / (distance + depth) for the round one, the same in
    /// every direction there.
    /// </summary>
    public float PixelsPerUnit(Vec3 local)
    {
        if (!IsRound)
        {
            return Focal / MathF.Max(local.Z, 1e-6f);
        }

        return 2f * Focal / MathF.Max(local.Length + local.Z, 1e-6f);
    }
}
