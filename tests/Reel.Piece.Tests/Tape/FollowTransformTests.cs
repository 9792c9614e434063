/*
 * Checks where a follower ends up, and how it turns, for each combination of coordinate space,
 * distance, smoothing, offset and gating. Rig places the follower at the origin and the leader at
 * a given point, both without a parent, so local and world coordinates coincide and differences
 * come from the branch taken. Each test then steps the engine, mostly by 0.02 s, and compares the
 * follower's pose with a value worked out by hand.
 */
using Reel.Core;
using Xunit;
using Reel.Piece.Tape;

namespace Reel.Piece.Tests.Tape;

public class FollowTransformTests
{
    private static (Engine Engine, FollowTransform Follow) Rig(Vec3 leaderAt, Action<FollowTransform> configure)
    {
        FollowTransform follow = null!;
        Node leader = null!;
        Engine engine = Scenes.Load(e =>
        {
            leader = e.CreateNode("Leader");
            leader.Position = leaderAt;
            follow = e.CreateNode("Follower").AddComponent<FollowTransform>();
            follow.m_TransformToFollow = leader;
            // Runs after the leader is assigned, so a test's callback may reach the leader through
            // m_TransformToFollow and may override whatever was set before.
            configure(follow);
        });
        return (engine, follow);
    }

    /// <summary>
    /// The follower is set on the line through both nodes, 2 from the leader: 10 - 2 = 8, or 1 - 2
    /// = -1. Smoothing 1 would ease by only 0.02 in this step, yet the results match those for 0,
    /// so the distance is held without easing.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 8f)] // pulled away: placed at the distance from the leader
    [InlineData(10f, 1f, 8f)]
    [InlineData(1f, 0f, -1f)] // too close: pushed back, like a rigid rod
    [InlineData(1f, 1f, -1f)]
    public void World_branch_holds_the_distance_like_a_rod(float leaderX, float smoothing, float expectedX)
    {
        (Engine engine, FollowTransform f) = Rig(new Vec3(leaderX, 0, 0), f =>
        {
            f.m_Space = CoordSpace.World;
            f.m_ToSpace = CoordSpace.World;
            f.m_FollowDistance = 2f;
            f.m_Smoothing = smoothing;
        });
        engine.Step(0.02f);
        Scenes.AssertNear(new Vec3(expectedX, 0, 0), f.Node.Position);
    }

    [Theory]
    [InlineData(CoordSpace.Local)]
    [InlineData(CoordSpace.World)]
    public void Local_branch_with_smoothing_eases_twice_in_one_frame(CoordSpace toSpace)
    {
        (Engine engine, FollowTransform f) = Rig(new Vec3(10, 0, 0), f =>
        {
            f.m_Space = CoordSpace.Local;
            f.m_ToSpace = toSpace;
            f.m_FollowDistance = 0f;
            // With a step of 0.02 the easing factor is 0.02 for each pass; the second covers 2 %
            // of the remaining 9.8, which adds 0.196.
            f.m_Smoothing = 1f;
        });
        engine.Step(0.02f);
        // First step 0 → 0.2, then, because the distance measured before the move (10) exceeds 0, 0.2 → 0.396.
        Scenes.AssertNear(new Vec3(0.396f, 0, 0), f.Node.Position);
    }

    [Theory]
    [InlineData(CoordSpace.Local)]
    [InlineData(CoordSpace.World)]
    public void Without_distance_or_smoothing_the_node_lands_on_the_scaled_offset_point(CoordSpace space)
    {
        (Engine engine, FollowTransform f) = Rig(new Vec3(1, 2, 3), f =>
        {
            f.m_Space = space;
            f.m_ToSpace = space;
            f.m_FollowDistance = 0f;
            f.m_Smoothing = 0f;
            f.m_Offset = new Vec3(1, 0, -1);
            f.m_Scaler = new Vec3(2, 1, 0.5f);
        });
        engine.Step(0.02f);
        Node leader = engine.FindNode("Leader")!;
        // The offset is added before scaling, per axis: (1 + 1) · 2 = 4, 2 · 1 = 2, (3 - 1) · 0.5
        // = 1. Scaling the leader's position first would give (3, 2, 0.5).
        Scenes.AssertNear(new Vec3(4, 2, 1), f.Node.Position);
        leader.Position = new Vec3(-1, 0, 5);
        engine.Step(0.02f);
        Scenes.AssertNear(new Vec3(0, 0, 2), f.Node.Position);
    }

    /// <summary>
    /// A gap of 0.000001 counts as no direction: the follow distance of 2 is not applied, and the
    /// rotation stays at 90 degrees although facing is switched on.
    /// </summary>
    [Fact]
    public void A_node_on_the_target_point_is_placed_on_it_and_keeps_its_rotation()
    {
        (Engine engine, FollowTransform f) = Rig(new Vec3(0, 0, 0.000001f), f =>
        {
            f.m_Space = CoordSpace.World;
            f.m_ToSpace = CoordSpace.World;
            f.m_FollowDistance = 2f;
            f.m_Smoothing = 0f;
            f.m_UpdateFacing = true;
            f.Node.Rotation = Quat.Euler(0, 90, 0);
        });
        engine.Step(0.02f);
        // The tolerance must be far below the gap, or a node left at the origin would pass too.
        Scenes.AssertNear(new Vec3(0, 0, 0.000001f), f.Node.Position, 1e-9f);
        Assert.True(Quat.Angle(Quat.Euler(0, 90, 0), f.Node.Rotation) < 0.01f);
    }

