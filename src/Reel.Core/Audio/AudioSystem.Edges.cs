namespace Reel.Core;

/// <summary>
/// Soft edges: a source's clip rises over its first 10 ms when it starts, resumes or comes back live, and when it
/// stops, pauses, changes clip or goes away (disabled, destroyed, its scene unloaded) it plays on for 10 ms more
/// while it falls to silence; its one-shots fall with it. A sound that begins or ends on a step is heard as a
/// click; these edges are too short to be heard as a fade. A natural end needs none: the clip ends as it was made.
/// </summary>
public sealed partial class AudioSystem
{
    /// <summary>Frames of a rise or a fall.</summary>
    internal const int EdgeFrames = SampleRate / 100;

    private readonly float[] _edgeScratch = new float[EdgeFrames * 2];
    private Tail[] _tails = new Tail[8];
    private int _tailCount;

    /// <summary>A stopped clip playing out its fall, at the gains it last had in each ear.</summary>
    private struct Tail
    {
        public AudioClip Clip;
        public int Position;
        public float Fraction;
        public bool Loop;
        public float Pitch;
        public float GainL;
        public float GainR;
        public int Left;
    }

    /// <summary>Clips still falling away.</summary>
    internal int TailCount => _tailCount;

    /// <summary>Called just before a playing source's clip stops being mixed: its fall starts from where it is.</summary>
    internal void StartTail(AudioSource s)
    {
        if (!s.MainPlaying || s.m_Clip is not { } clip)
        {
            return;
        }

        float rise = s.RiseLeft > 0 ? 1f - (float)s.RiseLeft / EdgeFrames : 1f;
        AddTail(clip, s.PositionFrames, s.PositionFraction, s.m_Loop, s, Scalar.Clamp01(s.m_Volume) * rise, s.Spatial);
        s.RiseLeft = 0;
    }

    /// <summary>Called just before a playing one-shot stops being mixed with its source: it falls away as a clip does.</summary>
    private void StartTail(in OneShotVoice v)
    {
        if (!v.Paused)
        {
            AddTail(v.Clip, v.Position, v.Fraction, false, v.Owner, Scalar.Clamp01(v.Owner.m_Volume) * v.Scale, v.Spatial);
        }
    }

    private void AddTail(AudioClip clip, int position, float fraction, bool loop, AudioSource source, float volume, SpatialVoice? spatial)
    {
        if (clip.FrameCount == 0)
        {
            return;
        }

        if (_tailCount == _tails.Length)
        {
            // Grows only when more sounds end at once than ever before.
            Array.Resize(ref _tails, _tails.Length * 2);
        }

        float gain = volume * _masterVolume;
        float left = gain;
        float right = gain;
        if (source.m_SpatialBlend > 0f && spatial is { Primed: true })
        {
            // The positioned part falls at the ear gains it last had; its delay and filtering are left out for
            // these few milliseconds.
            SpatialPan.Targets at = spatial.Current;
            left = gain * (at.Plain + at.GainL);
            right = gain * (at.Plain + at.GainR);
        }

        _tails[_tailCount++] = new Tail
        {
            Clip = clip, Position = position, Fraction = fraction, Loop = loop, Pitch = source.m_Pitch,
            GainL = left, GainR = right, Left = EdgeFrames,
        };
    }

    /// <summary>Mixes a source whose clip is still rising: the rising frames through the scratch, the rest as usual.</summary>
    private bool MixRising(AudioSource s, AudioClip clip, float gain, Span<float> target)
    {
        int frames = Math.Min(s.RiseLeft, target.Length / 2);
        Span<float> part = _edgeScratch.AsSpan(0, frames * 2);
        part.Clear();
        bool going = MixSource(s, clip, gain, part);
        int done = EdgeFrames - s.RiseLeft;
        for (int i = 0; i < frames; i++)
        {
            float w = (float)(done + i + 1) / EdgeFrames;
            target[2 * i] += part[2 * i] * w;
            target[2 * i + 1] += part[2 * i + 1] * w;
        }

        if (_ambisonic)
        {
            RiseAmbisonic(target, frames, done);
        }

        s.RiseLeft -= frames;
        Span<float> rest = target[(frames * 2)..];
        return going && (rest.Length == 0 || MixSource(s, clip, gain, rest));
    }

    private bool MixSource(AudioSource s, AudioClip clip, float gain, Span<float> target) =>
        s.m_SpatialBlend > 0f
            ? MixPlaced(clip, ref s.PositionFrames, ref s.PositionFraction, s.m_Loop, gain, s, s.MixAt, s.Spatial, target)
            : MixClip(clip, ref s.PositionFrames, ref s.PositionFraction, s.m_Loop, gain, s.m_Pitch, target);

    private void MixTails(Span<float> target)
    {
        for (int t = _tailCount - 1; t >= 0; t--)
        {
            ref Tail tail = ref _tails[t];
            int frames = Math.Min(tail.Left, target.Length / 2);
            Span<float> part = _edgeScratch.AsSpan(0, frames * 2);
            part.Clear();
            bool going = MixClip(tail.Clip, ref tail.Position, ref tail.Fraction, tail.Loop, 1f, tail.Pitch, part);
            for (int i = 0; i < frames; i++)
            {
                float w = (float)(tail.Left - i) / EdgeFrames;
                target[2 * i] += part[2 * i] * tail.GainL * w;
                target[2 * i + 1] += part[2 * i + 1] * tail.GainR * w;
            }

            tail.Left -= frames;
            if (tail.Left <= 0 || !going)
            {
                _tails[t] = _tails[--_tailCount];
                _tails[_tailCount] = default;
            }
        }
    }
}
