/*
 * Checks how an animator moves between the states of a controller: triggers, bools, float
 * thresholds, exit times, cross-fades and layers. States mostly play clips that hold the hand at a
 * distinct height, so its local Y tells which state, or which blend of two, wrote the pose.
 * Parameters are set between frames and take effect when the engine is next stepped, 0.125 seconds
 * a frame unless told otherwise.
 */
using Xunit;

namespace Reel.Core.Tests.Animation;

public class AnimatorControllerTests
{
    // "Run" loops; a trigger "Stop" cuts to "Stopped", a bool "Spin" goes to "Spin" after a full pass.
    private static AnimatorFixture RunnerFixture()
    {
        var c = new AnimatorController("Runner")
            .AddParameter("Stop", AnimatorParameterType.Trigger)
            .AddParameter("Spin", AnimatorParameterType.Bool)
            .AddParameter("Pace", AnimatorParameterType.Float, 1f);
        AnimatorState run = c.BaseLayer.AddState("Run", AnimatorFixture.Hold("Run", 1f));
        c.BaseLayer.AddState("Stopped", AnimatorFixture.Hold("Stopped", 2f));
        c.BaseLayer.AddState("Spin", AnimatorFixture.Hold("Spin", 3f));
        c.BaseLayer.AddState("Walk", AnimatorFixture.Hold("Walk", 4f));
        run.AddTransition("Stopped", new AnimatorCondition("Stop", AnimatorConditionMode.Triggered));
        AnimatorTransition spin = run.AddTransition("Spin", new AnimatorCondition("Spin", AnimatorConditionMode.IsTrue));
        spin.HasExitTime = true;
        // Exit time is a share of the clip, so 1 means one full pass; with a 1-second clip that is
        // the eighth frame.
        spin.ExitTime = 1f;
        run.AddTransition("Walk", new AnimatorCondition("Pace", AnimatorConditionMode.Less, 0.5f));
        return new AnimatorFixture(c);
    }

    [Fact]
    public void Trigger_moves_the_state_and_is_cleared_when_taken()
    {
        AnimatorFixture f = RunnerFixture();
        f.Step();
        Assert.Equal("Run", f.Animator.CurrentStateName());

        f.Animator.SetTrigger("Stop");
        Assert.True(f.Animator.GetTrigger("Stop"));
        f.Step();
        Assert.Equal("Stopped", f.Animator.CurrentStateName());
        Assert.False(f.Animator.GetTrigger("Stop"));
        // The new state's pose is already written in the frame that takes the transition, not one
        // frame later.
        Assert.Equal(2f, f.Hand.LocalPosition.Y);

        // No transition out of "Stopped" tests the trigger, so a new one stays set.
        f.Animator.SetTrigger("Stop");
        f.Step(3);
        Assert.True(f.Animator.GetTrigger("Stop"));
        f.Animator.ResetTrigger("Stop");
        Assert.False(f.Animator.GetTrigger("Stop"));
    }

    [Fact]
    public void Exit_time_holds_a_bool_transition_until_the_pass_ends()
    {
        AnimatorFixture f = RunnerFixture();
        f.Animator.SetBool("Spin", true);
        // Seven frames reach 0.875, short of the exit time. The eighth reaches 1 and takes the
        // transition, and the new state starts at time 0.
        f.Step(7);
        Assert.Equal("Run", f.Animator.CurrentStateName());
        f.Step();
        Assert.Equal("Spin", f.Animator.CurrentStateName());
        Assert.Equal(0f, f.Animator.PlaybackTime);
        // Unlike a trigger, a bool is not cleared by the transition it allowed.
        Assert.True(f.Animator.GetBool("Spin"));
    }

    [Theory]
    [InlineData(0.7f, "Run")]
    [InlineData(0.4f, "Walk")]
    public void Float_conditions_compare_with_the_threshold(float pace, string expected)
    {
        AnimatorFixture f = RunnerFixture();
        f.Animator.SetFloat("Pace", pace);
        f.Step(2);
        Assert.Equal(expected, f.Animator.CurrentStateName());
    }

    [Fact]
    public void Transition_with_a_duration_cross_fades_the_pose()
    {
        var c = new AnimatorController().AddParameter("Go", AnimatorParameterType.Trigger);
        AnimatorState a = c.BaseLayer.AddState("A", AnimatorFixture.Hold("A", 0f));
        c.BaseLayer.AddState("B", AnimatorFixture.Hold("B", 1f));
        // A duration of 0.5 is four frames. The blend starts at weight 0 in the frame that takes
        // the transition, is 0.25 / 0.5 = half after two more, and ends after four.
        a.AddTransition("B", new AnimatorCondition("Go", AnimatorConditionMode.Triggered)).Duration = 0.5f;
        var f = new AnimatorFixture(c);
        f.Step();
        f.Animator.SetTrigger("Go");
        f.Step();
        Assert.True(f.Animator.IsInTransition());
        // The target counts as the current state from the first frame of the fade, even while the
        // pose is still wholly that of "A".
        Assert.Equal("B", f.Animator.CurrentStateName());
        Assert.Equal(0f, f.Hand.LocalPosition.Y, 4);
        f.Step(2);
        Assert.Equal(0.5f, f.Hand.LocalPosition.Y, 4);
        f.Step(2);
        Assert.False(f.Animator.IsInTransition());
        Assert.Equal(1f, f.Hand.LocalPosition.Y, 4);
    }

    [Fact]
    public void Later_layers_override_what_they_animate()
    {
        var c = new AnimatorController();
        // Both layers write the hand's Y but only the base writes the arm's X. The later layer's 8
        // must replace the 1 and leave the 5 standing.
        c.BaseLayer.AddState("Base", AnimatorFixture.Hold("Base", 1f)
            .AddCurve("Arm", AnimatedProperty.PositionX, AnimationCurve.Constant(5f)));
        var upper = new AnimatorLayer("Upper");
        upper.AddState("Wave", AnimatorFixture.Hold("Wave", 8f));
        c.Layers.Add(upper);
        var f = new AnimatorFixture(c);
        f.Step();
        Assert.Equal(8f, f.Hand.LocalPosition.Y);
        Assert.Equal(5f, f.Arm.LocalPosition.X);
    }
}
