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
    [InlineData(1000f / 72f, 0f, 48, 0, false)] // the budget is half way up
    [InlineData(5f, 1000f / 72f - 5f, 17, 31, false)]
    [InlineData(20f, 20f, 69, 27, true)] // over the ceiling: clipped to the graph and marked
    [InlineData(-1f, 3f, 0, 10, false)]
    public void Bars_stack_engine_and_drawing_and_clip_at_twice_the_budget(float engine, float draw, int e, int d, bool over)
    {
        Assert.Equal((e, d, over), FrameTimeGraph.Bars(engine, draw, 96));
    }
}
