/*
 * Pins the edge behaviour of the small scalar and vector helpers: clamping, thresholds, and steps
 * of zero or past the target.
 */
using Reel.Core;
using Xunit;

namespace Reel.Core.Tests.MathHelpers;

public class HelperTests
{
    /// <summary>
    /// A t outside 0 to 1 is clamped, so 2 gives b and -1 gives a. Inside, 4 + (5 - 4) * 0.02 =
    /// 4.02.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0.5f, 5f)]
    [InlineData(0f, 10f, 2f, 10f)]
    [InlineData(0f, 10f, -1f, 0f)]
    [InlineData(4f, 5f, 0.02f, 4.02f)]
    public void Lerp_clamps_t(float a, float b, float t, float expected) =>
        Assert.Equal(expected, Scalar.Lerp(a, b, t), 5);

    [Theory]
    [InlineData(5, 0, 10, 5)]
    [InlineData(-1, 0, 10, 0)]
    [InlineData(11, 0, 10, 10)]
    // With lo > hi every v >= lo gives hi, because the lower test comes first.
    [InlineData(7, 5, 3, 3)]
    [InlineData(4, 5, 3, 5)]
    public void Integer_clamp_tests_the_lower_bound_first(int v, int lo, int hi, int expected) =>
        Assert.Equal(expected, Scalar.Clamp(v, lo, hi));

    [Fact]
    public void Normalise_has_a_threshold()
    {
        // A vector this short gives zero instead of a direction made mostly of rounding error.
        Assert.Equal(Vec3.Zero, Vec.Normalise(new Vec3(0.000005f, 0, 0)));
        Assert.Equal(new Vec3(1, 0, 0), Vec.Normalise(new Vec3(0.5f, 0, 0)));
        Assert.Equal(0.6f, Vec.Normalise(new Vec3(3, 4, 0)).X, 6);
    }

    [Fact]
    public void Clamp_length_and_move_towards()
    {
        Assert.Equal(new Vec3(3, 0, 0), Vec.ClampLength(new Vec3(10, 0, 0), 3));
        Assert.Equal(new Vec3(1, 0, 0), Vec.ClampLength(new Vec3(1, 0, 0), 3));
        // The target is 2 away and the step is 5, so the move stops on the target.
        Assert.Equal(new Vec3(2, 0, 0), Vec.MoveTowards(Vec3.Zero, new Vec3(2, 0, 0), 5));
        // The offset (3, 0, 4) is 5 long, so a step of 0.02 covers 0.004 of it: 0.012 in x and
        // 0.016 in z.
        Vec3 moved = Vec.MoveTowards(new Vec3(0, 1.5f, 0), new Vec3(3, 1.5f, 4), 0.02f);
        Assert.Equal(0.012f, moved.X, 6);
        Assert.Equal(0.016f, moved.Z, 6);
        // No distance and no step: dividing by the distance here would give NaN.
        Assert.Equal(new Vec3(1, 1, 1), Vec.MoveTowards(new Vec3(1, 1, 1), new Vec3(1, 1, 1), 0));
    }

    [Fact]
    public void Scale_is_component_wise() => Assert.Equal(new Vec3(2, -6, 0), Vec.Scale(new Vec3(1, 2, 3), new Vec3(2, -3, 0)));
}
