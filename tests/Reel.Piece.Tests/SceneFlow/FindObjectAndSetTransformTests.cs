/*
 * Checks how a surviving node takes its position and facing from an anchor found by name, and what
 * it does when that anchor is missing. Boot builds the numbered scenes, loads scene 0 and hands
 * back the engine with the follower; tests then move the anchor or switch scenes through Load.
 * Each change needs at least one engine step before the rig's pose is checked, since the follower
 * does its work during frames.
 */
using Reel.Core;
using Reel.Piece.SceneFlow;
using Xunit;

namespace Reel.Piece.Tests.SceneFlow;

public class FindObjectAndSetTransformTests
{
    private const float Dt = 0.25f;
    /// <summary>
    /// Absolute tolerance per axis; rotations built from Euler angles leave small rounding errors.
    /// </summary>
    private const float Eps = 1e-4f;

    private static void Near(Vec3 expected, Vec3 actual)
    {
        Assert.Equal(expected.X, actual.X, Eps);
        Assert.Equal(expected.Y, actual.Y, Eps);
        Assert.Equal(expected.Z, actual.Z, Eps);
    }

    /// <summary>
    /// A surviving "Rig" (made in scene 0) that follows "Anchor" with offset (1, 0, 0). Scene 0's anchor stands at
    /// (0, 0, 5) turned 90 degrees about up; scene 1's at (10, 0, 0) unturned; scene 2 has none but a main camera;
    /// scene 3 has an inactive anchor and a main camera; scene 4 has neither.
    /// </summary>
    private static (Engine Engine, FindObjectAndSetTransform Follow) Boot()
    {
        FindObjectAndSetTransform? follow = null;
        var e = new Engine(SceneFlowKit.Scenes(5, (engine, index) =>
        {
            switch (index)
            {
                case 0:
                    Node anchor0 = engine.CreateNode("Anchor");
                    anchor0.LocalPosition = new Vec3(0, 0, 5);
                    anchor0.LocalRotation = Quat.Euler(0, 90, 0);
                    break;
                case 1:
                    engine.CreateNode("Anchor").LocalPosition = new Vec3(10, 0, 0);
                    break;
                case 2:
                    MainCamera(engine);
                    break;
                case 3:
                    engine.CreateNode("Anchor").SetActive(false);
                    MainCamera(engine);
                    break;
            }

            // The rig outlives its scene, so building scene 0 again without the null check would
            // add a second rig and point follow at it.
            if (index == 0 && follow is null)
            {
                Node rig = engine.CreateNode("Rig");
                rig.SurvivesSceneLoads = true;
                follow = rig.AddComponent<FindObjectAndSetTransform>();
                follow.m_ObjectToFindName = "Anchor";
                follow.m_Offset = new Vec3(1, 0, 0);
            }
        }));
        e.LoadScene(0);
        // Scene 0 has been built by the end of this step, which is why follow can be returned as
        // non-null.
        e.Step(Dt);
        return (e, follow!);
    }

    private static void MainCamera(Engine engine)
    {
        Node cam = engine.CreateNode("Main Camera");
        cam.LocalPosition = new Vec3(0, 1.6f, -2);
        cam.AddComponent<Camera>();
    }

    /// <summary>
    /// Requests the scene and runs one frame, so the load, the new lookup and the rig's move are
    /// all done on return.
    /// </summary>
    private static void Load(Engine e, int index)
    {
        e.LoadScene(index);
        e.Step(Dt);
    }

    [Fact]
    public void Sits_on_the_anchor_with_the_offset_along_world_axes_and_faces_its_way()
    {
        (Engine e, FindObjectAndSetTransform follow) = Boot();
        Node rig = follow.Node;
        Assert.Same(e.FindNode("Anchor"), follow.m_GO);
        // Along world x, not the anchor's own right axis (which would give (0, 0, 4)).
        Near(new Vec3(1, 0, 5), rig.Position);
        // The anchor's 90 degree turn about up carries forward from +z to +x.
        Near(new Vec3(1, 0, 0), rig.Forward);
        // The rig follows by copying the pose, not by becoming the anchor's child.
        Assert.Null(rig.Parent);
    }

    [Fact]
    public void Follows_the_anchor_every_frame()
    {
        (Engine e, FindObjectAndSetTransform follow) = Boot();
        Node anchor = follow.m_GO!;
        anchor.Position = new Vec3(-3, 2, 0);
        anchor.Rotation = Quat.Euler(0, 180, 0);
        e.Step(Dt);
        // World x again: -3 + 1 = -2. Along the turned anchor's own right axis it would be -4.
        Near(new Vec3(-2, 2, 0), follow.Node.Position);
        Near(new Vec3(0, 0, -1), follow.Node.Forward);
    }

    [Fact]
    public void Finds_each_new_scene_anchor_and_logs_every_lookup()
    {
        (Engine e, FindObjectAndSetTransform follow) = Boot();
        // Created with scene 0 and told of its load: two lookups already.
        Assert.Equal(2, SceneFlowKit.LinesStartingWith(e, "Rig - Finding object to parent too").Count);

        Load(e, 1);
        Assert.Same(e.FindNode("Anchor"), follow.m_GO);
        Near(new Vec3(11, 0, 0), follow.Node.Position);
        Near(new Vec3(0, 0, 1), follow.Node.Forward);
        // One load adds one lookup, 2 + 1 = 3; the frames in between add none.
        Assert.Equal(3, SceneFlowKit.LinesStartingWith(e, "Rig - Finding object to parent too").Count);
    }

    /// <summary>
    /// Scene 2 has no anchor and scene 3 only an inactive one, so a lookup that accepted inactive
    /// nodes would fail the second case.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Falls_back_to_the_main_camera_when_no_active_anchor_exists(int scene)
    {
        (Engine e, FindObjectAndSetTransform follow) = Boot();
        Load(e, scene);
        Assert.Same(e.MainCamera!.Node, follow.m_GO);
        Near(new Vec3(1, 1.6f, -2), follow.Node.Position);
    }

    [Fact]
    public void Without_anchor_or_camera_stays_put_until_a_later_lookup_succeeds()
    {
        (Engine e, FindObjectAndSetTransform follow) = Boot();
        Load(e, 4);
        Assert.Null(follow.m_GO);
        e.StepFrames(3, Dt);
        // Still the pose from scene 0: with no target, the rig is neither reset nor moved by the
        // offset.
        Near(new Vec3(1, 0, 5), follow.Node.Position);

        Load(e, 1);
        Near(new Vec3(11, 0, 0), follow.Node.Position);
    }

    [Fact]
    public void Destroyed_anchor_counts_as_none()
    {
        (Engine e, FindObjectAndSetTransform follow) = Boot();
        Node anchor = follow.m_GO!;
        anchor.Destroy();
        e.Step(Dt);
        // Moves the destroyed node through the kept reference; a rig still following it would end
        // at (51, 50, 50).
        anchor.LocalPosition = new Vec3(50, 50, 50);
        e.StepFrames(2, Dt);
        Near(new Vec3(1, 0, 5), follow.Node.Position);
        Assert.DoesNotContain(e.Log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }
}
