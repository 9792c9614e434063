using System.Buffers.Binary;
using Reel.Core;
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

    private sealed class FakeDevice(int room) : IAudioDevice
    {
        public int Room { get; set; } = room;

        public int Submitted { get; private set; }

        public int BlockFrames => 256;

        public bool NeedsBlock => Room > 0;

        public void Submit(ReadOnlySpan<float> block)
        {
            Assert.Equal(BlockFrames * 2, block.Length);
            Room--;
            Submitted++;
        }

        public void SetPaused(bool paused)
        {
        }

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

    [Fact]
    public void With_a_device_only_the_blocks_it_has_room_for_are_mixed_whatever_the_clock_says()
    {
        var dev = new FakeDevice(room: 1);
        var rec = new Recorder();
        using var pump = new AudioPump(new Engine().Audio, dev, rec);
        pump.Pump(5.0);
        Assert.Equal(1, dev.Submitted);
        Assert.Equal(256, pump.FramesMixed);
        dev.Room = 5;
        pump.Pump(0.0);
        Assert.Equal(3, dev.Submitted); // two sub-buffers at most per call
        Assert.Equal(3 * 256 * 2, rec.Samples);
    }

    [Fact]
    public void Pumping_allocates_nothing()
    {
        using var pump = new AudioPump(new Engine().Audio, null, new Recorder());
        pump.Pump(0.5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            pump.Pump(1.0 / 60.0);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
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
        // A ramp clip: sample k holds k / frames, so the recording shows exactly which part of the clip played.
        const int frames = 48_000;
        var samples = new float[frames];
        for (int k = 0; k < frames; k++)
        {
            samples[k] = (float)k / frames;
        }

        var engine = new Engine();
        AudioSource source = engine.CreateNode("Speaker").AddComponent<AudioSource>();
        source.Clip = new AudioClip("ramp", AudioSystem.SampleRate, 1, samples);
        source.Play();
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
    public void A_block_that_comes_after_the_queue_ran_dry_counts_as_an_underrun_with_its_length()
    {
        using var pump = new AudioPump(new Engine().Audio, new FakeDevice(0), null);
        long f = System.Diagnostics.Stopwatch.Frequency;
        long block = 256 * f / AudioSystem.SampleRate;
        long t = 1000 * f;
        // Two blocks fill the queue; then one block each time one has played, a little early or late.
        pump.CountUnderrun(t);
        pump.CountUnderrun(t);
        for (int i = 1; i <= 20; i++)
        {
            pump.CountUnderrun(t + (i * block) + (i % 2 == 0 ? f / 1000 : -f / 1000));
        }

        Assert.Equal(0, pump.Underruns);

        // A stall of 100 ms past the end of what was queued.
        long dry = t + (22 * block);
        pump.CountUnderrun(dry + (f / 10));
        Assert.Equal(1, pump.Underruns);
        Assert.InRange(pump.UnderrunSeconds, 0.099, 0.101);

        // Playing goes on from the late block; a pause starts again from an empty queue.
        pump.CountUnderrun(dry + (f / 10) + block);
        pump.SetPaused(true);
        pump.SetPaused(false);
        pump.CountUnderrun(dry + (10 * f));
        Assert.Equal(1, pump.Underruns);
    }
}
