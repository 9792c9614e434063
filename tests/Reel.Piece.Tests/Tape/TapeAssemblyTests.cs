/*
 * Checks what the tape looks like once it has assembled itself: the follower and mover nodes,
 * their components and links, the starting positions, the material values and the state it begins
 * in. The tests go through Assemble, which lets a test adjust the rig before the tape starts, runs
 * one frame and returns the rig with a snapshot of the positions. The snapshot is needed because
 * late hooks in that same frame may already move the chain, so starting positions are compared
 * with it, while links and settings are read from the live rig.
 */
using Reel.Core;
using Xunit;
using Reel.Piece.Tape;
using TapeComponent = Reel.Piece.Tape.Tape;

namespace Reel.Piece.Tests.Tape;

public class TapeAssemblyTests
{
    /// <summary>Positions and spacings as the assembly left them, read before any late hook of the first frame.</summary>
    private sealed record Snapshot(List<Vec3> Followers, List<Vec3> Movers);

    /// <summary>
    /// Creates the rig, applies the test's changes, then adds a probe that records positions from
    /// its every-frame hook. Stepping once makes the tape assemble and the probe fire, so the
    /// snapshot is set by the time it is returned. Settings that affect assembly must be made in
    /// the configure callback, since afterwards the chain already exists.
    /// </summary>
    private static (TapeRig Rig, Snapshot Snap) Assemble(Action<TapeRig, Engine>? configure = null)
    {
        Snapshot? snap = null;
        TapeRig rig = TapeRig.Create((r, e) =>
        {
            configure?.Invoke(r, e);
            Probe probe = e.CreateNode("Probe").AddComponent<Probe>();
            probe.OnUpdate = () =>
            {
                // Keeps the first frame's view; a test that steps further would otherwise
                // overwrite it with positions the chain has since moved to.
                if (snap is not null)
                {
                    return;
                }

                var f = new List<Vec3>();
                var m = new List<Vec3>();
                for (int i = 0; i < r.Tape.m_Count; i++)
                {
                    f.Add(r.Tape.m_Followers[i].Node.Position);
                    m.Add(r.Tape.m_Movers[i].Node.Position);
                }

                snap = new Snapshot(f, m);
            };
        });
        rig.Step();
        return (rig, snap!);
    }

