namespace Reel.Core;

/// <summary>Spectra of generated noise.</summary>
public enum NoiseColour
{
    /// <summary>Equal power per hertz.</summary>
    White,

    /// <summary>Equal power per octave (-3 dB per octave).</summary>
    Pink,
}
