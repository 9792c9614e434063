namespace Reel.Core;

/// <summary>
/// First-order ambisonic weights of one direction, in ambiX order and SN3D normalisation: W (everywhere, 1),
/// Y (left), Z (up) and X (ahead), each the direction's cosine with its axis.
/// </summary>
public readonly record struct AmbisonicGains(float W, float Y, float Z, float X)
{
    /// <summary>
    /// The weights of a sound at <paramref name="local"/>, an offset in the listener's own axes (+X right, +Y up,
    /// +Z ahead). A sound at the listener's own place, or nowhere (not finite), has no direction: W alone.
    /// </summary>
    public static AmbisonicGains Of(Vec3 local)
    {
        float d = MathF.Sqrt(local.X * local.X + local.Y * local.Y + local.Z * local.Z);
        if (!(d > 1e-4f) || !float.IsFinite(d))
        {
            return new AmbisonicGains(1f, 0f, 0f, 0f);
        }

        // The field's Y axis points left, the listener's X right.
        return new AmbisonicGains(1f, -local.X / d, local.Y / d, local.Z / d);
    }

    /// <summary>The weights times <paramref name="gain"/>.</summary>
    public AmbisonicGains Scaled(float gain) => new(W * gain, Y * gain, Z * gain, X * gain);
}
