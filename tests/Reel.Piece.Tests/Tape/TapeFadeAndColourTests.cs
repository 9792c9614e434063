/*
 * Tests the tape's fade-out, its reset and its colour change, mostly through the keys F and R. F
 * switches the mesh drive (m_Update) off and starts an engine task that writes _CutoutStrenght
 * step by step along a curve; R or Reset switches the drive on again but leaves that task running.
 * The tests therefore watch two things separately: the m_Update flag and RunningTaskCount.
 */
using Reel.Core;
using Xunit;

namespace Reel.Piece.Tests.Tape;

public class TapeFadeAndColourTests
{
    /// <summary>
    /// The cutout value a fade starts from. Expected values are Original + (-1.5 - Original) *
    /// curve, so a curve value of 0.25 gives -0.28 - 1.22 * 0.25 = -0.585.
    /// </summary>
    private const float Original = -0.28f;

    /// <summary>
    /// Returns a tape that has run one frame and whose head has top speed 0. A test that needs
    /// movement must raise the speed itself.
    /// </summary>
    private static TapeRig FadingTape()
    {
        TapeRig rig = TapeRig.Create((r, _) =>
        {
            r.SetHead(0.5f, 0f);
            r.Target.Position = new Vec3(0, 0, 9);
            // A straight line from 0.25 at 0 to 1 at 1 (slopes of 0.75), so the first and the last steps are told
            // apart from the start value and the end.
            r.Tape.m_FadeOutCurve = new AnimationCurve(new Keyframe(0f, 0.25f, 0.75f, 0.75f), new Keyframe(1f, 1f, 0.75f, 0.75f));
        });
        rig.Step();
        return rig;
    }

    private static float Cutout(TapeRig rig) => rig.Material.GetFloat("_CutoutStrenght");

    [Fact]
    public void Fade_out_makes_five_hundred_steps_from_the_curve_at_zero_to_the_curve_at_0_998()
    {
        TapeRig rig = FadingTape();
        // Taken before the key press, because the version difference below counts each material
        // write, including the fresnel write made in the F frame.
        int version = rig.Material.Version;
        rig.Tap(Key.F);
        Assert.False(rig.Tape.m_Update);
        Assert.Equal(0.5f, rig.Material.GetFloat("_FresnelExponant"));
        Assert.Equal(Original + (-1.5f - Original) * 0.25f, Cutout(rig), 5);

        int frames = 1;
        // The limit of 1000 frames makes a fade that never ends fail the range check instead of
        // hanging the test.
        while (rig.Engine.RunningTaskCount > 0 && frames < 1000)
        {
            rig.Step();
            frames++;
        }

        // One fresnel write and one cutout write per step; each step lasts at least one 0.02 s frame.
        Assert.Equal(1 + 500, rig.Material.Version - version);
        Assert.InRange(frames, 500, 502);
        // The last of 500 steps of 0.02 s is at 9.98 of 10 s, so the curve gives 0.25 + 0.75 *
        // 0.998 = 0.9985 and the cutout stops near -1.498, just short of -1.5.
        float lastShape = 0.25f + 0.75f * (9.98f / 10f);
        Assert.Equal(Original + (-1.5f - Original) * lastShape, Cutout(rig), 3);
        Assert.NotEqual(-1.5f, Cutout(rig));
        Assert.False(rig.Tape.m_Update);
    }

    [Fact]
    public void With_the_drive_off_the_mesh_stands_still_while_the_chain_moves_on()
    {
        TapeRig rig = FadingTape();
        // The rig's head stands still, so it gets a speed here; otherwise the check that the chain
        // moves on could not pass.
        rig.Tape.m_HeadOfTapeMover!.m_TopSpeed = 3f;
        rig.Tap(Key.F);
        Mesh mesh = rig.Tape.m_Mesh!;
        int version = mesh.VertexVersion;
        Vec3 head = rig.Head.Position;
        rig.Step(20);
        Assert.Equal(version, mesh.VertexVersion);
        Assert.NotEqual(head, rig.Head.Position);
    }

    [Fact]
    public void Reset_during_a_fade_restores_the_material_but_the_fade_writes_again_and_runs_out()
    {
        TapeRig rig = FadingTape();
        rig.Tap(Key.F);
        rig.Step(10);
        rig.Tap(Key.R);
        Assert.True(rig.Tape.m_Update);
        Assert.Equal(8f, rig.Material.GetFloat("_FresnelExponant"));
        Assert.Equal(1, rig.Engine.RunningTaskCount);
        // The fade's step of the same frame came after the reset.
        Assert.NotEqual(Original, Cutout(rig));
        // 600 frames is more than the 500 or so a fade needs. Its end leaves m_Update alone, so
        // the drive that the reset restored stays on.
        rig.Step(600);
        Assert.Equal(0, rig.Engine.RunningTaskCount);
        Assert.True(rig.Tape.m_Update);
        Assert.True(Cutout(rig) < -1.49f);
    }

    [Fact]
    public void Two_presses_of_F_run_two_fades_side_by_side()
    {
        TapeRig rig = FadingTape();
        rig.Tap(Key.F);
        rig.Step(5);
        rig.Tape.StartFadeOut();
        Assert.Equal(2, rig.Engine.RunningTaskCount);
        // The first fade has now had 1 + 5 + 498 = 504 frames and is over, while the second,
        // started six frames in, is still short of its 500 steps.
        rig.Step(498);
        Assert.Equal(1, rig.Engine.RunningTaskCount);
    }

    [Fact]
    public void StealCol_logs_the_colour_and_shows_it_after_the_drive_is_back()
    {
        TapeRig rig = FadingTape();
        rig.Tap(Key.F);
        rig.Tape.StealCol(new Rgba(1f, 0.5f, 0f, 1f));
        Assert.Contains("Setting col too: RGBA(1.000, 0.500, 0.000, 1.000)", rig.Engine.Log.Lines);
        Assert.Equal(new Rgba(1f, 0.5f, 0f, 1f), rig.Tape.m_ActiveCol);
        // With the drive off, the new colour waits in m_ActiveCol and the vertices stay white
        // until an update follows the reset.
        rig.Step(3);
        Assert.Equal(Rgba.White, rig.Tape.m_Mesh!.Colors[0]);
        rig.Tape.Reset();
        rig.Step();
        Assert.All(rig.Tape.m_Mesh.GetColors(), c => Assert.Equal(new Rgba(1f, 0.5f, 0f, 1f), c));
    }

    [Fact]
    public void Several_keys_act_in_one_frame_in_order_T_F_R()
    {
        TapeRig rig = FadingTape();
        // Both keys are tapped before a single step, since the rig's Tap would step a frame for
        // each. The task count of 1 proves that F was handled as well.
        rig.Engine.Input.TapKey(Key.F);
        rig.Engine.Input.TapKey(Key.R);
        rig.Step();
        // F switched the drive off, then R switched it back on within the same hook.
        Assert.True(rig.Tape.m_Update);
        Assert.Equal(1, rig.Engine.RunningTaskCount);
    }
}
