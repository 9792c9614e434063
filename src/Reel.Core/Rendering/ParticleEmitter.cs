namespace Reel.Core;

/// <summary>
/// Emits particles from its node at a rate in particles per second and simulates them in its every-frame hook:
/// each particle starts at the node (within <see cref="m_ShapeRadius"/>), flies inside a cone about the node's
/// forward axis, is pulled by <see cref="m_Gravity"/>, and changes size and colour from start to end values
/// over its life. Fractions of a particle carry over to the next frame, so a rate of 2.5 at 10 frames per
/// second emits one particle every fourth frame. At most <see cref="m_MaxParticles"/> live at once; storage is
/// made once, so simulation allocates nothing per frame.
/// </summary>
public sealed class ParticleEmitter : Component
{
    /// <summary>Particles per second.</summary>
    public float m_EmissionRate = 10f;

    /// <summary>Whether new particles are emitted; live ones keep moving either way.</summary>
    public bool m_Emitting = true;

    /// <summary>The most particles alive at once: emission past it waits for room; lowering it drops the excess.</summary>
    public int m_MaxParticles = 1000;

    /// <summary>Lifetime of each particle in seconds.</summary>
    public float m_Lifetime = 2f;

    /// <summary>Speed at emission in world units per second.</summary>
    public float m_StartSpeed = 1f;

    /// <summary>Half-angle of the emission cone about the node's forward axis, in degrees (180 emits in every direction).</summary>
    public float m_SpreadAngle = 25f;

    /// <summary>Particles start at random points within this distance of the node.</summary>
    public float m_ShapeRadius;

    /// <summary>Acceleration applied to every particle, world units per second squared.</summary>
    public Vec3 m_Gravity;

    /// <summary>Width of a particle's sprite at emission, in world units.</summary>
    public float m_StartSize = 0.1f;

    /// <summary>Width at the end of its life, reached linearly from the start size.</summary>
    public float m_EndSize = 0.1f;

    /// <summary>Colour at emission.</summary>
    public Rgba m_StartColor = Rgba.White;

    /// <summary>Colour at the end of its life, reached linearly (alpha too: the default fades out).</summary>
    public Rgba m_EndColor = new(1f, 1f, 1f, 0f);

    /// <summary>
    /// How deeply each particle's brightness (its colour's alpha) flickers, 0..1: 0 keeps the colour as it is,
    /// 1 takes it down to nothing at the bottom of each flicker. Each particle flickers on its own phase.
    /// </summary>
    public float m_Flicker;

    /// <summary>Flickers per second.</summary>
    public float m_FlickerRate = 1.5f;

    /// <summary>World: particles stay where they were emitted when the node moves. Local: they move with the node.</summary>
    public CoordSpace m_SimulationSpace = CoordSpace.World;

    [NonSerialized]
    private Particle[] _particles = [];

    [NonSerialized]
    private int _count;

    [NonSerialized]
    private double _carry;

    [NonSerialized]
    private Random? _random;

    /// <summary>Particles per second; negative rates emit nothing.</summary>
    public float EmissionRate
    {
        get => m_EmissionRate;
        set => m_EmissionRate = value;
    }

    /// <summary>The number of live particles.</summary>
    public int ParticleCount => _count;

    /// <summary>The live particles, for drawing; positions are in <see cref="m_SimulationSpace"/>.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Called by the engine every frame: ages, moves and retires live particles, then emits new ones.</summary>
    protected internal override void Update() => Simulate(Time.DeltaTime);

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds (what the every-frame hook does).</summary>
    public void Simulate(float dt)
    {
        EnsureStorage();
        if (dt > 0f)
        {
            Advance(dt);
        }

        if (m_Emitting && m_EmissionRate > 0f && dt > 0f)
        {
            _carry += (double)m_EmissionRate * dt;
            // Frame lengths such as 0.02 are not exact in binary, so a whole second of them can sum to just
            // under the rate; a particle within a millionth of being due is emitted now.
            int n = (int)Math.Floor(_carry + 1e-6);
            _carry = Math.Max(0.0, _carry - n);
            Emit(n);
        }
    }

    /// <summary>Emits up to <paramref name="count"/> particles at once, as room under the cap allows.</summary>
    public void Emit(int count)
    {
        EnsureStorage();
        int room = _particles.Length - _count;
        if (count > room)
        {
            count = room;
        }

        for (int i = 0; i < count; i++)
        {
            _particles[_count++] = Spawn();
        }
    }

    /// <summary>Removes every live particle and any carried fraction.</summary>
    public void Clear()
    {
        _count = 0;
        _carry = 0;
    }

    private void Advance(float dt)
    {
        int i = 0;
        while (i < _count)
        {
            ref Particle p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Live particles are kept packed at the front; their order carries no meaning, so the last one fills the gap.
                _particles[i] = _particles[--_count];
                continue;
            }

            p.Velocity += m_Gravity * dt;
            p.Position += p.Velocity * dt;
            float t = p.Age / p.Lifetime;
            p.Size = m_StartSize + (m_EndSize - m_StartSize) * t;
            p.Color = Rgba.Lerp(m_StartColor, m_EndColor, t);
            if (m_Flicker > 0f)
            {
                // A blink rather than a sine: lit most of the cycle, dipping sharply once.
                float c = 0.5f + 0.5f * MathF.Cos(2f * MathF.PI * (p.Age * m_FlickerRate + p.FlickerPhase));
                p.Color.A *= 1f - Scalar.Clamp01(m_Flicker) * c * c * c;
            }

            i++;
        }
    }

    private Particle Spawn()
    {
        _random ??= new Random(Random.Range(int.MinValue, int.MaxValue));
        Vec3 dir = ConeDirection();
        Vec3 offset = m_ShapeRadius > 0f ? InsideSphere() * m_ShapeRadius : Vec3.Zero;
        Vec3 position = offset;
        if (m_SimulationSpace == CoordSpace.World)
        {
            Quat rotation = Node.Rotation;
            dir = rotation.Rotate(dir);
            position = Node.Position + rotation.Rotate(offset);
        }

        return new Particle
        {
            Position = position,
            Velocity = dir * m_StartSpeed,
            Lifetime = MathF.Max(m_Lifetime, 1e-4f),
            Size = m_StartSize,
            Color = m_StartColor,
            // Drawn only for flickering emitters, so others keep the sequence of random numbers they had.
            FlickerPhase = m_Flicker > 0f ? (float)_random.NextDouble() : 0f,
        };
    }

    // A direction within the spread cone about +z, uniform over the cone's cap of the unit sphere.
    private Vec3 ConeDirection()
    {
        float half = Scalar.Clamp(m_SpreadAngle, 0f, 180f) * Scalar.Deg2Rad;
        float cosMin = MathF.Cos(half);
        float z = 1f - (float)_random!.NextDouble() * (1f - cosMin);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        float a = (float)_random.NextDouble() * 2f * MathF.PI;
        return new Vec3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private Vec3 InsideSphere()
    {
        while (true)
        {
            var v = new Vec3((float)_random!.NextDouble() * 2f - 1f, (float)_random.NextDouble() * 2f - 1f, (float)_random.NextDouble() * 2f - 1f);
            if (v.SqrLength <= 1f)
            {
                return v;
            }
        }
    }

    private void EnsureStorage()
    {
        int max = Math.Max(0, m_MaxParticles);
        if (_particles.Length != max)
        {
            // Only when the cap itself changes; live particles beyond a lowered cap are dropped.
            Array.Resize(ref _particles, max);
            _count = Math.Min(_count, max);
        }
    }
}
