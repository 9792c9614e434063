/*
 * Checks a figure that waits, then runs forward while it fades, and explodes with a sound near the
 * end of its charge. Build makes the figure and lets the engine start it; each test calls Charge
 * or presses C and then counts frames of Dt. One timer runs through the wait and, with its
 * surplus, into the charge, where t is timer / duration. Below t = 0.7 the figure moves, above it
 * the explosion shows, and after t = 1 the charge ends. The timer is not reset afterwards, which
 * shapes a second charge.
 */
using Reel.Core;
using Reel.Piece.Characters;
using Reel.Piece.Effects;
using Xunit;
using static Reel.Piece.Tests.Effects.EffectsFixture;

namespace Reel.Piece.Tests.Effects;

public class ChargeFadeInOutTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so sums of frames hit limits such as 0.25 and 2.5
    /// without rounding error. Another step would upset the frame counts in these tests.
    /// </summary>
    private const float Dt = 0.125f;

    private sealed class Figure
    {
        public Engine Engine = null!;
        public Node Node = null!, Explosion = null!;
        public ChargeFadeInOut Charge = null!;
        public FadeAllChildrenMats Fader = null!;
        public OffsetAnims Anims = null!;
        public Animator Animator = null!;
        public MeshRenderer Body = null!, ExplosionRenderer = null!;
        public AudioSource Audio = null!;

        /// <summary>
        /// Read from the renderer's own material instance, not from the shared material given to it
        /// in Build.
        /// </summary>
        public float Fade => Body.GetInstance(0)!.GetFloat("_Fade");

        /// <summary>Distance travelled along world +X, where the figure faces.</summary>
        public float X => Node.Position.X;
    }

    /// <summary>
    /// A figure turned to face world +X and scaled by 2, with a fader, run animation, an explosion child and a
    /// sound on an inactive child. The curve falls from 1 at t = 0 to 0 at t = 1 and holds 0 after.
    /// </summary>
    private static Figure Build(float startOffset = 0f, float duration = 2.5f)
    {
        var f = new Figure();
        f.Engine = Run(
            e =>
            {
                f.Node = e.CreateNode("Runner");
                f.Node.Rotation = Quat.Euler(0f, 90f, 0f);
                f.Node.LocalScale = new Vec3(2f, 2f, 2f);
                f.Body = f.Node.AddComponent<MeshRenderer>();
                f.Body.SharedMaterials = new Material?[] { FadeMat("Skin") };
                f.Fader = f.Node.AddComponent<FadeAllChildrenMats>();
                f.Animator = f.Node.AddComponent<Animator>();
                f.Anims = f.Node.AddComponent<OffsetAnims>();
                f.Explosion = e.CreateNode("Explosion", f.Node);
                f.ExplosionRenderer = f.Explosion.AddComponent<MeshRenderer>();
                f.ExplosionRenderer.SharedMaterials = new Material?[] { FadeMat("Fire") };
                Node speaker = e.CreateNode("Speaker", f.Node);
                speaker.SetActive(false);
                f.Audio = speaker.AddComponent<AudioSource>();
                // 80000 samples at 8000 per second make 10 seconds, long enough to move the
                // playback position to 4 and for the sound not to run out by itself during the
                // checks.
                f.Audio.Clip = new AudioClip("Boom", 8000, 1, new float[80000]);
                f.Charge = f.Node.AddComponent<ChargeFadeInOut>();
                // A straight line from 1 to 0 (slopes of -1), so the fade equals 1 - t.
                f.Charge.m_Curve = new AnimationCurve(new Keyframe(0f, 1f, -1f, -1f), new Keyframe(1f, 0f, -1f, -1f));
                f.Charge.m_Explosion = f.Explosion;
                f.Charge.m_StartOffset = startOffset;
                f.Charge.m_Duration = duration;
            },
            Dt);
        return f;
    }

    [Fact]
    public void Start_hides_the_explosion_and_finds_the_fader_and_the_sound_on_an_inactive_child()
    {
        Figure f = Build();
        Assert.False(f.ExplosionRenderer.Enabled);
        Assert.Same(f.Fader, f.Charge.m_Fade);
        Assert.Same(f.Audio, f.Charge.m_AudioSource);
        Assert.False(f.Charge.m_Active);
        Assert.Equal(0f, f.X, 6);
    }

    /// <summary>
    /// The wait ends in the frame where the timer reaches the offset, and what is left over is
    /// kept. For 0.3 that takes three frames: 0.375 - 0.3 = 0.075. For 0.25 the second frame
    /// matches exactly and leaves 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, 0.125f)]
    [InlineData(0.25f, 2, 0f)]
    [InlineData(0.3f, 3, 0.075f)]
    public void The_wait_keeps_its_surplus_and_applies_no_fade(float offset, int waitingFrames, float surplus)
    {
        Figure f = Build(offset);
        // A marker value the curve would not give here. Finding it unchanged shows that the frame
        // ending the wait does not touch the fade.
        f.Fader.ApplyFade(0.42f);
        f.Charge.Charge();

        for (int i = 1; i < waitingFrames; i++)
        {
            f.Engine.Step(Dt);
            Assert.True(f.Charge.m_Wait);
        }

        f.Engine.Step(Dt);
        Assert.False(f.Charge.m_Wait);
        Assert.Equal(surplus, f.Charge.m_Timer, 5);
        Assert.Equal(0.42f, f.Fade);
        Assert.Equal(0f, f.X, 6);

        f.Engine.Step(Dt);
        // The charge begins one frame after the wait, with the surplus already counted. For a
        // surplus of 0.075 the timer is 0.2, t is 0.08 and the fade 0.92.
        Assert.Equal(1f - (surplus + Dt) / 2.5f, f.Fade, 5);
        // World distance along the figure's own facing, not scaled by its scale.
        Assert.Equal(Dt, f.X, 5);
        Assert.Equal(0f, f.Node.Position.Z, 5);
    }

    [Fact]
    public void The_figure_moves_for_70_percent_then_the_explosion_shows_and_the_sound_plays_once()
    {
        Figure f = Build();
        f.Charge.Charge();
        f.Engine.Step(Dt); // the wait ends

        // Charge frames with t below 0.7: timer 0.25 .. 1.625.
        for (int frame = 2; frame <= 13; frame++)
        {
            f.Engine.Step(Dt);
            // Movement is one unit per second and starts in frame 2, so frame 13 has covered 12 *
            // 0.125 = 1.5.
            Assert.Equal((frame - 1) * Dt, f.X, 4);
            Assert.False(f.Explosion.ActiveSelf);
            Assert.False(f.Audio.IsPlaying);
        }

        // t is exactly 0.7: neither moving nor exploding.
        f.Engine.Step(Dt);
        Assert.Equal(0.3f, f.Fade, 5);
        Assert.Equal(1.5f, f.X, 4);
        Assert.False(f.Explosion.ActiveSelf);
        Assert.False(f.Audio.IsPlaying);

        // Moved well into the clip, so that a position below 0.5 afterwards proves the sound was
        // started from the beginning.
        f.Audio.PlaybackPosition = 4f;
        f.Engine.Step(Dt);
        Assert.True(f.Explosion.ActiveSelf);
        Assert.True(f.ExplosionRenderer.Enabled);
        Assert.True(f.Audio.IsPlaying);
        Assert.True(f.Audio.PlaybackPosition < 0.5f);
        Assert.Equal(1.5f, f.X, 4);

        // Stopped by hand while the charge is still past 70 percent. If the sound were started in
        // each such frame, it would be playing again at the end.
        f.Audio.Stop();
        f.Engine.StepFrames(5, Dt); // timer 2.5: t = 1, still running
        Assert.True(f.Charge.m_Active);
        // The timer is now 2.625, past the duration. The charge ends only beyond t = 1, not at it.
        f.Engine.Step(Dt);
        Assert.False(f.Charge.m_Active);
        f.Engine.StepFrames(10, Dt);

        Assert.False(f.Audio.IsPlaying);
        Assert.Equal(1.5f, f.X, 4);
        Assert.True(f.Explosion.ActiveSelf);
        Assert.True(f.ExplosionRenderer.Enabled);
        Assert.Equal(0f, f.Fade);
    }

    [Fact]
    public void The_explosion_is_kept_hidden_while_waiting_and_before_70_percent()
    {
        Figure f = Build(startOffset: 0.25f);
        f.Charge.Charge();
        f.Engine.Step(Dt);

        f.Explosion.SetActive(true);
        f.ExplosionRenderer.Enabled = true;
        f.Engine.Step(Dt); // last waiting frame
        Assert.False(f.Explosion.ActiveSelf);
        Assert.False(f.ExplosionRenderer.Enabled);

        f.ExplosionRenderer.Enabled = true;
        f.Engine.Step(Dt); // t = 0.05
        Assert.False(f.ExplosionRenderer.Enabled);
    }

    [Fact]
    public void An_explosion_node_swapped_in_by_scene_data_is_the_one_kept_hidden()
    {
        Figure f = Build(startOffset: 1f);
        Node other = f.Engine.CreateNode("Other explosion", f.Node);
        MeshRenderer r = other.AddComponent<MeshRenderer>();
        // Assigned after Build has already started the component, so a renderer remembered from
        // the first explosion would leave this one visible.
        f.Charge.m_Explosion = other;
        f.Charge.Charge();
        f.Engine.Step(Dt);
        Assert.False(other.ActiveSelf);
        Assert.False(r.Enabled);
    }

    [Fact]
    public void Charging_restarts_the_run_at_a_random_phase_speeds_it_up_and_shows_the_figure()
    {
        Figure f = Build();
        f.Fader.ToggleRenderers(false);
        f.Charge.Charge();
        Assert.True(f.Charge.m_Active);
        Assert.True(f.Anims.m_DesyncNextFrame);
        Assert.Equal(2f, f.Animator.Speed);
        Assert.True(f.Body.Enabled);

        // The request for a random phase lasts for one frame and is then used up.
        f.Engine.Step(Dt);
        Assert.False(f.Anims.m_DesyncNextFrame);
    }

    [Fact]
    public void A_second_charge_skips_the_wait_applies_the_end_of_the_curve_once_and_neither_moves_nor_sounds()
    {
        Figure f = Build(startOffset: 0.5f);
        f.Charge.Charge();
        // Five seconds, more than the 0.5 of waiting and 2.5 of charging together, so the first
        // charge is certainly over.
        f.Engine.StepFrames(40, Dt);
        Assert.False(f.Charge.m_Active);
        f.Audio.Stop();
        float x = f.X;

        // The fade, the renderers and the animator speed are all moved away from their charged
        // values, so the checks below show what the second charge itself sets.
        f.Fader.ApplyFade(0.9f);
        f.Fader.ToggleRenderers(false);
        f.Animator.Speed = 1f;
        f.Charge.Charge();
        Assert.True(f.Body.Enabled);
        Assert.Equal(2f, f.Animator.Speed);
        Assert.True(f.Anims.m_DesyncNextFrame);

        // The timer is still past the end, so this one frame writes the curve's last value, 0, and
        // ends the charge at once.
        f.Engine.Step(Dt);
        Assert.False(f.Charge.m_Active);
        Assert.Equal(0f, f.Fade);
        Assert.Equal(x, f.X);
        Assert.False(f.Audio.IsPlaying);
        Assert.False(f.Anims.m_DesyncNextFrame);
    }

    [Fact]
    public void Key_C_charges()
    {
        Figure f = Build();
        StepWithKeys(f.Engine, Dt, Key.C);
        Assert.True(f.Charge.m_Active);
        // With no start offset the wait is over in the very frame of the key press, so the key is
        // handled before the timer advances. Movement follows in the next frame.
        Assert.False(f.Charge.m_Wait);
        f.Engine.Step(Dt);
        Assert.Equal(Dt, f.X, 5);
    }
}
