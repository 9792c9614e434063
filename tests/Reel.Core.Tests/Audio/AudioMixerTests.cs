/*
 * Covers how the engine's audio mixes its sources and how playback time moves. Sound advances in
 * one of two ways: the frame loop mixes as the engine steps and writes to the attached output, or
 * a pulling device calls Mix itself. The tests drive one or the other and read the result from
 * captured samples, the playback position or the frame counters. Steps of AudioFixture.Dt are
 * exactly 6000 frames, which keeps the expected numbers whole.
 */
using Xunit;

namespace Reel.Core.Tests.Audio;

public class AudioMixerTests
{
    [Fact]
    public void Two_sources_at_known_volumes_peak_at_their_sum()
    {
        var engine = new Engine();
        var output = new CaptureOutput();
        engine.Audio.AttachOutput(output);
        // At 1000 Hz a cycle is 48 samples, so a sample lands on the crest itself. Both sources
        // play the same clip from the same moment, so their crests coincide at 0.3 + 0.5 = 0.8.
        AudioClip sine = SoundSynth.Tone("a", 1000f, Waveform.Sine, 0.5f, new Envelope(0f, 0f, 1f, 0f), volume: 1f);
        AudioSource a = AudioFixture.AddSource(engine, sine, 0.3f, "A");
        AudioSource b = AudioFixture.AddSource(engine, sine, 0.5f, "B");
        a.Play();
        b.Play();
        engine.StepFrames(2, AudioFixture.Dt);
        Assert.Equal(12000 * 2, output.Samples.Count);
        Assert.Equal(0.8f, output.Samples.Max(), 3);
        Assert.Equal(-0.8f, output.Samples.Min(), 3);
    }

    [Fact]
    public void Stereo_clips_keep_their_channels_and_the_mix_is_clamped()
    {
        var engine = new Engine();
        // Long enough to outlast the rise: the first Mix below uses up the ramp, and the 20 frames
        // read next come from the remaining 100.
        float[] leftOnly = new float[2 * (AudioSystem.EdgeFrames + 100)];
        for (int i = 0; i < leftOnly.Length; i += 2)
        {
            leftOnly[i] = 0.9f;
        }

        AudioSource a = AudioFixture.AddSource(engine, new AudioClip("left", AudioSystem.SampleRate, 2, leftOnly), 1f, "A");
        AudioSource b = AudioFixture.AddSource(engine, new AudioClip("left2", AudioSystem.SampleRate, 2, leftOnly), 1f, "B");
        a.Play();
        b.Play();
        engine.Audio.Mix(new float[2 * AudioSystem.EdgeFrames]);
        var block = new float[40];
        engine.Audio.Mix(block);
        // The left channel would sum to 0.9 + 0.9 = 1.8 and is held at 1, while the silent right
        // channel shows that nothing leaks across.
        Assert.Equal(1f, block[0]);
        Assert.Equal(0f, block[1]);
    }

    [Fact]
    public void The_frame_loop_and_a_pulling_device_do_not_both_advance_playback()
    {
        (Engine engine, AudioSource s) = AudioFixture.Source(AudioFixture.Constant(5f));
        var output = new NullAudioOutput();
        engine.Audio.AttachOutput(output);
        s.Play();
        engine.StepFrames(8, AudioFixture.Dt);
        Assert.Equal(48000, output.FramesWritten);
        Assert.Equal(1f, s.PlaybackPosition, 5);

        // A device that pulls: the frame loop no longer mixes; only what the device takes advances the source.
        engine.Audio.AttachOutput(output, pumpsEachFrame: false);
        engine.StepFrames(8, AudioFixture.Dt);
        Assert.Equal(1f, s.PlaybackPosition, 5);
        // 960 frames at 48 kHz are 0.02 s, the whole of the advance from 1 to 1.02.
        engine.Audio.Mix(new float[960 * 2]);
        Assert.Equal(1.02f, s.PlaybackPosition, 5);
    }

    [Fact]
    public void Frame_deltas_that_are_not_whole_samples_add_up_without_drift()
    {
        (Engine engine, AudioSource s) = AudioFixture.Source(AudioFixture.Constant(20f));
        s.Play();
        // A step of 1/60 s is about 800 frames, but not exactly in floating point. Fractions must
        // carry over between steps so that 600 of them total 480000, give or take one frame.
        engine.StepFrames(600, 1f / 60f);
        Assert.Equal(10f, s.PlaybackPosition, 3);
        Assert.InRange(engine.Audio.FramesMixed, 479_999, 480_001);
    }

    [Fact]
    public void Time_scale_does_not_slow_the_sound()
    {
        (Engine engine, AudioSource s) = AudioFixture.Source(AudioFixture.Constant(5f));
        // Even with game time stopped, four steps of 0.125 s must move the clip by 0.5 s.
        engine.Time.TimeScale = 0f;
        s.Play();
        engine.StepFrames(4, AudioFixture.Dt);
        Assert.Equal(0.5f, s.PlaybackPosition, 5);
    }

    [Fact]
    public void Mixing_allocates_nothing()
    {
        var engine = new Engine();
        AudioClip music = AudioClipRecipeTests.Make(("type", "music"), ("duration", 30.0), ("seed", 3.0))!;
        AudioClip shot = AudioFixture.Constant(0.05f);
        AudioSource a = AudioFixture.AddSource(engine, music, 1f, "Music");
        AudioSource b = AudioFixture.AddSource(engine, AudioFixture.Constant(1f), 0.5f, "Loop");
        b.Loop = true;
        a.Play();
        b.Play();
        engine.Audio.AttachOutput(new NullAudioOutput());
        // Warms up the mixer before the measurement, so that work done once at the start is not
        // counted.
        engine.StepFrames(10, 1f / 60f);
        long bytes = Allocations.Least(() =>
        {
            for (int i = 0; i < 120; i++)
            {
                // A one-shot starts every 20 steps and lasts 0.05 s, about three steps, so the
                // measured run includes one-shots both starting and ending.
                if (i % 20 == 0)
                {
                    b.PlayOneShot(shot);
                }

                engine.Step(1f / 60f);
            }
        });

        Assert.Equal(0, bytes);
    }

    private sealed class CaptureOutput : IAudioOutput
    {
        public List<float> Samples { get; } = new();

        public void Write(ReadOnlySpan<float> interleavedStereo)
        {
            // The samples are copied out because a span cannot be kept in a field after the call
            // returns.
            foreach (float x in interleavedStereo)
            {
                Samples.Add(x);
            }
        }

        public void Dispose()
        {
        }
    }
}
