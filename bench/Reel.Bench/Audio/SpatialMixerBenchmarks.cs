using BenchmarkDotNet.Attributes;
using Reel.Core;

namespace Reel.Bench.Audio;

/// <summary>
/// One second of output from 32 looping sources, plain stereo against positioned round a listener that turns
/// a little every block. The mean in milliseconds over 1000 is the share of real time; the ratio column
/// compares positioned with plain in the same run; allocation reads 0 B.
/// </summary>
[MemoryDiagnoser]
public class SpatialMixerBenchmarks
{
    private readonly float[] _block = new float[AudioSystem.BlockFrames * 2];
    private (Engine Engine, Node Head) _plain;
    private (Engine Engine, Node Head) _positioned;
    private float _yaw;

    [GlobalSetup]
    public void Setup()
    {
        _plain = Build(0f);
        _positioned = Build(1f);
    }

    [Benchmark(Baseline = true, Description = "32 plain sources, 1 s")]
    public int Plain() => OneSecond(_plain);

    [Benchmark(Description = "32 positioned sources, 1 s")]
    public int Positioned() => OneSecond(_positioned);

    private static (Engine, Node) Build(float blend)
    {
        var engine = new Engine();
        Node head = engine.CreateNode("Head");
        head.AddComponent<Camera>();
        AudioClip mono = SoundSynth.Tone("mono", 220f, Waveform.Saw, 3f, new Envelope(0.01f, 0.1f, 0.7f, 0.2f));
        AudioClip stereo = new("stereo", AudioSystem.SampleRate, 2, new float[AudioSystem.SampleRate * 4]);
        for (int i = 0; i < 32; i++)
        {
            AudioSource s = engine.CreateNode("S" + i).AddComponent<AudioSource>();
            s.Clip = i % 2 == 0 ? mono : stereo;
            s.Loop = true;
            s.Volume = 0.03f;
            float a = i * 11.25f * Scalar.Deg2Rad;
            s.Node.Position = new Vec3(MathF.Sin(a) * (2 + i % 5), 0.3f * (i % 3), MathF.Cos(a) * (2 + i % 5));
            s.SpatialBlend = blend;
            s.MinDistance = 1.5f;
            s.Play();
        }

        engine.Step(0.02f);
        return (engine, head);
    }

    private int OneSecond((Engine Engine, Node Head) rig)
    {
        int frames = 0;
        while (frames < AudioSystem.SampleRate)
        {
            // The head turns a little every block, so every gain, ear delay and filter ramps.
            _yaw += 0.7f;
            rig.Head.Rotation = Quat.Euler(0f, _yaw, 0f);
            rig.Engine.Audio.Mix(_block);
            frames += AudioSystem.BlockFrames;
        }

        return frames;
    }
}
