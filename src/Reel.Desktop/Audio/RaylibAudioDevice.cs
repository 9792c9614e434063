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

    /// <summary>
    /// Opens the default sound device; none (and the device closed again) when it is not usable, and none
    /// without trying when <paramref name="probe"/> finds nothing to play on.
    /// </summary>
    public static RaylibAudioDevice? TryOpen(int sampleRate, int blockFrames, SoundDeviceProbe probe)
    {
        if (probe.Missing() is not null)
        {
            return null;
        }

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

    /// <summary>Queues one block; a block of any other length than <see cref="BlockFrames"/> stereo frames is refused.</summary>
    public unsafe void Submit(ReadOnlySpan<float> block)
    {
        CheckBlock(block.Length, BlockFrames);
        fixed (float* p = block)
        {
            Raylib.UpdateAudioStream(_stream, p, block.Length / 2);
        }
    }

    /// <summary>
    /// Refuses a block that is not exactly one sub-buffer of interleaved stereo: a longer one would be written
    /// past what the stream holds, a shorter one padded with a gap of silence.
    /// </summary>
    public static void CheckBlock(int samples, int blockFrames)
    {
        if (samples != blockFrames * 2)
        {
            throw new ArgumentException("a block of " + samples.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " samples was handed to the sound device, which takes exactly " + (blockFrames * 2).ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " (" + blockFrames.ToString(System.Globalization.CultureInfo.InvariantCulture) + " stereo frames)", nameof(samples));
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
