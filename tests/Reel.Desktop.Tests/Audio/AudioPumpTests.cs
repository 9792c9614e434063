using System.Buffers.Binary;
using Reel.Core;
using Reel.Core.Tests;
using Reel.Desktop.Audio;
using Xunit;

namespace Reel.Desktop.Tests.Audio;

public sealed class AudioPumpTests
{
    private sealed class Recorder : IAudioOutput
    {
        public long Samples { get; private set; }

        public int Blocks { get; private set; }

        public bool Disposed { get; private set; }

        public void Write(ReadOnlySpan<float> interleavedStereo)
        {
            Samples += interleavedStereo.Length;
            Blocks++;
        }

        public void Dispose() => Disposed = true;
    }

    /// <summary>A device whose "thread" is whoever calls <see cref="Pull"/>.</summary>
    private sealed class FakeDevice : IAudioDevice
    {
        private AudioFill? _fill;

        public bool Paused { get; private set; }

        public void Start(AudioFill fill) => _fill = fill;

        /// <summary>Asks for <paramref name="frames"/> stereo frames, as the sound card's thread would.</summary>
        public float[] Pull(int frames)
        {
            var block = new float[frames * 2];
            block.AsSpan().Fill(float.NaN);
            _fill!(block);
            return block;
        }

        public void SetPaused(bool paused) => Paused = paused;

        public void Dispose()
        {
        }
    }

    [Fact]
    public void Without_a_device_the_clock_sets_the_pace_and_fractions_of_a_frame_do_not_drift()
    {
        var rec = new Recorder();
        using var pump = new AudioPump(new Engine().Audio, null, rec);
        for (int i = 0; i < 600; i++)
        {
            pump.Pump(1.0 / 60.0);
        }

        Assert.Equal(480_000, pump.FramesMixed);
        Assert.Equal(pump.FramesMixed * 2, rec.Samples);
    }

    [Fact]
    public void A_frame_with_the_pump_advances_a_playing_source_by_the_frame_time_once()
    {
        // The engine's own per-frame mixing and the pump must not both advance the sources.
        var engine = new Engine();
        Node node = engine.CreateNode("Music");
        var source = node.AddComponent<AudioSource>();
        source.Clip = new AudioClip("quiet", AudioSystem.SampleRate, 1, new float[AudioSystem.SampleRate * 10]);
        using var pump = new AudioPump(engine.Audio, null, null);
        engine.Step(0.02f);
        pump.Pump(0.02);
        source.Play();
        for (int i = 0; i < 60; i++)
        {
            engine.Step(1f / 60f);
            pump.Pump(1.0 / 60.0);
        }

        Assert.Equal(1f, source.PlaybackPosition, 3);
    }

    [Fact]
    public void A_long_frame_is_mixed_in_blocks_of_the_buffer_size()
    {
        var rec = new Recorder();
        using var pump = new AudioPump(new Engine().Audio, null, rec, blockFrames: 1000);
        pump.Pump(0.1);
        Assert.Equal(4800, pump.FramesMixed);
        Assert.Equal(5, rec.Blocks);
    }

    /// <summary>
    /// An engine playing a ramp clip of <paramref name="frames"/> frames: sample k holds k / frames, so what was mixed
    /// shows exactly which part of the clip played.
    /// </summary>
    private static (Engine Engine, AudioSource Source) PlayingRamp(int frames)
    {
        var samples = new float[frames];
        for (int k = 0; k < frames; k++)
        {
            samples[k] = (float)k / frames;
        }

        var engine = new Engine();
        AudioSource source = engine.CreateNode("Speaker").AddComponent<AudioSource>();
        source.Clip = new AudioClip("ramp", AudioSystem.SampleRate, 1, samples);
        source.Play();
        return (engine, source);
    }

    [Fact]
    public void With_a_device_the_frame_loop_mixes_nothing_and_every_stretch_the_device_asks_for_is_mixed_and_recorded_once()
    {
        const int frames = 48_000;
        (Engine engine, AudioSource source) = PlayingRamp(frames);
        var dev = new FakeDevice();
        var rec = new Capture();
        using var pump = new AudioPump(engine.Audio, dev, rec);
        Assert.True(engine.Audio.MixesOnDeviceThread);
        for (int i = 0; i < 10; i++)
        {
            engine.Step(0.1f);
            pump.Pump(0.1);
        }

        Assert.Equal(0, pump.FramesMixed);
        Assert.Equal(0f, source.PlaybackPosition);

        // Stretches of the device's own odd sizes follow one another without a lost or repeated frame.
        var heard = new List<float>();
        foreach (int n in new[] { 441, 1, 4096, 480, 10_000 })
        {
            float[] block = dev.Pull(n);
            for (int i = 0; i < n; i++)
            {
                heard.Add(block[2 * i]);
            }
        }

        Assert.Equal(heard.Count, pump.FramesMixed);
        Assert.Equal(heard, rec.Left);
        // The first 10 ms rise from silence; after that each frame is the clip's own.
        for (int k = AudioSystem.SampleRate / 100; k < heard.Count; k += 37)
        {
            Assert.Equal((float)k / frames, heard[k], 0.0001f);
        }

        Assert.Equal((float)heard.Count / AudioSystem.SampleRate, source.PlaybackPosition, 0.0001f);
    }

    /// <summary>Holds the frame loop inside a hook while the sound card's thread asks for sound.</summary>
    private sealed class SlowToWake : Component
    {
        public static Func<bool>? WhileWaking;

        public bool Heard;

