/*
 * Checks the values AnimationCurve.Evaluate gives inside a segment, at a key and outside the key
 * range, on curves built in memory with no engine or frames involved. The expected numbers follow
 * from the cubic Hermite form. Several curves are straight lines, so a wrong segment or a wrongly
 * wrapped time shows directly as a wrong value. Degenerate curves, with one key or none, are
 * covered too.
 */
using Xunit;

namespace Reel.Core.Tests.Animation;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)] // flat tangents: the smooth step 3s² - 2s³
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    public void Flat_tangents_give_a_smooth_step(float t, float expected)
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f));
        Assert.Equal(expected, curve.Evaluate(t), 5);
    }

    [Fact]
    public void Tangents_shape_the_segment_and_scale_with_its_length()
    {
        // Matching slopes reproduce the straight line, over a segment two units long.
        var line = new AnimationCurve(new Keyframe(1f, 2f, 0.5f, 0.5f), new Keyframe(3f, 3f, 0.5f, 0.5f));
        // Time 1.5 is a quarter of the way from 1 to 3, so the value is 2 + 0.25 · 1 = 2.25.
        // Tangents are slopes per unit of time; without the factor for the segment's length of 2
        // the line would bend.
        Assert.Equal(2.25f, line.Evaluate(1.5f), 5);

        // Out slope 2 into a flat key at the same height: the bump at the middle is h10 · length · slope = 0.25.
        var bump = new AnimationCurve(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(1f, 0f, 0f, 0f));
        Assert.Equal(0.25f, bump.Evaluate(0.5f), 5);
    }

    [Fact]
    public void Keys_between_others_are_found_and_unsorted_keys_are_sorted()
    {
        // The keys lie on value = 2 · time but arrive in the order 2, 0, 1, 3, so a segment search
        // that relied on the given order could pick the wrong pair.
        var curve = new AnimationCurve(new Keyframe(2f, 4f, 2f, 2f), new Keyframe(0f, 0f, 2f, 2f), new Keyframe(1f, 2f, 2f, 2f), new Keyframe(3f, 6f, 2f, 2f));
        Assert.Equal(new[] { 0f, 1f, 2f, 3f }, curve.Keys.Select(k => k.Time));
        Assert.Equal(2f, curve.Evaluate(1f), 5);
        Assert.Equal(5f, curve.Evaluate(2.5f), 5);
        Assert.Equal(1f, curve.Evaluate(0.5f), 5);
    }

    [Theory]
    [InlineData(CurveWrap.Clamp, -1f, 0f)]
    [InlineData(CurveWrap.Clamp, 3f, 2f)]
    [InlineData(CurveWrap.Clamp, 100f, 2f)]
    [InlineData(CurveWrap.Loop, 3f, 1f)]
    [InlineData(CurveWrap.Loop, 5.5f, 1.5f)]
    [InlineData(CurveWrap.Loop, -0.5f, 1.5f)]
    [InlineData(CurveWrap.Loop, -1f, 1f)]
    [InlineData(CurveWrap.PingPong, 3f, 1f)]
    [InlineData(CurveWrap.PingPong, 4.5f, 0.5f)]
    [InlineData(CurveWrap.PingPong, 5f, 1f)]
    [InlineData(CurveWrap.PingPong, -0.5f, 0.5f)]
    [InlineData(CurveWrap.PingPong, -3f, 1f)]
    public void Wrap_modes_beyond_the_ends(CurveWrap wrap, float t, float expected)
    {
        // A line from (0, 0) to (2, 2), so the wrapped time can be read straight off the value.
        AnimationCurve curve = AnimationCurve.Linear(0f, 0f, 2f, 2f);
        // The keys span 2 units: Loop takes -0.5 to 1.5, while PingPong repeats after 4, so 4.5
        // becomes 0.5 and 3 runs back to 1.
        curve.PreWrap = wrap;
        curve.PostWrap = wrap;
        Assert.Equal(expected, curve.Evaluate(t), 4);
    }

    [Fact]
    public void Pre_and_post_wrap_are_independent()
    {
        AnimationCurve curve = AnimationCurve.Linear(0f, 0f, 2f, 2f);
        curve.PreWrap = CurveWrap.Clamp;
        curve.PostWrap = CurveWrap.Loop;
        Assert.Equal(0f, curve.Evaluate(-0.5f), 5);
        Assert.Equal(0.5f, curve.Evaluate(2.5f), 5);
    }

    [Theory]
    [InlineData(CurveWrap.Clamp)]
    [InlineData(CurveWrap.Loop)]
    [InlineData(CurveWrap.PingPong)]
    public void One_key_is_a_constant_everywhere(CurveWrap wrap)
    {
        // The tangents of 5 must have no effect, because a single key has no segment to shape.
        var curve = new AnimationCurve(new Keyframe(1f, 0.7f, 5f, 5f)) { PreWrap = wrap, PostWrap = wrap };
        foreach (float t in new[] { -10f, 0f, 1f, 1.5f, 1000f })
        {
            Assert.Equal(0.7f, curve.Evaluate(t));
        }
    }

    [Fact]
    public void No_keys_give_zero_and_an_infinite_tangent_holds_the_value()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        // The infinite out tangent turns the segment into a step: 1 is held up to the next key,
        // which takes over exactly at its own time.
        var step = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));
        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.Equal(5f, step.Evaluate(1f));
    }
}
