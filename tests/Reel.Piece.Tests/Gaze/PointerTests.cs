/*
 * Checks the parts that turn a pointer or a gaze into a point in the scene. RaycastPosition casts
 * on a mouse press and places its node at the hit, FollowMouse eases its node towards the pointer,
 * and GazeRaycaster with MoveObjectToGazePoint writes the looked-at point into a state machine.
 * The scenes put simple colliders in front of a camera at the origin, so the expected points can
 * be worked out by hand. Pointer and button input is set after GazeFixture.Run returns and takes
 * effect in the next step.
 */
using Reel.Core;
using Reel.Piece.Gaze;
using Xunit;

namespace Reel.Piece.Tests.Gaze;

public class PointerTests
{
    /// <summary>A camera at the origin looking along +Z with a wall at z = 5 and the pointer in the screen's centre.</summary>
    private static (Engine, RaycastPosition) Setup(float normalOffset, bool blockerOnLayer2 = false)
    {
        RaycastPosition? pick = null;
        Engine engine = GazeFixture.Run(e =>
        {
            e.CreateNode("Main Camera").AddComponent<Camera>();
            Node wall = e.CreateNode("Wall");
            // The box is 1 thick, so a centre at 5.5 puts its near face at z = 5.
            wall.Position = new Vec3(0, 0, 5.5f);
            wall.AddComponent<BoxCollider>().m_Size = new Vec3(10, 10, 1);
            if (blockerOnLayer2)
            {
                Node glass = e.CreateNode("Glass");
                glass.Layer = 2;
                // Its near face is at 1.95, in front of the wall, so a ray that did not skip layer
                // 2 would stop there instead of at 5.
                glass.Position = new Vec3(0, 0, 2);
                glass.AddComponent<BoxCollider>().m_Size = new Vec3(10, 10, 0.1f);
            }

            pick = e.CreateNode("Picker").AddComponent<RaycastPosition>();
            pick.m_NormalOffset = normalOffset;
        });
        engine.Input.PointerPosition = new Vec2(engine.Input.ScreenWidth / 2f, engine.Input.ScreenHeight / 2f);
        return (engine, pick!);
    }

    /// <summary>
    /// Plays one frame with the left button newly pressed; BeginFrame has to come before the press
    /// so that both belong to the same frame.
    /// </summary>
    private static void Click(Engine engine)
    {
        engine.Input.BeginFrame();
        engine.Input.PressMouseButton(0);
        engine.Step(0.02f);
    }

    /// <summary>
    /// The wall's normal points back at the camera, so an offset of 1 gives 5 - 1 = 4 and an offset
    /// of 0 leaves the point on the wall.
    /// </summary>
    [Theory]
    [InlineData(1f, 4f)]
    [InlineData(0f, 5f)]
    public void A_hit_moves_the_node_out_along_the_normal_and_raises_the_event(float offset, float expectedZ)
    {
        (Engine engine, RaycastPosition pick) = Setup(offset);
        var points = new List<Vec3>();
        pick.OnRayHit += points.Add;
        Click(engine);
        // ColliderHitPoint keeps the bare hit, while the node and the event get the point moved
        // out by the offset.
        Assert.True(Vec3.Distance(new Vec3(0, 0, 5), pick.ColliderHitPoint) < 1e-4f);
        Assert.True(Vec3.Distance(new Vec3(0, 0, expectedZ), pick.Node.Position) < 1e-4f);
        Assert.Single(points);
        Assert.Equal(pick.m_OffsetPoint, points[0]);
    }

    [Fact]
    public void Layer_two_is_passed_through()
    {
        (Engine engine, RaycastPosition pick) = Setup(0f, blockerOnLayer2: true);
        Click(engine);
        Assert.Equal(5f, pick.ColliderHitPoint.Z, 3);
    }

    [Fact]
    public void Empty_space_changes_nothing_and_no_button_casts_nothing()
    {
        (Engine engine, RaycastPosition pick) = Setup(1f);
        var points = new List<Vec3>();
        pick.OnRayHit += points.Add;
        // The pointer is on the wall here, so only the missing button press can keep the event
        // from being raised.
        engine.Step(0.02f);
        Assert.Empty(points);
        engine.Input.PointerPosition = new Vec2(1, 1);
        // Turned by 180 degrees, the camera has the wall behind it, and the click casts into empty
        // space.
        engine.FindNode("Main Camera")!.Rotation = Quat.Euler(0, 180, 0);
        Click(engine);
        Assert.Empty(points);
        Assert.Equal(Vec3.Zero, pick.Node.Position);
    }

    [Fact]
    public void Follow_mouse_eases_towards_the_point_and_ignores_the_screen_edge()
    {
        FollowMouse? follow = null;
        Engine engine = GazeFixture.Run(e =>
        {
            e.CreateNode("Main Camera").AddComponent<Camera>();
            follow = e.CreateNode("Follower").AddComponent<FollowMouse>();
            // The target lies 10 in front of the camera. The 1 expected after one step is a tenth
            // of that and needs the follower still at the origin after the load frame.
            follow.m_ZOffset = 10f;
        });
        engine.Input.PointerPosition = new Vec2(engine.Input.ScreenWidth / 2f, engine.Input.ScreenHeight / 2f);
        engine.Step(0.02f);
        // Smoothing 5 at 50 frames a second covers 10 % of the remaining distance per frame.
        Assert.Equal(1f, follow!.Node.Position.Z, 3);
        // Zero smoothing jumps straight to the target, so in the checks below any accepted pointer
        // position would move the node at once.
        follow.m_Smoothing = 0f;
        engine.Step(0.02f);
        Assert.Equal(10f, follow.Node.Position.Z, 3);

        Vec3 before = follow.Node.Position;
        // An X of 0 lies on the screen's edge, where the pointer is ignored and the node keeps its
        // place.
        engine.Input.PointerPosition = new Vec2(0, 100);
        engine.Step(0.02f);
        Assert.Equal(before, follow.Node.Position);

        follow.Paused = true;
        // This position is no longer on the edge, so only the pause holds the node still.
        engine.Input.PointerPosition = new Vec2(300, 100);
        engine.Step(0.02f);
        Assert.Equal(before, follow.Node.Position);
    }

    [Fact]
    public void The_gaze_chain_publishes_the_point_the_camera_looks_at()
    {
        MoveObjectToGazePoint? mover = null;
        StateMachine? fsm = null;
        Engine engine = GazeFixture.Run(e =>
        {
            Node cam = e.CreateNode("Main Camera");
            cam.AddComponent<Camera>();
            cam.AddComponent<GazeRaycaster>();
            Node wall = e.CreateNode("Wall");
            wall.Position = new Vec3(0, 0, 8);
            // Radius 1 around z = 8 puts the nearest point of the sphere at z = 7, the depth
            // expected below.
            wall.AddComponent<SphereCollider>().m_Radius = 1f;
            fsm = e.CreateNode("FSM").AddComponent<StateMachine>();
            mover = e.CreateNode("Mover").AddComponent<MoveObjectToGazePoint>();
            mover.CameraObject = cam;
            mover.theFsm = fsm;
            mover.NavAgent = e.CreateNode("Agent");
            mover.DistanceToMove = 100f;
        });
        engine.StepFrames(3, 0.02f);
        Assert.Equal(7f, fsm!.GetVec3("GazePosition").Z, 3);
        // One line per frame in which the gaze hits: the load frame and three more.
        Assert.Equal(4, engine.Log.Lines.Count(l => l == "Target set to Wall"));
    }
}
