namespace Reel.Core;

/// <summary>Something the viewer can look at: the gaze raycaster raises over when its ray enters and out when it leaves.</summary>
public sealed class GazeItem : Component, IInputHints
{
    /// <summary>Raised when the gaze ray enters the item.</summary>
    public Action? OnOver;

    /// <summary>Raised when the gaze ray leaves the item (also when the raycaster looking at it is disabled).</summary>
    public Action? OnOut;

    /// <summary>Raised on a tap while the gaze is on the item.</summary>
    public Action? OnClick;

    /// <summary>Whether the gaze ray is on the item (never on a fresh copy: no ray has entered it yet).</summary>
    [field: NonSerialized]
    public bool IsOver { get; internal set; }

    // Which of the three events is being raised: one raised again from inside its own handlers is refused. Not
    // copied with the node: a copy made by a handler is raising nothing.
    [NonSerialized]
    private int _raising;

    internal void RaiseOver()
    {
        IsOver = true;
        Raise(OnOver, 1, nameof(OnOver));
    }

    internal void RaiseOut()
    {
        IsOver = false;
        Raise(OnOut, 2, nameof(OnOut));
    }

    internal void RaiseClick() => Raise(OnClick, 4, nameof(OnClick));

    private void Raise(Action? handlers, int flag, string name)
    {
        if (handlers is null)
        {
            return;
        }

        if ((_raising & flag) != 0)
        {
            Engine.ReportError("GazeItem on " + Node.Path + ": " + name + " was raised again from inside its own handlers; the second raise is refused.");
            return;
        }

        _raising |= flag;
        try
        {
            handlers();
        }
        finally
        {
            _raising &= ~flag;
        }
    }

    /// <summary>The keys and buttons this component answers, for the help overlay.</summary>
    public void AddInputHints(ICollection<InputHint> hints)
    {
        if (OnClick is not null)
        {
            hints.Add(new InputHint("Left click", "tap what the gaze rests on"));
        }
    }
}
