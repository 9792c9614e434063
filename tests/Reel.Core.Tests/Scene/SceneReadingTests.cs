/*
 * Checks that scene sources are read away from the frame loop and that each reading is used for
 * the right load. CountedScene counts its readings and can be made to fail, so a count of 1 after
 * a load shows that an earlier reading was reused. Making a scene current starts the reading of
 * the one after it; LoadScene or LoadSceneInBackground then takes up that reading, and the next
 * Step builds from it. WaitFor bridges the gap between the test thread and the worker.
 */
using Xunit;

namespace Reel.Core.Tests.Scene;

/// <summary>Scenes read off the frame loop: read ahead or from the moment they are asked for, used once, never stale.</summary>
public class SceneReadingTests
{
    /// <summary>A scene of one node named after it, which counts its readings and notes the thread of each.</summary>
    private sealed class CountedScene(string name, Func<Exception?>? fail = null) : SceneSource
    {
        /// <summary>
        /// Changed through Interlocked and read through Volatile, because Prepare can run on a
        /// worker while the test thread polls the count.
        /// </summary>
        private int _readings;

        public override string Name => name;

        public int Readings => Volatile.Read(ref _readings);

        public int ReadOnThread { get; private set; }

        public override PreparedScene Prepare()
        {
            // Counted before a failure is raised, so failed readings count too.
            Interlocked.Increment(ref _readings);
            ReadOnThread = Environment.CurrentManagedThreadId;
            // With no delegate, or one that returns null, the reading succeeds.
            if (fail?.Invoke() is { } ex)
            {
                throw ex;
            }

            return new CodeScene(name, e => e.CreateNode(name)).Prepare();
        }
    }

    private static void WaitFor(Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The reading ends on another thread, at no particular frame, so the test polls for it and
        // fails after ten seconds instead of hanging.
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the reading never happened");
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void The_scene_after_the_current_one_is_read_ahead_off_the_frame_loop_and_that_reading_is_what_the_next_load_builds()
    {
        var first = new CountedScene("First");
        var second = new CountedScene("Second");
        var engine = new Engine([first, second]);
        engine.LoadScene(0);
        engine.Step(0.02f);
        // Nothing has asked for Second yet: making First current is enough to start this reading.
        WaitFor(() => second.Readings == 1);
        Assert.NotEqual(Environment.CurrentManagedThreadId, second.ReadOnThread);

        engine.Step(0.02f);
        engine.LoadScene(1);
        engine.Step(0.02f);
        Assert.Equal("Second", engine.ActiveSceneName);
        Assert.NotNull(engine.FindNode("Second"));
        Assert.Null(engine.FindNode("First"));
        Assert.Equal(1, second.Readings);

        // Used once: going back reads the first scene again, as a new reading.
        engine.LoadScene(0);
        engine.Step(0.02f);
        // One reading for the first load and one for the return.
        Assert.Equal(2, first.Readings);
        Assert.NotNull(engine.FindNode("First"));
    }

    [Fact]
    public void A_build_list_replaced_after_the_reading_started_is_read_again_from_its_own_source()
    {
        var old = new CountedScene("Old");
        var engine = new Engine([new CountedScene("Start"), old]);
        engine.LoadScene(0);
        engine.Step(0.02f);
        engine.LoadScene(1);
        var replacement = new CountedScene("New");
        // The list changes between the request and the step, so index 1 now means another source.
        // Whatever was read from Old must be discarded, not built.
        engine.SetScenes([new CountedScene("Start"), replacement]);
        engine.Step(0.02f);
        Assert.NotNull(engine.FindNode("New"));
        Assert.Null(engine.FindNode("Old"));
        Assert.Equal(1, replacement.Readings);
    }

    [Fact]
    public void A_reading_that_fails_on_its_worker_is_reported_at_the_load_and_the_current_scene_stays()
    {
        var broken = new CountedScene("Broken", () => new IOException("the disk went away"));
        var engine = new Engine([new CountedScene("Start"), broken]);
        engine.LoadScene(0);
        engine.Step(0.02f);
        engine.LoadScene(1);
        // The IOException does not come out of Step; its message ends up in the log line checked
        // below.
        engine.Step(0.02f);
        Assert.Equal("Start", engine.ActiveSceneName);
        Assert.NotNull(engine.FindNode("Start"));
        Assert.Contains("Error: Scene Broken could not be read: the disk went away", engine.Log.Lines);
    }

    [Fact]
    public void A_background_load_of_the_scene_read_ahead_takes_that_reading()
    {
        var next = new CountedScene("Next");
        var engine = new Engine([new CountedScene("Start"), next]);
        engine.LoadScene(0);
        engine.Step(0.02f);
        BackgroundLoad load = engine.LoadSceneInBackground(1)!;
        // There is no WaitFor here: this one step has to complete the load even if the worker is
        // still reading. The count of 1 then shows that the request did not start a second
        // reading.
        engine.Step(0.02f);
        Assert.True(load.IsDone);
        Assert.Equal(1, next.Readings);
    }
}
