using BenchmarkDotNet.Attributes;
using Reel.Core;

namespace Reel.Bench.Physics;

/// <summary>
/// One physics step of a scene of mostly still volumes: 1,000 / 10,000 / 100,000 still colliders (a third of them
/// triggers, a quarter on kinematic bodies) and 100 moving bodies among them, at the same density at every count.
/// Only what moved should cost: the step at 10,000 still volumes should stay within twice the step at 1,000.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStillSceneBench
{
    private const int Moving = 100;
    private Engine _engine = null!;

    [Params(1_000, 10_000, 100_000)]
    public int StillColliders { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        float side = 60f * MathF.Cbrt(StillColliders / 1000f);
        _engine = new Engine();
        var rng = new Random(17);
        for (int i = 0; i < StillColliders + Moving; i++)
        {
            Node n = _engine.CreateNode("V" + i);
            var p = new Vec3(rng.NextSingle() * side, rng.NextSingle() * side, rng.NextSingle() * side);
            n.Position = p;
            bool moving = i >= StillColliders;
            Collider c = i % 2 == 0 ? n.AddComponent<SphereCollider>() : n.AddComponent<BoxCollider>();
            c.m_IsTrigger = i % 3 == 0;
            if (moving || i % 4 == 0)
            {
                Rigidbody rb = n.AddComponent<Rigidbody>();
                rb.m_IsKinematic = true;
                rb.m_UseGravity = false;
            }

            if (moving)
            {
                Swing s = n.AddComponent<Swing>();
                s.Base = p;
                s.Phase = rng.NextSingle() * 6f;
            }
        }

        for (int i = 0; i < 10; i++)
        {
            _engine.Step(0.02f);
        }
    }

    /// <summary>A frame of exactly one physics step (the fixed step is 0.02 s).</summary>
    [Benchmark]
    public void FrameWithOnePhysicsStep() => _engine.Step(0.02f);
}
