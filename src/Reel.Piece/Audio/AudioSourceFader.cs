using Reel.Core;

namespace Reel.Piece.Audio;

/// <summary>Ramps the volume of the audio source on its own node linearly from a start to an end volume.</summary>
public sealed class AudioSourceFader : Component
{
    [CodeOnly]
    public AudioSource? m_Source;
    [CodeOnly]
    public float m_FadeTime;
    [CodeOnly]
    public float m_StartVol;
    [CodeOnly]
    public float m_EndVol;
    [CodeOnly]
    public float m_FadingTime;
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

    public void FadeTo0(float time) => StartFade(time, 1f, 0f);

    public void FadeTo1(float time) => StartFade(time, 0f, 1f);

    protected override void Start() => m_Source = GetComponent<AudioSource>();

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
