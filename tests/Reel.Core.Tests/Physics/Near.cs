/*
 * Compares vectors by the distance between them and floats by their difference, failing with both
 * values in the message.
 */
using Reel.Core;
using Xunit;

namespace Reel.Core.Tests.Physics;

/// <summary>Approximate comparisons of vectors for the physics, camera and gaze tests.</summary>
internal static class Near
{
    public static void Equal(Vec3 expected, Vec3 actual, float tolerance = 1e-4f)
    {
        float d = (expected - actual).Length;
        // A NaN on either side fails, because no comparison with NaN is true.
        Assert.True(d <= tolerance, "expected " + expected + " but got " + actual + " (off by " + d + ")");
    }

    public static void Equal(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, "expected " + expected + " but got " + actual);
}
