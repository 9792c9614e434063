namespace Reel.Core;

/// <summary>Oscillator shapes for generated tones.</summary>
public enum Waveform
{
    Sine,
    Square,
    Saw,
    Triangle,
}
