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

    /// <summary>Whether the gaze ray is on the item.</summary>
    public bool IsOver { get; internal set; }

    internal void RaiseOver()
    {
        IsOver = true;
        OnOver?.Invoke();
    }

    internal void RaiseOut()
    {
        IsOver = false;
        OnOut?.Invoke();
    }

    internal void RaiseClick() => OnClick?.Invoke();

    /// <summary>The keys and buttons this component answers, for the help overlay.</summary>
    public void AddInputHints(ICollection<InputHint> hints)
    {
        if (OnClick is not null)
        {
            hints.Add(new InputHint("Left click", "tap what the gaze rests on"));
        }
    }
}
