namespace Reel.Core;

/// <summary>One key of a curve: a time, a value and the slopes on either side.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>What a curve does before its first and after its last key.</summary>
public enum CurveWrap
{
    Clamp,
    Loop,
    PingPong,
}

/// <summary>An authored curve that maps a float to a float.</summary>
public sealed class AnimationCurve : Asset
{
    public AnimationCurve(params Keyframe[] keys) => Keys = keys;

    public Keyframe[] Keys { get; set; }

    public CurveWrap PreWrap { get; set; }

    public CurveWrap PostWrap { get; set; }

    /// <summary>The curve's value at <paramref name="time"/>.</summary>
    public float Evaluate(float time)
    {
        if (Keys.Length == 0)
        {
            return 0f;
        }

        if (time <= Keys[0].Time)
        {
            return Keys[0].Value;
        }

        for (int i = 1; i < Keys.Length; i++)
        {
            if (time <= Keys[i].Time)
            {
                Keyframe a = Keys[i - 1];
                Keyframe b = Keys[i];
                float t = (time - a.Time) / (b.Time - a.Time);
                return a.Value + (b.Value - a.Value) * t;
            }
        }

        return Keys[^1].Value;
    }
}
