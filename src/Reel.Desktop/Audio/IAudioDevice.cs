namespace Reel.Desktop.Audio;

/// <summary>Fills <paramref name="interleavedStereo"/> with the next stretch of sound, overwriting it.</summary>
internal delegate void AudioFill(Span<float> interleavedStereo);

/// <summary>
/// A sound device that asks for sound from its own thread as it plays, in stretches of its own choosing, whatever
/// the frame loop is doing.
/// </summary>
internal interface IAudioDevice : IDisposable
{
    /// <summary>
    /// Starts playing: from now on the device calls <paramref name="fill"/> from its own thread for every stretch
    /// of interleaved stereo at the mixer's rate it needs, until it is paused or disposed.
    /// </summary>
    void Start(AudioFill fill);

    /// <summary>Stops or restarts playback while the program is paused.</summary>
    void SetPaused(bool paused);
}
