/*
 * Checks what a playing animator writes to nodes and materials and how its clock runs. The tests
 * step an AnimatorFixture by 0.125-second frames over curves that are mostly straight lines, so
 * the expected value can be read off the elapsed time. Further cases cover a disabled animator,
 * unknown names, memory use per frame and a copied node tree. Curve paths are relative to the
 * animator's node, and are bound to the nodes found there.
 */
using Xunit;

namespace Reel.Core.Tests.Animation;

public class AnimatorPlaybackTests
{
    [Fact]
    public void Clip_moves_the_node_at_its_path_and_leaves_other_axes_alone()
    {
        var f = new AnimatorFixture(AnimatorFixture.Single(AnimatorFixture.Raise()));
        f.Step(4);
        Assert.Equal(0.5f, f.Hand.LocalPosition.Y, 4);
        Assert.Equal(5f, f.Hand.LocalPosition.X);
        Assert.Equal(7f, f.Hand.LocalPosition.Z);
        Assert.Equal(0.5f, f.Animator.PlaybackTime, 5);

        // A clip that does not loop holds its last pose; its time goes on.
        f.Step(8);
        // Twelve frames make 1.5 seconds, past the clip's end at 1, so the value stays at the last
        // key.
        Assert.Equal(1f, f.Hand.LocalPosition.Y, 4);
    }

    [Fact]
    public void Rotation_and_scale_curves_write_the_animated_node()
    {
        // An empty path means the animator's own node, and rotation curves are in degrees: half of
        // 90 gives 45.
        AnimationClip clip = new AnimationClip("Turn") { Length = 1f }
            .AddCurve("", AnimatedProperty.RotationY, AnimationCurve.Linear(0f, 0f, 1f, 90f))
            .AddCurve("Arm", AnimatedProperty.ScaleX, AnimationCurve.Linear(0f, 1f, 1f, 3f));
        var f = new AnimatorFixture(AnimatorFixture.Single(clip));
        f.Step(4);
        Assert.Equal(45f, f.Root.LocalEulerAngles.Y, 3);
        Assert.Equal(2f, f.Arm.LocalScale.X, 4);
        Assert.Equal(1f, f.Arm.LocalScale.Y);
    }

