/*
 * Checks that Blink drives a material's _Vignette between 0 and 0.5 over a given duration and
 * holds _Blink at 1 while the effect is on. Build supplies an engine, the component and its
 * material; the tests start a blink by method or key, step the engine and read the material, the
 * log and the number of running tasks. The start values are set within the call, and the frames
 * that follow do the rest.
 */
using Reel.Core;
using Reel.Piece.Effects;
using Xunit;
using static Reel.Piece.Tests.Effects.EffectsFixture;

namespace Reel.Piece.Tests.Effects;

public class BlinkTests
{
    private static (Engine, Blink, Material) Build()
    {
        Blink b = null!;
        Material mat = FadeMat("Vignette");
        // A value other than 1, so the later check that _Fade is 1 shows that BlinkIn wrote it.
        mat.SetFloat("_Fade", 0.2f);
        Engine engine = Run(e =>
        {
            b = e.CreateNode("Eyes").AddComponent<Blink>();
            b.m_Mat = mat;
        });
        // Lines logged during set-up are dropped, because the tests compare the complete log.
        engine.Log.Clear();
        return (engine, b, mat);
    }

    private static float Vignette(Material m) => m.GetFloat("_Vignette");

    private static float BlinkFlag(Material m) => m.GetFloat("_Blink");

    [Fact]
    public void Blinking_in_switches_the_effect_on_at_once_closes_to_half_and_stays_on()
    {
        (Engine engine, Blink b, Material mat) = Build();
        b.BlinkIn(0.1f);
        Assert.Equal(new[] { "blink in " }, engine.Log.Lines);
        Assert.Equal(1f, BlinkFlag(mat));
        Assert.Equal(1f, Fade(mat));
        Assert.Equal(0f, Vignette(mat));

        engine.Step(0.05f);
        // The vignette is linear in time: half of the 0.1 seconds gives half of 0.5.
        Assert.Equal(0.25f, Vignette(mat), 5);
        engine.Step(0.05f);
        Assert.Equal(0.5f, Vignette(mat), 5);
        // The target is reached in this frame, but the task ends only in the next one.
        Assert.Equal(1, engine.RunningTaskCount);
        engine.Step(0.05f);
        Assert.Equal(0.5f, Vignette(mat));
        Assert.Equal(1f, BlinkFlag(mat));
        Assert.Equal(0, engine.RunningTaskCount);
    }

    [Fact]
    public void Blinking_out_opens_from_half_and_switches_the_effect_off_at_the_end()
    {
        (Engine engine, Blink b, Material mat) = Build();
        b.BlinkOut(0.2f);
        Assert.Equal(new[] { "blink out " }, engine.Log.Lines);
        Assert.Equal(0.5f, Vignette(mat));
        Assert.Equal(1f, BlinkFlag(mat));

        engine.Step(0.05f);
        Assert.Equal(0.375f, Vignette(mat), 5);
        engine.StepFrames(3, 0.05f);
        Assert.Equal(0f, Vignette(mat), 5);
        // Four steps of 0.05 use up the 0.2 seconds and bring the vignette to 0, yet the flag is
        // cleared one frame later, when the task finishes.
        Assert.Equal(1f, BlinkFlag(mat));
        engine.Step(0.05f);
        Assert.Equal(0f, Vignette(mat));
        Assert.Equal(0f, BlinkFlag(mat));
        Assert.Equal(0, engine.RunningTaskCount);
    }

    [Fact]
    public void An_interrupted_blink_restarts_from_the_fixed_value_of_the_new_direction()
    {
        (Engine engine, Blink b, Material mat) = Build();
        b.BlinkIn(1f);
        engine.StepFrames(3, 0.1f);
        Assert.Equal(0.15f, Vignette(mat), 5);

        b.BlinkOut(1f);
        // The vignette jumps from 0.15 to 0.5 instead of carrying on from where it was. A task
        // count of 1 shows that the first blink was stopped; two tasks would both write the value.
        Assert.Equal(0.5f, Vignette(mat));
        Assert.Equal(1, engine.RunningTaskCount);

        float last = 0.5f;
        for (int i = 0; i < 12; i++)
        {
            engine.Step(0.1f);
            Assert.True(Vignette(mat) <= last);
            last = Vignette(mat);
        }

        Assert.Equal(0f, Vignette(mat));
        Assert.Equal(0f, BlinkFlag(mat));
        Assert.Equal(new[] { "blink in ", "blink out " }, engine.Log.Lines);
    }

    /// <summary>
    /// One step of 0.025 is a quarter of the tenth of a second, so the vignette is 0.125 on the way
    /// in and 0.375 on the way out. With both keys in one frame, B is handled before V and the
    /// later blink replaces the earlier.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.B }, 0.125f, new[] { "blink in " })]
    [InlineData(new[] { Key.V }, 0.375f, new[] { "blink out " })]
    [InlineData(new[] { Key.B, Key.V }, 0.375f, new[] { "blink in ", "blink out " })]
    public void Keys_B_and_V_blink_in_and_out_over_a_tenth_of_a_second(Key[] keys, float vignette, string[] lines)
    {
        (Engine engine, _, Material mat) = Build();
        StepWithKeys(engine, 0.025f, keys);
        Assert.Equal(vignette, Vignette(mat), 5);
        Assert.Equal(lines, engine.Log.Lines);
        Assert.Equal(1, engine.RunningTaskCount);
    }

    /// <summary>
    /// Zero and negative durations must not divide into a bad value or leave a task running: two
    /// frames are enough to reach the end state in both directions.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_blink_of_no_duration_still_ends_at_its_target(float duration)
    {
        (Engine engine, Blink b, Material mat) = Build();
        b.BlinkIn(duration);
        engine.StepFrames(2, 0.02f);
        Assert.Equal(0.5f, Vignette(mat));
        Assert.Equal(1f, BlinkFlag(mat));

        b.BlinkOut(duration);
        engine.StepFrames(2, 0.02f);
        Assert.Equal(0f, Vignette(mat));
        Assert.Equal(0f, BlinkFlag(mat));
        Assert.Equal(0, engine.RunningTaskCount);
    }
}
