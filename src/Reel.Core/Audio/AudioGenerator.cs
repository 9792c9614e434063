namespace Reel.Core;

/// <summary>
/// Produces a streamed clip's interleaved samples for the frames from <paramref name="startFrame"/>, as many as
/// <paramref name="destination"/> holds. It must give the same samples for the same frames every time (the
/// mixer reads blocks in any order after a seek) and should not allocate.
/// </summary>
public delegate void AudioGenerator(int startFrame, Span<float> destination);
