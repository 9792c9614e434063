namespace Reel.Core;

/// <summary>The kind of a light.</summary>
public enum LightType
{
    Directional,
    Point,
}

/// <summary>A light on its node: directional lights shine along the node's forward axis, point lights from its position.</summary>
public sealed class Light : Component
{
    public LightType m_Type = LightType.Point;
    public Rgba m_Color = Rgba.White;
    public float m_Intensity = 1f;

    /// <summary>Reach of a point light in world units.</summary>
    public float m_Range = 10f;

    public float Intensity
    {
        get => m_Intensity;
        set => m_Intensity = value;
    }
}
