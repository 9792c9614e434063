namespace Reel.Core;

/// <summary>Emits particles from its node at a rate in particles per second.</summary>
public sealed class ParticleEmitter : Component
{
    public float m_EmissionRate = 10f;

    public float EmissionRate
    {
        get => m_EmissionRate;
        set => m_EmissionRate = value;
    }
}
