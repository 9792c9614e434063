using Reel.Core;

namespace Reel.Piece.Audio;

/// <summary>Aligns the audio source on its node to the music's position once, in its first late frame that finds the manager.</summary>
public sealed class SyncAudioSourceToMaster : Component
{
    [CodeOnly]
    public bool m_Synced;
    [CodeOnly]
    public AudioSource? m_Source;

    /// <summary>The manager on an active node anywhere, or none; this never creates one.</summary>
    public AudioManager? GetAudioManager() => Engine.FindComponent<AudioManager>();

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
