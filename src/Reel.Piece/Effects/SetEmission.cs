using Reel.Core;

namespace Reel.Piece.Effects;

/// <summary>Eases the emission rate of a set of particle emitters towards a target at a rate of 0.6 per second.</summary>
public sealed class SetEmission : Component
{
    /// <summary>The emitters driven, all at the same rate.</summary>
    public ParticleEmitter?[] m_PSysArray = Array.Empty<ParticleEmitter?>();

    /// <summary>The rate eased towards, in particles per second.</summary>
    public float m_Target;

    /// <summary>The rate written every frame; each frame closes 0.6 times the frame time of its gap to the target.</summary>
    [CodeOnly]
    public float m_Current;

    /// <summary>Sets the target rate in particles per second.</summary>
    public void SetEmissionRate(float value) => m_Target = value;

    /// <summary>Every frame: eases the rate and writes it to every emitter.</summary>
    protected override void Update()
    {
        m_Current = Scalar.Lerp(m_Current, m_Target, Time.DeltaTime * 0.6f);
        foreach (ParticleEmitter? p in m_PSysArray)
        {
            if (p is not null)
            {
                p.EmissionRate = m_Current;
            }
        }
    }
}
