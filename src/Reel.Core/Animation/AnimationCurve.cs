namespace Reel.Core;

/// <summary>
/// An authored curve that maps a float to a float: cubic Hermite segments between keys, shaped by each key's
/// out slope and the next key's in slope. Before the first and after the last key the curve clamps, loops or
/// ping-pongs by <see cref="PreWrap"/> and <see cref="PostWrap"/>. One key gives a constant; no keys give 0.
/// Evaluation allocates nothing.
/// </summary>
public sealed class AnimationCurve : Asset
{
    private Keyframe[] _keys = Array.Empty<Keyframe>();

    /// <summary>A curve through <paramref name="keys"/>, sorted by time into a copy; clamped at both ends until the wraps are set.</summary>
    public AnimationCurve(params Keyframe[] keys) => Keys = keys;

    /// <summary>The keys in time order. Setting takes a sorted copy, so the caller's array is left as it was.</summary>
    public Keyframe[] Keys
    {
        get => _keys;
        set
        {
            // OrderBy is stable: two keys at the same time stay in authored order (a jump in the curve).
            _keys = value is null ? Array.Empty<Keyframe>() : value.OrderBy(k => k.Time).ToArray();
        }
    }

    /// <summary>Behaviour before the first key.</summary>
    public CurveWrap PreWrap { get; set; }

    /// <summary>Behaviour after the last key.</summary>
    public CurveWrap PostWrap { get; set; }

    /// <summary>Time of the first key, 0 without keys.</summary>
    public float StartTime => _keys.Length > 0 ? _keys[0].Time : 0f;

    /// <summary>Time of the last key, 0 without keys.</summary>
    public float EndTime => _keys.Length > 0 ? _keys[^1].Time : 0f;

    /// <summary>A straight line from (t0, v0) to (t1, v1), clamped outside.</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>A smooth step from (t0, v0) to (t1, v1) with flat ends, clamped outside.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>The same value everywhere.</summary>
    public static AnimationCurve Constant(float value) => new(new Keyframe(0f, value));

    /// <summary>The curve's value at <paramref name="time"/>.</summary>
    public float Evaluate(float time)
    {
        Keyframe[] keys = _keys;
        if (keys.Length == 0)
        {
            return 0f;
        }

        if (keys.Length == 1 || float.IsNaN(time))
        {
            return keys[0].Value;
        }

        float first = keys[0].Time;
        float last = keys[^1].Time;
        float span = last - first;
        if (time < first)
        {
            time = Wrap(time, first, span, PreWrap);
        }
        else if (time > last)
        {
            time = Wrap(time, first, span, PostWrap);
        }

        if (time <= first)
        {
            return keys[0].Value;
        }

        if (time >= last)
        {
            return keys[^1].Value;
        }

        int i = SegmentAfter(keys, time);
        return Segment(keys[i - 1], keys[i], time);
    }

    private static float Wrap(float time, float first, float span, CurveWrap mode)
    {
        if (mode == CurveWrap.Clamp || span <= 0f || float.IsInfinity(time))
        {
            return time < first ? first : first + span;
        }

        double offset = time - (double)first;
        if (mode == CurveWrap.Loop)
        {
            double m = offset - span * System.Math.Floor(offset / span);
            return (float)(first + m);
        }

        double period = 2.0 * span;
        double p = offset - period * System.Math.Floor(offset / period);
        return (float)(first + (p <= span ? p : period - p));
    }

    // The index of the first key whose time is greater than time; keys[0].Time < time < keys[^1].Time.
    private static int SegmentAfter(Keyframe[] keys, float time)
    {
        int lo = 1;
        int hi = keys.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time > time)
            {
                hi = mid;
            }
            else
            {
                lo = mid + 1;
            }
        }

        return lo;
    }

    private static float Segment(Keyframe a, Keyframe b, float time)
    {
        float dt = b.Time - a.Time;
        if (dt <= 0f)
        {
            return b.Value;
        }

        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent))
        {
            return a.Value;
        }

        float s = (time - a.Time) / dt;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
