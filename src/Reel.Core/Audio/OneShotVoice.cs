namespace Reel.Core;

/// <summary>A one-shot playing on a source: its clip, position and volume factor.</summary>
internal struct OneShotVoice
{
    public AudioSource Owner;
    public AudioClip Clip;
    public int Position;
    public float Scale;
    public bool Paused;
}
