/*
 * Tests the tape's running behaviour after assembly: when it switches state, what applying a state
 * record changes, how length, ripple and mover rotation are updated each frame, and how a path
 * drives the target. Most tests use StillTape, whose head stays at the origin, so that distances
 * and directions can be worked out exactly. The first step starts and assembles the tape, so a
 * test steps once before it touches the followers, movers or head. State is changed either through
 * the tape's methods, which apply a record, or by writing the state field directly, which leaves
 * the target and head settings alone.
 */
using Reel.Core;
using Xunit;
using Reel.Piece.Tape;

namespace Reel.Piece.Tests.Tape;

public class TapeDriveTests
{
    /// <summary>A tape whose head never moves (top speed 0 in every record) and whose length stays 4.</summary>
    private static TapeRig StillTape(Vec3 targetAt, Action<TapeRig, Engine>? configure = null)
    {
        // The test's own changes run last, so they can override the still head or the target
        // position set here.
        TapeRig rig = TapeRig.Create((r, e) =>
        {
            r.SetHead(0.5f, 0f);
            r.Target.Position = targetAt;
            configure?.Invoke(r, e);
        });
        return rig;
    }

    /// <summary>
    /// The head stays at the origin, so the target's x is the exact distance compared with the idle
    /// radius of 1.
    /// </summary>
    [Theory]
    [InlineData(0.9f, RibbonState.Idle)]
    [InlineData(1.0f, RibbonState.UserGuided)] // not strictly closer than the idle radius
    public void User_guided_goes_idle_strictly_inside_the_idle_radius(float distance, RibbonState expected)
    {
        TapeRig rig = StillTape(new Vec3(distance, 0, 0));
        rig.Step();
        Assert.Equal(expected, rig.Tape.m_CurrentState);
    }

    /// <summary>
    /// The first step leaves the tape user-guided, since both distances exceed the idle radius. The
    /// idle record is then applied by hand, and the next frame decides whether 4 or 4.01 is far
    /// enough to leave it.
    /// </summary>
    [Theory]
    [InlineData(4.0f, RibbonState.Idle)] // exactly half the cut-off: stays idle
    [InlineData(4.01f, RibbonState.UserGuided)]
    public void Idle_disengages_strictly_beyond_half_the_cut_off(float distance, RibbonState expected)
    {
        TapeRig rig = StillTape(new Vec3(0, 0, distance));
        rig.Step();
        rig.Tape.SetState(rig.Tape.m_IdleState);
        rig.Step();
        Assert.Equal(expected, rig.Tape.m_CurrentState);
    }

    [Fact]
    public void Applying_a_record_takes_its_target_and_length_and_keeps_the_head_moving()
    {
        TapeRig rig = TapeRig.Create((r, _) => r.Target.Position = new Vec3(20, 0, 0));
        // Ten frames give the head a velocity that is not zero, so the later comparison would
        // notice if applying a record reset it.
        rig.Step(10);
        Vec3 velocity = rig.Tape.m_HeadOfTapeMover!.Velocity;
        var record = new TapeStateVariables
        {
            m_State = RibbonState.SeekingPath,
            m_SteeringStrength = 0.1f,
            m_TopSpeed = 9f,
            m_Length = 2f,
            m_TargetTransform = rig.Engine.CreateNode("Other"),
        };
        // No frame follows, so the checks see what SetState does at once; a step would let
        // steering change the velocity.
        rig.Tape.SetState(record);
        Assert.Equal(RibbonState.SeekingPath, rig.Tape.m_CurrentState);
        Assert.Same(record.m_TargetTransform, rig.Tape.m_TargetTransform);
        Assert.Equal(2f, rig.Tape.m_TargetLength);
        Assert.Equal(velocity, rig.Tape.m_HeadOfTapeMover.Velocity);
        Assert.Equal(9f, rig.Tape.m_HeadOfTapeMover.m_TopSpeed);
    }

    [Fact]
    public void SetTargetTransform_is_ignored_only_while_seeking_a_path()
    {
        TapeRig rig = StillTape(new Vec3(9, 0, 0));
        rig.Step();
        rig.Tape.SetTargetTransform(new Vec3(1, 2, 3));
        Assert.Equal(new Vec3(1, 2, 3), rig.Target.Position);
        // Writing the field skips the record that SetState would apply, so the state is the one
        // thing that differs between the two calls.
        rig.Tape.m_CurrentState = RibbonState.SeekingPath;
        rig.Tape.SetTargetTransform(new Vec3(7, 7, 7));
        Assert.Equal(new Vec3(1, 2, 3), rig.Target.Position);
    }

