using Reel.Desktop.Rendering.Post;
using Xunit;

namespace Reel.Desktop.Tests.Rendering;

/// <summary>
/// The adaptive picture's choice of rung, fed with frame times from a model of a machine: each rung costs its
/// share of the top rung's time (or what the test says it costs), and the rung it is on decides the next frame.
/// </summary>
public sealed class AdaptiveQualityTests
{
    private const float Budget = 1000f / 72f;

    /// <summary>Runs <paramref name="frames"/> frames; <paramref name="cost"/> gives a frame's time from the rung and the frame's number. The rung of every frame.</summary>
    private static int[] Run(AdaptiveQuality q, int frames, Func<int, int, float> cost)
    {
        var levels = new int[frames];
        for (int f = 0; f < frames; f++)
        {
            levels[f] = q.Level;
            q.Add(cost(q.Level, f));
        }

        return levels;
    }

    private static float Scaled(float topMs, int level) => topMs * AdaptiveQuality.Levels[level].Cost;

    [Fact]
    public void Every_rung_keeps_at_least_half_the_window_and_smooth_edges()
    {
        Assert.All(AdaptiveQuality.Levels, l =>
        {
            Assert.InRange(l.Scale, PostChain.MinScale, 1f);
            Assert.True(l.Samples >= 2, "a rung without multisampling leaves stair steps at " + l);
        });
        // Best first: each rung costs less than the one above it.
        for (int i = 1; i < AdaptiveQuality.Levels.Length; i++)
        {
            Assert.True(AdaptiveQuality.Levels[i].Cost < AdaptiveQuality.Levels[i - 1].Cost);
        }
    }

    [Theory]
    [InlineData(80f)] // a software driver: far over at every rung
    [InlineData(30f)] // fits only at the cheaper rungs
    public void An_overloaded_frame_steps_down_quickly_to_the_first_rung_that_fits_and_stays(float topMs)
    {
        var q = new AdaptiveQuality(Budget);
        int[] levels = Run(q, 3000, (l, _) => Scaled(topMs, l));
        int fits = Array.FindIndex(AdaptiveQuality.Levels, l => topMs * l.Cost <= Budget);
        int expected = fits < 0 ? AdaptiveQuality.Levels.Length - 1 : fits;
        int settledAt = Array.FindIndex(levels, l => l == expected);
        Assert.InRange(settledAt, 0, 200);
        // Once there it stays: a climb may be tried, but one that fails is barred for longer each time.
        Assert.True(levels.Skip(settledAt).Count(l => l == expected) > 0.9 * (levels.Length - settledAt), "rungs " + string.Join(",", levels.Distinct()));
        Assert.True(q.Changes <= 8, q.Changes + " changes");
    }

    [Fact]
    public void A_single_slow_frame_does_not_step_down()
    {
        var q = new AdaptiveQuality(Budget);
        int[] levels = Run(q, 600, (_, f) => f % 200 == 100 ? 900f : 9f);
        Assert.All(levels, l => Assert.Equal(0, l));
    }

    [Fact]
    public void With_headroom_again_it_climbs_back_to_full_size()
    {
        var q = new AdaptiveQuality(Budget);
        // A heavy moment (a crowded view), then the frames get light again.
        int[] levels = Run(q, 3000, (l, f) => Scaled(f < 600 ? 40f : 8f, l));
        Assert.Equal(AdaptiveQuality.Levels.Length - 1, levels[599]);
        Assert.Equal(0, levels[^1]);
        Assert.Equal(1f, q.Current.Scale);
    }

    [Fact]
    public void A_rung_that_costs_more_than_predicted_is_not_climbed_to_again_and_again()
    {
        var q = new AdaptiveQuality(Budget);
        // Rung 3 fits with room to spare, so the cost model invites a climb to rung 2, but rung 2 really costs
        // twice its share and does not fit: the picture would pump between the two sizes every few seconds.
        float Cost(int l, int f) => l <= 2 ? 30f * (1f + 0.05f * (f % 3)) : 8f * AdaptiveQuality.Levels[l].Cost / AdaptiveQuality.Levels[3].Cost;
        int frames = 72 * 300;
        int[] levels = Run(q, frames, Cost);
        int changes = 0;
        for (int f = 1; f < frames; f++)
        {
            changes += levels[f] != levels[f - 1] ? 1 : 0;
        }

        // Five minutes at 72 Hz: the failed climbs' bars double (8, 16, 32, 64, 120 s), so a handful of tries.
        Assert.InRange(changes, 2, 16);
        Assert.True(levels.Count(l => l == 3) > 0.9 * frames, "time at rung 3: " + levels.Count(l => l == 3));
    }

    [Fact]
    public void Frames_inside_the_budget_leave_the_top_rung_alone()
    {
        var q = new AdaptiveQuality(Budget);
        int[] levels = Run(q, 2000, (_, f) => Budget * (0.8f + 0.18f * ((f * 7919) % 13) / 12f));
        Assert.All(levels, l => Assert.Equal(0, l));
        Assert.Equal(0, q.Changes);
    }
}
