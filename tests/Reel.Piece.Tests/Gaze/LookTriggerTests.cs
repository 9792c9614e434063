/*
 * Steps small scenes by fixed frame times and checks three parts that react to where the viewer
 * looks or what is held. One sets a state machine's state on a look or after a time-out, one turns
 * head yaw into a slide of the parent node, gunfire and a state change, and one picks prompt
 * materials from the connected controllers. The first two get their scene from GazeFixture.Run,
 * whose callback builds the nodes and hands them out through captured variables, so those are
 * filled only once Run returns. Run also plays the first frame, which the frame counts below
 * include.
 */
using Reel.Core;
using Reel.Piece.Characters;
using Reel.Piece.Gaze;
using Xunit;

namespace Reel.Piece.Tests.Gaze;

public class LookTriggerTests
{
    private const float Dt = 1f / 60f;

    [Fact]
    public void A_look_sets_the_state_once_and_the_time_out_then_does_nothing()
    {
        StateMachine? fsm = null;
        SetFSMStateOnLookAt? look = null;
        Engine engine = GazeFixture.Run(
            e =>
            {
                fsm = GazeFixture.Machine(e, "Next", "Elsewhere");
                Node item = e.CreateNode("Item");
                item.AddComponent<GazeItem>();
                look = item.AddComponent<SetFSMStateOnLookAt>();
                look.m_TargetFSM = fsm;
                look.m_StateName = "Next";
            },
            Dt);
        look!.m_VRInteract!.OnOver!.Invoke();
        Assert.Equal("Next", fsm!.CurrentState);
        Assert.False(look.m_Active);
        // Moving the machine on first makes a second trigger visible: a repeated set would put
        // "Next" back.
        fsm.SetState("Elsewhere");
        look.m_VRInteract.OnOver!.Invoke();
        // 700 frames of 1/60 s are about 11.7 s. The duration is not set here, so this part only
        // tells something while the component's default time-out is shorter than that.
        engine.StepFrames(700, Dt);
        Assert.Equal("Elsewhere", fsm.CurrentState);
    }

    [Fact]
    public void Without_a_look_the_state_is_set_when_the_counted_time_reaches_the_time_out()
    {
        StateMachine? fsm = null;
        SetFSMStateOnLookAt? look = null;
        Engine engine = GazeFixture.Run(
            e =>
            {
                fsm = GazeFixture.Machine(e, "Next");
                look = e.CreateNode("Item").AddComponent<SetFSMStateOnLookAt>();
                look.m_TargetFSM = fsm;
                look.m_StateName = "Next";
                look.m_TimerDuration = 1f;
            },
            0.25f);
        // The first frame counted 0.25 s; 1 s is reached in the fourth.
        engine.StepFrames(2, 0.25f);
        // Three frames have counted 0.75 s by now. 0.25 is exact in binary, so the fourth frame
        // gives 1 without a rounding error that could delay the state by a frame.
        Assert.Equal("Idle", fsm!.CurrentState);
        engine.Step(0.25f);
        Assert.Equal("Next", fsm.CurrentState);
    }

    /// <summary>
    /// The targets fit yaw / 45 capped at 1: 30 gives 0.6666667, while 90 and 159 give 1. At 200
    /// and 340 the target is 0 and the guns are off, so the change lies between 159 and 200.
    /// </summary>
    [Theory]
    [InlineData(30f, 0.6666667f, true)]
    [InlineData(90f, 1f, true)]
    [InlineData(159f, 1f, true)]
    [InlineData(200f, 0f, false)]
    [InlineData(340f, 0f, false)]
    public void The_head_turn_sets_the_target_amount_and_switches_the_gunfire(float yaw, float target, bool firing)
    {
        LookAroundCorner? corner = null;
        GunShotRicochet? guns = null;
        Engine engine = GazeFixture.Run(
            e =>
            {
                Node parent = e.CreateNode("Slider");
                Node head = e.CreateNode("Head", parent);
                corner = head.AddComponent<LookAroundCorner>();
                guns = e.CreateNode("Guns").AddComponent<GunShotRicochet>();
                corner.m_Gunshots = guns;
                corner.m_FSM = GazeFixture.Machine(e, "Load into memory");
            },
            Dt);
        corner!.Node.Rotation = Quat.Euler(0, yaw, 0);
        corner.SetActive(true);
        engine.Step(Dt);
        Assert.Equal(target, corner.m_TargetRotation, 4);
        Assert.Equal(firing, guns!.m_Triggering);
        // One frame eases from 0 by a factor of Dt * 0.5 = 1/120, so a target of 1 gives about
        // 0.00833.
        Assert.Equal(Scalar.Lerp(0f, target, Dt * 0.5f), corner.m_CurrentRotation, 5);
        // The parent slides back along its local Z by half a unit at full amount; 0.00833 moves it
        // to about -0.00417.
        Assert.True(Vec3.Distance(new Vec3(0, 0, -0.5f) * corner.m_CurrentRotation, corner.Node.Parent!.LocalPosition) < 1e-6f);
    }

