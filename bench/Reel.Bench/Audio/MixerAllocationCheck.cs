/*
 * Times the mixer by hand, outside BenchmarkDotNet. Run builds an engine with its sources,
 * attaches a null output that frames do not pump, and drives the mixer itself through Pump. One
 * pump warms up, and a second is bracketed by clock and allocation readings.
 */
using System.Diagnostics;
using Reel.Core;

namespace Reel.Bench.Audio;

/// <summary>
/// A quick harness (run with "mixer-check"): mixes 32 looping sources for ten seconds of output and prints the
/// time as a share of real time and the bytes allocated per mixed block.
/// </summary>
internal static class MixerAllocationCheck
{
    public static void Run()
    {
        var engine = new Engine();
        AudioClip mono = SoundSynth.Tone("mono", 220f, Waveform.Saw, 3f, new Envelope(0.01f, 0.1f, 0.7f, 0.2f));
        // The array is left zeroed, so this clip is silent: two seconds across two channels.
        AudioClip stereo = new("stereo", AudioSystem.SampleRate, 2, new float[AudioSystem.SampleRate * 4]);
        for (int i = 0; i < 32; i++)
        {
            AudioSource s = engine.CreateNode("S" + i).AddComponent<AudioSource>();
            s.Clip = i % 2 == 0 ? mono : stereo;
            s.Loop = true;
            s.Volume = 0.03f;
            s.Play();
        }

        engine.Audio.AttachOutput(new NullAudioOutput(), pumpsEachFrame: false);
        // This unmeasured second keeps first-use costs such as JIT compilation out of the figures
        // below.
        engine.Audio.Pump(1.0);
        const double seconds = 10.0;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        int frames = engine.Audio.Pump(seconds);
        TimeSpan elapsed = Stopwatch.GetElapsedTime(start);
        // The counter covers only the calling thread, so allocations made on others would not
        // show.
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // Rounds up so a partial block counts: with 100-frame blocks, 1001 frames give 11.
        int blocks = (frames + AudioSystem.BlockFrames - 1) / AudioSystem.BlockFrames;
        Console.WriteLine("32 sources, " + seconds + " s of output: " + elapsed.TotalMilliseconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)
            + " ms = " + (elapsed.TotalSeconds / seconds).ToString("0.0000", System.Globalization.CultureInfo.InvariantCulture) + " of real time; "
            + ((double)bytes / blocks).ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + " bytes per block");
    }
}
