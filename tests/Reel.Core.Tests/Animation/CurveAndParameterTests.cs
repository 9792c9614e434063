/*
 * Checks the ease-in-out curve factory and the reading of float parameters on an animator. The
 * curve tests need no engine. The parameter tests share a fixture with one float and one bool
 * parameter and no transitions, so a change in a value can come only from the calls made on the
 * animator.
 */
namespace Reel.Core.Tests.Animation;

public class CurveAndParameterTests
{
    [Theory]
    [InlineData(1f, 10f)]
    [InlineData(1.5f, 12.5f)] // the middle is half-way
    [InlineData(1.25f, 10.78125f)] // a quarter in: 3t² - 2t³ of the way
    [InlineData(1.75f, 14.21875f)]
    [InlineData(2f, 15f)]
    [InlineData(-3f, 10f)] // clamped before
    [InlineData(9f, 15f)] // clamped after
    public void Ease_in_out_is_a_smooth_step_between_its_keys(float time, float expected)
    {
        // The arguments are start time, start value, end time and end value. At 1.25 the share is
        // 3 · 0.0625 - 2 · 0.015625 = 0.15625, and 10 + 5 · 0.15625 = 10.78125.
        AnimationCurve c = AnimationCurve.EaseInOut(1f, 10f, 2f, 15f);
        Assert.Equal(expected, c.Evaluate(time), 4);
    }

    [Fact]
    public void Ease_in_out_starts_and_ends_flat()
    {
        AnimationCurve c = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        // Near a flat end the curve moves by about 3h², or 0.000003, where a straight line would
        // move by 0.001. In the middle its slope is 1.5.
        const float h = 1e-3f;
        Assert.True(c.Evaluate(h) < 1e-5f);
        Assert.True(1f - c.Evaluate(1f - h) < 1e-5f);
        Assert.True(c.Evaluate(0.5f + h) - c.Evaluate(0.5f) > h); // steeper than a straight line in the middle
    }

    private static AnimatorFixture WithParameters()
    {
        AnimatorController controller = AnimatorFixture.Single(AnimatorFixture.Raise())
            .AddParameter("Speed", AnimatorParameterType.Float, 0.25f)
            .AddParameter("Open", AnimatorParameterType.Bool);
        return new AnimatorFixture(controller);
    }

    [Fact]
    public void A_float_parameter_reads_its_default_then_what_was_set()
    {
        AnimatorFixture f = WithParameters();
        Assert.Equal(0.25f, f.Animator.GetFloat("Speed"));
        f.Animator.SetFloat("Speed", -3.5f);
        Assert.Equal(-3.5f, f.Animator.GetFloat("Speed"));
        // Stepping a frame must not bring back the default of 0.25.
        f.Step();
        Assert.Equal(-3.5f, f.Animator.GetFloat("Speed"));
    }

    [Fact]
    public void Reading_a_missing_or_non_float_parameter_as_a_float_gives_zero_and_is_reported_once()
    {
        AnimatorFixture f = WithParameters();
        // The bool is set to true so that the zero read below cannot be a converted false.
        f.Animator.SetBool("Open", true);

        Assert.Equal(0f, f.Animator.GetFloat("Open"));
        Assert.Equal(0f, f.Animator.GetFloat("Open"));
        Assert.Equal(0f, f.Animator.GetFloat("Nothing"));
        // The mistaken float reads must leave the bool's value as it was.
        Assert.True(f.Animator.GetBool("Open"));

        IReadOnlyList<string> lines = f.Engine.Log.Lines;
        // "Open" was misread twice but may be logged once only, and a wrong type has a different
        // message from a missing name.
        Assert.Single(lines, l => l.Contains("parameter \"Open\" is a Bool, not a Float", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains("has no parameter \"Nothing\"", StringComparison.Ordinal));
    }
}
