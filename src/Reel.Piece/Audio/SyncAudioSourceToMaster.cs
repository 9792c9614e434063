using Reel.Core;

namespace Reel.Piece.Audio;

/// <summary>Aligns the audio source on its node to the music's position once, in its first late frame that finds the manager.</summary>
public sealed class SyncAudioSourceToMaster : Component
{
    /// <summary>Whether the source has been aligned; once true the component does nothing more.</summary>
    [CodeOnly]
    public bool m_Synced;

    /// <summary>The source aligned: the audio source on the component's own node.</summary>
    [CodeOnly]
    public AudioSource? m_Source;

    /// <summary>The manager on an active node anywhere, or none; this never creates one.</summary>
    public AudioManager? GetAudioManager() => Engine.FindComponent<AudioManager>();

    /// <summary>Every late frame until it has synced: sets the source's playback position to the music's.</summary>
    protected override void LateUpdate()
    {
        if (m_Synced)
        {
            return;
        }

        m_Source = GetComponent<AudioSource>();
        AudioManager? manager = GetAudioManager();
        if (manager?.AudioSource is not { } main || m_Source is null)
        {
            return;
        }

        m_Source.PlaybackPosition = main.PlaybackPosition;
        m_Synced = true;
    }
}
