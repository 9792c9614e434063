namespace Reel.Core;

/// <summary>The software mixer: advances every playing source and mixes them into the output.</summary>
public sealed class AudioSystem : EngineSystem
{
    /// <summary>Output sample rate in hertz.</summary>
    public const int SampleRate = 48000;
}
