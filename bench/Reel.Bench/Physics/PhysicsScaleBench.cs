using BenchmarkDotNet.Attributes;
using Reel.Core;

namespace Reel.Bench.Physics;

/// <summary>
/// One physics step (trigger detection included) with 1,000 / 10,000 / 100,000 kinematic bodies, a third of them
/// triggers, swinging so pairs meet and part; and a ray cast among as many static volumes. The volumes are
/// scattered at the same density at every count (the cube's side grows with the cube root of the count), so the
/// number of touching pairs grows with the count and a linear broad phase shows a flat cost per collider. The
/// baseline is the same frame with the same swinging nodes but no volumes or bodies: what the movers cost by
/// themselves, so the difference is the physics world's share.
/// </summary>
[MemoryDiagnoser]
public class PhysicsScaleBench
{
    private Engine _bodies = null!;
    private Engine _movers = null!;
    private Engine _rays = null!;
    private Ray[] _probe = null!;
    private int _next;

    [Params(1_000, 10_000, 100_000)]
    public int Colliders { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        float side = 60f * MathF.Cbrt(Colliders / 1000f);
        _bodies = MakeMovers(side, withVolumes: true);
        _movers = MakeMovers(side, withVolumes: false);
        // The static volumes go on with the movers' numbers, so the layout is the one it always was.
        var rng = new Random(11);
        for (int i = 0; i < 4 * Colliders; i++)
        {
            rng.NextSingle();
        }

        _rays = new Engine();
        for (int i = 0; i < Colliders; i++)
        {
            Node n = _rays.CreateNode("C" + i);
            n.Position = new Vec3(rng.NextSingle() * side, rng.NextSingle() * side, rng.NextSingle() * side);
            n.LocalEulerAngles = new Vec3(rng.NextSingle() * 360f, rng.NextSingle() * 360f, 0);
            AddVolume(n, i % 3).m_IsTrigger = i % 10 == 0;
        }

        _probe = new Ray[64];
        for (int i = 0; i < _probe.Length; i++)
        {
            var dir = new Vec3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, 1f);
            _probe[i] = new Ray(new Vec3(side / 2, side / 2, -10), Vec.Normalise(dir));
        }

        for (int i = 0; i < 10; i++)
        {
            _bodies.Step(0.02f);
            _movers.Step(0.02f);
        }

        // A running world has stepped before anything casts: its broad-phase cells are filled.
        _rays.Step(0.02f);
    }

    private Engine MakeMovers(float side, bool withVolumes)
    {
        var engine = new Engine();
        var rng = new Random(11);
        for (int i = 0; i < Colliders; i++)
        {
            Node n = engine.CreateNode("B" + i);
            var p = new Vec3(rng.NextSingle() * side, rng.NextSingle() * side, rng.NextSingle() * side);
            n.Position = p;
            Swing s = n.AddComponent<Swing>();
            s.Base = p;
            s.Phase = rng.NextSingle() * 6f;
            if (withVolumes)
            {
                AddVolume(n, i % 3).m_IsTrigger = i % 3 == 0;
                Rigidbody rb = n.AddComponent<Rigidbody>();
                rb.m_IsKinematic = true;
                rb.m_UseGravity = false;
            }
        }

        return engine;
    }

    private static Collider AddVolume(Node n, int kind)
    {
        switch (kind)
        {
            case 0:
                return n.AddComponent<SphereCollider>();
            case 1:
                return n.AddComponent<BoxCollider>();
            default:
                CapsuleCollider c = n.AddComponent<CapsuleCollider>();
                c.m_Radius = 0.3f;
                c.m_Height = 1.5f;
                return c;
        }
    }

    /// <summary>A frame of exactly one physics step (the fixed step is 0.02 s).</summary>
    [Benchmark]
    public void FrameWithOnePhysicsStep() => _bodies.Step(0.02f);

    /// <summary>The same frame with the swinging nodes alone.</summary>
    [Benchmark]
    public void FrameWithMoversOnly() => _movers.Step(0.02f);

    [Benchmark]
    public bool Raycast()
    {
        Ray r = _probe[_next++ & 63];
        return _rays.Physics.Raycast(r, out _);
    }
}