    [Fact]
    public void Material_float_curves_write_the_renderers_own_material()
    {
        AnimationClip clip = new AnimationClip("Glow") { Length = 1f }.AddMaterialCurve("Arm", "_Fade", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        var f = new AnimatorFixture(AnimatorFixture.Single(clip));
        // The shared material starts at 1, while the clip reaches 0.25 after two frames. A write
        // to the wrong material would therefore show in both assertions, and would change other
        // renderers using the same asset.
        var shared = new Material("Skin");
        shared.SetFloat("_Fade", 1f);
        MeshRenderer renderer = f.Arm.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = shared;
        f.Step(2);
        Assert.Equal(0.25f, renderer.Material!.GetFloat("_Fade"), 4);
        Assert.Equal(1f, shared.GetFloat("_Fade"));
    }

    [Fact]
    public void Play_starts_a_state_at_a_normalised_time_and_speed_scales_time()
    {
        var c = new AnimatorController();
        c.BaseLayer.AddState("Idle", AnimatorFixture.Hold("Idle", 9f));
        c.BaseLayer.AddState("Run", new AnimationClip("Run", loop: true) { Length = 2f }.AddCurve("Arm/Hand", AnimatedProperty.PositionY, AnimationCurve.Linear(0f, 0f, 2f, 2f)));
        var f = new AnimatorFixture(c);
        f.Step();
        Assert.Equal("Idle", f.Animator.CurrentStateName());

        // The start is a share of the clip's length, so 0.25 of 2 seconds is 0.5 seconds. State
        // and time change at once, before another frame is stepped.
        f.Animator.Play("Run", 0, 0.25f);
        Assert.Equal("Run", f.Animator.CurrentStateName());
        Assert.Equal(0.5f, f.Animator.PlaybackTime, 5);

        f.Animator.Speed = 2f;
        // Two frames at double speed add 2 · 0.125 · 2 = 0.5 seconds, reaching 1 second, which is
        // half of the 2-second clip.
        f.Step(2);
        Assert.Equal(1f, f.Animator.PlaybackTime, 5);
        Assert.Equal(1f, f.Hand.LocalPosition.Y, 4);
        Assert.Equal(0.5f, f.Animator.NormalizedTime(), 5);
    }

    [Fact]
    public void Disabled_animator_holds_its_time_and_pose()
    {
        var f = new AnimatorFixture(AnimatorFixture.Single(AnimatorFixture.Raise()));
        f.Step(2);
        f.Animator.Enabled = false;
        // These four frames must not be caught up later: 0.25 before the pause and 0.25 after it
        // give 0.5.
        f.Step(4);
        Assert.Equal(0.25f, f.Animator.PlaybackTime, 5);
        Assert.Equal(0.25f, f.Hand.LocalPosition.Y, 4);
        f.Animator.Enabled = true;
        f.Step(2);
        Assert.Equal(0.5f, f.Animator.PlaybackTime, 5);
    }

    [Fact]
    public void Unknown_state_parameter_and_path_are_reported_once_and_change_nothing()
    {
        // The figure has no "Leg", so this curve cannot be bound. It must be reported without
        // stopping the animator.
        AnimationClip clip = AnimatorFixture.Raise().AddCurve("Leg", AnimatedProperty.PositionX, AnimationCurve.Constant(1f));
        var f = new AnimatorFixture(AnimatorFixture.Single(clip));
        f.Step();
        f.Animator.Play("Nowhere");
        f.Animator.SetBool("Spin", true);
        // The repeated call is what tests the once-only report, since an unknown name used in
        // every frame would otherwise flood the log.
        f.Animator.SetBool("Spin", true);
        Assert.Equal("Play", f.Animator.CurrentStateName());
        Assert.False(f.Animator.GetBool("Spin"));
        IReadOnlyList<string> lines = f.Engine.Log.Lines;
        Assert.Single(lines, l => l.Contains("\"Leg\"", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains("\"Nowhere\"", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains("no parameter \"Spin\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// Guards the per-frame path against garbage. The measured work takes in a looping pose, event
    /// calls, triggers and cross-fades, because an allocation in any of them would recur during
    /// play.
    /// </summary>
    [Fact]
    public void A_frame_after_binding_allocates_nothing()
    {
        AnimationClip clip = AnimatorFixture.Raise(loop: true)
            .AddCurve("", AnimatedProperty.RotationY, AnimationCurve.Linear(0f, 0f, 1f, 90f))
            .AddEvent(new AnimationEvent(0.5f, "Tick", handler: () => { }));
        var c = AnimatorFixture.Single(clip);
        c.AddParameter("Go", AnimatorParameterType.Trigger);
        // The state fades into itself, so one state is enough to exercise transitions; 0.25
        // seconds lasts two frames.
        c.BaseLayer.States[0].AddTransition("Play", new AnimatorCondition("Go", AnimatorConditionMode.Triggered)).Duration = 0.25f;
        var f = new AnimatorFixture(c);
        // Twenty frames, or 2.5 seconds, run the binding and the first loop passes before
        // measuring, so that one-time allocations are not counted.
        f.Step(20);
        long bytes = Allocations.Least(() =>
        {
            // Forty frames are 5 seconds of play, with the trigger set at frames 0, 10, 20 and 30,
            // far enough apart for each fade to finish.
            for (int i = 0; i < 40; i++)
            {
                if (i % 10 == 0)
                {
                    f.Animator.SetTrigger("Go");
                }

                f.Step();
            }
        });

        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// Guards against a copy keeping the original's bindings, which would make its animator move
    /// the original's nodes and material.
    /// </summary>
    [Fact]
    public void A_copy_of_a_playing_animator_drives_its_own_tree_and_not_the_original()
    {
        AnimationClip clip = AnimatorFixture.Raise(loop: true).AddMaterialCurve("Arm", "_Fade", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        var f = new AnimatorFixture(AnimatorFixture.Single(clip));
        var shared = new Material("Skin");
        shared.SetFloat("_Fade", 1f);
        f.Arm.AddComponent<MeshRenderer>().SharedMaterial = shared;
        f.Step(2);
        Assert.Equal(0.25f, f.Hand.LocalPosition.Y, 4);

        // The original holds its pose from here on; only the copy's animator plays.
        Node copy = f.Engine.Instantiate(f.Root);
        f.Animator.Enabled = false;
        Material originalOwn = f.Arm.GetComponent<MeshRenderer>()!.Material!;
        float originalFade = originalOwn.GetFloat("_Fade");
        f.Step(3);

        Assert.Equal(0.25f, f.Hand.LocalPosition.Y, 4);
        Assert.Equal(originalFade, originalOwn.GetFloat("_Fade"));
        Node copyHand = copy.Find("Arm/Hand")!;
        // Three frames give 0.375 if the copy started afresh and 0.625 if it went on from 0.25.
        // The test accepts either, as long as the copy moved.
        Assert.NotEqual(0.25f, copyHand.LocalPosition.Y, 4);
        Material copyOwn = copy.Find("Arm")!.GetComponent<MeshRenderer>()!.Material!;
        Assert.NotSame(originalOwn, copyOwn);
        // Hand height and fade follow the same line from 0 to 1, so they must agree whatever time
        // the copy has reached.
        Assert.Equal(copyHand.LocalPosition.Y, copyOwn.GetFloat("_Fade"), 4);
    }
}
