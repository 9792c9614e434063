using Reel.Core;

namespace Reel.Piece.Characters;

/// <summary>
/// Irregular gunfire: while triggering, fires a random gunshot at random intervals and, 0.3 s after each shot, a
/// random ricochet on a second source.
/// </summary>
public sealed class GunShotRicochet : Component
{
    public AudioClip?[] m_GunOneShots = Array.Empty<AudioClip?>();
    public AudioClip?[] m_RicochetOneShots = Array.Empty<AudioClip?>();
    public AudioSource? m_GunshotSource;
    public AudioSource? m_RicochetSource;
    public bool m_Triggering;
    [CodeOnly]
    public float m_CurrentDuration = 1f;
    public Vec2 m_DurationRange = new(0.6f, 1.5f);
    [CodeOnly]
    public float m_Timer;

    protected override void Update()
    {
        if (!m_Triggering)
        {
            return;
        }

        m_Timer += Time.DeltaTime;
        if (m_Timer >= m_CurrentDuration)
        {
            // The surplus is dropped: a long frame fires one shot, not several.
            m_Timer = 0f;
            m_CurrentDuration = Random.Range(m_DurationRange.X, m_DurationRange.Y);
            PlayGunshot();
        }
    }

    private void PlayGunshot()
    {
        PlayRandom(m_GunshotSource, m_GunOneShots);
        StartTask(Ricochet());
    }

    private IEnumerator<Wait> Ricochet()
    {
        yield return Wait.Seconds(0.3f);
        PlayRandom(m_RicochetSource, m_RicochetOneShots);
    }

    private void PlayRandom(AudioSource? source, AudioClip?[] clips)
    {
        if (source is null || clips.Length == 0)
        {
            return;
        }

        AudioClip? clip = clips[Random.Range(0, clips.Length)];
        if (clip is not null)
        {
            source.PlayOneShot(clip);
        }
    }
}
