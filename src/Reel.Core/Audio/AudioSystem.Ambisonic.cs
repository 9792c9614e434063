namespace Reel.Core;

/// <summary>
/// The mix as first-order ambisonics (<see cref="MixAmbisonic"/>): four channels W, Y, Z, X in ambiX order with
/// SN3D weights. Placed sources are encoded by their direction from the listener, at the gain their distance
/// gives them (the ears' own cues, the delay and the head's shadow, are left to whoever decodes the field);
/// sources that are not placed (music, room tone), and the unplaced share of a partly placed one, go in as W
/// only. Every gain ramps across the block as it does in the stereo mix.
/// </summary>
public sealed partial class AudioSystem
{
    private bool _ambisonic;
    private float[] _ambiStereo = Array.Empty<float>();
    private float[] _ambiField = Array.Empty<float>();
    private readonly float[] _edgeField = new float[EdgeFrames * 4];

    /// <summary>
    /// The world rotation whose axes the sound field is encoded in (its front is this rotation's forward); none
    /// for the listener's own rotation. A 360° video sets it to the rotation its frame is rendered in.
    /// </summary>
    public Quat? AmbisonicFrame { get; set; }

    /// <summary>
    /// Mixes the next <c>destination.Length / 4</c> frames into <paramref name="destination"/> (overwriting it)
    /// as interleaved W, Y, Z, X, each clamped to -1..1, and advances every source by that much, as
    /// <see cref="Mix"/> does for stereo. Allocates only when a block is longer than any before.
    /// </summary>
    public void MixAmbisonic(Span<float> destination)
    {
        int frames = destination.Length / 4;
        destination.Clear();
        if (frames == 0)
        {
            return;
        }

        if (_ambiStereo.Length < frames * 2)
        {
            _ambiStereo = new float[frames * 2];
            _ambiField = new float[frames * 4];
        }

        // Held across the whole mix, so a device mixing on its own thread never sees the ambisonic mode.
        using Lock.Scope held = _gate.EnterScope();
        Span<float> stereo = _ambiStereo.AsSpan(0, frames * 2);
        Span<float> field = _ambiField.AsSpan(0, frames * 4);
        field.Clear();
        _ambisonic = true;
        try
        {
            Mix(stereo);
        }
        finally
        {
            _ambisonic = false;
        }

        Span<float> to = destination[..(frames * 4)];
        for (int i = 0; i < frames; i++)
        {
            to[4 * i] = Clamp(field[4 * i] + 0.5f * (stereo[2 * i] + stereo[2 * i + 1]));
            to[4 * i + 1] = Clamp(field[4 * i + 1]);
            to[4 * i + 2] = Clamp(field[4 * i + 2]);
            to[4 * i + 3] = Clamp(field[4 * i + 3]);
        }
    }

    private static float Clamp(float x) => x > 1f ? 1f : x < -1f ? -1f : float.IsNaN(x) ? 0f : x;

    // The four-channel span that runs beside the stereo span `target`: the mix's own, or the rising scratch's.
    private Span<float> FieldBeside(Span<float> target)
    {
        int frames = target.Length / 2;
        // The offset given is the buffer's start from the target's: the target starts that far into the buffer.
        if (target.Overlaps(_ambiStereo, out int offset))
        {
            return _ambiField.AsSpan(-offset / 2 * 4, frames * 4);
        }

        if (target.Overlaps(_edgeScratch, out offset))
        {
            return _edgeField.AsSpan(-offset / 2 * 4, frames * 4);
        }

        throw new InvalidOperationException("A placed voice was mixed into a buffer the ambisonic mix does not know.");
    }

    // MixPlaced for the ambisonic mix: the unplaced share into the stereo target (it becomes W), the placed share
    // encoded by its direction into the field beside it.
    private bool MixPlacedAmbisonic(AudioClip clip, ref int position, ref float fraction, bool loop, float gain, AudioSource source, Vec3 at, SpatialVoice voice, Span<float> target)
    {
        Quat inverse = AmbisonicFrame is Quat frame ? frame.Inverse : _listenerInverse;
        Vec3 local = inverse.Rotate(at - _listenerAt);
        float blend = Scalar.Clamp01(source.m_SpatialBlend);
        float distance = MathF.Sqrt(local.X * local.X + local.Y * local.Y + local.Z * local.Z);
        float placed = float.IsFinite(distance) ? blend * SpatialPan.DistanceGain(distance, source.m_MinDistance, source.m_MaxDistance) : 0f;
        AmbisonicGains to = AmbisonicGains.Of(local).Scaled(placed);
        if (!voice.FieldPrimed)
        {
            voice.Field = to;
            voice.FieldPrimed = true;
        }

        AmbisonicGains from = voice.Field;
        float plain = 1f - blend;
        Span<float> field = FieldBeside(target);
        int frames = target.Length / 2;
        float step = 1f / frames;
        bool going = true;
        for (int done = 0; done < frames && going; done += BlockFrames)
        {
            int n = Math.Min(BlockFrames, frames - done);
            Span<float> dry = _placedScratch.AsSpan(0, n * 2);
            dry.Clear();
            going = MixClip(clip, ref position, ref fraction, loop, gain, source.m_Pitch, dry);
            for (int i = 0; i < n; i++)
            {
                float l = dry[2 * i], r = dry[2 * i + 1];
                int k = done + i;
                target[2 * k] += plain * l;
                target[2 * k + 1] += plain * r;
                float t = (k + 1) * step;
                float s = 0.5f * (l + r);
                field[4 * k] += s * (from.W + (to.W - from.W) * t);
                field[4 * k + 1] += s * (from.Y + (to.Y - from.Y) * t);
                field[4 * k + 2] += s * (from.Z + (to.Z - from.Z) * t);
                field[4 * k + 3] += s * (from.X + (to.X - from.X) * t);
            }
        }

        voice.Field = to;
        return going;
    }

    // The rising part of a source was mixed into the edge scratch: its field rises with the same weights into
    // the field beside `target`.
    private void RiseAmbisonic(Span<float> target, int frames, int done)
    {
        Span<float> field = FieldBeside(target);
        for (int i = 0; i < frames; i++)
        {
            float w = (float)(done + i + 1) / EdgeFrames;
            for (int c = 0; c < 4; c++)
            {
                field[4 * i + c] += _edgeField[4 * i + c] * w;
            }
        }

        _edgeField.AsSpan(0, frames * 4).Clear();
    }
}
