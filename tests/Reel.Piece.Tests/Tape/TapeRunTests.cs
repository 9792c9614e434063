using Reel.Core;
using Xunit;
using Reel.Piece.Tape;

namespace Reel.Piece.Tests.Tape;

/// <summary>Whole tapes stepped over many frames, checked for what a viewer would see.</summary>
public class TapeRunTests
{
    private static bool Finite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>The mid-points of the ribbon's cross-sections, head first.</summary>
    private static Vec3 Centre(Mesh mesh, int i) => (mesh.Vertices[2 * i] + mesh.Vertices[2 * i + 1]) * 0.5f;

    [Fact]
    public void The_head_loops_through_a_fixed_target_and_stays_near_it()
    {
        var target = new Vec3(2, 1, 3);
        TapeRig rig = TapeRig.Create((r, _) =>
        {
            r.SetHead(0.5f, 3f);
            r.Target.Position = new Vec3(5, 0, 0);
        });
        float maxDistance = 0f;
        float speedSum = 0f;
        int samples = 0;
        int crossings = 0;
        Vec3 previous = default;
        for (int frame = 0; frame < 1500; frame++)
        {
            // The head sets off for one point and is then sent to the target, so it arrives from the side.
            if (frame == 60)
            {
                rig.Tape.SetTargetTransform(target);
            }

            rig.Step();
            if (frame < 300)
            {
                continue;
            }

            Vec3 offset = rig.Head.Position - target;
            maxDistance = MathF.Max(maxDistance, offset.Length);
            speedSum += rig.Tape.m_HeadOfTapeMover!.Velocity.Length;
            samples++;
            // Passing the target puts the head on the other side of it.
            if (Vec3.Dot(offset, previous) < 0f)
            {
                crossings++;
            }

            previous = offset;
        }

        Assert.True(maxDistance < 0.5f, "the head strayed " + maxDistance + " from the target");
        Assert.True(speedSum / samples > 1.5f, "the head's mean speed was " + speedSum / samples);
        // It never settles: with a pull of fixed size it overshoots, turns and comes back, over and over.
        Assert.True(crossings >= 20, "the head passed the target " + crossings + " times");
        Assert.Equal(RibbonState.Idle, rig.Tape.m_CurrentState);
    }

    [Fact]
    public void The_ribbon_stays_continuous_and_finite_behind_a_wandering_target()
    {
        TapeRig rig = TapeRig.Create(
            (r, _) =>
            {
                r.SetHead(0.3f, 4f);
                r.Tape.m_MinManitudeScaler = 0.02f;
                r.Tape.m_IdleRad = 0f; // never idle: keep chasing
            },
            Textures.Smooth());
        rig.Step();
        float maxGap = 0f;
        for (int frame = 0; frame < 1500; frame++)
        {
            float t = frame * TapeRig.Dt;
            rig.Tape.SetTargetTransform(new Vec3(4f * MathF.Cos(0.7f * t), 1f + MathF.Sin(1.3f * t), 4f * MathF.Sin(0.7f * t)));
            rig.Step();
            Mesh mesh = rig.Tape.m_Mesh!;
            foreach (Vec3 v in mesh.Vertices)
            {
                Assert.True(Finite(v), "frame " + frame + " has a vertex " + v);
            }

            if (frame < 100)
            {
                continue;
            }

            for (int i = 1; i < rig.Tape.m_Count; i++)
            {
                maxGap = MathF.Max(maxGap, Vec3.Distance(Centre(mesh, i), Centre(mesh, i - 1)));
            }
        }

        // Followers are 4/80 = 0.05 apart; the ripple and the movers' easing stretch that a little, never to a tear.
        Assert.True(maxGap < 0.2f, "largest gap between cross-sections " + maxGap);
        Assert.All(rig.Tape.m_Mesh!.Normals.ToArray(), n => Assert.True(Finite(n)));
        Assert.True(Finite(rig.Tape.m_Mesh.Bounds.Center));
        // The ribbon went with the target: its head is near it and the band is stretched out, not bunched up.
        Assert.True(Vec3.Distance(Centre(rig.Tape.m_Mesh, 0), rig.Target.Position) < 2f);
        Vec3 size = rig.Tape.m_Mesh.Bounds.Size;
        Assert.True(MathF.Sqrt(size.X * size.X + size.Z * size.Z) > 2f, "ribbon bounds " + size);
    }

    [Fact]
    public void A_path_is_followed_waypoint_by_waypoint()
    {
        Vec3[] waypoints = { new(1, 1, 1), new(4, 1, 1), new(4, 1, 4), new(1, 1, 4) };
        Tape_Path path = null!;
        TapeRig rig = TapeRig.Create((r, e) =>
        {
            Node p = e.CreateNode("Path");
            path = p.AddComponent<Tape_Path>();
            for (int i = 0; i < waypoints.Length; i++)
            {
                e.CreateNode("W" + i, p).Position = waypoints[i];
            }

            r.SetHead(0.3f, 3f);
            r.Tape.m_ArriveDistance = 0.3f;
            r.Tape.m_DefaultPath = path;
        });
        rig.Step();
        Assert.Equal(RibbonState.FollowingPath, rig.Tape.m_CurrentState);

        var reached = new List<int>();
        int current = path.m_ActiveTarget;
        Vec3 headBefore = rig.Head.Position;
        for (int frame = 0; frame < 3000; frame++)
        {
            headBefore = rig.Head.Position;
            rig.Step();
            if (path.m_ActiveTarget != current)
            {
                // The head that the tape tested was where it stood before this frame's own move.
                Assert.True(Vec3.Distance(headBefore, waypoints[current]) < 0.3f, "advanced away from waypoint " + current);
                reached.Add(current);
                current = path.m_ActiveTarget;
                Assert.Equal(waypoints[current], rig.Target.Position);
            }
        }

        Assert.True(reached.Count >= 40, "only " + reached.Count + " waypoints reached");
        for (int i = 0; i < reached.Count; i++)
        {
            Assert.Equal(i % 4, reached[i]);
        }

        Assert.Equal(RibbonState.FollowingPath, rig.Tape.m_CurrentState);
    }
}
