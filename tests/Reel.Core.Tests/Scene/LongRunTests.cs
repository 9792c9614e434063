/*
 * Drives the engine through many scene changes, failing builds and a flood of log writes, then
 * checks what is left. The engine tests queue work with LoadScene, LoadSceneInBackground or Build;
 * a requested scene load takes effect in a later Step, so the checks come after stepping. Preloads
 * and Sequence make the load traffic of the kiosk test, while Counts records hooks, so that a test
 * can tell a component that kept running from one that never woke. Each test has its own engine or
 * log, and captured locals carry objects from a scene's builder to the checks.
 */
using Reel.Core;
using Xunit;

namespace Reel.Core.Tests.Scene;

/// <summary>What a program left running relies on: replaced scenes let go of what they held, a scene that fails to build leaves the old one running, the log stays a window.</summary>
public class LongRunTests
{
    private const float Dt = 0.05f;

    /// <summary>Starts a held background load of the next scene, as the piece's preloading scenes do.</summary>
    private sealed class Preloads : Component
    {
        /// <summary>
        /// Null until Start has run, so a reader has to allow for a node that exists but has not
        /// started.
        /// </summary>
        public BackgroundLoad? Handle;

        protected internal override void Start()
        {
            // The modulo wraps the last scene round to the first: with three scenes, scene 2 asks
            // for (2 + 1) % 3 = 0. The index stays inside the list, where a handle comes back; an
            // index outside it gives null.
            Handle = Engine.LoadSceneInBackground((Engine.ActiveSceneIndex + 1) % Engine.Scenes.Count);
            // Held in the same hook that asks for the load, before a later step can make that
            // scene current.
            Handle!.AllowSceneActivation = false;
        }
    }

    /// <summary>Loads the next scene directly every <see cref="Every"/> frames and survives the loads, as the kiosk does.</summary>
    private sealed class Sequence : Component
    {
        public int Every = 10;
        private int _frames;

        protected internal override void Update()
        {
            // The counter goes up before the test, so with Every at 10 the updates 1 to 9 leave a
            // remainder and the tenth makes the first request. Every must not be zero, as the
            // remainder would throw.
            if (++_frames % Every == 0)
            {
                Engine.LoadScene((Engine.ActiveSceneIndex + 1) % Engine.Scenes.Count);
            }
        }
    }

    /// <summary>
    /// Creates at zero marks a component that was added but never woken; a raised Disables shows
    /// that its scene was taken down.
    /// </summary>
    private sealed class Counts : Component
    {
        public int Creates;
        public int Updates;
        public int Disables;

        protected internal override void OnCreate() => Creates++;

        protected internal override void Update() => Updates++;

        protected internal override void OnDisable() => Disables++;
    }

    [Fact]
    public void Held_loads_of_replaced_scenes_are_dropped_over_many_kiosk_cycles()
    {
        var scenes = new SceneSource[3];
        for (int i = 0; i < scenes.Length; i++)
        {
            scenes[i] = new CodeScene("S" + i, e => e.CreateNode("Preloader").AddComponent<Preloads>());
        }

        var engine = new Engine(scenes);
        // A root made outside any scene builder and marked as a survivor, so that one Sequence
        // keeps its frame count while the scenes around it change.
        Node kiosk = engine.CreateNode("Kiosk");
        kiosk.SurvivesSceneLoads = true;
        kiosk.AddComponent<Sequence>();
        engine.LoadScene(0);
        var handles = new List<BackgroundLoad>();
        int mostPending = 0;
        // The first scene and a request made on the last frame can shift the exact number of loads
        // seen, so the check after the loop is a lower bound.
        for (int frame = 0; frame < 3000; frame++)
        {
            engine.Step(Dt);
            // Each scene makes a new Preloader, whose handle may still be null. The same handle is
            // met again on the later frames of its scene, and Contains keeps it to one entry.
            if (engine.FindNode("Preloader")?.GetComponent<Preloads>()?.Handle is { } h && !handles.Contains(h))
            {
                handles.Add(h);
            }

            // Sampled after every step, so a pile-up that lasts only to the end of one frame still
            // raises the maximum above 1.
            mostPending = Math.Max(mostPending, engine.PendingBackgroundLoads);
        }

        // 300 scenes replaced, each having started one held load: only the running scene's is kept.
        Assert.True(handles.Count >= 290, handles.Count + " loads seen");
        Assert.Equal(1, engine.PendingBackgroundLoads);
        Assert.Equal(1, mostPending);
        // The last handle is left out because its scene is still running. For the others, Dropped
        // without IsDone shows that the held load was given up, although Sequence then loaded the
        // same index directly.
        Assert.All(handles.Take(handles.Count - 1), h => Assert.True(h.Dropped && !h.IsDone));
        Assert.False(handles[^1].Dropped);
    }

