/*
 * Checks when a requested scene becomes current, what survives the change and which requests are
 * refused. Build makes a two-scene engine and steps it into scene 0, handing back a Loads
 * component that records the scene indexes it is told about. The tests then request a load, step
 * the engine and look at the active index, the nodes and the log. BadScene stands for a scene
 * whose preparation reports errors.
 */
using Reel.Core;
using Xunit;

namespace Reel.Core.Tests.Scene;

public class SceneLoadTests
{
    private sealed class Loads : Component
    {
        public List<int> Seen = new();

        protected internal override void OnSceneLoaded(int sceneIndex) => Seen.Add(sceneIndex);
    }

    private static Engine Build(out Loads persistent)
    {
        // Filled in when the Zero builder runs, which happens in the step below and not when the
        // scene list is made.
        Loads? p = null;
        var engine = new Engine(new SceneSource[]
        {
            new CodeScene("Zero", e =>
            {
                Node keep = e.CreateNode("Keeper");
                keep.SurvivesSceneLoads = true;
                // The component sits on an unmarked child, so it lives through a load only because
                // its root is marked.
                p = e.CreateNode("Child", keep).AddComponent<Loads>();
                Node inner = e.CreateNode("Outer");
                Node marked = e.CreateNode("MarkedChild", inner);
                marked.SurvivesSceneLoads = true;
            }),
            new CodeScene("One", e => e.CreateNode("SceneOneThing")),
        });
        engine.LoadScene(0);
        engine.Step(0.02f);
        persistent = p!;
        return engine;
    }

    [Fact]
    public void A_load_takes_effect_next_frame_and_keeps_surviving_roots_only()
    {
        Engine engine = Build(out Loads persistent);
        Assert.True(engine.LoadScene(1));
        // The true from LoadScene means only that the request was accepted; the old scene stays
        // current until the step.
        Assert.Equal(0, engine.ActiveSceneIndex);
        engine.Step(0.02f);
        Assert.Equal(1, engine.ActiveSceneIndex);
        Assert.Equal("One", engine.ActiveSceneName);
        Assert.NotNull(engine.FindNode("Keeper"));
        Assert.NotNull(engine.FindNode("SceneOneThing"));
        // A mark on a node with a parent does not count.
        Assert.Null(engine.FindNode("MarkedChild"));
        // The 0 comes from the load that created the component, so it hears of its own scene as
        // well as of the later one.
        Assert.Equal(new[] { 0, 1 }, persistent.Seen);
    }

    [Fact]
    public void An_index_outside_the_list_is_rejected_and_nothing_changes()
    {
        Engine engine = Build(out _);
        Assert.False(engine.LoadScene(7));
        Assert.Null(engine.LoadSceneInBackground(-1));
        // One call refuses with false and the other with null; this step shows that neither left a
        // load queued.
        engine.Step(0.02f);
        Assert.Equal(0, engine.ActiveSceneIndex);
        Assert.Contains(engine.Log.Lines, l => l.StartsWith("Scene index 7 is not in the build's scene list", StringComparison.Ordinal));
    }

    [Fact]
    public void A_background_load_held_back_never_becomes_current_until_allowed()
    {
        Engine engine = Build(out _);
        BackgroundLoad h = engine.LoadSceneInBackground(1)!;
        h.AllowSceneActivation = false;
        // Several steps, so that a load which was merely slow to activate would have shown itself.
        engine.StepFrames(5, 0.02f);
        Assert.False(h.IsDone);
        Assert.Equal(0, engine.ActiveSceneIndex);
        h.AllowSceneActivation = true;
        engine.Step(0.02f);
        Assert.True(h.IsDone);
        Assert.Equal(1, engine.ActiveSceneIndex);
    }

    [Fact]
    public void A_scene_with_errors_is_refused_and_the_current_scene_stays()
    {
        var engine = new Engine(new SceneSource[] { new CodeScene("Good", e => e.CreateNode("Here")), new BadScene() });
        engine.LoadScene(0);
        engine.Step(0.02f);
        engine.LoadScene(1);
        engine.Step(0.02f);
        Assert.Equal(0, engine.ActiveSceneIndex);
        Assert.NotNull(engine.FindNode("Here"));
        // The text from the prepared scene is logged unchanged behind an "Error: " prefix.
        Assert.Contains(engine.Log.Lines, l => l == "Error: bad.yaml:3:5: unknown field");
    }

    /// <summary>
    /// Prepare succeeds, but its result carries an error. The engine has to look at the errors
    /// before it builds, since Build throws if it is reached.
    /// </summary>
    private sealed class BadScene : SceneSource
    {
        public override string Name => "Bad";

        public override PreparedScene Prepare() => new Refused();

        private sealed class Refused : PreparedScene
        {
            public Refused()
                : base(new[] { "bad.yaml:3:5: unknown field" })
            {
            }

            public override void Build(Engine engine) => throw new InvalidOperationException("never built");
        }
    }
}
