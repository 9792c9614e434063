using BenchmarkDotNet.Attributes;
using Reel.Core;
using Reel.Piece.Tape;
using TapeComponent = Reel.Piece.Tape.Tape;

namespace Reel.Bench.Tape;

/// <summary>
/// One frame of a whole tape: its drive, every follower's velocity and follow, every mover's ripple and the
/// ribbon mesh update, with the head swinging around a target so every part does real work. The mesh stage alone
/// is measured against the whole frame, so the ratio column reads its share of the frame.
/// </summary>
[MemoryDiagnoser]
public class TapeFrameBenchmark
{
    private Engine _engine = null!;
    private TapeComponent _tape = null!;

    /// <summary>Follower count N; the tape's density is N / 4 at the default length of 4.</summary>
    [Params(80, 800, 8_000, 80_000)]
    public int Followers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new[]
        {
            new CodeScene("tape", e =>
            {
                Node target = e.CreateNode("Target");
                target.Position = new Vec3(2, 1, 3);
                TapeComponent tape = e.CreateNode("Tape").AddComponent<TapeComponent>();
                _tape = tape;
                tape.m_Density = Followers / 4;
                tape.m_TapeMat = new Material("tape");
                tape.m_DisplacementTexture = NoiseTexture(64);
                tape.m_FadeOutCurve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f));
                foreach (TapeStateVariables s in new[] { tape.m_IdleState, tape.m_FollowPathState, tape.m_UserGuidedState })
                {
                    s.m_TargetTransform = target;
                    s.m_Length = 4f;
                }

                tape.m_IdleState.m_State = RibbonState.Idle;
            }),
        });
        _engine.LoadScene(0);
        // Past start-up: every buffer made, every hook list filled, the chain in motion.
        _engine.StepFrames(120, 0.02f);
    }

    [Benchmark(Baseline = true)]
    public void Frame() => _engine.Step(0.02f);

    /// <summary>The ribbon's mesh update alone, as the frame runs it.</summary>
    [Benchmark]
    public void MeshStage() => _tape.UpdateMesh();

    private static Texture NoiseTexture(int size)
    {
        var t = new Texture("noise", size, size);
        var random = new Random(7);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                t.SetPixel(x, y, new Rgba(random.NextSingle(), random.NextSingle(), random.NextSingle(), 1f));
            }
        }

        return t;
    }
}
