using BenchmarkDotNet.Attributes;
using Reel.Core;

namespace Reel.Bench.Audio;

/// <summary>
/// Mixing 32 playing sources (mono and stereo, some looping, some one-shots) for one second of output in the
/// mixer's own blocks. One second of real time is 1 000 ms, so the mean in milliseconds over 1000 is the share
/// of real time the mixer takes; the allocation column should read 0 B.
/// </summary>
[MemoryDiagnoser]
public class MixerBenchmarks
{
    private Engine _engine = null!;

    [Params(false, true)]
    public bool Streamed { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine();
        AudioClip mono = SoundSynth.Tone("mono", 220f, Waveform.Saw, 3f, new Envelope(0.01f, 0.1f, 0.7f, 0.2f));
        AudioClip stereo = new("stereo", AudioSystem.SampleRate, 2, new float[AudioSystem.SampleRate * 4]);
        AudioClip shot = SoundSynth.Gunshot("shot", 1);
        AudioClip? music = null;
        if (Streamed)
        {
            AudioAssets.RegisterFactories();
            var recipe = new AssetRecipe("clip", "music", new Dictionary<string, object?> { ["type"] = "music", ["seed"] = 1.0 }, "bench", (_, _) => { });
            music = (AudioClip)AssetFactories.Find("clip")!.Create(recipe)!;
        }

        for (int i = 0; i < 32; i++)
        {
            AudioSource s = _engine.CreateNode("S" + i).AddComponent<AudioSource>();
            s.Clip = music is not null && i == 0 ? music : i % 2 == 0 ? mono : stereo;
            s.Loop = true;
            s.Volume = 0.03f;
            s.Play();
            if (i % 4 == 0)
            {
                s.PlayOneShot(shot);
            }
        }

        _engine.Audio.AttachOutput(new NullAudioOutput(), pumpsEachFrame: false);
    }

    [Benchmark]
    public int MixOneSecond() => _engine.Audio.Pump(1.0);
}
