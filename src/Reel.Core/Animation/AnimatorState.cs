namespace Reel.Core;

/// <summary>A named state of a layer: a clip played at a speed, and the transitions out of it, tested in order.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip = null, float speed = 1f)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
    }

    public string Name { get; }

    /// <summary>The clip played; a state without one holds the pose.</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>Factor on the controller's playback speed for this state.</summary>
    public float Speed { get; set; }

    public List<AnimatorTransition> Transitions { get; } = new();

    /// <summary>Adds a transition to <paramref name="destination"/> and returns it for further settings.</summary>
    public AnimatorTransition AddTransition(string destination, params AnimatorCondition[] conditions)
    {
        var t = new AnimatorTransition(destination, conditions);
        Transitions.Add(t);
        return t;
    }
}
