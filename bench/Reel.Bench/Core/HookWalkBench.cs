using BenchmarkDotNet.Attributes;
using Reel.Core;

namespace Reel.Bench.Core;

/// <summary>
/// A whole engine frame of 1,000 / 10,000 / 100,000 active nodes, each with a component that overrides only the
/// every-frame hook, against a plain loop of direct virtual calls over the same components. Per-node cost should
/// stay flat as the count grows.
/// </summary>
[MemoryDiagnoser]
public class HookWalkBench
{
    private Engine _engine = null!;
    private Ticker[] _direct = null!;

    [Params(1_000, 10_000, 100_000)]
    public int Nodes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new SceneSource[]
        {
            new CodeScene("Hooks", e =>
            {
                for (int i = 0; i < Nodes; i++)
                {
                    e.CreateNode("N" + i).AddComponent<Ticker>();
                }
            }),
        });
        _engine.LoadScene(0);
        _engine.StepFrames(5, 1f / 72f);
        _direct = _engine.FindComponents<Ticker>().ToArray();
    }

    [Benchmark(Baseline = true)]
    public void DirectVirtualCalls()
    {
        Ticker[] d = _direct;
        for (int i = 0; i < d.Length; i++)
        {
            d[i].Tick();
        }
    }

    [Benchmark]
    public void EngineFrame() => _engine.Step(1f / 72f);

    public class Ticker : Component
    {
        public float Angle;

        protected internal override void Update() => Angle += 0.5f;

        public virtual void Tick() => Angle += 0.5f;
    }
}
