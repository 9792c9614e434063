using Reel.Core;

namespace Reel.Piece.Tape;

/// <summary>Measures the world velocity of its own node every frame, with exponential smoothing.</summary>
public sealed class ET_Transform_Velocity : Component
{
    /// <summary>Smoothed world velocity of the measured node, units per second.</summary>
    public Vec3 m_Velocity;

    /// <summary>The speed that counts as normalised speed 1.</summary>
    public float m_VelocityNormalizationRange = 30f;

    /// <summary>Length of <see cref="m_Velocity"/> over <see cref="m_VelocityNormalizationRange"/>; not clamped.</summary>
    public float m_NormalizedSpeed;

    /// <summary>Smoothing rate per second; 0 switches smoothing off.</summary>
    public float m_Smoothing = 12f;

    /// <summary>The node measured; set at start to the component's own node.</summary>
    public Node? m_Tform;

    /// <summary>World position sampled in this frame.</summary>
    public Vec3 m_CurrentPos;

    /// <summary>World position sampled at the end of the previous measurement.</summary>
    public Vec3 m_PrevPos;

    /// <summary>The smoothed world velocity.</summary>
    public Vec3 Velocity => m_Velocity;

    /// <summary>Makes the component's own node the measured one.</summary>
    protected override void Start() => m_Tform = Node;

    /// <summary>
    /// Takes the velocity from the previous sample to this one. A frame without elapsed time measures nothing:
    /// the velocity and the previous sample stay, so the movement counts in the next frame that has time.
    /// </summary>
    protected override void Update()
    {
        Node? tform = m_Tform;
        if (!tform.IsAlive())
        {
            return;
        }

        float dt = Time.DeltaTime;
        m_CurrentPos = tform.Position;
        if (dt > 0f)
        {
            Vec3 raw = (m_CurrentPos - m_PrevPos) / dt;
            m_Velocity = m_Smoothing != 0f ? Vec.Lerp(m_Velocity, raw, dt * m_Smoothing) : raw;
            m_NormalizedSpeed = m_Velocity.Length / m_VelocityNormalizationRange;
            m_PrevPos = tform.Position;
        }
    }
}
