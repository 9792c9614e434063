namespace Reel.Core;

/// <summary>Plays an animation controller on its node's tree every frame.</summary>
public sealed class Animator : Component
{
    /// <summary>Playback speed factor.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Seconds played in the current state.</summary>
    public float PlaybackTime { get; private set; }

    public void SetBool(string name, bool value)
    {
    }

    public bool GetBool(string name) => false;

    public void SetFloat(string name, float value)
    {
    }

    public void SetTrigger(string name)
    {
    }

    public void ResetTrigger(string name)
    {
    }

    /// <summary>Plays state <paramref name="state"/> on <paramref name="layer"/> from a normalised time in 0..1.</summary>
    public void Play(string state, int layer = 0, float normalizedTime = 0f)
    {
        PlaybackTime = 0f;
    }
}
