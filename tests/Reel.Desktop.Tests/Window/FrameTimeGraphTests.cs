using Reel.Desktop.Window;
using Xunit;

namespace Reel.Desktop.Tests.Window;

/// <summary>The frame-time graph keeps the latest frames in order and scales them against the 72 Hz budget.</summary>
public sealed class FrameTimeGraphTests
{
    [Fact]
    public void It_keeps_the_latest_frames_newest_first_once_full()
    {
        var g = new FrameTimeGraph();
        for (int i = 0; i < FrameTimeGraph.Capacity + 10; i++)
        {
            g.Add(i, 1000 + i);
        }

        Assert.Equal(FrameTimeGraph.Capacity, g.Count);
        Assert.Equal((FrameTimeGraph.Capacity + 9f, 1000f + FrameTimeGraph.Capacity + 9), g.Back(0));
        Assert.Equal((10f, 1010f), g.Back(FrameTimeGraph.Capacity - 1));
    }

    [Theory]
    [InlineData(0f, 0f, 0, 0, false)]
    [InlineData(1000f / 72f, 0f, 48, 0, false)] // the budget is half way up a graph topped at twice the budget
    [InlineData(5f, 1000f / 72f - 5f, 17, 31, false)]
    [InlineData(20f, 20f, 69, 27, true)] // over the top: clipped to the graph and marked
    [InlineData(-1f, 3f, 0, 10, false)]
    public void Bars_stack_engine_and_drawing_and_clip_at_the_top(float engine, float draw, int e, int d, bool over)
    {
        Assert.Equal((e, d, over), FrameTimeGraph.Bars(engine, draw, 96, 2000f / 72f));
    }

    [Theory]
    [InlineData(2f, 20f)] // fast frames: the budget line still shows, near the top
    [InlineData(14f, 20f)]
    [InlineData(35f, 50f)] // a software driver's frames: their own scale, the budget line low in the graph
    [InlineData(70f, 100f)]
    [InlineData(5000f, 1000f)]
    public void The_top_is_a_round_figure_a_quarter_above_the_slowest_frames(float p95, float top)
    {
        Assert.Equal(top, FrameTimeGraph.CeilingFor(p95));
    }

    [Fact]
    public void Frames_well_over_the_budget_keep_their_shape_instead_of_filling_the_graph()
    {
        // Frames of 35 to 45 ms with a 60 ms hitch, as on a software driver: at a top of twice the budget every
        // bar would be the graph's full height.
        var g = new FrameTimeGraph();
        for (int i = 0; i < FrameTimeGraph.Capacity; i++)
        {
            g.Add(5f, i == 100 ? 55f : 30f + i % 11);
        }

        g.Renew();
        float top = g.CeilingMs;
        int Height(float ms) => FrameTimeGraph.Bars(5f, ms, 96, top) is var b ? b.Engine + b.Draw : 0;
        Assert.True(Height(30f) < Height(40f) && Height(40f) < Height(55f), "bars of 35, 45 and 60 ms: " + Height(30f) + ", " + Height(40f) + ", " + Height(55f));
        Assert.False(FrameTimeGraph.Bars(5f, 40f, 96, top).Over);
        Assert.True(Height(55f) <= 96);
    }
}