    [Fact]
    public void In_the_tape_configuration_the_node_turns_only_when_the_leader_pulls_away()
    {
        (Engine engine, FollowTransform f) = Rig(new Vec3(0, 0, 10), f =>
        {
            f.m_Space = CoordSpace.World;
            f.m_ToSpace = CoordSpace.World;
            f.m_FollowDistance = 2f;
            f.m_Smoothing = 0f;
            f.m_UpdateFacing = true;
        });
        engine.Step(0.02f);
        Node leader = engine.FindNode("Leader")!;
        Scenes.AssertNear(new Vec3(0, 0, 8), f.Node.Position);
        Scenes.AssertNear(Vec3.Forward, f.Node.Forward);

        // The leader comes closer and to the side: the node is pushed back but does not turn.
        leader.Position = new Vec3(1, 0, 8.5f);
        // The gap is now √(1 + 0.25) ≈ 1.118, below the distance of 2, so this step only pushes
        // the node back.
        engine.Step(0.02f);
        Assert.Equal(2f, Vec3.Distance(f.Node.Position, leader.Position), 4);
        Scenes.AssertNear(Vec3.Forward, f.Node.Forward);

        // The leader pulls away along +x: the node faces it.
        leader.Position = f.Node.Position + new Vec3(5, 0, 0);
        // A gap of 5 exceeds 2, which is the condition for turning; the node moves up to 2 behind
        // the leader and looks along +x.
        engine.Step(0.02f);
        Scenes.AssertNear(Vec3.Right, f.Node.Forward, 1e-4f);
    }

    [Theory]
    [InlineData(10f, 8f)] // the pull-away write of the world branch is always in world coordinates
    [InlineData(1f, 0f)] // no pull-away: the only write is in the unknown space, which writes nothing
    public void An_unknown_target_space_writes_nothing_except_the_world_pull(float leaderX, float expectedX)
    {
        (Engine engine, FollowTransform f) = Rig(new Vec3(leaderX, 0, 0), f =>
        {
            f.m_Space = CoordSpace.World;
            // A value that is neither Local nor World. With the leader at 1, the World space would
            // have moved the node to -1, so staying at 0 shows that the write was skipped.
            f.m_ToSpace = (CoordSpace)7;
            f.m_FollowDistance = 2f;
            f.m_Smoothing = 0f;
        });
        engine.Step(0.02f);
        Scenes.AssertNear(new Vec3(expectedX, 0, 0), f.Node.Position);
    }

    [Fact]
    public void A_missing_leader_or_an_unheld_middle_button_changes_nothing()
    {
        (Engine engine, FollowTransform f) = Rig(new Vec3(5, 0, 0), f =>
        {
            // Gates the whole update on the middle mouse button, index 2: until it is pressed,
            // position, rotation and scale all keep their defaults, even though following is
            // enabled for each.
            f.m_OnPress = true;
            f.m_FollowRot = true;
            f.m_FollowScale = true;
            f.m_FollowDistance = 0f;
            f.m_Smoothing = 0f;
            f.m_TransformToFollow!.Rotation = Quat.Euler(0, 45, 0);
            f.m_TransformToFollow.LocalScale = new Vec3(2, 2, 2);
        });
        engine.Step(0.02f);
        // Fetched from the engine so that the node can still be moved after the follower's
        // reference to it is cleared.
        Node leader = engine.FindNode("Leader")!;
        Assert.Equal(Vec3.Zero, f.Node.Position);
        Assert.Equal(Quat.Identity, f.Node.Rotation);
        Assert.Equal(Vec3.One, f.Node.LocalScale);

        engine.Input.PressMouseButton(2);
        engine.Step(0.02f);
        Scenes.AssertNear(new Vec3(5, 0, 0), f.Node.Position);
        Assert.True(Quat.Angle(leader.Rotation, f.Node.Rotation) < 0.01f);
        Assert.Equal(new Vec3(2, 2, 2), f.Node.LocalScale);

        // No release is sent before the next step, so it is the missing leader that stops the
        // update here.
        f.m_TransformToFollow = null;
        leader.Position = new Vec3(9, 9, 9);
        engine.Step(0.02f);
        Scenes.AssertNear(new Vec3(5, 0, 0), f.Node.Position);
    }

    [Fact]
    public void Write_only_properties_set_the_scaler_and_the_offset_height()
    {
        (_, FollowTransform f) = Rig(Vec3.Zero, f =>
        {
            f.m_Scaler = new Vec3(1, 3, 1);
            f.m_Offset = new Vec3(4, 5, 6);
        });
        // Both setters act at once, without a step. MasterScaler overwrites all three axes,
        // including the 3 set on y, while YOffset replaces only the height and leaves x and z as
        // they were.
        f.MasterScaler = 2f;
        f.YOffset = -1f;
        Assert.Equal(new Vec3(2, 2, 2), f.m_Scaler);
        Assert.Equal(new Vec3(4, -1, 6), f.m_Offset);
    }
}
