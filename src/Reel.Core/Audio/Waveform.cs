namespace Reel.Core;

/// <summary>Oscillator shapes for generated tones.</summary>
public enum Waveform
{
    /// <summary>A pure tone.</summary>
    Sine,

    /// <summary>+1 for the first half of each cycle, -1 for the second: hollow and buzzy.</summary>
    Square,

    /// <summary>A ramp from -1 up to +1 over each cycle, then a drop: bright, every harmonic.</summary>
    Saw,

    /// <summary>A ramp from -1 up to +1 over the first half-cycle and back down: soft, odd harmonics only.</summary>
    Triangle,
}
