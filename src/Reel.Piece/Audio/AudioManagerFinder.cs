using Reel.Core;

namespace Reel.Piece.Audio;

/// <summary>
/// A scene's way to the persistent music player: finds it (or makes it from a template), writes a sync check at
/// start, and resynchronises the music when told to.
/// </summary>
public sealed class AudioManagerFinder : Component
{
    public AudioManager? m_AudioManagerTemplate;
    public int m_ClipIndex;
    public float m_SyncTime = 40f;
    public bool m_ResyncOnStart;

    /// <summary>The manager on an active node anywhere (surviving nodes included), or a new one from the template.</summary>
    public AudioManager? GetAudioManager()
    {
        AudioManager? found = Engine.FindComponent<AudioManager>();
        if (found is not null)
        {
            return found;
        }

        if (m_AudioManagerTemplate is null)
        {
            return null;
        }

        return Engine.Instantiate(m_AudioManagerTemplate.Node).GetComponent<AudioManager>();
    }

    /// <summary>Jumps the music to clip <see cref="m_ClipIndex"/> at <paramref name="timeInSeconds"/>, if the manager allows it.</summary>
    public void Resync(float timeInSeconds)
    {
        if (GetAudioManager() is not { OverrideResync: true })
        {
            return;
        }

        GetAudioManager()?.PlayClipWithCrossoverAtTime(m_ClipIndex, timeInSeconds);
    }

    public void PlayClip(int i) => GetAudioManager()?.PlayClip(i);

    public void PlayClipWithCrossover(int i) => GetAudioManager()?.PlayClipWithCrossover(i);

    public void Stop() => GetAudioManager()?.AudioSource?.Stop();

    public void Pause() => GetAudioManager()?.AudioSource?.Pause();

    protected override void Start()
    {
        AudioSource? main = GetAudioManager()?.AudioSource;
        float position = main?.PlaybackPosition ?? 0f;
        Log("00: Sync check: Current - " + NumberText.Format(position) + "  sync time: " + NumberText.Format(m_SyncTime)
            + "   level: " + Engine.ActiveSceneName);
        if (m_ResyncOnStart)
        {
            Resync(m_SyncTime);
        }
    }
}
