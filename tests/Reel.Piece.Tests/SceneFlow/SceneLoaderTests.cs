using Reel.Core;
using Reel.Piece.SceneFlow;
using Xunit;

namespace Reel.Piece.Tests.SceneFlow;

public class SceneLoaderTests
{
    private const float Dt = 0.25f;

    /// <summary>
    /// A build of <paramref name="sceneCount"/> scenes whose scene 0 holds a surviving "Loader" node with the loader
    /// and, under it, its label. The creation load is off unless <paramref name="initialized"/> is false.
    /// </summary>
    private static (Engine Engine, SceneLoader Loader, TextLabel Label) Boot(int sceneCount, int min, int max, bool initialized = true, bool survives = true)
    {
        SceneLoader? loader = null;
        TextLabel? label = null;
        CodeScene[] scenes = SceneFlowKit.Scenes(sceneCount, (engine, index) =>
        {
            if (index != 0 || loader is not null)
            {
                return;
            }

            Node node = engine.CreateNode("Loader");
            node.SurvivesSceneLoads = survives;
            label = engine.CreateNode("Label", node).AddComponent<TextLabel>();
            loader = node.AddComponent<SceneLoader>();
            loader.m_MinLevelIndex = min;
            loader.m_MaxLevelIndex = max;
            loader.Initialized = initialized;
            loader.m_TextMesh = label;
        });
        var e = new Engine(scenes);
        e.LoadScene(0);
        e.Step(Dt);
        return (e, loader!, label!);
    }

    private static void GoTo(Engine engine, int scene)
    {
        Assert.True(engine.LoadScene(scene));
        engine.Step(Dt);
        Assert.Equal(scene, engine.ActiveSceneIndex);
    }

    [Theory]
    // 6 scenes, range 1..12: the top is clamped to 5 and the walk wraps both ways.
    [InlineData(6, 1, 12, 5, "next", 5, 1, 1)]
    [InlineData(6, 1, 12, 1, "prev", 5, 5, 5)]
    [InlineData(6, 1, 12, 3, "next", 5, 4, 4)]
    [InlineData(6, 1, 12, 3, "prev", 5, 2, 2)]
    // From scene 0, below the range: next gives the bottom, prev (-1 < 1) the top.
    [InlineData(6, 1, 12, 0, "next", 5, 1, 1)]
    [InlineData(6, 1, 12, 0, "prev", 5, 5, 5)]
    // Bottom 3: next from 0 computes 1, which the clamp lifts to 3.
    [InlineData(6, 3, 5, 0, "next", 5, 3, 3)]
    // Direct loads are clamped to the range.
    [InlineData(6, 1, 5, 0, "load 40", 5, 5, 5)]
    [InlineData(6, 1, 5, 2, "load -2", 5, 1, 1)]
    [InlineData(6, 1, 5, 2, "load 4", 5, 4, 4)]
    // A single scene with bottom 1: the top becomes 0, so any index >= 1 clamps to 0 ...
    [InlineData(1, 1, 12, 0, "load 3", 0, 0, 0)]
    // ... and any index below 1 asks for scene 1, which the engine refuses; scene 0 stays.
    [InlineData(1, 1, 12, 0, "load 0", 0, 1, 0)]
    // The clamp tests the bottom first: with bottom > top, an index below the bottom gives the bottom,
    // any other the top.
    [InlineData(6, 4, 2, 0, "load 3", 2, 4, 4)]
    [InlineData(6, 4, 2, 0, "load 5", 2, 2, 2)]
    public void Walks_and_clamps_the_range(int sceneCount, int min, int max, int from, string action, int clampedMax, int logged, int expectedScene)
    {
        (Engine e, SceneLoader loader, _) = Boot(sceneCount, min, max);
        Assert.Equal(clampedMax, loader.m_MaxLevelIndex);
        if (from != 0)
        {
            GoTo(e, from);
        }

        e.Log.Clear();
        switch (action)
        {
            case "next": loader.LoadNextLevel(); break;
            case "prev": loader.LoadPrevLevel(); break;
            default: loader.LoadLevel(int.Parse(action["load ".Length..], System.Globalization.CultureInfo.InvariantCulture)); break;
        }

        e.Step(Dt);
        Assert.Equal(expectedScene, e.ActiveSceneIndex);
        Assert.Equal(["Loading level: " + logged], SceneFlowKit.LinesStartingWith(e, "Loading level: "));
        Assert.Equal(min, loader.m_MinLevelIndex);
    }

    [Fact]
    public void Top_of_range_in_a_build_without_scenes_left_clamps_to_zero()
    {
        (Engine e, SceneLoader loader, _) = Boot(3, 0, -4);
        Assert.Equal(0, loader.m_MaxLevelIndex);
        loader.LoadNextLevel();
        e.Step(Dt);
        Assert.Equal(0, e.ActiveSceneIndex);
    }

