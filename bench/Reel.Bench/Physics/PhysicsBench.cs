using BenchmarkDotNet.Attributes;
using Reel.Core;

namespace Reel.Bench.Physics;

/// <summary>
/// Ray casts against 1,000 colliders, and whole frames of one physics step with 1,000 moving bodies, a third of
/// them triggers. The baseline is the same frame with the movers but without volumes, so the difference is the
/// cost of the physics world. Allocated bytes per operation should read 0.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private const int Count = 1000;
    private Engine _rays = null!;
    private Engine _bodies = null!;
    private Engine _baseline = null!;
    private Ray[] _probe = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _rays = new Engine();
        var rng = new Random(7);
        for (int i = 0; i < Count; i++)
        {
            Node n = _rays.CreateNode("C" + i);
            n.Position = new Vec3(rng.NextSingle() * 100f - 50f, rng.NextSingle() * 100f - 50f, rng.NextSingle() * 100f);
            n.LocalEulerAngles = new Vec3(rng.NextSingle() * 360f, rng.NextSingle() * 360f, 0);
            AddVolume(n, i % 3).m_IsTrigger = i % 10 == 0;
        }

        _probe = new Ray[64];
        for (int i = 0; i < _probe.Length; i++)
        {
            var dir = new Vec3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, 1f);
            _probe[i] = new Ray(new Vec3(0, 0, -10), Vec.Normalise(dir));
        }

        // A running world has stepped before anything casts: its broad-phase cells are filled.
        _rays.Step(0.02f);
        _bodies = MakeBodies(withVolumes: true);
        _baseline = MakeBodies(withVolumes: false);
        for (int i = 0; i < 10; i++)
        {
            _bodies.Step(0.02f);
            _baseline.Step(0.02f);
        }
    }

    private static Engine MakeBodies(bool withVolumes)
    {
        var engine = new Engine();
        var rng = new Random(11);
        for (int i = 0; i < Count; i++)
        {
            Node n = engine.CreateNode("B" + i);
            var p = new Vec3(rng.NextSingle() * 60f, rng.NextSingle() * 60f, rng.NextSingle() * 60f);
            n.Position = p;
            Swing s = n.AddComponent<Swing>();
            s.Base = p;
            s.Phase = rng.NextSingle() * 6f;
            if (!withVolumes)
            {
                continue;
            }

            AddVolume(n, i % 3).m_IsTrigger = i % 3 == 0;
            Rigidbody rb = n.AddComponent<Rigidbody>();
            rb.m_IsKinematic = true;
            rb.m_UseGravity = false;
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

    [Benchmark]
    public bool RaycastAmong1000()
    {
        Ray r = _probe[_next++ & 63];
        return _rays.Physics.Raycast(r, out _);
    }

    [Benchmark(Baseline = true)]
    public void FrameWith1000MoversNoPhysics() => _baseline.Step(0.02f);

    [Benchmark]
    public void FrameWith1000BodiesOnePhysicsStep() => _bodies.Step(0.02f);
}
