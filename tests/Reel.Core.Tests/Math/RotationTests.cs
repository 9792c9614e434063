/*
 * Fixes the conventions of Quat: which way positive angles turn, the order in which Euler angles
 * apply, the range they read back in, and how Look and Slerp treat their edge cases. Most checks
 * rotate a vector and compare the result through Near, because different angles can stand for the
 * same rotation.
 */
using Reel.Core;
using Xunit;

namespace Reel.Core.Tests.MathHelpers;

public class RotationTests
{
    private static void Near(Vec3 expected, Vec3 actual, float tol = 1e-4f)
    {
        Assert.True(Vec3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Positive_yaw_turns_forward_towards_right() =>
        Near(Vec3.Right, Quat.Euler(0, 90, 0).Rotate(Vec3.Forward));

    [Fact]
    public void Positive_pitch_tilts_forward_down() =>
        Near(new Vec3(0, -1, 0), Quat.Euler(90, 0, 0).Rotate(Vec3.Forward));

    [Fact]
    public void Euler_applies_z_then_x_then_y()
    {
        Quat q = Quat.Euler(30, 40, 50);
        // The rightmost factor acts first: 50 about z, then 30 about x, then 40 about y.
        Quat composed = Quat.AngleAxis(40, Vec3.Up) * Quat.AngleAxis(30, Vec3.Right) * Quat.AngleAxis(50, Vec3.Forward);
        // The vector lies along no axis, so every one of the three turns moves it and a wrong
        // order shows.
        Vec3 v = new(0.3f, -0.2f, 0.9f);
        Near(composed.Rotate(v), q.Rotate(v));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 359.5f, 0f)]
    [InlineData(0f, 0.5f, 0f)]
    [InlineData(350f, 200f, 5f)]
    [InlineData(45f, 300f, 359f)]
    [InlineData(80f, 170f, 20f)]
    public void Euler_angles_round_trip_in_0_to_360(float x, float y, float z)
    {
        Vec3 e = Quat.Euler(x, y, z).EulerAngles;
        foreach (float a in new[] { e.X, e.Y, e.Z })
        {
            // The upper bound keeps 360 itself out: a full turn must read back as 0.
            Assert.InRange(a, 0f, 359.9999f);
        }

        Vec3 v = new(0.3f, -0.2f, 0.9f);
        Near(Quat.Euler(x, y, z).Rotate(v), Quat.Euler(e).Rotate(v));
        // Yaw alone is also compared as a number, around the circle, so 0 and 359.999 count as
        // close.
        Assert.True(AngleDiff(y, e.Y) < 0.01f, $"yaw {y} read back as {e.Y}");
    }

    [Fact]
    public void A_small_negative_angle_reads_back_just_below_360()
    {
        Vec3 e = Quat.Euler(0, -0.5f, 0).EulerAngles;
        Assert.Equal(359.5f, e.Y, 2);
    }

    private static float AngleDiff(float a, float b)
    {
        float d = MathF.Abs(a - b) % 360f;
        // Takes the shorter way round: 359.9 and 0.1 differ by 359.8, which gives 0.2.
        return d > 180f ? 360f - d : d;
    }

    /// <summary>
    /// Both directions of each axis and a diagonal. The two along y are parallel to world up, where
    /// up cannot be chosen by leaning towards it.
    /// </summary>
    public static TheoryData<float, float, float> Axes => new()
    {
        { 1, 0, 0 }, { -1, 0, 0 }, { 0, 0, 1 }, { 0, 0, -1 }, { 0, 1, 0 }, { 0, -1, 0 }, { 1, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Axes))]
    public void Look_points_forward_along_the_direction_with_up_near_world_up(float x, float y, float z)
    {
        // Forward has length 1, so the direction must too before the two are compared.
        Vec3 d = Vec.Normalise(new Vec3(x, y, z));
        Quat q = Quat.Look(d);
        Near(d, q.Forward);
        Assert.Equal(0f, Vec3.Dot(q.Forward, q.Up), 4);
        // Straight up and down are left out, since there up is level. Elsewhere a level right
        // vector shows that there is no roll.
        if (MathF.Abs(d.Y) < 0.99f)
        {
            Assert.True(q.Up.Y > 0f, "up should lean towards world up");
            Assert.Equal(0f, q.Right.Y, 4);
        }
    }

    [Fact]
    public void Look_of_zero_is_no_rotation() => Assert.Equal(Quat.Identity, Quat.Look(Vec3.Zero));

    [Fact]
    public void Slerp_clamps_t()
    {
        Quat a = Quat.Identity;
        Quat b = Quat.Euler(0, 90, 0);
        // A t of 2 acts as 1 and -1 as 0, so the result must lie on an end, within a tenth of a
        // degree.
        Assert.True(Quat.Angle(b, Quat.Slerp(a, b, 2f)) < 0.1f);
        Assert.True(Quat.Angle(a, Quat.Slerp(a, b, -1f)) < 0.1f);
        Assert.Equal(45f, Quat.Angle(a, Quat.Slerp(a, b, 0.5f)), 2);
    }
}
