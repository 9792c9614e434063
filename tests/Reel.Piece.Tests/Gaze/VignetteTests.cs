/*
 * Checks how AngleToTarget drives a vignette material, first from the direction to a target and
 * then as a timed fade to 1. Setup runs the first frame, so the material already holds the value
 * for the target when a test begins; FadeOut then takes over from the value in current.
 */
using Reel.Core;
using Reel.Piece.Gaze;
using Xunit;

namespace Reel.Piece.Tests.Gaze;

public class VignetteTests
{
    private static (Engine, AngleToTarget, Material) Setup(Vec3 target)
    {
        AngleToTarget? a = null;
        var mat = new Material("Vignette");
        Engine engine = GazeFixture.Run(e =>
        {
            Node t = e.CreateNode("Target");
            t.Position = target;
            a = e.CreateNode("Head").AddComponent<AngleToTarget>();
            a.m_Target = t;
            a.m_Vignette = mat;
            a.m_Update = true;
        });
        return (engine, a!, mat);
    }

    /// <summary>
    /// The value is 0.7 times the cosine: 0.7 ahead, 0 to the side, -0.7 behind. A target at the
    /// head's own position has no direction and gives 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f, 0.7f)]
    [InlineData(5f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, -3f, -0.7f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void The_vignette_follows_the_cosine_to_the_target(float x, float y, float z, float expected)
    {
        (_, _, Material mat) = Setup(new Vec3(x, y, z));
        Assert.Equal(expected, mat.GetFloat("_Vignette"), 5);
        Assert.Equal(1f, mat.GetFloat("_Fade"));
    }

    [Fact]
    public void Fade_out_reaches_one_four_seconds_later_and_stays()
    {
        (Engine engine, AngleToTarget a, Material mat) = Setup(new Vec3(5, 0, 0));
        a.current = 0.2f;
        a.FadeOut();
        // The rate per second is the rest divided by four: (1 - 0.2) / 4 = 0.2, or 0.004 per frame
        // of 0.02 s.
        Assert.Equal(0.2f, a.fadeAmount, 6);
        engine.Step(0.02f);
        Assert.Equal(0.204f, mat.GetFloat("_Vignette"), 5);
        // 199 frames make 3.98 s and about 0.996; three more pass 4 s, where the value is held at
        // 1.
        engine.StepFrames(198, 0.02f);
        Assert.True(mat.GetFloat("_Vignette") < 1f);
        engine.StepFrames(3, 0.02f);
        Assert.Equal(1f, mat.GetFloat("_Vignette"));
    }

    [Fact]
    public void A_fade_from_below_zero_starts_at_zero()
    {
        (Engine engine, AngleToTarget a, Material mat) = Setup(new Vec3(0, 0, -3));
        Assert.Equal(-0.7f, a.current, 5);
        a.FadeOut();
        // The rate counts from the negative value: (1 + 0.7) / 4 = 0.425. One frame adds only
        // 0.0085, so the material still gets 0.
        Assert.Equal(0.425f, a.fadeAmount, 5);
        engine.Step(0.02f);
        Assert.Equal(0f, mat.GetFloat("_Vignette"));
    }
}
