namespace Reel.Core;

/// <summary>
/// Haze over a scene with depth: surfaces are mixed towards <see cref="m_Color"/> by their distance from the
/// camera, not at all up to <see cref="m_Start"/>, rising evenly to <see cref="m_Amount"/> at <see cref="m_End"/>
/// and beyond. The first live fog of a scene is the one drawn (<see cref="RenderingSystem.Fog"/>); a scene
/// without one, or with it disabled, is drawn without fog.
/// </summary>
public sealed class Fog : Component
{
    /// <summary>The colour far surfaces turn to (authored; its alpha is not used).</summary>
    public Rgba m_Color = new(0.02f, 0.025f, 0.05f, 1f);

    /// <summary>Distance from the camera in world units where the fog begins (authored, at least 0).</summary>
    [AuthoredRange(0f, float.MaxValue)]
    public float m_Start = 5f;

    /// <summary>Distance where the fog reaches its full amount (authored, above 0; at or before the start it counts as just past it).</summary>
    [AuthoredRange(0f, float.MaxValue, AboveMinimum = true)]
    public float m_End = 40f;

    /// <summary>How much of a surface the fog hides at and beyond the end (authored, 0..1).</summary>
    [AuthoredRange(0f, 1f)]
    public float m_Amount = 1f;

    /// <summary>The colour far surfaces turn to, as <see cref="m_Color"/>.</summary>
    public Rgba Color
    {
        get => m_Color;
        set => m_Color = value;
    }

    /// <summary>Where the fog begins; never negative.</summary>
    public float StartDistance
    {
        get => m_Start;
        set => m_Start = MathF.Max(0f, value);
    }

    /// <summary>Where the fog is full; always a little past <see cref="StartDistance"/>, so the rise is never a division by nothing.</summary>
    public float EndDistance
    {
        get => MathF.Max(m_End, m_Start + MinimumDepth);
        set => m_End = value;
    }

    /// <summary>The share of a surface hidden at the end, in 0..1.</summary>
    public float Amount
    {
        get => Math.Clamp(m_Amount, 0f, 1f);
        set => m_Amount = value;
    }

    /// <summary>How much of a surface at <paramref name="distance"/> from the camera the fog hides, in 0..<see cref="Amount"/>.</summary>
    public float Share(float distance)
    {
        float t = (distance - StartDistance) / (EndDistance - StartDistance);
        return Math.Clamp(t, 0f, 1f) * Amount;
    }

    private const float MinimumDepth = 0.01f;
}
