using Reel.Core;

namespace Reel.Piece.Effects;

/// <summary>
/// Feeds a cast-shadow material every frame: where its light is ("_LightPos", world position in xyz), the plane
/// the shadows fall on ("_Plane": the unit normal in xyz, its distance from the origin along the normal in w)
/// and how dark they are ("_Strength"). The material's shader flattens each caster drawn with it onto that
/// plane along the rays from the light, so the shadow follows the light as it moves. With
/// <see cref="m_Source"/> set the shadow is only as dark as that light is lit, between
/// <see cref="m_LitFrom"/> (no shadow) and <see cref="m_LitFull"/> (full <see cref="m_Opacity"/>): a flash
/// throws a hard shadow for as long as it lasts. The light's reach goes in "_LightPos"'s w (the source's range,
/// else <see cref="m_Range"/>; 0 for none), so shadows fade out where the light no longer falls.
/// </summary>
public sealed class PlanarShadow : Component
{
    /// <summary>The node whose world position the shadows are thrown from; without it (or the material) nothing is written.</summary>
    public Node? m_Light;

    /// <summary>The cast-shadow material written at start and every late frame.</summary>
    public Material? m_Material;

    /// <summary>The normal of the plane the shadows fall on, in world space; it is normalised when written.</summary>
    public Vec3 m_PlaneNormal = Vec3.Up;

    /// <summary>The plane's distance from the origin along its normal, in world units; the default keeps shadows just above a floor at 0.</summary>
    public float m_PlaneOffset = 0.01f;

    /// <summary>How dark a full shadow is, 0..1.</summary>
    public float m_Opacity = 0.6f;

    /// <summary>The light whose intensity sets how dark the shadow is (and, for a point light, its reach); none keeps it at full opacity.</summary>
    public Light? m_Source;

    /// <summary>The source's intensity at and below which there is no shadow.</summary>
    public float m_LitFrom;

    /// <summary>The source's intensity at and above which the shadow is at full opacity.</summary>
    public float m_LitFull = 1f;

    /// <summary>The light's reach when there is no <see cref="m_Source"/>; 0 for a light that reaches everywhere.</summary>
    public float m_Range;

    /// <summary>The "_Strength" written last.</summary>
    public float Strength { get; private set; }

    /// <summary>At start, writes the light, plane and strength.</summary>
    protected override void Start() => Apply();

    /// <summary>Every late frame, after the light has moved: writes the light, plane and strength.</summary>
    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        if (m_Material is null || m_Light is null)
        {
            return;
        }

        Vec3 p = m_Light.Position;
        Vec3 n = m_PlaneNormal.Normalized;
        float reach = m_Source is { Type: LightType.Point } ? m_Source.Range : MathF.Max(0f, m_Range);
        m_Material.SetColor("_LightPos", new Rgba(p.X, p.Y, p.Z, reach));
        m_Material.SetColor("_Plane", new Rgba(n.X, n.Y, n.Z, m_PlaneOffset));
        float lit = 1f;
        if (m_Source is not null)
        {
            float span = m_LitFull - m_LitFrom;
            lit = span > 1e-6f ? Scalar.Clamp01((m_Source.Intensity - m_LitFrom) / span) : (m_Source.Intensity >= m_LitFull ? 1f : 0f);
        }

        Strength = Scalar.Clamp01(m_Opacity) * lit;
        m_Material.SetFloat("_Strength", Strength);
    }
}
