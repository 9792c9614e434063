namespace Reel.Core;

/// <summary>A one-shot playing on a source: its clip, position, volume factor and where it sounds.</summary>
internal struct OneShotVoice
{
    public AudioSource Owner;
    public AudioClip Clip;
    public int Position;
    public float Fraction;
    public float Scale;
    public bool Paused;

    /// <summary>Where the one-shot was placed; none follows the owner's node.</summary>
    public Vec3 At;
    public bool Placed;

    /// <summary>The slot's positioned state, kept with the slot when voices end, so starting one allocates nothing.</summary>
    public SpatialVoice? Spatial;
}
