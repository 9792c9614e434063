using Raylib_cs;

namespace Reel.Desktop.Audio;

/// <summary>
/// The sound card through a raylib audio stream of 32-bit float stereo at the mixer's rate, fed from the main
/// loop. <see cref="TryOpen"/> gives none when there is no device to play on.
/// </summary>
internal sealed class RaylibAudioDevice : IAudioDevice
{
    private readonly AudioStream _stream;

    private RaylibAudioDevice(AudioStream stream, int blockFrames)
    {
        _stream = stream;
        BlockFrames = blockFrames;
    }

    public int BlockFrames { get; }

    public bool NeedsBlock => Raylib.IsAudioStreamProcessed(_stream);

    /// <summary>Opens the default sound device; none (and the device closed again) when it is not usable.</summary>
    public static RaylibAudioDevice? TryOpen(int sampleRate, int blockFrames)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            return null;
        }

        // The stream's sub-buffer is exactly one block, so every push fills one.
        Raylib.SetAudioStreamBufferSizeDefault(blockFrames);
        AudioStream stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            return null;
        }

        Raylib.PlayAudioStream(stream);
        return new RaylibAudioDevice(stream, blockFrames);
    }

    public unsafe void Submit(ReadOnlySpan<float> block)
    {
        fixed (float* p = block)
        {
            Raylib.UpdateAudioStream(_stream, p, block.Length / 2);
        }
    }

    public void SetPaused(bool paused)
    {
        if (paused)
        {
            Raylib.PauseAudioStream(_stream);
        }
        else
        {
            Raylib.ResumeAudioStream(_stream);
        }
    }

    public void Dispose()
    {
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
