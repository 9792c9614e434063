using Reel.Core;
using Reel.Piece.SceneFlow;
using Xunit;

namespace Reel.Piece.Tests.SceneFlow;

public class TimedSceneSequenceTests
{
    private const float Dt = 0.25f;

    /// <summary>Scenes 0..3 to play and a boot scene 4 that holds the sequence; the loads as (index, game time).</summary>
    private static (Engine Engine, List<(int Index, float GameTime)> Loads) Boot(int min, int max, bool survives, float duration = 10f)
    {
        var e = new Engine(SceneFlowKit.Scenes(5, (engine, index) =>
        {
            if (index != 4)
            {
                return;
            }

            Node node = engine.CreateNode("Sequence");
            node.SurvivesSceneLoads = survives;
            var seq = node.AddComponent<TimedSceneSequence>();
            seq.m_SceneMinIndex = min;
            seq.m_SceneMaxIndex = max;
            seq.m_SceneDuration = duration;
        }));
        List<(int, float)> loads = SceneFlowKit.RecordLoads(e);
        e.LoadScene(4);
        return (e, loads);
    }

    [Theory]
    // The first scene of the range shows twice: loaded at start and again after the first period.
    [InlineData(0, 3, "4 0 0 1 2 3 0 1 2")]
    [InlineData(1, 2, "4 1 1 2 1 2 1 2 1")]
    [InlineData(2, 2, "4 2 2 2 2 2 2 2 2")]
    // Bottom above top: every period reloads the bottom.
    [InlineData(3, 1, "4 3 3 3 3 3 3 3 3")]
    public void Loads_the_range_in_a_loop_one_scene_per_period(int min, int max, string expected)
    {
        (Engine e, List<(int Index, float GameTime)> loads) = Boot(min, max, survives: true);
        e.StepSeconds(75f, Dt);
        Assert.Equal(expected, string.Join(' ', loads.ConvertAll(l => l.Index)));
        // Started in the first frame (game time 0.25): the loads are requested at 0.25, 10.25, 20.25 ...
        Assert.Equal(0f, loads[0].GameTime);
        for (int i = 1; i < loads.Count; i++)
        {
            Assert.Equal(0.25f + 10f * (i - 1), loads[i].GameTime, 1e-3f);
        }
    }

    [Fact]
    public void Indices_outside_the_build_are_refused_and_the_loop_goes_on()
    {
        (Engine e, List<(int Index, float GameTime)> loads) = Boot(-1, 1, survives: true);
        e.StepSeconds(65f, Dt);
        // -1 is not in the build: the start load and every third period leave the current scene in place.
        Assert.Equal("4 0 1 0 1", string.Join(' ', loads.ConvertAll(l => l.Index)));
        Assert.Equal([20.25f, 30.25f, 50.25f, 60.25f], loads.GetRange(1, 4).ConvertAll(l => l.GameTime));
        Assert.Equal(3, SceneFlowKit.LinesStartingWith(e, "Scene index -1 is not in the build").Count);
    }

    [Fact]
    public void On_a_node_that_does_not_survive_the_start_load_ends_it()
    {
        (Engine e, List<(int Index, float GameTime)> loads) = Boot(0, 3, survives: false);
        e.StepSeconds(45f, Dt);
        Assert.Equal("4 0", string.Join(' ', loads.ConvertAll(l => l.Index)));
        Assert.Equal(0, e.RunningTaskCount);
        Assert.Null(e.FindNode("Sequence"));
    }

    [Fact]
    public void Zero_duration_loads_the_next_scene_every_frame()
    {
        (Engine e, List<(int Index, float GameTime)> loads) = Boot(0, 2, survives: true, duration: 0f);
        e.StepFrames(7, Dt);
        Assert.Equal("4 0 0 1 2 0 1", string.Join(' ', loads.ConvertAll(l => l.Index)));
    }
}
