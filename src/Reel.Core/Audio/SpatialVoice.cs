namespace Reel.Core;

/// <summary>
/// What one positioned voice carries from block to block: the gains, delays and filters it was last mixed
/// with (so the next block ramps from them instead of jumping), the filters' memories and a short history of
/// its mono signal for the ear delays. Made once per source or one-shot slot; mixing never allocates.
/// </summary>
internal sealed class SpatialVoice
{
    /// <summary>History length in frames: a power of two above the longest ear delay plus one.</summary>
    public const int HistoryFrames = 64;

    public readonly float[] History = new float[HistoryFrames];
    public int Written;
    public bool Primed;
    public SpatialPan.Targets Current;
    public float LowL;
    public float LowR;

    /// <summary>The ambisonic weights the voice was last mixed with, for the ambisonic mix's ramps.</summary>
    public AmbisonicGains Field;
    public bool FieldPrimed;

    /// <summary>Forgets the signal and the last gains, so the next block starts at its own targets.</summary>
    public void Reset()
    {
        Array.Clear(History);
        Written = 0;
        Primed = false;
        FieldPrimed = false;
        LowL = 0f;
        LowR = 0f;
    }
}
