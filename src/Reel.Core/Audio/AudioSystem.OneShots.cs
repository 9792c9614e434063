namespace Reel.Core;

/// <summary>One-shots: a pool of voices, each owned by a source, mixed after the sources' clips.</summary>
public sealed partial class AudioSystem
{
    internal void StartOneShot(AudioSource owner, AudioClip clip, float scale, Vec3? at)
    {
        using Lock.Scope held = _gate.EnterScope();
        owner.MixAt = owner.Node.Position;
        if (_voiceCount == _voices.Length)
        {
            // Grows only when more one-shots overlap than ever before; mixing itself never allocates.
            int old = _voices.Length;
            Array.Resize(ref _voices, old * 2);
            GiveSpatialState(old);
        }

        SpatialVoice spatial = _voices[_voiceCount].Spatial!;
        spatial.Reset();
        _voices[_voiceCount++] = new OneShotVoice
        {
            Owner = owner, Clip = clip, Scale = scale, At = at ?? default, Placed = at.HasValue, Spatial = spatial,
        };
    }

    internal bool HasOneShots(AudioSource owner, bool playingOnly)
    {
        using Lock.Scope held = _gate.EnterScope();
        for (int i = 0; i < _voiceCount; i++)
        {
            if (ReferenceEquals(_voices[i].Owner, owner) && !(playingOnly && _voices[i].Paused))
            {
                return true;
            }
        }

        return false;
    }

    internal void StopOneShots(AudioSource owner)
    {
        for (int i = _voiceCount - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_voices[i].Owner, owner))
            {
                StartTail(_voices[i]);
                RemoveVoice(i);
            }
        }
    }

    /// <summary>A source stops being live: its playing one-shots fall away now; they hold their place for its return.</summary>
    private void FadeOneShots(AudioSource owner)
    {
        for (int i = 0; i < _voiceCount; i++)
        {
            if (ReferenceEquals(_voices[i].Owner, owner))
            {
                StartTail(_voices[i]);
            }
        }
    }

    internal void PauseOneShots(AudioSource owner) => SetPaused(owner, true);

    internal void ResumeOneShots(AudioSource owner) => SetPaused(owner, false);

    private void SetPaused(AudioSource owner, bool paused)
    {
        for (int i = 0; i < _voiceCount; i++)
        {
            if (ReferenceEquals(_voices[i].Owner, owner))
            {
                if (paused)
                {
                    StartTail(_voices[i]);
                }

                _voices[i].Paused = paused;
            }
        }
    }

    private void MixOneShots(Span<float> target)
    {
        for (int i = _voiceCount - 1; i >= 0; i--)
        {
            ref OneShotVoice v = ref _voices[i];
            AudioSource owner = v.Owner;
            if (owner.NodeOrNull is null || owner.NodeOrNull.IsDestroyed)
            {
                // The source is gone: so are its sounds.
                RemoveVoice(i);
                continue;
            }

            if (v.Paused || owner.MixerSlot < 0)
            {
                continue;
            }

            float gain = Scalar.Clamp01(owner.m_Volume) * v.Scale * _masterVolume;
            bool going = owner.m_SpatialBlend > 0f
                ? MixPlaced(v.Clip, ref v.Position, ref v.Fraction, false, gain, owner, v.Placed ? v.At : owner.MixAt, v.Spatial!, target)
                : MixClip(v.Clip, ref v.Position, ref v.Fraction, false, gain, owner.m_Pitch, target);
            if (!going)
            {
                RemoveVoice(i);
            }
        }
    }

    // Every slot gets its positioned state when the pool is made or grown, so starting a one-shot allocates nothing.
    private void GiveSpatialState(int from)
    {
        for (int i = from; i < _voices.Length; i++)
        {
            _voices[i].Spatial = new SpatialVoice();
        }
    }

    // Order among one-shots does not matter, so the last voice fills the gap.
    private void RemoveVoice(int index)
    {
        int last = _voiceCount - 1;
        SpatialVoice? spatial = _voices[index].Spatial;
        _voices[index] = _voices[last];
        _voices[last] = new OneShotVoice { Spatial = spatial };
        _voiceCount = last;
    }
}
