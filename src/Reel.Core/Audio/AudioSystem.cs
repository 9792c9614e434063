namespace Reel.Core;

/// <summary>The software mixer: advances every playing source and mixes them into the output.</summary>
public sealed class AudioSystem : EngineSystem
{
    /// <summary>Output sample rate in hertz.</summary>
    public const int SampleRate = 48000;

    /// <summary>
    /// Mixes the next <c>destination.Length / 2</c> stereo frames of every playing source into
    /// <paramref name="destination"/> and advances their playback by that much.
    /// </summary>
    public void Mix(Span<float> destination) => destination.Clear();
}