    [Fact]
    public void The_length_eases_and_every_follower_holds_the_length_over_the_count()
    {
        TapeRig rig = TapeRig.Create((r, _) =>
        {
            r.Target.Position = new Vec3(9, 0, 0);
            r.SetHead(0.5f, 0f, length: 5f);
        });
        rig.Step();
        // One frame closes 2% of the gap: 4 + 0.02 · (5 - 4) = 4.02. After 500 more frames the
        // remaining gap is far below the two decimals compared.
        Assert.Equal(4.02f, rig.Tape.m_Length, 5);
        foreach (ET_Transform_Velocity f in rig.Tape.m_Followers)
        {
            // The running spacing divides by the count of 80, not by the 79 gaps used when the
            // chain was laid out, so here it is 4.02 / 80 = 0.05025.
            Assert.Equal(rig.Tape.m_Length / 80f, f.Node.GetComponent<FollowTransform>()!.m_FollowDistance);
        }

        rig.Step(500);
        Assert.Equal(5f, rig.Tape.m_Length, 2);
    }

    /// <summary>
    /// The tape must write the spacing to the component now on the node. A reference kept from
    /// assembly would go on updating the destroyed one and leave the replacement at 123.
    /// </summary>
    [Fact]
    public void A_follower_whose_follow_component_was_replaced_gets_its_spacing_on_the_new_one()
    {
        TapeRig rig = TapeRig.Create((r, _) =>
        {
            r.Target.Position = new Vec3(9, 0, 0);
            r.SetHead(0.5f, 0f, length: 5f);
        });
        rig.Step();
        Node follower = rig.Tape.m_Followers[10].Node;
        FollowTransform old = follower.GetComponent<FollowTransform>()!;
        rig.Engine.Destroy(old);
        FollowTransform replacement = follower.AddComponent<FollowTransform>();
        replacement.m_TransformToFollow = rig.Tape.m_Followers[9].Node;
        replacement.m_Space = CoordSpace.World;
        replacement.m_ToSpace = CoordSpace.World;
        replacement.m_Smoothing = 0f;
        // A value far from the real spacing of about 0.05 makes it plain whether the tape has
        // overwritten it.
        replacement.m_FollowDistance = 123f;

        rig.Step(3);

        Assert.Equal(rig.Tape.m_Length / 80f, replacement.m_FollowDistance);
        // The follower holds the tape's spacing behind its leader again, not the replacement's first value.
        float gap = Vec3.Distance(follower.Position, rig.Tape.m_Followers[9].Node.Position);
        Assert.True(gap < 1f, $"gap {gap}");
    }

    /// <summary>
    /// The rows fit 10 · min(4 · speed, 1) · (1 - direction) on each axis. Moving along +x gives
    /// (0, 10, 10), along -x gives (20, 10, 10) because 1 - (-1) is 2, and 0.1 along +y gives 10 ·
    /// 0.4 on x and z and nothing on y.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, 0f, 0f, 10f, 10f)]
    [InlineData(-2f, 0f, 0f, 20f, 10f, 10f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)] // at rest there is no ripple
    [InlineData(0f, 0.1f, 0f, 4f, 0f, 4f)] // slow: k = 0.1 · 4 = 0.4 stays under the bound
    public void Ripple_size_follows_the_follower_speed_up_to_the_bound(float vx, float vy, float vz, float ex, float ey, float ez)
    {
        TapeRig rig = StillTape(new Vec3(9, 0, 0));
        rig.Step();
        ET_Transform_Velocity follower = rig.Tape.m_Followers[40];
        follower.Enabled = false; // holds the velocity the test gives it
        follower.m_Velocity = new Vec3(vx, vy, vz);
        rig.Step();
        Scenes.AssertNear(new Vec3(ex, ey, ez), rig.Tape.m_Movers[40].m_OffsetMagnitude, 1e-4f);
        Assert.Equal(rig.Tape.m_Wind, rig.Tape.m_Movers[40].m_TextureOffsetSpeed);
    }

    [Fact]
    public void Movers_turn_smoothly_to_face_down_the_chain_and_mover_zero_on_the_head_keeps_its_rotation()
    {
        TapeRig rig = StillTape(new Vec3(0, 0, 9), (r, _) => r.Tape.m_PosScaler = 3f);
        rig.Step();
        Node m0 = rig.MoverNode(0);
        Quat tilted = Quat.Euler(0, 0, 30);
        // The tilt gives mover 0 a rotation that no turn along the chain would produce, so keeping
        // it shows that the mover was left alone.
        m0.Rotation = tilted;
        Node m5 = rig.MoverNode(5);
        Quat before = m5.Rotation;
        rig.Step();
        Assert.True(Quat.Angle(tilted, m0.Rotation) < 0.01f);
        Assert.Equal(3f, rig.Tape.m_Movers[5].m_PosScaler);

        // One step of slerp at dt · 4 = 0.08 towards look(+x), a quarter turn away.
        Quat target = Quat.Look(m5.Position - rig.MoverNode(4).Position);
        // The turn is measured as a share of the angle still open, so the check holds whatever
        // rotation the mover had after the first frame. Each frame leaves 92% of that angle, and
        // 200 frames bring it practically to zero.
        Assert.Equal(0.08f * Quat.Angle(before, target), Quat.Angle(before, m5.Rotation), 1);
        rig.Step(200);
        Scenes.AssertNear(Vec3.Right, m5.Forward, 1e-3f);
        Scenes.AssertNear(Vec3.Up, m5.Up, 1e-3f);
    }

