namespace Reel.Core;

/// <summary>
/// An attack-decay-sustain-release envelope over a sound of a given length: it rises linearly to 1 over the
/// attack, falls to the sustain level over the decay, holds, and falls linearly to 0 over the release, which
/// ends with the sound. A release that begins early starts from the level reached then.
/// </summary>
public readonly record struct Envelope(float Attack = 0.005f, float Decay = 0f, float Sustain = 1f, float Release = 0.02f)
{
    /// <summary>The level at <paramref name="t"/> seconds into a sound of <paramref name="duration"/> seconds.</summary>
    public float At(float t, float duration)
    {
        if (t < 0f || t > duration)
        {
            return 0f;
        }

        float releaseStart = MathF.Max(0f, duration - MathF.Max(0f, Release));
        if (t < releaseStart || Release <= 0f)
        {
            return Held(t);
        }

        return Held(releaseStart) * (duration - t) / (duration - releaseStart);
    }

    private float Held(float t)
    {
        if (Attack > 0f && t < Attack)
        {
            return t / Attack;
        }

        float s = Scalar.Clamp01(Sustain);
        float afterAttack = t - MathF.Max(0f, Attack);
        if (Decay > 0f && afterAttack < Decay)
        {
            return 1f - (1f - s) * afterAttack / Decay;
        }

        return s;
    }
}
