namespace Reel.Core;

/// <summary>Which captioned sounds play and are heard, for the captions on screen and in a capture's WebVTT file.</summary>
public sealed partial class AudioSystem
{
    /// <summary>A sound quieter than this at the listener (about −34 dB) is not heard, so its caption does not show.</summary>
    public const float AudibleGain = 0.02f;

    /// <summary>
    /// Adds to <paramref name="into"/> every captioned sound that plays and is heard now: live sources' clips and
    /// their one-shots. A source's own caption wins over its clip's. Allocates nothing once the list has room.
    /// </summary>
    public void GatherCaptions(List<SoundCaption> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        // The device may be mixing on its own thread: read the sources and the pool under its lock.
        using Lock.Scope held = _gate.EnterScope();
        Vec3 listener = ListenerNode?.Position ?? default;
        for (int i = 0; i < _sources.Count; i++)
        {
            AudioSource s = _sources[i];
            if (s.MainPlaying && s.m_Clip is { } clip && CaptionOf(s, clip) is { } text && s.NodeOrNull is { } node)
            {
                Add(into, text, s, node.Position, 1f, listener);
            }
        }

        OneShotVoice[] voices = _voices;
        int count = _voiceCount;
        for (int i = 0; i < count; i++)
        {
            OneShotVoice v = voices[i];
            if (v.Paused || v.Owner is not { } owner || v.Clip is not { } clip || owner.MixerSlot < 0 || owner.NodeOrNull is not { } node)
            {
                continue;
            }

            if (CaptionOf(owner, clip) is { } text)
            {
                Add(into, text, owner, v.Placed ? v.At : node.Position, v.Scale, listener);
            }
        }
    }

    private static string? CaptionOf(AudioSource source, AudioClip clip) =>
        !string.IsNullOrEmpty(source.m_Caption) ? source.m_Caption : !string.IsNullOrEmpty(clip.Caption) ? clip.Caption : null;

    private void Add(List<SoundCaption> into, string text, AudioSource s, Vec3 at, float scale, Vec3 listener)
    {
        float blend = Scalar.Clamp01(s.m_SpatialBlend);
        float gain = Scalar.Clamp01(s.m_Volume) * scale * _masterVolume;
        if (blend > 0f)
        {
            float distance = (at - listener).Length;
            float far = float.IsFinite(distance) ? SpatialPan.DistanceGain(distance, s.m_MinDistance, s.m_MaxDistance) : 0f;
            gain *= 1f - blend + blend * far;
        }

        if (gain >= AudibleGain)
        {
            into.Add(new SoundCaption(text, gain, blend > 0f, at));
        }
    }
}