        protected override void OnCreate() => Heard = WhileWaking?.Invoke() ?? false;
    }

    [Fact]
    public void The_device_thread_keeps_the_music_going_while_the_frame_loop_is_held_up_building_a_scene()
    {
        var loop = new AudioClip("hum", AudioSystem.SampleRate, 1, Enumerable.Repeat(0.5f, 4800).ToArray());
        var engine = new Engine([
            new CodeScene("Music", e =>
            {
                Node n = e.CreateNode("Music");
                n.SurvivesSceneLoads = true;
                AudioSource s = n.AddComponent<AudioSource>();
                s.m_Clip = loop;
                s.m_Loop = true;
                s.m_PlayOnAwake = true;
            }),
            new CodeScene("Slow", e => e.CreateNode("Slow").AddComponent<SlowToWake>()),
        ]);
        var dev = new FakeDevice();
        using var pump = new AudioPump(engine.Audio, dev, null);
        engine.LoadScene(0);
        engine.Step(0.02f);
        dev.Pull(AudioSystem.SampleRate / 50);

        // In the middle of the next scene's activation the frame loop waits for the device's thread to play
        // 100 ms: neither may wait for the other, and what it plays is the music, not silence.
        SlowToWake.WhileWaking = () =>
        {
            float[]? heard = null;
            var device = new Thread(() =>
            {
                var all = new List<float>();
                for (int i = 0; i < 10; i++)
                {
                    all.AddRange(dev.Pull(480));
                }

                heard = all.ToArray();
            });
            device.Start();
            Assert.True(device.Join(TimeSpan.FromSeconds(10)), "the device's thread waited for the frame loop");
            return heard!.All(x => Math.Abs(x - 0.5f) < 1e-6f);
        };
        try
        {
            engine.LoadScene(1);
            engine.Step(0.02f);
        }
        finally
        {
            SlowToWake.WhileWaking = null;
        }

        Assert.True(engine.FindComponent<SlowToWake>()!.Heard, "the device heard something other than the music while the scene was built");
    }

    [Fact]
    public void Pumping_allocates_nothing()
    {
        using var pump = new AudioPump(new Engine().Audio, null, new Recorder());
        pump.Pump(0.5);
        long bytes = Allocations.Least(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                pump.Pump(1.0 / 60.0);
            }
        });

        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Wav_samples_are_clipped_to_the_16_bit_range_and_nan_is_silence()
    {
        string path = Path.Combine(Path.GetTempPath(), "reel-clip-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            using (var wav = new WavFileOutput(path))
            {
                wav.Write([2f, -2f, 0.5f, float.NaN]);
            }

            byte[] b = File.ReadAllBytes(path);
            Assert.Equal(44 + 8, b.Length);
            Assert.Equal(short.MaxValue, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44)));
            Assert.Equal(-short.MaxValue, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(46)));
            Assert.Equal(16384, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(48)));
            Assert.Equal(0, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(50)));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Stepping_the_engine_with_the_pump_plays_a_source_in_real_time_and_records_every_sample_once()
    {
        const int frames = 48_000;
        (Engine engine, AudioSource source) = PlayingRamp(frames);
        var rec = new Capture();
        using var pump = new AudioPump(engine.Audio, null, rec);
        for (int i = 0; i < 25; i++)
        {
            engine.Step(0.02f);
            pump.Pump(0.02);
        }

        // Half a second of frames of 0.02 s: the source is half-way through, and the recording is the first half.
        Assert.Equal(0.5f, source.PlaybackPosition, 0.001f);
        Assert.Equal(24_000, rec.Left.Count);
        for (int k = 0; k < rec.Left.Count; k += 997)
        {
            Assert.Equal((float)k / frames, rec.Left[k], 0.0005f);
        }
    }

    private sealed class Capture : IAudioOutput
    {
        public List<float> Left { get; } = new();

        public void Write(ReadOnlySpan<float> interleavedStereo)
        {
            for (int i = 0; i < interleavedStereo.Length; i += 2)
            {
                Left.Add(interleavedStereo[i]);
            }
        }

        public void Dispose()
        {
        }
    }

    [Fact]
    public void A_stretch_asked_for_after_the_sound_ran_out_counts_as_an_underrun_with_its_length()
    {
        using var pump = new AudioPump(new Engine().Audio, new FakeDevice(), null);
        long f = System.Diagnostics.Stopwatch.Frequency;
        long block = 256 * f / AudioSystem.SampleRate;
        long t = 1000 * f;
        // Two stretches fill the device; then one each time one has played, a little early or late.
        pump.CountUnderrun(t, 256);
        pump.CountUnderrun(t, 256);
        for (int i = 1; i <= 20; i++)
        {
            pump.CountUnderrun(t + (i * block) + (i % 2 == 0 ? f / 1000 : -f / 1000), 256);
        }

        Assert.Equal(0, pump.Underruns);

        // A stall of 100 ms past the end of what was handed over.
        long dry = t + (22 * block);
        pump.CountUnderrun(dry + (f / 10), 256);
        Assert.Equal(1, pump.Underruns);
        Assert.InRange(pump.UnderrunSeconds, 0.099, 0.101);

        // Playing goes on from the late stretch; a pause starts again from nothing handed over.
        pump.CountUnderrun(dry + (f / 10) + block, 256);
        pump.SetPaused(true);
        pump.SetPaused(false);
        pump.CountUnderrun(dry + (10 * f), 256);
        Assert.Equal(1, pump.Underruns);
    }
}
