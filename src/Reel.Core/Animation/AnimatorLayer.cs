namespace Reel.Core;

/// <summary>
/// One state machine of a controller. Layers are played in order; a later layer overrides the values that its
/// current clip animates.
/// </summary>
public sealed class AnimatorLayer
{
    /// <summary>An empty layer; add states with <see cref="AddState"/>.</summary>
    public AnimatorLayer(string name) => Name = name;

    /// <summary>The layer's name, which messages about it use.</summary>
    public string Name { get; }

    /// <summary>The states in the order added; <see cref="DefaultState"/> names the one entered first, else the first.</summary>
    public List<AnimatorState> States { get; } = new();

    /// <summary>Transitions tested from every state before the current state's own.</summary>
    public List<AnimatorTransition> AnyStateTransitions { get; } = new();

    /// <summary>The state entered when the animator starts; the first state when none is named.</summary>
    public string? DefaultState { get; set; }

    /// <summary>Adds a state and returns it.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1f)
    {
        var s = new AnimatorState(name, clip, speed);
        States.Add(s);
        return s;
    }

    /// <summary>The index of the state named <paramref name="name"/>, or -1.</summary>
    public int IndexOf(string? name)
    {
        for (int i = 0; i < States.Count; i++)
        {
            if (States[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }
}
