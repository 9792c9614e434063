namespace Reel.Core;

/// <summary>What a curve does before its first and after its last key.</summary>
public enum CurveWrap
{
    /// <summary>Holds the value of the nearest end key.</summary>
    Clamp,

    /// <summary>Repeats the keyed span.</summary>
    Loop,

    /// <summary>Repeats the keyed span, every other repetition backwards.</summary>
    PingPong,
}
