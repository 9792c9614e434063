using Reel.Core;

namespace Reel.Piece.Characters;

/// <summary>
/// Irregular gunfire: while triggering, fires a random gunshot at random intervals and, 0.3 s after each shot, a
/// random ricochet on a second source.
/// </summary>
public sealed class GunShotRicochet : Component
{
    /// <summary>The gunshots, one picked at random for each shot; empty lists fire silently.</summary>
    public AudioClip?[] m_GunOneShots = Array.Empty<AudioClip?>();

    /// <summary>The ricochets, one picked at random 0.3 s after each shot.</summary>
    public AudioClip?[] m_RicochetOneShots = Array.Empty<AudioClip?>();

    /// <summary>The source the gunshots play on as one-shots; none leaves them unheard.</summary>
    public AudioSource? m_GunshotSource;

    /// <summary>The source the ricochets play on as one-shots; none leaves them unheard.</summary>
    public AudioSource? m_RicochetSource;

    /// <summary>Whether the gun fires; the corner's head-turn component rewrites it every frame.</summary>
    public bool m_Triggering;

    /// <summary>Seconds from the last shot to the next, drawn afresh from <see cref="m_DurationRange"/> at each shot.</summary>
    [CodeOnly]
    public float m_CurrentDuration = 1f;

    /// <summary>The shortest (x) and longest (y) time between shots, in seconds.</summary>
    public Vec2 m_DurationRange = new(0.6f, 1.5f);

    /// <summary>Seconds of firing since the last shot; it stands still while the gun does not fire.</summary>
    [CodeOnly]
    public float m_Timer;

    /// <summary>Every frame while triggering: counts the time and fires once it reaches the current interval.</summary>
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