    [Fact]
    public void A_held_load_of_the_running_scene_still_activates_when_allowed()
    {
        var engine = new Engine(new SceneSource[] { new CodeScene("A", e => e.CreateNode("A")), new CodeScene("B", e => e.CreateNode("B")) });
        engine.LoadScene(0);
        engine.Step(Dt);
        BackgroundLoad h = engine.LoadSceneInBackground(1)!;
        h.AllowSceneActivation = false;
        // The load stays pending through these five steps; once released, it completes within the
        // single step that follows.
        engine.StepFrames(5, Dt);
        h.AllowSceneActivation = true;
        engine.Step(Dt);
        Assert.True(h.IsDone);
        Assert.False(h.Dropped);
        Assert.Equal(0, engine.PendingBackgroundLoads);
        Assert.NotNull(engine.FindNode("B"));
    }

    [Fact]
    public void A_batch_that_throws_is_taken_back_whole_and_nothing_of_it_wakes_with_a_later_batch()
    {
        // Build runs its callback at once, so no scene list or load is needed. Keeper and the
        // first Crate are made outside the batch and must come through it unchanged.
        var engine = new Engine();
        Node keeper = engine.CreateNode("Keeper");
        Node oldCrate = engine.CreateTemplate("Crate");
        var made = new List<Counts>();

        var ex = Assert.Throws<InvalidOperationException>(() => engine.Build(() =>
        {
            // These lines cover a new root, a new child of an existing node and a new component on
            // an existing node, which all have to be undone. The list keeps the components within
            // reach after the engine has let go of them.
            made.Add(engine.CreateNode("Half").AddComponent<Counts>());
            made.Add(engine.CreateNode("UnderTheKeeper", keeper).AddComponent<Counts>());
            made.Add(keeper.AddComponent<Counts>());
            // Crate reuses the name of an existing template, so undoing it means putting the old
            // one back; Barrel is new and has to vanish.
            engine.CreateTemplate("Crate");
            engine.CreateTemplate("Barrel");
            // A nested batch's work belongs to the outer one and goes with it.
            engine.Build(() => made.Add(engine.CreateNode("Nested").AddComponent<Counts>()));
            throw new InvalidOperationException("the builder fell over");
        }));
        // The builder's own exception reaches the caller of Build, whereas a failing scene build
        // ends up in the log.
        Assert.Equal("the builder fell over", ex.Message);

        // A batch that succeeds and three frames give leftovers of the failed one the chance to
        // wake; without them the zero counts below would prove little.
        engine.Build(() => engine.CreateNode("Later"));
        engine.StepFrames(3, Dt);

        Assert.Null(engine.FindNode("Half"));
        Assert.Null(engine.FindNode("Nested"));
        Assert.Empty(keeper.Children);
        Assert.Null(keeper.GetComponent<Counts>());
        Assert.Equal(new[] { "Keeper", "Later" }, engine.Roots.Select(r => r.Name).ToArray());
        // Even OnCreate has not run on the four components, the nested one included, so a batch
        // holds its hooks back until the outermost one has gone through.
        Assert.All(made, w => Assert.Equal((0, 0), (w.Creates, w.Updates)));
        Assert.Same(oldCrate, engine.Templates.Find("Crate"));
        Assert.Null(engine.Templates.Find("Barrel"));

        // A batch that goes through keeps its templates.
        engine.Build(() => engine.CreateTemplate("Barrel"));
        Assert.NotNull(engine.Templates.Find("Barrel"));
    }

