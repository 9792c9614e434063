using Reel.Core;

namespace Reel.Piece.Audio;

/// <summary>Ramps the volume of the audio source on its own node linearly from a start to an end volume.</summary>
public sealed class AudioSourceFader : Component
{
    /// <summary>The source faded: the audio source on the fader's own node, taken at start.</summary>
    [CodeOnly]
    public AudioSource? m_Source;

    /// <summary>Length of the current fade in seconds of game time.</summary>
    [CodeOnly]
    public float m_FadeTime;

    /// <summary>Volume at the start of the current fade, 0..1.</summary>
    [CodeOnly]
    public float m_StartVol;

    /// <summary>Volume the current fade ends on and leaves, 0..1.</summary>
    [CodeOnly]
    public float m_EndVol;

    /// <summary>Seconds of the current fade gone by.</summary>
    [CodeOnly]
    public float m_FadingTime;

    /// <summary>Whether a fade is under way; cleared once the end volume is written.</summary>
    [CodeOnly]
    public bool m_IsFading;

    /// <summary>Starts a fade; the first volume is written by the fader's next every-frame hook.</summary>
    public void StartFade(float time, float startVol, float endVol)
    {
        m_IsFading = true;
        m_FadeTime = time;
        m_StartVol = startVol;
        m_EndVol = endVol;
        m_FadingTime = 0f;
    }

    /// <summary>Fades from full volume to silence over <paramref name="time"/> seconds.</summary>
    public void FadeTo0(float time) => StartFade(time, 1f, 0f);

    /// <summary>Fades from silence to full volume over <paramref name="time"/> seconds.</summary>
    public void FadeTo1(float time) => StartFade(time, 0f, 1f);

    /// <summary>At start, takes the audio source on its own node.</summary>
    protected override void Start() => m_Source = GetComponent<AudioSource>();

    /// <summary>Every frame of a fade: writes the volume for the time gone by, and the end volume once the time is up.</summary>
    protected override void Update()
    {
        if (!m_IsFading || m_Source is null)
        {
            return;
        }

        m_FadingTime += Time.DeltaTime;
        if (m_FadingTime >= m_FadeTime)
        {
            m_Source.Volume = m_EndVol;
            m_IsFading = false;
        }
        else
        {
            m_Source.Volume = Scalar.Lerp(m_StartVol, m_EndVol, m_FadingTime / m_FadeTime);
        }
    }
}
