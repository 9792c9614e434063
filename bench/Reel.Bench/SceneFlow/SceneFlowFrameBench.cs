using BenchmarkDotNet.Attributes;
using Reel.Core;
using Reel.Piece.SceneFlow;

namespace Reel.Bench.SceneFlow;

/// <summary>
/// One frame of a scene whose scene-flow components are all busy: eight material ramps resuming, a node
/// following an anchor, and the headset wait pending. Compared with an empty scene's frame.
/// </summary>
[MemoryDiagnoser]
public class SceneFlowFrameBench
{
    private Engine _busy = null!;
    private Engine _empty = null!;

    [GlobalSetup]
    public void Setup()
    {
        _busy = new Engine([new CodeScene("Busy", engine =>
        {
            var entries = new MaterialFloatTransition?[8];
            for (int i = 0; i < entries.Length; i++)
            {
                entries[i] = new MaterialFloatTransition { m_Mat = new Material("M" + i), m_PropertyValue = "_Glow", m_StartTime = -1f, m_Duration = 1e9f };
            }

            engine.CreateNode("Transition").AddComponent<SceneTransition>().m_MaterialTransitions = entries;
            engine.CreateNode("Anchor").LocalPosition = new Vec3(1, 2, 3);
            var follow = engine.CreateNode("Rig").AddComponent<FindObjectAndSetTransform>();
            follow.m_ObjectToFindName = "Anchor";
            follow.m_Offset = Vec3.Up;
            var detect = engine.CreateNode("Detect").AddComponent<DetectVRUser>();
            detect.m_Mat = new Material("Fade");
            // The ramp would end after three seconds; a huge wait keeps the task alive in its waiting state.
            detect.m_TimeToWait = 1e9f;
        })]);
        _empty = new Engine([new CodeScene("Empty", engine => engine.CreateNode("Nothing"))]);
        foreach (Engine e in new[] { _busy, _empty })
        {
            e.LoadScene(0);
            e.StepFrames(10, 1f / 60f);
        }
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _empty.Step(1f / 60f);

    [Benchmark]
    public void BusyFrame() => _busy.Step(1f / 60f);
}
