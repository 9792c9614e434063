/*
 * Tests how MoveObjectToGazePoint moves its node: towards the agent while the gap is over
 * DistanceToMove, and not at all within it. Each test builds its scene through GazeFixture.Run,
 * which has already stepped the engine once on return, so start hooks have run. The first test
 * then raises the raycaster's hit event by hand and takes one step; the second sets the target
 * directly and takes several.
 */
using Reel.Core;
using Reel.Piece.Gaze;
using Xunit;

namespace Reel.Piece.Tests.Gaze;

public class GazeMoverTests
{
    [Fact]
    public void The_node_chases_the_agent_at_the_gaze_height_once_a_physics_step_has_measured_the_gap()
    {
        MoveObjectToGazePoint? mover = null;
        StateMachine? fsm = null;
        SphereCollider? wall = null;
        Engine engine = GazeFixture.Run(e =>
        {
            Node cam = e.CreateNode("Camera");
            cam.AddComponent<GazeRaycaster>();
            fsm = e.CreateNode("FSM").AddComponent<StateMachine>();
            Node agent = e.CreateNode("Agent");
            agent.Position = new Vec3(3, 0, 4);
            wall = e.CreateNode("Wall").AddComponent<SphereCollider>();
            Node n = e.CreateNode("Mover");
            n.Position = new Vec3(0, 1.5f, 0);
            mover = n.AddComponent<MoveObjectToGazePoint>();
            mover.CameraObject = cam;
            mover.theFsm = fsm;
            mover.NavAgent = agent;
            mover.DistanceToMove = 2f;
            mover.speed = 1f;
        });

        // The start hook registered the handler on the raycaster's hit event.
        GazeRaycaster caster = engine.FindNode("Camera")!.GetComponent<GazeRaycaster>()!;
        caster.OnRaycastHit!.Invoke(new RaycastHit(new Vec3(3, 1.5f, 4), Vec3.Up, 5f, wall!));
        Assert.Equal("Target set to Wall", engine.Log.Lines[^1]);

        engine.Step(0.02f);
        // Agent and node are 3 and 4 apart on the ground axes, so 5. It is not 4.98, which shows
        // the gap was measured before this step's move.
        Assert.Equal(5f, mover!.Gap, 4);
        // Speed 1 for 0.02 s is 0.02 along (0.6, 0, 0.8), which gives 0.012 and 0.016.
        Assert.True(Vec3.Distance(new Vec3(0.012f, 1.5f, 0.016f), mover.Node.Position) < 1e-5f);
        Assert.True(mover.LookAtTarget);
        Assert.Equal(new Vec3(3, 1.5f, 4), fsm!.GetVec3("GazePosition"));
    }

    [Fact]
    public void Within_the_threshold_the_node_stays_and_the_flag_clears()
    {
        MoveObjectToGazePoint? mover = null;
        Engine engine = GazeFixture.Run(e =>
        {
            Node cam = e.CreateNode("Camera");
            cam.AddComponent<GazeRaycaster>();
            Node n = e.CreateNode("Mover");
            mover = n.AddComponent<MoveObjectToGazePoint>();
            mover.CameraObject = cam;
            mover.theFsm = e.CreateNode("FSM").AddComponent<StateMachine>();
            mover.NavAgent = e.CreateNode("Agent");
            mover.DistanceToMove = 2f;
            mover.speed = 1f;
            // Only 1 from the node, below the threshold of 2.
            mover.TargetLocation = new Vec3(1, 0, 0);
        });
        // A chase at speed 1 would cover 0.1 in these steps, enough to fail the position check.
        engine.StepFrames(5, 0.02f);
        Assert.Equal(Vec3.Zero, mover!.Node.Position);
        Assert.False(mover.LookAtTarget);
    }
}
