namespace Reel.Core;

/// <summary>
/// A light on its node: directional lights shine along the node's forward axis, point lights from its position.
/// A disabled light (<see cref="Component.Enabled"/>) or one on an inactive node gives no light.
/// </summary>
public sealed class Light : Component
{
    /// <summary>Directional (along the node's forward axis, everywhere alike) or point (from the node, fading to nothing at the range).</summary>
    public LightType m_Type = LightType.Point;

    /// <summary>The light's colour (its alpha is not used).</summary>
    public Rgba m_Color = Rgba.White;

    /// <summary>Strength multiplying the colour; 0 gives no light.</summary>
    public float m_Intensity = 1f;

    /// <summary>Reach of a point light in world units.</summary>
    public float m_Range = 10f;

    /// <summary>Directional or point, as <see cref="m_Type"/>; may change while the light is live.</summary>
    public LightType Type
    {
        get => m_Type;
        set => m_Type = value;
    }

    /// <summary>The light's colour, as <see cref="m_Color"/>.</summary>
    public Rgba Color
    {
        get => m_Color;
        set => m_Color = value;
    }

    /// <summary>The light's strength, multiplying its colour.</summary>
    public float Intensity
    {
        get => m_Intensity;
        set => m_Intensity = value;
    }

    /// <summary>Reach of a point light in world units; never negative.</summary>
    public float Range
    {
        get => m_Range;
        set => m_Range = MathF.Max(0f, value);
    }

    /// <summary>The colour times the intensity: what the light adds at full strength.</summary>
    public Rgba Radiance => new(m_Color.R * m_Intensity, m_Color.G * m_Intensity, m_Color.B * m_Intensity, m_Color.A);

    /// <summary>
    /// How much of a point light reaches <paramref name="worldPoint"/>, from 1 at the light to 0 at the range
    /// (a smooth inverse-square-like falloff); always 1 for a directional light.
    /// </summary>
    public float Attenuation(Vec3 worldPoint)
    {
        if (m_Type == LightType.Directional)
        {
            return 1f;
        }

        if (m_Range <= 0f)
        {
            return 0f;
        }

        float d = Vec3.Distance(Node.Position, worldPoint) / m_Range;
        if (d >= 1f)
        {
            return 0f;
        }

        float k = 1f - d * d;
        return k * k;
    }
}
