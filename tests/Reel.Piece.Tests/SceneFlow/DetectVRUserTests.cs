using Reel.Core;
using Reel.Piece.SceneFlow;
using Xunit;

namespace Reel.Piece.Tests.SceneFlow;

public class DetectVRUserTests
{
    // A power of two, so game time adds up exactly.
    private const float Dt = 1f / 16f;

    private sealed class Run
    {
        public Run(float timeToWait = 10f, bool startPaused = false)
        {
            Material = new Material("Fade");
            Material.SetFloat("_Fade", 0.5f);
            var scenes = SceneFlowKit.Scenes(2, (engine, index) =>
            {
                if (index == 0)
                {
                    var d = engine.CreateNode("Detect").AddComponent<DetectVRUser>();
                    d.m_Mat = Material;
                    d.m_TimeToWait = timeToWait;
                }
            });
            Engine = new Engine(scenes);
            Loads = SceneFlowKit.RecordLoads(Engine);
            Engine.LoadScene(0);
            if (startPaused)
            {
                // Delivered once the scene's component exists but before it has started.
                Engine.SceneLoaded += _ => Engine.SetPaused(true);
            }
        }

        public Engine Engine { get; }

        public Material Material { get; }

        public List<(int Index, float GameTime)> Loads { get; }

        public float Fade => Material.GetFloat("_Fade");

        public bool LoadedScene1 => Loads.Exists(l => l.Index == 1);

        /// <summary>
        /// Steps until game time reaches <paramref name="time"/> or scene 1 is requested; gives the fade that each
        /// frame draws with.
        /// </summary>
        public List<(float Time, float Fade)> StepTo(float time)
        {
            var trace = new List<(float, float)>();
            void Record(Engine e) => trace.Add((e.Time.GameTime, Fade));
            Engine.Drawing += Record;
            while (Engine.Time.GameTime < time - 1e-4f && !LoadedScene1)
            {
                Engine.Step(Dt);
            }

            Engine.Drawing -= Record;
            return trace;
        }
    }

    [Fact]
    public void Holds_fade_at_one_then_ramps_linearly_over_three_seconds_and_loads()
    {
        var run = new Run();
        List<(float Time, float Fade)> trace = run.StepTo(20f);

        // Started in the first frame (game time 1/16): the wait of 7 s ends at 7 + 1/16.
        const float rampStart = 7f + Dt;
        Assert.All(trace.FindAll(s => s.Time < rampStart), s => Assert.Equal(1f, s.Fade));
        // The last entry is the frame in which scene 1 replaced the old one.
        List<(float Time, float Fade)> ramp = trace.FindAll(s => s.Time >= rampStart && s.Time < trace[^1].Time);
        Assert.Equal(48, ramp.Count);
        Assert.Equal(1f, ramp[0].Fade);
        foreach ((float time, float fade) in ramp)
        {
            Assert.Equal(1f - (time - rampStart) / 3f, fade, 1e-4f);
        }

        // The last write is the one for the last t below 3, above zero.
        Assert.InRange(run.Fade, 0.0001f, Dt / 3f + 1e-4f);
        (int index, float loadTime) = run.Loads[^1];
        Assert.Equal(1, index);
        Assert.Equal(10f, loadTime, 1e-4f);
    }

    [Fact]
    public void Pause_during_the_ramp_shows_fully_and_resume_waits_again_from_the_start()
    {
        var run = new Run();
        run.StepTo(9f);
        Assert.InRange(run.Fade, 0.1f, 0.9f);

        run.Engine.SetPaused(true);
        Assert.Equal(1f, run.Fade);
        Assert.Equal(0, run.Engine.RunningTaskCount);

        // Paused time does not count: the task is gone.
        run.StepTo(15f);
        Assert.False(run.LoadedScene1);
        Assert.Equal(1f, run.Fade);

        run.Engine.SetPaused(false);
        Assert.Equal(1f, run.Fade);
        List<(float Time, float Fade)> trace = run.StepTo(30f);
        Assert.All(trace.FindAll(s => s.Time < 22f), s => Assert.Equal(1f, s.Fade));
        Assert.Equal(1f, trace.Find(s => s.Time >= 22f).Fade);
        Assert.Equal(0.5f, trace.Find(s => s.Time >= 23.5f - 1e-4f).Fade, 1e-4f);
        Assert.Equal((1, 25f - Dt), run.Loads[^1]);
    }

    [Fact]
    public void Pause_during_the_wait_resets_it()
    {
        var run = new Run();
        run.StepTo(5f);
        run.Engine.SetPaused(true);
        run.Engine.SetPaused(false);
        run.StepTo(30f);
        // The new wait began between frames at game time 5; its ramp's last frame (at 15 - 1/16) requests the load.
        Assert.Equal((1, 15f - Dt), run.Loads[^1]);
    }

    [Fact]
    public void Resume_while_a_wait_runs_starts_a_second_one()
    {
        // Paused before start: nothing to stop. Start begins one wait; the resume a second later, another.
        var run = new Run(startPaused: true);
        run.Engine.Step(Dt);
        Assert.Equal(1, run.Engine.RunningTaskCount);
        run.StepTo(1f + Dt);
        run.Engine.SetPaused(false);
        Assert.Equal(2, run.Engine.RunningTaskCount);

        run.StepTo(30f);
        // The first wait loads; in each ramp frame the second, later write wins: one second behind, at 2 of 3.
        Assert.Equal((1, 10f), run.Loads[^1]);
        Assert.Equal(1f / 3f, run.Fade, 1e-4f);
    }

    [Fact]
    public void Short_wait_still_ramps_for_three_seconds()
    {
        var run = new Run(timeToWait: 2f);
        List<(float Time, float Fade)> trace = run.StepTo(20f);
        // The non-positive wait ends in the next frame (game time 2/16), then the ramp runs three seconds.
        Assert.Equal(1f, trace[1].Fade);
        Assert.Equal(1f - Dt / 3f, trace[2].Fade, 1e-5f);
        Assert.Equal((1, 3f + Dt), run.Loads[^1]);
    }
}
