namespace Reel.Core;

/// <summary>What a frame task waits for, yielded from its iterator. A value type, so yielding allocates nothing.</summary>
public readonly struct Wait
{
    internal enum WaitKind : byte
    {
        NextFrame,
        Seconds,
        EndOfFrame,
        Load,
    }

    internal readonly WaitKind Kind;
    internal readonly float Duration;
    internal readonly BackgroundLoad? Handle;

    private Wait(WaitKind kind, float duration, BackgroundLoad? handle)
    {
        Kind = kind;
        Duration = duration;
        Handle = handle;
    }

    /// <summary>
    /// Resume in the first frame at which <paramref name="seconds"/> of game time have passed since the wait
    /// began, never in the frame in which it began; zero or less resumes in the next frame.
    /// </summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds, null);

    /// <summary>Resume after the current frame has been drawn, before the next frame's hooks.</summary>
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0f, null);

    /// <summary>Resume in the next frame, after its every-frame hooks.</summary>
    public static Wait NextFrame => new(WaitKind.NextFrame, 0f, null);

    /// <summary>Resume once the background load is done (checked after every frame's every-frame hooks).</summary>
    public static Wait Until(BackgroundLoad? handle) => new(WaitKind.Load, 0f, handle);
}
