namespace Reel.Core;

/// <summary>
/// One key of a curve: a time, a value and the slopes (value per unit of time) arriving at and leaving the key.
/// An infinite slope holds the key's value constant until the next key (a step).
/// </summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);