    [Fact]
    public void Defaults_build_eighty_named_followers_along_x_and_a_mover_for_each()
    {
        (TapeRig rig, Snapshot snap) = Assemble();
        TapeComponent tape = rig.Tape;
        Assert.Equal(80, tape.m_Count);
        Node followParent = tape.Node.Find("Follow parent")!;
        Node ribbonParent = tape.Node.Find("Ribbon parent")!;
        Assert.Equal(80, followParent.ChildCount);
        Assert.Equal(80, ribbonParent.ChildCount);
        for (int i = 0; i < 80; i++)
        {
            Node follower = followParent.GetChild(i);
            Assert.Equal("Follower (" + i + ")", follower.Name);
            Assert.Same(follower, tape.m_Followers[i].Node);
            Assert.Same(ribbonParent.GetChild(i), tape.m_Movers[i].Node);
            // Eighty followers leave 79 gaps over a length of 4, so follower 0 is at 0, follower
            // 79 at exactly 4, and neighbours are about 0.0506 apart.
            Scenes.AssertNear(new Vec3(4f * i / 79f, 0, 0), snap.Followers[i]);
            Assert.Equal(snap.Followers[i], snap.Movers[i]);
            Assert.Equal(new Vec3(0.1f, 0.1f, 0.1f), follower.LocalScale);
            Assert.Equal(new Vec3(0.8f, 0.05f, 0.1f), ribbonParent.GetChild(i).LocalScale);
            Assert.Equal(8f, tape.m_Followers[i].m_Smoothing);

            TextureMover mover = tape.m_Movers[i];
            Assert.Same(follower, mover.m_Transform);
            Assert.True(mover.m_UseInitialPos);
            Assert.Same(tape.m_DisplacementTexture, mover.m_XAxisTex);

            FollowTransform follow = follower.GetComponent<FollowTransform>()!;
            Assert.True(follow.m_UpdateFacing);
            Assert.Equal(CoordSpace.World, follow.m_Space);
            Assert.Equal(CoordSpace.World, follow.m_ToSpace);
            // Follower 0 is the head: it is driven by a Mover110, so its follow component must be
            // off or the two would both place the node. The others have no Mover110 and each
            // follows the node just before it.
            if (i == 0)
            {
                Assert.False(follow.Enabled);
                Assert.Same(follower.GetComponent<Mover110>(), tape.m_HeadOfTapeMover);
            }
            else
            {
                Assert.True(follow.Enabled);
                Assert.Same(followParent.GetChild(i - 1), follow.m_TransformToFollow);
                Assert.Equal(0f, follow.m_Smoothing);
                Assert.Null(follower.GetComponent<Mover110>());
            }
        }

        Assert.Same(tape.m_Renderer, tape.Node.GetComponent<MeshRenderer>());
        Assert.Same(tape.m_Mesh, tape.Node.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Same(rig.Material, tape.m_Renderer!.SharedMaterial);
    }

    /// <summary>
    /// Four followers come from density 1 times length 4. With three gaps, the offset scaler is (i
    /// / 3) squared: follower 1 gives 1/9, follower 2 gives 4/9 and the tail 1, so ripple grows
    /// from nothing at the head.
    /// </summary>
    [Fact]
    public void Density_one_gives_four_followers_with_quadratic_offset_scalers()
    {
        (TapeRig rig, Snapshot snap) = Assemble((r, _) => r.Tape.m_Density = 1);
        Assert.Equal(4, rig.Tape.m_Count);
        float[] xs = { 0f, 4f / 3f, 8f / 3f, 4f };
        float[] scalers = { 0f, 1f / 9f, 4f / 9f, 1f };
        for (int i = 0; i < 4; i++)
        {
            Scenes.AssertNear(new Vec3(xs[i], 0, 0), snap.Followers[i]);
            Assert.Equal(scalers[i], rig.Tape.m_Movers[i].m_OffsetScaler, 5);
        }
    }

    [Fact]
    public void The_tape_node_is_moved_to_the_origin_and_the_material_gets_its_start_values()
    {
        (TapeRig rig, Snapshot snap) = Assemble((r, _) =>
        {
            // Both values are deliberately wrong beforehand, so the checks prove that assembly
            // overwrites them and that the followers are laid out from the origin, not from (5, 5,
            // 5).
            r.Tape.Node.Position = new Vec3(5, 5, 5);
            r.Material.SetFloat("_CutoutStrenght", 3f);
        });
        Assert.Equal(Vec3.Zero, rig.Tape.Node.Position);
        Assert.Equal(Vec3.Zero, snap.Followers[0]);
        Scenes.AssertNear(new Vec3(4, 0, 0), snap.Followers[79]);
        Assert.Equal(-0.28f, rig.Material.GetFloat("_CutoutStrenght"));
        Assert.Equal(8f, rig.Material.GetFloat("_FresnelExponant"));
    }

    [Fact]
    public void Without_a_default_path_the_user_guided_record_is_applied_at_start()
    {
        (TapeRig rig, _) = Assemble((r, _) =>
        {
            r.Tape.m_UserGuidedState.m_SteeringStrength = 0.7f;
            r.Tape.m_UserGuidedState.m_TopSpeed = 2.5f;
            r.Tape.m_UserGuidedState.m_Length = 6f;
            // Ten units is well outside the idle radius, so the first frame leaves the tape
            // user-guided and the record's values can still be read.
            r.Target.Position = new Vec3(10, 0, 0);
        });
        TapeComponent tape = rig.Tape;
        Assert.Equal(RibbonState.UserGuided, tape.m_CurrentState);
        Assert.Equal(0.7f, tape.m_HeadOfTapeMover!.m_SteeringStrength);
        Assert.Equal(2.5f, tape.m_HeadOfTapeMover.m_TopSpeed);
        Assert.Equal(6f, tape.m_TargetLength);
        Assert.Same(rig.Target, tape.m_TargetTransform);
    }

    /// <summary>
    /// The first mover is at the origin, so the waypoints lie 5, 1 and 3 away and B, index 1, is
    /// chosen although A comes first. Top speed 0 keeps the head from travelling.
    /// </summary>
    [Fact]
    public void With_a_default_path_the_tape_starts_on_the_waypoint_nearest_the_first_mover()
    {
        Tape_Path path = null!;
        (TapeRig rig, _) = Assemble((r, e) =>
        {
            Node p = e.CreateNode("Path");
            path = p.AddComponent<Tape_Path>();
            e.CreateNode("A", p).Position = new Vec3(5, 0, 0);
            e.CreateNode("B", p).Position = new Vec3(0, 1, 0);
            e.CreateNode("C", p).Position = new Vec3(-3, 0, 0);
            r.Tape.m_DefaultPath = path;
            r.Tape.m_FollowPathState.m_State = RibbonState.SeekingPath;
            r.SetHead(0.5f, 0f);
        });
        Assert.Equal(RibbonState.SeekingPath, rig.Tape.m_CurrentState);
        Assert.Same(path, rig.Tape.m_ActivePath);
        Assert.Equal(1, path.m_ActiveTarget);
        Assert.Equal(new Vec3(0, 1, 0), rig.Target.Position);
    }

    /// <summary>
    /// Zero and negative densities would give no followers or a negative count, so the count is
    /// held at two, the fewest that span a segment. The fifty further frames check that the chain
    /// also runs at this size.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_tape_too_short_for_two_followers_gets_two_and_keeps_running(int density)
    {
        (TapeRig rig, _) = Assemble((r, _) => r.Tape.m_Density = density);
        rig.Step(50);
        Assert.Equal(2, rig.Tape.m_Count);
        // Two followers carry four vertices, 0 to 3, which make one quad from the triangles 2-0-1
        // and 2-1-3.
        Assert.Equal(new[] { 2, 0, 1, 2, 1, 3 }, rig.Tape.m_Mesh!.GetTriangles(0));
        Assert.DoesNotContain(rig.Engine.Log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
        foreach (Vec3 v in rig.Tape.m_Mesh.Vertices)
        {
            // A NaN or infinity from a division or a zero-length direction would spread into the
            // mesh without raising an error, so the vertices are checked directly.
            Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z));
        }
    }
}