    [Fact]
    public void Creation_load_requests_the_bottom_once_without_a_log_line_or_timer()
    {
        (Engine e, SceneLoader loader, TextLabel label) = Boot(4, 2, 3, initialized: false);
        Assert.True(loader.Initialized);
        // The scene that held the loader has just loaded; the creation load takes effect next frame.
        Assert.Equal(0, e.ActiveSceneIndex);
        Assert.Equal("Load time: 0", label.Text);

        e.Step(Dt);
        Assert.Equal(2, e.ActiveSceneIndex);
        Assert.Empty(SceneFlowKit.LinesStartingWith(e, "Loading level"));
        Assert.Equal(0f, loader.m_Timer);
        // Without a LoadLevel yet, the label shows the whole real time since start-up.
        Assert.Equal("Load time: 0.25", label.Text);

        // Surviving the load, the same loader does not load again.
        e.StepFrames(4, Dt);
        Assert.Equal(2, e.ActiveSceneIndex);
    }

    [Fact]
    public void Creation_load_of_an_index_outside_the_build_is_refused()
    {
        (Engine e, SceneLoader loader, _) = Boot(2, 7, 12, initialized: false);
        e.StepFrames(2, Dt);
        Assert.True(loader.Initialized);
        Assert.Equal(0, e.ActiveSceneIndex);
        Assert.True(e.Log.Contains("Scene index 7 is not in the build"));
    }

    [Fact]
    public void Authored_initialized_loader_does_not_load_on_creation()
    {
        (Engine e, _, _) = Boot(4, 2, 3, initialized: true);
        e.StepFrames(3, Dt);
        Assert.Equal(0, e.ActiveSceneIndex);
    }

    [Fact]
    public void Label_shows_real_time_since_the_last_LoadLevel_whoever_loads()
    {
        (Engine e, SceneLoader loader, TextLabel label) = Boot(4, 1, 3);
        e.StepFrames(3, Dt);
        loader.LoadLevel(2);
        Assert.Equal(1f, loader.m_Timer);
        e.Step(Dt);
        Assert.Equal("Load time: 0", label.Text);

        // A load that another component starts still measures from this loader's last LoadLevel.
        e.StepFrames(5, Dt);
        e.LoadScene(3);
        e.Step(Dt);
        Assert.Equal("Load time: 1.5", label.Text);
    }

    [Fact]
    public void Real_clock_drives_the_label()
    {
        (Engine e, SceneLoader loader, TextLabel label) = Boot(4, 1, 3);
        double wall = 100.0;
        e.Time.RealClock = () => wall;
        loader.LoadLevel(2);
        wall = 100.125;
        e.Step(Dt);
        Assert.Equal("Load time: 0.125", label.Text);

        // The clock's last digits are not shown: the time reads to the millisecond.
        loader.LoadLevel(3);
        wall = 100.125 + 0.4567891;
        e.Step(Dt);
        Assert.Equal("Load time: 0.457", label.Text);
    }

