using Reel.Core;

namespace Reel.Desktop.Audio;

/// <summary>
/// Moves the engine's mix to where it goes. With a sound device the device sets the pace: every block it has
/// room for is mixed and queued. Without one the wall clock (or the fixed frame step) sets it, so playback
/// still advances. A recorder, when there is one, gets exactly what was mixed. The block buffer is made once.
/// </summary>
internal sealed class AudioPump : IDisposable
{
    /// <summary>Stereo frames per block (about 43 ms at 48 kHz).</summary>
    public const int DefaultBlockFrames = 2048;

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

        // The pump now does all the mixing; the frame loop mixing as well would advance every source twice.
        mixer.PumpsEachFrame = false;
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

    public void SetPaused(bool paused) => _device?.SetPaused(paused);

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
