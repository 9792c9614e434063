namespace Reel.Core;

/// <summary>A named state of a layer: a clip played at a speed, and the transitions out of it, tested in order.</summary>
public sealed class AnimatorState
{
    /// <summary>A state playing <paramref name="clip"/> (none holds the pose) at <paramref name="speed"/> times the animator's speed.</summary>
    public AnimatorState(string name, AnimationClip? clip = null, float speed = 1f)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
    }

    /// <summary>The name transitions and the animator's play calls use to reach this state; of two states with one name in a layer, the first is reached.</summary>
    public string Name { get; }

    /// <summary>The clip played; a state without one holds the pose.</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>Factor on the controller's playback speed for this state.</summary>
    public float Speed { get; set; }

    /// <summary>The ways out of this state, tested in order after the layer's any-state transitions; the first that holds is taken.</summary>
    public List<AnimatorTransition> Transitions { get; } = new();

    /// <summary>Adds a transition to <paramref name="destination"/> and returns it for further settings.</summary>
    public AnimatorTransition AddTransition(string destination, params AnimatorCondition[] conditions)
    {
        var t = new AnimatorTransition(destination, conditions);
        Transitions.Add(t);
        return t;
    }
}
