/*
 * Steps small scenes frame by frame and checks which component hooks run, how often and in what
 * order. Recorder components write tagged entries such as "r.update" into a list the test owns,
 * while Counter only counts its updates. Tests usually clear the list between steps, so that each
 * assertion sees the entries of one frame or one call. The scenes are set up in a callback given
 * to Scenes.Single, which hands back the engine to step.
 */
using Reel.Core;
using Xunit;

namespace Reel.Core.Tests.Scene;

public class FrameOrderTests
{
    [Fact]
    public void The_first_two_frames_run_hooks_and_tasks_in_the_documented_order()
    {
        var log = new List<string>();
        // The list is handed over inside the build callback, before any step, since the expected
        // entries begin with the create hook.
        Scenes.Single(e => e.CreateNode("A").AddComponent<Recorder>().Record = log, out Engine engine);

        engine.Step(0.02f);
        Assert.Equal(new[] { "r.create", "r.enable", "r.loaded0", "r.start", "r.fixed", "r.update", "r.late", "r.task-end" }, log);

        log.Clear();
        engine.Step(0.02f);
        // The create, enable, loaded and start entries are gone, as they belong to the first frame
        // only. The task waiting for the next frame resumes between update and late update.
        Assert.Equal(new[] { "r.fixed", "r.update", "r.task-next", "r.late", "r.task-end" }, log);
    }

    [Fact]
    public void Physics_steps_follow_the_accumulated_game_time()
    {
        var log = new List<string>();
        Scenes.Single(e => e.CreateNode("A").AddComponent<Recorder>().Record = log, out Engine engine);
        engine.Step(0.01f);
        Assert.DoesNotContain("r.fixed", log);
        log.Clear();
        engine.Step(0.05f);
        // With a physics step of 0.02, the 0.01 left from the first frame and the new 0.05 make
        // 0.06, enough for three steps. Without the carried time there would be only two.
        Assert.Equal(3, log.Count(l => l == "r.fixed"));
        log.Clear();

        // A long stall runs at most the capped number of steps.
        engine.Step(10f);
        // Uncapped, ten seconds at 0.02 a step would take 500 steps.
        Assert.Equal(engine.Time.MaxPhysicsStepsPerFrame, log.Count(l => l == "r.fixed"));
    }

    [Fact]
    public void A_component_that_overrides_no_hook_is_never_visited()
    {
        Scenes.Single(e => e.CreateNode("A").AddComponent<Counter>(), out Engine engine);
        engine.Step(0.02f);
        Assert.Equal(1, engine.Roots[0].GetComponent<Counter>()!.Updates);
        Assert.True(HookSets.For(typeof(Counter)) == HookSet.Update);
    }

    [Fact]
    public void An_exception_in_one_hook_is_logged_and_the_others_still_run()
    {
        Counter? counter = null;
        Scenes.Single(
            e =>
            {
                // The failing component is created before the good one and throws in each of the
                // three frames, yet the good one must still count all three.
                e.CreateNode("Bad").AddComponent<Recorder>().ThrowInUpdate = true;
                counter = e.CreateNode("Good").AddComponent<Counter>();
            },
            out Engine engine);
        engine.StepFrames(3, 0.02f);
        Assert.Equal(3, counter!.Updates);
        Assert.Contains(engine.Log.Lines, l => l.StartsWith("Error: Update of Recorder on /Bad failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_component_added_during_update_starts_before_its_first_update()
    {
        var log = new List<string>();
        Scenes.Single(
            e =>
            {
                var r = e.CreateNode("A").AddComponent<Recorder>();
                r.Record = log;
                r.OnUpdate = self =>
                {
                    // Limits the addition to the first frame; otherwise every update would add
                    // another component.
                    if (self.Engine.Time.FrameCount == 1)
                    {
                        self.Engine.Build(() =>
                        {
                            var added = self.Node.AddComponent<Recorder>();
                            // Tag and list are set inside the Build callback, so that the new
                            // component's create entry appears as "n.create" in the shared log.
                            added.Tag = "n";
                            added.Record = log;
                        });
                    }
                };
            },
            out Engine engine);
        engine.Step(0.02f);
        Assert.Contains("n.create", log);
        Assert.DoesNotContain("n.update", log);
        log.Clear();
        engine.Step(0.02f);
        // IndexOf gives -1 for a start that was logged in the first frame and cleared since, which
        // still counts as earlier. An update that never ran would also give -1 and fail the
        // comparison.
        Assert.True(log.IndexOf("n.start") < log.IndexOf("n.update"));
    }

    [Fact]
    public void Pause_changes_reach_every_live_component_once()
    {
        var log = new List<string>();
        Scenes.Single(e => e.CreateNode("A").AddComponent<Recorder>().Record = log, out Engine engine);
        engine.Step(0.02f);
        log.Clear();
        engine.SetPaused(true);
        // Setting the state it already has must not notify again. No step follows, so the entries
        // have to come from the SetPaused calls themselves.
        engine.SetPaused(true);
        engine.SetPaused(false);
        Assert.Equal(new[] { "r.paused", "r.resumed" }, log);
    }
}
