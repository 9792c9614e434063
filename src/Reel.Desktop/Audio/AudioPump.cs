using System.Diagnostics;
using System.Runtime.ExceptionServices;
using Reel.Core;

namespace Reel.Desktop.Audio;

/// <summary>
/// Moves the engine's mix to where it goes. With a sound device the device sets the pace: it asks for sound from
/// its own thread and the mixer mixes exactly what it asks for, there and then, so neither a slow frame nor a
/// scene being built reaches the ear. Without one the wall clock (or the fixed frame step) sets it, on the frame
/// loop, so playback still advances and recordings stay sample-accurate. A recorder, when there is one, gets
/// exactly what was mixed. The pump is the only mixer: it turns off the engine's own per-frame mixing, which
/// would otherwise advance every source a second time each frame.
/// </summary>
internal sealed class AudioPump : IDisposable
{
    /// <summary>Stereo frames per block mixed on the frame loop (about 21 ms at 48 kHz).</summary>
    public const int DefaultBlockFrames = AudioSystem.BlockFrames;

    private readonly AudioSystem _mixer;
    private readonly IAudioDevice? _device;
    private readonly IAudioOutput? _recorder;
    private readonly float[] _block;
    private double _seconds;
    private long _framesMixed;
    private volatile Exception? _recorderFailure;
    private Exception? _mixFailure;
    private bool _recording;

    public AudioPump(AudioSystem mixer, IAudioDevice? device, IAudioOutput? recorder, int blockFrames = DefaultBlockFrames)
    {
        _mixer = mixer;
        _device = device;
        _recorder = recorder;
        _recording = recorder is not null;
        _block = new float[blockFrames * 2];
        if (device is null)
        {
            mixer.AttachOutput(null, pumpsEachFrame: false);
        }
        else
        {
            mixer.MixOnDeviceThread();
            device.Start(Fill);
        }
    }

    /// <summary>Whether a sound device plays the mix.</summary>
    public bool HasDevice => _device is not null;

    /// <summary>Stereo frames mixed since start-up.</summary>
    public long FramesMixed => Interlocked.Read(ref _framesMixed);

    /// <summary>
    /// Mixes what is due after <paramref name="seconds"/> of running time, without a device; with one only
    /// reports (by throwing it here, on the frame loop) a recorder that failed on the device's thread.
    /// </summary>
    public void Pump(double seconds)
    {
        if (_device is not null)
        {
            if (_recorderFailure is { } failed)
            {
                _recorderFailure = null;
                ExceptionDispatchInfo.Capture(failed).Throw();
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
            Span<float> block = _block.AsSpan(0, n * 2);
            _mixer.Mix(block);
            _recorder?.Write(block);
            Interlocked.Add(ref _framesMixed, n);
            due -= n;
        }
    }

    /// <summary>The device's own thread asks for sound: mixed there and then, recorded, timed.</summary>
    internal void Fill(Span<float> block)
    {
        try
        {
            _mixer.Mix(block);
        }
#pragma warning disable CA1031 // Nothing may escape into the device's thread; the frame loop reports it.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            block.Clear();
            Interlocked.CompareExchange(ref _mixFailure, ex, null);
        }

        // Silence before the first sound is not a gap anyone hears (the first scene is still loading).
        _sounding = _sounding || block.IndexOfAnyExcept(0f) >= 0;
        if (_sounding)
        {
            CountUnderrun(Stopwatch.GetTimestamp(), block.Length / 2);
        }

        if (_recording)
        {
            try
            {
                _recorder!.Write(block);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The sound goes on; the frame loop reports the recording's failure.
                _recording = false;
                _recorderFailure = ex;
            }
        }

        Interlocked.Add(ref _framesMixed, block.Length / 2);
    }

    /// <summary>
    /// What made a mix on the device's thread fail, once (that stretch played as silence and the next is tried
    /// again); none when nothing failed since the last call.
    /// </summary>
    public string? TakeMixFailure()
    {
        Exception? failed = Interlocked.Exchange(ref _mixFailure, null);
        return failed is null ? null : failed.GetType().Name + ": " + failed.Message;
    }

    public void SetPaused(bool paused)
    {
        _device?.SetPaused(paused);
        // A pause is silence on purpose: playing resumes from an empty queue.
        Volatile.Write(ref _dryAt, 0);
    }

    /// <summary>
    /// Times the device asked for sound later than what it had been given lasts (its thread was held up): each
    /// plays as a gap of silence.
    /// </summary>
    public int Underruns { get; private set; }

    /// <summary>Seconds of silence the underruns put into the sound, as the wall clock measured them.</summary>
    public double UnderrunSeconds { get; private set; }

    // When the sound handed to the device runs out, in stopwatch ticks; 0 before the first stretch.
    private long _dryAt;
    private bool _sounding;

    /// <summary>
    /// Keeps the time at which the sound handed over runs out, the device playing in real time; a stretch asked
    /// for later than that (by more than the device's own scheduling jitter) came after a gap.
    /// </summary>
    internal void CountUnderrun(long now, int frames)
    {
        long freq = Stopwatch.Frequency;
        long ticks = frames * freq / AudioSystem.SampleRate;
        long dryAt = Volatile.Read(ref _dryAt);
        if (dryAt != 0 && now - dryAt > freq / 1000)
        {
            Underruns++;
            UnderrunSeconds += (now - dryAt) / (double)freq;
        }

        Volatile.Write(ref _dryAt, Math.Max(now, dryAt) + ticks);
    }

    public void Dispose()
    {
        // The device first: its thread stops asking before the recorder is finished.
        _device?.Dispose();
        _recorder?.Dispose();
    }
}
