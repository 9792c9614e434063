namespace Reel.Core;

/// <summary>A caption's time on screen in a run, in seconds from the run's start.</summary>
public readonly record struct CaptionCue(double Start, double End, string Text);