    [Fact]
    public void A_scene_whose_build_throws_keeps_the_templates_it_would_have_replaced()
    {
        // Filled when the first step runs the Good builder, so the check can compare the instance
        // and not just the name.
        Node? crate = null;
        var engine = new Engine(new SceneSource[]
        {
            new CodeScene("Good", e => crate = e.CreateTemplate("Crate")),
            new CodeScene("Broken", e =>
            {
                e.CreateTemplate("Crate");
                e.CreateTemplate("Barrel");
                throw new InvalidOperationException("the builder fell over");
            }),
        });
        engine.LoadScene(0);
        engine.Step(Dt);

        engine.LoadScene(1);
        // The builder's exception does not come out of Step; the unchanged scene index and
        // templates show that the load was abandoned.
        engine.Step(Dt);

        Assert.Equal(0, engine.ActiveSceneIndex);
        Assert.Same(crate, engine.Templates.Find("Crate"));
        Assert.Null(engine.Templates.Find("Barrel"));
    }

    [Fact]
    public void A_scene_whose_build_throws_leaves_the_old_scene_running_untouched()
    {
        Counts? old = null;
        Node? keeper = null;
        var engine = new Engine(new SceneSource[]
        {
            new CodeScene("Good", e =>
            {
                old = e.CreateNode("Room").AddComponent<Counts>();
                e.CreateNode("Lamp", old.Node);
            }),
            new CodeScene("Broken", e =>
            {
                e.CreateNode("Half").AddComponent<Counts>();
                e.CreateNode("UnderTheKeeper", keeper).AddComponent<Counts>();
                keeper!.AddComponent<Counts>();
                throw new InvalidOperationException("the builder fell over");
            }),
            new CodeScene("Next", e => e.CreateNode("NextRoom")),
        });
        // The Broken builder reads this variable only when it runs, in the step after
        // LoadScene(1), so assigning it after the engine is constructed is early enough.
        keeper = engine.CreateNode("Keeper");
        keeper.SurvivesSceneLoads = true;
        engine.LoadScene(0);
        engine.StepFrames(3, Dt);
        // Taken just before the bad load, so the check can ask for exactly three more updates: the
        // frame in which the build fails must still update the old scene.
        int updatesBefore = old!.Updates;

        engine.LoadScene(1);
        engine.StepFrames(3, Dt);

        Assert.Equal(0, engine.ActiveSceneIndex);
        Assert.Equal("Good", engine.ActiveSceneName);
        Assert.Contains(engine.Log.Lines, l => l.StartsWith("Error: Scene Broken failed while building: the builder fell over", StringComparison.Ordinal));
        Assert.True(old.Node.ActiveInHierarchy);
        Assert.NotNull(engine.FindByPath("/Room/Lamp"));
        // Zero here means that the old scene was not taken down and put back, but stayed up while
        // the new one was being built.
        Assert.Equal(0, old.Disables);
        Assert.Equal(updatesBefore + 3, old.Updates);
        Assert.Null(engine.FindNode("Half"));
        Assert.Null(engine.FindNode("UnderTheKeeper"));
        Assert.Empty(keeper.Children);
        Assert.Null(keeper.GetComponent<Counts>());
        Assert.Equal(new[] { "Keeper", "Room" }, engine.Roots.Select(r => r.Name).ToArray());

        // Nothing of the failed build wakes with a later one.
        engine.LoadScene(2);
        engine.Step(Dt);
        Assert.Equal(2, engine.ActiveSceneIndex);
        Assert.Equal(new[] { "Keeper", "NextRoom" }, engine.Roots.Select(r => r.Name).ToArray());
        // The load that succeeds takes the old scene down, and does so once.
        Assert.Equal(1, old.Disables);
    }

    [Fact]
    public void The_log_keeps_a_window_of_recent_lines_and_counts_them_all()
    {
        var log = new Log();
        for (int i = 0; i < 5 * Log.DefaultCapacity; i++)
        {
            log.Write("line " + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        // The range allows old lines to be dropped in blocks, down to half the capacity, and not
        // just one at a time.
        Assert.InRange(log.Lines.Count, Log.DefaultCapacity / 2, Log.DefaultCapacity);
        Assert.Equal("line " + (5 * Log.DefaultCapacity - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), log.Lines[^1]);
        Assert.Equal(5 * Log.DefaultCapacity, log.Count);

        var tiny = new Log(capacity: 3);
        for (int i = 0; i < 10; i++)
        {
            tiny.Write("x");
        }

        // Half of 3 is 1 in integer arithmetic, so this window may shrink to a single line but
        // must not become empty.
        Assert.InRange(tiny.Lines.Count, 1, 3);
    }
}
