using Reel.Core;

namespace Reel.Desktop.Audio;

/// <summary>
/// Moves the engine's mix to where it goes. With a sound device the device sets the pace: every block it has
/// room for is mixed and queued. Without one the wall clock (or the fixed frame step) sets it, so playback
/// still advances. A recorder, when there is one, gets exactly what was mixed. The block buffer is made once.
/// The pump is the only mixer: it turns off the engine's own per-frame mixing, which would otherwise advance
/// every source a second time each frame (music at double speed, every other block lost).
/// </summary>
internal sealed class AudioPump : IDisposable
{
    /// <summary>
    /// Stereo frames per block (about 85 ms at 48 kHz). The device holds two, so a frame may take up to about
    /// 170 ms before the sound runs dry: a software-drawn window at full picture quality takes tens of them.
    /// </summary>
    public const int DefaultBlockFrames = 4096;

    private readonly AudioSystem _mixer;
    private readonly IAudioDevice? _device;
    private readonly IAudioOutput? _recorder;
    private readonly float[] _block;
    private double _seconds;

    public AudioPump(AudioSystem mixer, IAudioDevice? device, IAudioOutput? recorder, int blockFrames = DefaultBlockFrames)
    {
        _mixer = mixer;
        _device = device;
        _recorder = recorder;
        mixer.AttachOutput(null, pumpsEachFrame: false);
        _block = new float[(device?.BlockFrames ?? blockFrames) * 2];
    }

    /// <summary>Whether a sound device plays the mix.</summary>
    public bool HasDevice => _device is not null;

    /// <summary>Stereo frames mixed since start-up.</summary>
    public long FramesMixed { get; private set; }

    /// <summary>Mixes what is due after <paramref name="seconds"/> of running time.</summary>
    public void Pump(double seconds)
    {
        if (_device is not null)
        {
            // Two blocks at most per call: the device has two sub-buffers.
            for (int i = 0; i < 2 && _device.NeedsBlock; i++)
            {
                MixInto(_block);
                // Silence before the first sound is not a gap anyone hears (the first scene is still loading).
                _sounding = _sounding || _block.AsSpan().IndexOfAnyExcept(0f) >= 0;
                if (_sounding)
                {
                    CountUnderrun(System.Diagnostics.Stopwatch.GetTimestamp());
                }

                _device.Submit(_block);
            }

            return;
        }

        // The frames due are worked out from the running total, so float frame steps do not drift the count.
        _seconds += Math.Max(seconds, 0);
        long due = (long)Math.Round(_seconds * AudioSystem.SampleRate) - FramesMixed;
        int blockFrames = _block.Length / 2;
        while (due > 0)
        {
            int n = (int)Math.Min(due, blockFrames);
            MixInto(_block.AsSpan(0, n * 2));
            due -= n;
        }
    }

    public void SetPaused(bool paused)
    {
        _device?.SetPaused(paused);
        // A pause is silence on purpose: playing resumes from an empty queue.
        _dryAt = 0;
    }

    /// <summary>
    /// Times the device ran out of sound before the next block came (the main loop stalled longer than the queue
    /// lasts): each plays as a gap of silence.
    /// </summary>
    public int Underruns { get; private set; }

    /// <summary>Seconds of silence the underruns put into the sound, as the wall clock measured them.</summary>
    public double UnderrunSeconds { get; private set; }

    // When the queued sound runs out, in stopwatch ticks; 0 before the first block.
    private long _dryAt;
    private bool _sounding;

    /// <summary>
    /// Keeps the time at which the queued sound runs out, the device playing in real time; a block submitted
    /// later than that (by more than the device's own scheduling jitter) came after a gap.
    /// </summary>
    internal void CountUnderrun(long now)
    {
        long freq = System.Diagnostics.Stopwatch.Frequency;
        long blockTicks = _block.Length / 2 * freq / AudioSystem.SampleRate;
        if (_dryAt != 0 && now - _dryAt > freq / 1000)
        {
            Underruns++;
            UnderrunSeconds += (now - _dryAt) / (double)freq;
        }

        _dryAt = Math.Max(now, _dryAt) + blockTicks;
    }

    private void MixInto(Span<float> block)
    {
        _mixer.Mix(block);
        _recorder?.Write(block);
        FramesMixed += block.Length / 2;
    }

    public void Dispose()
    {
        _device?.Dispose();
        _recorder?.Dispose();
    }
}
