namespace Reel.Core;

/// <summary>
/// A captioned sound heard now: its caption, how loud it reaches the listener (0..1) and, for a sound placed in
/// the world, where it is.
/// </summary>
public readonly record struct SoundCaption(string Text, float Gain, bool Placed, Vec3 Position);
