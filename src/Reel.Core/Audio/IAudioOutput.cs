namespace Reel.Core;

/// <summary>Where the mixer's output goes: the sound device, nothing (the null output) or a WAV file.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Takes one block of interleaved stereo float samples at <see cref="AudioSystem.SampleRate"/>.</summary>
    void Write(ReadOnlySpan<float> interleavedStereo);
}
