namespace Reel.Core;

/// <summary>
/// Where a positioned sound sits for the listener, turned into what the mixer applies to each ear:
/// inverse-distance gain clamped between the minimum and maximum distance, equal-power panning by the
/// direction in the listener's frame, an interaural delay on the far ear, a head-shadow low-pass on the far
/// ear and a duller, slightly quieter sound from behind. There is no Doppler shift: a moving source keeps its pitch.
/// </summary>
internal static class SpatialPan
{
    /// <summary>Longest interaural delay, in frames (0.5 ms at 48 kHz, about a head's width).</summary>
    public const float MaxDelayFrames = 24f;

    /// <summary>How far the panning goes at 90°: 1 would leave the far ear silent, which no head hears.</summary>
    public const float PanWidth = 0.85f;

    /// <summary>Gain of a sound straight behind, against the same sound in front.</summary>
    public const float RearGain = 0.7f;

    /// <summary>One-pole coefficient at full head shadow (a cut-off near 1.3 kHz at 48 kHz).</summary>
    public const float ShadowCoefficient = 0.16f;

    /// <summary>Per-ear figures for one block: the ramp runs from the last block's to these.</summary>
    public struct Targets
    {
        /// <summary>Factor on the unpositioned (plain stereo) part: 1 − blend.</summary>
        public float Plain;
        public float GainL;
        public float GainR;
        public float DelayL;
        public float DelayR;

        /// <summary>One-pole low-pass coefficients: 1 passes everything, smaller is duller.</summary>
        public float FilterL;
        public float FilterR;
    }

    /// <summary>The gain at <paramref name="distance"/>: 1 up to the minimum distance, min/d beyond, held from the maximum on.</summary>
    public static float DistanceGain(float distance, float minDistance, float maxDistance)
    {
        float min = minDistance > 1e-4f ? minDistance : 1e-4f;
        float max = maxDistance > min ? maxDistance : min;
        float d = distance < min ? min : distance > max ? max : distance;
        return min / d;
    }

    /// <summary>
    /// The ear figures for a sound at <paramref name="local"/> (its offset in the listener's own axes: +X right,
    /// +Y up, +Z ahead) positioned by <paramref name="blend"/> in 0..1.
    /// </summary>
    public static Targets For(Vec3 local, float blend, float minDistance, float maxDistance)
    {
        float distance = MathF.Sqrt(local.X * local.X + local.Y * local.Y + local.Z * local.Z);
        if (!float.IsFinite(distance))
        {
            // A node thrown to infinity or NaN is nowhere: its placed part is silent rather than poisoning the mix.
            return new Targets { Plain = 1f - blend, FilterL = 1f, FilterR = 1f };
        }

        float side = 0f, ahead = 1f;
        if (distance > 1e-4f)
        {
            side = local.X / distance;
            ahead = local.Z / distance;
        }

        float rear = ahead < 0f ? -ahead : 0f;
        float gain = blend * DistanceGain(distance, minDistance, maxDistance) * (1f - (1f - RearGain) * rear);
        float angle = (side * PanWidth + 1f) * (MathF.PI / 4f);
        float right = side > 0f ? side : 0f;
        float left = side < 0f ? -side : 0f;
        return new Targets
        {
            Plain = 1f - blend,
            GainL = gain * MathF.Cos(angle),
            GainR = gain * MathF.Sin(angle),

            // The far ear hears the sound later and duller; from behind both ears hear it duller.
            DelayL = MaxDelayFrames * right,
            DelayR = MaxDelayFrames * left,
            FilterL = Shadow(right + 0.5f * rear),
            FilterR = Shadow(left + 0.5f * rear),
        };
    }

    private static float Shadow(float amount)
    {
        float a = amount > 1f ? 1f : amount;
        return 1f + (ShadowCoefficient - 1f) * a;
    }
}
