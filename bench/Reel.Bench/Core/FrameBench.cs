using BenchmarkDotNet.Attributes;
using Reel.Core;

namespace Reel.Bench.Core;

/// <summary>
/// One frame of 10,000 active nodes, each with a component that overrides only the every-frame hook, and 1,000
/// running frame tasks that wait one frame; against a plain loop of direct virtual calls over the same components.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    private Engine _engine = null!;
    private Engine _hooksOnly = null!;
    private SpinBase[] _direct = null!;

    [GlobalSetup]
    public void Setup()
    {
        _hooksOnly = new Engine(new SceneSource[]
        {
            new CodeScene("Hooks", e =>
            {
                for (int i = 0; i < 10_000; i++)
                {
                    e.CreateNode("N" + i).AddComponent<Spinner>();
                }
            }),
        });
        _hooksOnly.LoadScene(0);
        _hooksOnly.StepFrames(5, 1f / 72f);
        _engine = new Engine(new SceneSource[]
        {
            new CodeScene("Bench", e =>
            {
                for (int i = 0; i < 10_000; i++)
                {
                    e.CreateNode("N" + i).AddComponent<Spinner>();
                }

                Node tasks = e.CreateNode("Tasks");
                tasks.AddComponent<TaskOwner>();
            }),
        });
        _engine.LoadScene(0);
        _engine.StepFrames(5, 1f / 72f);
        _direct = _hooksOnly.FindComponents<SpinBase>().ToArray();
    }

    [Benchmark(Baseline = true)]
    public void DirectVirtualCalls()
    {
        SpinBase[] d = _direct;
        for (int i = 0; i < d.Length; i++)
        {
            d[i].Tick();
        }
    }

    /// <summary>A whole frame of 10,000 hooked components and nothing else.</summary>
    [Benchmark]
    public void EngineFrameHooksOnly() => _hooksOnly.Step(1f / 72f);

    /// <summary>A whole frame of 10,000 hooked components and 1,000 tasks waiting one frame.</summary>
    [Benchmark]
    public void EngineFrameWithTasks() => _engine.Step(1f / 72f);

    public abstract class SpinBase : Component
    {
        public abstract void Tick();
    }

    public sealed class Spinner : SpinBase
    {
        public float Angle;

        protected internal override void Update() => Angle += 0.5f;

        public override void Tick() => Angle += 0.5f;
    }

    public sealed class TaskOwner : Component
    {
        protected internal override void Start()
        {
            for (int i = 0; i < 1_000; i++)
            {
                StartTask(EveryFrame());
            }
        }

        private static IEnumerator<Wait> EveryFrame()
        {
            while (true)
            {
                yield return Wait.NextFrame;
            }
        }
    }
}
