using Reel.Core;

namespace Reel.Piece.Audio;

/// <summary>
/// A scene's way to the persistent music player: finds it (or makes it from a template), writes a sync check at
/// start, and resynchronises the music when told to.
/// </summary>
public sealed class AudioManagerFinder : Component
{
    /// <summary>The manager whose node is instantiated when no manager is running; none leaves the scene without music.</summary>
    public AudioManager? m_AudioManagerTemplate;

    /// <summary>The clip a resynchronisation plays, by its index in the manager's clip list.</summary>
    public int m_ClipIndex;

    /// <summary>Where in the clip, in seconds, this scene expects the music to be: logged at start and used by a resync on start.</summary>
    public float m_SyncTime = 40f;

    /// <summary>Whether start jumps the music to <see cref="m_SyncTime"/> with a cross-fade.</summary>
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

    /// <summary>Entry point for scene data: a hard start of the manager's clip <paramref name="i"/>.</summary>
    public void PlayClip(int i) => GetAudioManager()?.PlayClip(i);

    /// <summary>Entry point for scene data: the manager's clip <paramref name="i"/> from its start, cross-faded over 1 s.</summary>
    public void PlayClipWithCrossover(int i) => GetAudioManager()?.PlayClipWithCrossover(i);

    /// <summary>Entry point for scene data: stops the music's main source.</summary>
    public void Stop() => GetAudioManager()?.AudioSource?.Stop();

    /// <summary>Entry point for scene data: pauses the music's main source where it stands.</summary>
    public void Pause() => GetAudioManager()?.AudioSource?.Pause();

    /// <summary>At start, logs the music's position beside <see cref="m_SyncTime"/> and the scene's name, then resyncs if asked to.</summary>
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
