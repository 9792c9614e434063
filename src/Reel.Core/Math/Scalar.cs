namespace Reel.Core;

/// <summary>Scalar helpers shared by every component.</summary>
public static class Scalar
{
    /// <summary>Multiply degrees by this to get radians (π / 180).</summary>
    public const float Deg2Rad = MathF.PI / 180f;
    /// <summary>Multiply radians by this to get degrees (180 / π).</summary>
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>x limited to 0..1.</summary>
    public static float Clamp01(float x) => x < 0f ? 0f : x > 1f ? 1f : x;

    /// <summary>a + (b - a)·t with t clamped to 0..1.</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>lo when v &lt; lo, otherwise hi when v &gt; hi, otherwise v; the lower test comes first.</summary>
    public static int Clamp(int v, int lo, int hi) => v < lo ? lo : v > hi ? hi : v;

    /// <summary>lo when v &lt; lo, otherwise hi when v &gt; hi, otherwise v; the lower test comes first.</summary>
    public static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;

    /// <summary>An angle in degrees brought into 0 up to 360.</summary>
    public static float Wrap360(float degrees)
    {
        float a = degrees % 360f;
        if (a < 0f)
        {
            a += 360f;
        }

        // A tiny negative input wraps to 360 itself in float arithmetic.
        return a >= 360f ? 0f : a;
    }
}
