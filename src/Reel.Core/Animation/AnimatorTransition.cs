namespace Reel.Core;

/// <summary>
/// A way out of a state to <see cref="Destination"/>: taken in the first frame in which every condition holds
/// and, with <see cref="HasExitTime"/>, the state's normalised time has reached <see cref="ExitTime"/>. A
/// duration of 0 cuts to the destination; a longer one cross-fades over that many seconds.
/// </summary>
public sealed class AnimatorTransition
{
    /// <summary>A transition to the state named <paramref name="destination"/>, cutting at once when its conditions hold, until the other settings say otherwise.</summary>
    public AnimatorTransition(string destination, params AnimatorCondition[] conditions)
    {
        Destination = destination;
        Conditions = new List<AnimatorCondition>(conditions);
    }

    /// <summary>The destination state's name.</summary>
    public string Destination { get; }

    /// <summary>The parameter tests that must all hold; with none the transition waits only for its exit time (or is taken at once).</summary>
    public List<AnimatorCondition> Conditions { get; }

    /// <summary>Whether the transition waits for <see cref="ExitTime"/>.</summary>
    public bool HasExitTime { get; set; }

    /// <summary>Normalised time of the source state (1 = one pass of its clip) from which the transition may be taken.</summary>
    public float ExitTime { get; set; } = 1f;

    /// <summary>Cross-fade length in seconds; 0 cuts.</summary>
    public float Duration { get; set; }

    /// <summary>Normalised time at which the destination starts.</summary>
    public float Offset { get; set; }
}
