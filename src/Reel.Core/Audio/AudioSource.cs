namespace Reel.Core;

/// <summary>Plays a clip from its node, with one-shots layered over it.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? m_Clip;
    public float m_Volume = 1f;
    public bool m_Loop;
    public bool m_PlayOnAwake;

    public AudioClip? Clip
    {
        get => m_Clip;
        set => m_Clip = value;
    }

    public float Volume
    {
        get => m_Volume;
        set => m_Volume = Scalar.Clamp01(value);
    }

    public bool Loop
    {
        get => m_Loop;
        set => m_Loop = value;
    }

    /// <summary>Playback position in seconds.</summary>
    public float PlaybackPosition { get; set; }

    public bool IsPlaying { get; private set; }

    public void Play() => IsPlaying = m_Clip is not null;

    public void PlayOneShot(AudioClip clip)
    {
    }

    public void Stop()
    {
        IsPlaying = false;
        PlaybackPosition = 0f;
    }

    public void Pause() => IsPlaying = false;
}
