using Reel.Core;
using Xunit;

namespace Reel.Core.Tests.Tasks;

public class TaskStartedDuringSceneLoadTests
{
    /// <summary>Starts a task from its creation or scene-loaded hook and records the frame it resumes in.</summary>
    private sealed class Starter : Component
    {
        public readonly List<string> Trace = new();

        public string Kind = "next";

        public bool FromSceneLoaded;

        protected internal override void OnCreate()
        {
            if (!FromSceneLoaded)
            {
                StartTask(Routine());
            }
        }

        protected internal override void OnSceneLoaded(int sceneIndex)
        {
            if (FromSceneLoaded)
            {
                StartTask(Routine());
            }
        }

        private IEnumerator<Wait> Routine()
        {
            Trace.Add("begun in " + Time.FrameCount);
            yield return Kind == "next" ? Wait.NextFrame : Kind == "zero" ? Wait.Seconds(0f) : Wait.Seconds(0.1f);
            Trace.Add("resumed in " + Time.FrameCount);
        }
    }

    [Theory]
    [InlineData("next", false)]
    [InlineData("next", true)]
    [InlineData("zero", false)]
    [InlineData("short", true)]
    public void Wait_begun_while_a_scene_loads_resumes_in_the_next_frame(string kind, bool fromSceneLoaded)
    {
        var engine = new Engine([new CodeScene("S", e =>
        {
            Starter s = e.CreateNode("N").AddComponent<Starter>();
            s.Kind = kind;
            s.FromSceneLoaded = fromSceneLoaded;
        })]);
        engine.StepFrames(2, 0.25f);
        engine.LoadScene(0);
        // Frame 3 loads the scene at its start, so the task begins in frame 3 and may resume in frame 4 at the earliest.
        engine.StepFrames(3, 0.25f);
        Assert.Equal(["begun in 2", "resumed in 4"], engine.FindComponent<Starter>()!.Trace);
    }
}
