namespace Reel.Core;

/// <summary>The playback state of one controller layer in one animator.</summary>
internal struct AnimatorLayerRuntime
{
    /// <summary>Current state index, -1 for none.</summary>
    public int State;

    /// <summary>Seconds of clip time played in the current state.</summary>
    public double Time;

    /// <summary>The current state was just entered: events at its start time are still due.</summary>
    public bool FreshStart;

    public bool Fading;
    public int PreviousState;
    public double PreviousTime;
    public float FadeElapsed;
    public float FadeDuration;

    /// <summary>Bumped on every state change, so an event handler that changes state stops the rest of the pass.</summary>
    public int Generation;
}
