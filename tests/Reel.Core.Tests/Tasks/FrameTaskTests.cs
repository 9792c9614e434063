/*
 * Tests frame tasks: iterators that a component starts and the engine resumes as their waits run
 * out. Setup builds a scene with one Host and steps once, so tests that use it begin in frame 1.
 * The iterators write to Host.Lines, and the tests read from there whether and in which frame a
 * task went on. Other tests cover how a task ends: by StopAllTasks, with its node, or through an
 * exception.
 */
using Reel.Core;
using Xunit;

namespace Reel.Core.Tests.Tasks;

public class FrameTaskTests
{
    private sealed class Host : Component
    {
        public List<string> Lines = new();
    }

    /// <summary>
    /// The scene's builder runs inside Step, which is why host is filled by the lambda and can be
    /// read only after that step.
    /// </summary>
    private static (Engine, Host) Setup()
    {
        Host? host = null;
        var engine = new Engine(new SceneSource[] { new CodeScene("S", e => host = e.CreateNode("H").AddComponent<Host>()) });
        engine.LoadScene(0);
        engine.Step(0.02f);
        return (engine, host!);
    }

    /// <summary>
    /// Writes the frame number on both sides of the wait, so the difference is the number of frames
    /// it took.
    /// </summary>
    private static IEnumerator<Wait> Timed(Host h, float seconds)
    {
        h.Lines.Add("begin@" + h.Engine.Time.FrameCount);
        yield return Wait.Seconds(seconds);
        h.Lines.Add("after@" + h.Engine.Time.FrameCount);
    }

    [Theory]
    [InlineData(0.1f, 0.02f, 6)]   // 5 frames of 0.02 after frame 1
    [InlineData(0f, 0.02f, 2)]     // zero waits one frame
    [InlineData(-1f, 0.02f, 2)]
    [InlineData(0.02f, 1f / 60f, 3)] // 0.0167 is not enough; two frames are
    [InlineData(0.01f, 1f, 2)]     // never in the frame in which it began
    public void A_wait_of_seconds_resumes_in_the_first_frame_that_has_passed_it(float seconds, float dt, long frame)
    {
        (Engine engine, Host host) = Setup();
        host.StartTask(Timed(host, seconds));
        // StartTask runs the iterator up to its first yield before returning, so the line is there
        // without another step.
        Assert.Equal(new[] { "begin@1" }, host.Lines);
        // Ten steps go beyond the latest frame expected in the rows above, which is 6.
        for (int i = 0; i < 10; i++)
        {
            engine.Step(dt);
        }

        Assert.Equal("after@" + frame, host.Lines[1]);
    }

    [Fact]
    public void Stop_all_ends_every_task_of_the_component()
    {
        (Engine engine, Host host) = Setup();
        FrameTask a = host.StartTask(Timed(host, 1f));
        FrameTask b = host.StartTask(Timed(host, 2f));
        host.StopAllTasks();
        // 200 frames of 0.02 are 4 seconds, longer than both waits, so a task still alive would
        // have written its second line.
        engine.StepFrames(200, 0.02f);
        Assert.Equal(TaskStatus.Stopped, a.Status);
        Assert.Equal(TaskStatus.Stopped, b.Status);
        Assert.DoesNotContain(host.Lines, l => l.StartsWith("after", StringComparison.Ordinal));
    }

    [Fact]
    public void A_task_ends_with_its_node()
    {
        (Engine engine, Host host) = Setup();
        FrameTask t = host.StartTask(Timed(host, 0.1f));
        host.Node.Destroy();
        engine.StepFrames(20, 0.02f);
        Assert.False(t.IsRunning);
        // The line left is the "begin" written at the start; twenty frames are 0.4 seconds, past
        // the 0.1 second wait.
        Assert.Single(host.Lines);
    }

    [Fact]
    public void A_failing_task_is_logged_with_its_name_and_node()
    {
        (Engine engine, Host host) = Setup();
        host.StartTask(Failing());
        engine.Step(0.02f);
        // The message is built from the iterator method's name, the component type, the node path
        // and the exception's type, text and source file, so renaming any of these here changes
        // the expected text.
        Assert.Contains(engine.Log.Lines, l => l.StartsWith("Error: Frame task Failing of Host on /H failed: InvalidOperationException: broken (at FrameTaskTests.cs:", StringComparison.Ordinal));
    }

    private static IEnumerator<Wait> Failing()
    {
        // Waiting a frame first makes the exception surface inside engine.Step and not in the
        // StartTask call.
        yield return Wait.NextFrame;
        throw new InvalidOperationException("broken");
    }

    [Fact]
    public void A_task_waiting_for_a_load_resumes_once_it_is_done()
    {
        Host? host = null;
        var engine = new Engine(new SceneSource[]
        {
            new CodeScene("A", e =>
            {
                Node n = e.CreateNode("H");
                // The node belongs to scene A and would go when B becomes current, taking the
                // waiting task with it.
                n.SurvivesSceneLoads = true;
                host = n.AddComponent<Host>();
            }),
            new CodeScene("B", _ => { }),
        });
        engine.LoadScene(0);
        engine.Step(0.02f);
        BackgroundLoad h = engine.LoadSceneInBackground(1)!;
        h.AllowSceneActivation = false;
        host!.StartTask(WaitFor(host, h));
        engine.StepFrames(3, 0.02f);
        Assert.Empty(host.Lines);
        h.AllowSceneActivation = true;
        engine.Step(0.02f);
        // The same step makes scene B current and resumes the task, in that order, so the task
        // already sees index 1.
        Assert.Equal(new[] { "done in scene 1" }, host.Lines);
    }

    private static IEnumerator<Wait> WaitFor(Host host, BackgroundLoad h)
    {
        yield return Wait.Until(h);
        host.Lines.Add("done in scene " + host.Engine.ActiveSceneIndex);
    }
}
