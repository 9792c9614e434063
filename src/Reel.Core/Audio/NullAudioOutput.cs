namespace Reel.Core;

/// <summary>An output that drops what it is given; playback still advances because the mixer still mixes.</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    /// <summary>Stereo frames received so far.</summary>
    public long FramesWritten { get; private set; }

    /// <summary>Counts the block's frames and drops it.</summary>
    public void Write(ReadOnlySpan<float> interleavedStereo) => FramesWritten += interleavedStereo.Length / 2;

    /// <summary>Nothing to release; the count stays readable.</summary>
    public void Dispose()
    {
    }
}