    [Fact]
    public void A_steady_full_turn_sets_load_into_memory_once_after_about_four_point_six_seconds()
    {
        LookAroundCorner? corner = null;
        StateMachine? fsm = null;
        Engine engine = GazeFixture.Run(
            e =>
            {
                Node parent = e.CreateNode("Slider");
                corner = e.CreateNode("Head", parent).AddComponent<LookAroundCorner>();
                fsm = GazeFixture.Machine(e, "Load into memory", "Later");
                corner.m_FSM = fsm;
                corner.m_Gunshots = e.CreateNode("Guns").AddComponent<GunShotRicochet>();
            },
            Dt);
        // 60 degrees is past the yaw at which the target reaches 1, so the amount eases towards 1
        // throughout.
        corner!.Node.Rotation = Quat.Euler(0, 60, 0);
        corner.SetActive(true);
        float t = 0f;
        // The 20 s limit ends the loop if the state never comes; the range check below then fails
        // instead of the test hanging.
        while (fsm!.CurrentState != "Load into memory" && t < 20f)
        {
            engine.Step(Dt);
            t += Dt;
        }

        // With 1/120 of the rest covered per frame, 276 frames (4.6 s) leave about 0.1, so the
        // state comes at an amount near 0.9.
        Assert.InRange(t, 4.5f, 4.7f);
        fsm.SetState("Later");
        engine.StepFrames(600, Dt);
        Assert.Equal("Later", fsm.CurrentState);

        // Once told it is triggered, the parent eases back to the zero offset.
        corner.SetTriggered(false);
        engine.StepFrames(600, Dt);
        Assert.True(corner.Node.Parent!.LocalPosition.Length < 0.01f);
    }

    [Theory]
    [InlineData(false, false, "headset")]
    [InlineData(true, false, "controller")]
    [InlineData(false, true, "controller")]
    public void The_prompt_icons_follow_the_controller_query(bool left, bool right, string expected)
    {
        var mats = new Dictionary<string, Material>
        {
            ["headset"] = new("headset"), ["headsetButton"] = new("headsetButton"),
            ["controller"] = new("controller"), ["controllerButton"] = new("controllerButton"),
        };
        // The controllers are set before the scene loads and the first frame runs, so the query
        // already has its answer when the prompt appears.
        var engine = new Engine(new SceneSource[] { new CodeScene("P", _ => { }) });
        engine.Input.SetControllerConnected(ControllerHand.Left, left);
        engine.Input.SetControllerConnected(ControllerHand.Right, right);
        engine.LoadScene(0);
        engine.Step(Dt);
        Node n = engine.CreateNode("Prompt");
        // The node stays inactive while the selector's fields are filled. No frame is stepped
        // after SetActive(true), so the selector has to choose its materials during the activation
        // itself.
        n.SetActive(false);
        var icon = n.AddComponent<MeshRenderer>();
        var button = engine.CreateNode("Button", n).AddComponent<MeshRenderer>();
        var sel = n.AddComponent<PromptIconSelector>();
        sel.m_Headset = mats["headset"];
        sel.m_HeadsetButton = mats["headsetButton"];
        sel.m_Controller = mats["controller"];
        sel.m_ControllerButton = mats["controllerButton"];
        sel.m_InputRenderer = icon;
        sel.m_ButtonRenderer = button;
        n.SetActive(true);
        Assert.Equal(expected, icon.SharedMaterial!.Name);
        Assert.Equal(expected + "Button", button.SharedMaterial!.Name);
    }
}
