namespace Reel.Desktop.Audio;

/// <summary>A sound device that asks for fixed-size blocks as it plays them.</summary>
internal interface IAudioDevice : IDisposable
{
    /// <summary>Stereo frames per block.</summary>
    int BlockFrames { get; }

    /// <summary>Whether the device has room for another block now.</summary>
    bool NeedsBlock { get; }

    /// <summary>Queues one block of interleaved stereo samples (exactly <see cref="BlockFrames"/> frames).</summary>
    void Submit(ReadOnlySpan<float> block);

    /// <summary>Stops or restarts playback while the program is paused.</summary>
    void SetPaused(bool paused);
}
