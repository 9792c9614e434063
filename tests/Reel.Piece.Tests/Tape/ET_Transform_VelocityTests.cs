/*
 * Checks how a node's velocity is measured from its movement between frames. Rig builds a scene
 * with one measured node, and each test moves that node by hand between steps of a chosen length,
 * so the expected value is displacement over step time, eased when smoothing is above zero.
 */
using Reel.Core;
using Xunit;
using Reel.Piece.Tape;

namespace Reel.Piece.Tests.Tape;

public class ET_Transform_VelocityTests
{
    private static (Engine Engine, ET_Transform_Velocity Velocity) Rig(Vec3 start, float smoothing)
    {
        ET_Transform_Velocity v = null!;
        Engine engine = Scenes.Load(e =>
        {
            Node n = e.CreateNode("Measured");
            n.Position = start;
            v = n.AddComponent<ET_Transform_Velocity>();
            v.m_Smoothing = smoothing;
        });
        return (engine, v);
    }

    [Fact]
    public void Unsmoothed_velocity_is_the_frame_displacement_over_dt()
    {
        (Engine engine, ET_Transform_Velocity v) = Rig(Vec3.Zero, 0f);
        engine.Step(0.02f);
        Assert.Same(v.Node, v.m_Tform);
        v.Node.Position = new Vec3(0.1f, 0, 0);
        engine.Step(0.02f);
        Scenes.AssertNear(new Vec3(5, 0, 0), v.Velocity, 1e-4f);
        // The speed is normalized against 30, so 5 gives about 0.1667.
        Assert.Equal(5f / 30f, v.m_NormalizedSpeed, 5);
        Assert.Equal(new Vec3(0.1f, 0, 0), v.m_PrevPos);
    }

    /// <summary>
    /// The node stands at x = 3 and never moves, but the previous position begins at zero: 3 / 0.02
    /// = 150.
    /// </summary>
    [Theory]
    [InlineData(0f, 150f)] // the first sample is taken from the origin
    [InlineData(12f, 36f)] // lerp(0, 150, 0.02·12)
    [InlineData(100f, 150f)] // the easing factor is clamped to 1
    public void First_measurement_starts_from_the_origin(float smoothing, float expectedX)
    {
        (Engine engine, ET_Transform_Velocity v) = Rig(new Vec3(3, 0, 0), smoothing);
        engine.Step(0.02f);
        Assert.Equal(expectedX, v.m_Velocity.X, 3);
        engine.Step(0.02f);
        // Without movement the second sample is 0, so the velocity can only fall, for example from
        // 36 to 27.36 with smoothing 12.
        Assert.True(v.m_Velocity.X <= expectedX);
    }

    [Fact]
    public void A_frame_without_time_keeps_the_velocity_finite_and_counts_the_move_later()
    {
        (Engine engine, ET_Transform_Velocity v) = Rig(Vec3.Zero, 0f);
        engine.Step(0.02f);
        v.Node.Position = new Vec3(0.1f, 0, 0);
        engine.Step(0f);
        // The zero-length step must leave the previous position alone as well; otherwise the 0.1
        // move would be lost and the next step would measure 0 instead of 5.
        Assert.Equal(Vec3.Zero, v.m_Velocity);
        engine.Step(0.02f);
        Scenes.AssertNear(new Vec3(5, 0, 0), v.m_Velocity, 1e-4f);
    }
}