    [Fact]
    public void Missing_label_leaves_loads_working()
    {
        (Engine e, SceneLoader loader, _) = Boot(4, 1, 3);
        loader.m_TextMesh = null;
        loader.LoadLevel(2);
        e.Step(Dt);
        Assert.Equal(2, e.ActiveSceneIndex);
        Assert.DoesNotContain(e.Log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    [Fact]
    public void Background_load_is_held_back_until_FinishLevelLoad()
    {
        (Engine e, SceneLoader loader, TextLabel label) = Boot(4, 1, 3);
        e.Step(Dt);
        e.Log.Clear();
        // Game time is 0.5 here.
        loader.LoadLevelIntoMemory(2);
        Assert.Equal(["Loading level: 2   Started at: 0.5"], e.Log.Lines);
        BackgroundLoad? handle = loader.m_AsyncOp;
        Assert.NotNull(handle);
        Assert.False(handle.AllowSceneActivation);

        e.StepFrames(20, Dt);
        Assert.Equal(0, e.ActiveSceneIndex);
        Assert.False(handle.IsDone);
        Assert.Single(e.Log.Lines);

        // Game time 5.5 now; the activation takes effect at the start of the next frame.
        label.Text = string.Empty;
        loader.FinishLevelLoad();
        e.Step(Dt);
        Assert.Equal(2, e.ActiveSceneIndex);
        Assert.True(handle.IsDone);
        Assert.StartsWith("Load time: ", label.Text, StringComparison.Ordinal);
        Assert.Equal(["Loading level: 2   Started at: 0.5", "Loading complete  5.75"], e.Log.Lines);
        Assert.Equal(0, e.RunningTaskCount);
    }

    [Fact]
    public void FinishLevelLoad_acts_on_the_most_recent_handle_only()
    {
        (Engine e, SceneLoader loader, _) = Boot(4, 1, 3);
        loader.LoadLevelIntoMemory(1);
        BackgroundLoad first = loader.m_AsyncOp!;
        loader.LoadLevelIntoMemory(3);
        loader.FinishLevelLoad();
        e.StepFrames(6, Dt);
        Assert.Equal(3, e.ActiveSceneIndex);
        Assert.False(first.AllowSceneActivation);
        Assert.False(first.IsDone);
        Assert.Single(SceneFlowKit.LinesStartingWith(e, "Loading complete  "));
        // The older preload's held load was dropped with the scene it was started in: its task ends, saying why.
        Assert.Equal(0, e.RunningTaskCount);
        Assert.Single(SceneFlowKit.LinesStartingWith(e, "Loading level 1 was dropped"));
    }

    [Fact]
    public void Background_load_of_an_unknown_index_ends_after_its_first_line()
    {
        (Engine e, SceneLoader loader, _) = Boot(4, 1, 3);
        loader.LoadLevelIntoMemory(1);
        loader.LoadLevelIntoMemory(9);
        Assert.Null(loader.m_AsyncOp);
        Assert.Single(SceneFlowKit.LinesStartingWith(e, "Loading level: 9   Started at: "));
        loader.FinishLevelLoad();
        e.StepFrames(4, Dt);
        Assert.Equal(0, e.ActiveSceneIndex);
        Assert.Empty(SceneFlowKit.LinesStartingWith(e, "Loading complete"));
    }

    [Fact]
    public void FinishLevelLoad_before_any_preload_does_nothing()
    {
        (Engine e, SceneLoader loader, _) = Boot(4, 1, 3);
        loader.FinishLevelLoad();
        e.StepFrames(2, Dt);
        Assert.Equal(0, e.ActiveSceneIndex);
        Assert.DoesNotContain(e.Log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    [Fact]
    public void Preload_on_a_node_that_does_not_survive_ends_with_the_old_scene()
    {
        (Engine e, SceneLoader loader, _) = Boot(4, 1, 3, survives: false);
        loader.LoadLevelIntoMemory(2);
        loader.FinishLevelLoad();
        e.StepFrames(3, Dt);
        Assert.Equal(2, e.ActiveSceneIndex);
        Assert.True(loader.Node.IsDestroyed);
        Assert.Empty(SceneFlowKit.LinesStartingWith(e, "Loading complete"));
        Assert.Equal(0, e.RunningTaskCount);
    }

    [Fact]
    public void ASyncLoader_holds_back_and_finishes_without_log_lines()
    {
        ASyncLoader? async = null;
        CodeScene[] scenes = SceneFlowKit.Scenes(3, (engine, index) =>
        {
            if (index == 0 && async is null)
            {
                Node n = engine.CreateNode("Async");
                n.SurvivesSceneLoads = true;
                async = n.AddComponent<ASyncLoader>();
            }
        });
        var e = new Engine(scenes);
        e.LoadScene(0);
        e.Step(Dt);
        e.Log.Clear();

        async!.FinishLevelLoad();
        async.LoadLevelIntoMemory(2);
        BackgroundLoad handle = async.m_AsyncOp!;
        e.StepFrames(10, Dt);
        Assert.Equal(0, e.ActiveSceneIndex);
        Assert.Equal(1, e.RunningTaskCount);

        async.FinishLevelLoad();
        e.Step(Dt);
        Assert.Equal(2, e.ActiveSceneIndex);
        Assert.True(handle.IsDone);
        Assert.Equal(0, e.RunningTaskCount);
        Assert.Empty(e.Log.Lines);

        async.LoadLevelIntoMemory(5);
        Assert.Null(async.m_AsyncOp);
        Assert.Equal(0, e.RunningTaskCount);
    }

    [Fact]
    public void A_held_preload_dropped_by_another_scene_load_ends_its_task_and_says_why()
    {
        (Engine engine, SceneLoader loader, _) = Boot(4, 1, 3);
        loader.LoadLevelIntoMemory(2);
        engine.Step(Dt);
        Assert.NotNull(loader.m_AsyncOp);

        // Another scene is loaded while the preload is held: the held load is dropped with the scene it belonged to.
        GoTo(engine, 1);
        engine.Step(Dt);
        engine.Step(Dt);

        Assert.Null(loader.m_AsyncOp);
        Assert.Contains(engine.Log.Lines, l => l.EndsWith("Loading level 2 was dropped: another scene was loaded while it was held, so the preload ends.", StringComparison.Ordinal));
        Assert.DoesNotContain(engine.Log.Lines, l => l.Contains("Loading complete", StringComparison.Ordinal));
    }
}
