namespace Reel.Core;

/// <summary>
/// A call at a clip time: the named entry point <see cref="FunctionName"/>, with an optional argument. Each
/// animator resolves it once, when it binds its controller, to an operation of a component on its node (see
/// <see cref="AnimationEventBinder"/>); <see cref="Handler"/> is used when nothing on the node answers to the name.
/// The event fires once per pass of the clip, also when a frame steps over its time or across a loop wrap.
/// </summary>
public sealed class AnimationEvent
{
    /// <summary>An event at <paramref name="time"/> seconds calling <paramref name="functionName"/> (null reads as the empty name), or <paramref name="handler"/> where no component answers to it.</summary>
    public AnimationEvent(float time, string functionName, object? argument = null, Action? handler = null)
    {
        Time = time;
        FunctionName = functionName ?? string.Empty;
        Argument = argument;
        Handler = handler;
    }

    /// <summary>Clip time in seconds.</summary>
    public float Time { get; }

    /// <summary>The entry point's name.</summary>
    public string FunctionName { get; }

    /// <summary>A string, float, int or bool passed to an entry point that takes one argument; none for one that takes none.</summary>
    public object? Argument { get; }

    /// <summary>A fixed operation to call, for events bound in code rather than by name.</summary>
    public Action? Handler { get; set; }
}