    [Fact]
    public void Following_a_path_moves_the_target_onto_the_current_waypoint()
    {
        Tape_Path path = null!;
        TapeRig rig = StillTape(Vec3.Zero, (r, e) =>
        {
            Node p = e.CreateNode("Path");
            path = p.AddComponent<Tape_Path>();
            // A is the waypoint nearest the head, so the tape starts on it, yet it is close enough
            // to count as reached. B is 3 away and the head cannot move, so the path stops
            // advancing there.
            e.CreateNode("A", p).Position = new Vec3(0, 0, 0.05f);
            e.CreateNode("B", p).Position = new Vec3(3, 0, 0);
            e.CreateNode("C", p).Position = new Vec3(6, 0, 0);
            r.Tape.m_DefaultPath = path;
        });
        rig.Step();
        // The head sits within the arrive distance of A, so the first frame moves on to B.
        Assert.Equal(RibbonState.FollowingPath, rig.Tape.m_CurrentState);
        Assert.Equal(1, path.m_ActiveTarget);
        Assert.Equal(new Vec3(3, 0, 0), rig.Target.Position);
        // The head was pointed at the target before the path moved it; it steers at B from the next frame.
        Assert.Equal(new Vec3(0, 0, 0.05f), rig.Tape.m_HeadOfTapeMover!.SteeringTarget);
        rig.Step();
        Assert.Equal(new Vec3(3, 0, 0), rig.Tape.m_HeadOfTapeMover.SteeringTarget);
    }

    [Fact]
    public void Seeking_without_a_path_changes_nothing_and_the_frame_goes_on()
    {
        TapeRig rig = StillTape(new Vec3(9, 0, 0));
        rig.Step();
        // The state is checked after both the key press and the direct call, and neither may start
        // a search when no path is set.
        rig.Tap(Key.T);
        rig.Tape.SeekDefaultPath();
        Assert.Equal(RibbonState.UserGuided, rig.Tape.m_CurrentState);
        rig.Tape.m_CurrentState = RibbonState.FollowingPath; // no active path
        rig.Step(3);
        Assert.Equal(new Vec3(9, 0, 0), rig.Target.Position);
        Assert.DoesNotContain(rig.Engine.Log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    /// <summary>
    /// The path moves the rig's target while the record names a separate node, so the two can be
    /// told apart after the switch. The chased node is about 5.1 from the origin, and at 4.5 the
    /// head covers at most 1.8 in the 20 frames, so it does not come near enough to go idle.
    /// </summary>
    [Fact]
    public void The_user_guided_entry_point_takes_the_tape_off_its_path_to_chase_the_records_target()
    {
        Node chased = null!;
        Tape_Path path = null!;
        TapeRig rig = TapeRig.Create((r, e) =>
        {
            Node p = e.CreateNode("Path");
            path = p.AddComponent<Tape_Path>();
            e.CreateNode("A", p).Position = new Vec3(0, 0, 2);
            e.CreateNode("B", p).Position = new Vec3(3, 0, 2);
            e.CreateNode("C", p).Position = new Vec3(6, 0, 2);
            r.Tape.m_DefaultPath = path;
            chased = e.CreateNode("Chased");
            chased.Position = new Vec3(-5, 1, 0);
            r.Tape.m_UserGuidedState.m_TargetTransform = chased;
            r.Tape.m_UserGuidedState.m_SteeringStrength = 0.3f;
            r.Tape.m_UserGuidedState.m_TopSpeed = 4.5f;
            r.Tape.m_UserGuidedState.m_Length = 6f;
        });
        rig.Step(5);
        Assert.Equal(RibbonState.FollowingPath, rig.Tape.m_CurrentState);

        rig.Tape.SetUserGuidedState();
        // Read after the switch but before any further frame, so a path still advancing its target
        // would show up as a difference at the end.
        Vec3 pathTarget = rig.Target.Position;
        rig.Step(20);
        Assert.Equal(RibbonState.UserGuided, rig.Tape.m_CurrentState);
        Assert.Same(chased, rig.Tape.m_TargetTransform);
        Assert.Equal(new Vec3(-5, 1, 0), rig.Tape.m_HeadOfTapeMover!.SteeringTarget);
        Assert.Equal(4.5f, rig.Tape.m_HeadOfTapeMover.m_TopSpeed);
        Assert.Equal(6f, rig.Tape.m_TargetLength);
        // The path no longer moves its target once the tape has left it.
        Assert.Equal(pathTarget, rig.Target.Position);
    }
}
