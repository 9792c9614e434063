namespace Reel.Core;

/// <summary>One live particle of a <see cref="ParticleEmitter"/>, in the emitter's simulation space.</summary>
public struct Particle
{
    /// <summary>Where the particle is: world coordinates, or the emitter node's own with local simulation.</summary>
    public Vec3 Position;

    /// <summary>Units per second in the same space as <see cref="Position"/>; gravity adds to it every frame.</summary>
    public Vec3 Velocity;

    /// <summary>Seconds since emission.</summary>
    public float Age;

    /// <summary>Seconds the particle lives.</summary>
    public float Lifetime;

    /// <summary>The size now (interpolated over the particle's life).</summary>
    public float Size;

    /// <summary>The colour now (interpolated over the particle's life).</summary>
    public Rgba Color;

    /// <summary>Where in its flicker the particle started, in turns (0..1); each particle keeps its own.</summary>
    public float FlickerPhase;

    /// <summary>Age over lifetime, 0 at emission and towards 1 at the end.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}
