namespace Reel.Core.Tests.Scripting;

/// <summary>Work across machines held to a per-frame budget; an event raised from inside its own handlers refused.</summary>
public class StateMachineBudgetTests
{
    /// <summary>
    /// <paramref name="count"/> machines in a row, each sending "Go" to the next twice whenever it gets "Go":
    /// machine k is entered 2^k times, so thirty of them would not finish within the day.
    /// </summary>
    private static (Engine Engine, StateMachine First) Chain(int count)
    {
        var engine = new Engine();
        var machines = new StateMachine[count];
        for (int i = 0; i < count; i++)
        {
            machines[i] = engine.CreateNode("M" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).AddComponent<StateMachine>();
        }

        for (int i = 0; i < count; i++)
        {
            StateAction[] fire = i < count - 1 ? [StateAction.Send("Go", 0), StateAction.Send("Go", 0)] : [StateAction.Log("end of the chain")];
            var definition = new StateMachineDefinition(
                [
                    new StateDefinition("Idle", [], new Dictionary<string, string> { ["Go"] = "Fire" }),
                    new StateDefinition("Fire", fire, then: "Idle"),
                ],
                initial: "Idle");
            machines[i].Define(definition, targets: i < count - 1 ? [machines[i + 1]] : []);
        }

        engine.Step(0.02f);
        return (engine, machines[0]);
    }

    [Fact]
    public void A_chain_that_doubles_its_work_per_machine_is_stopped_by_the_frame_budget_with_one_error_naming_it()
    {
        (Engine engine, StateMachine first) = Chain(28);

        first.SendEvent("Go");

        string[] errors = engine.Log.Lines.Where(l => l.Contains("state machine budget", StringComparison.Ordinal)).ToArray();
        string error = Assert.Single(errors);
        Assert.Contains("10000 times in one frame", error, StringComparison.Ordinal);
        Assert.Contains("/M0 → /M1 → /M2", error, StringComparison.Ordinal);
        // What was left of the frame was dropped: the first machine never got back to Idle. The budget is the
        // frame's, so on the next frame it moves again, without a second report.
        Assert.Equal("Fire", first.CurrentState);
        first.SetState("Idle");
        Assert.Equal("Fire", first.CurrentState);
        engine.Step(0.02f);
        first.SetState("Idle");
        Assert.Equal("Idle", first.CurrentState);
        Assert.Single(engine.Log.Lines, l => l.Contains("state machine budget", StringComparison.Ordinal));
    }

    [Fact]
    public void A_short_chain_runs_whole_within_the_budget()
    {
        (Engine engine, StateMachine first) = Chain(10);

        first.SendEvent("Go");

        // 2^9 arrivals at the last machine.
        Assert.Equal(512, engine.Log.Lines.Count(l => l.EndsWith("end of the chain", StringComparison.Ordinal)));
        Assert.DoesNotContain(engine.Log.Lines, l => l.Contains("budget", StringComparison.Ordinal));
    }

    [Fact]
    public void A_gaze_event_raised_again_from_its_own_handler_is_refused_not_recursed()
    {
        var engine = new Engine();
        GazeItem item = engine.CreateNode("Probe").AddComponent<GazeItem>();
        int over = 0;
        item.OnOver = () =>
        {
            over++;
            item.RaiseOver();
        };
        engine.Step(0.02f);

        item.RaiseOver();

        Assert.Equal(1, over);
        Assert.Contains(engine.Log.Lines, l => l.Contains("GazeItem on /Probe: OnOver was raised again from inside its own handlers", StringComparison.Ordinal));
        item.RaiseOver();
        Assert.Equal(2, over);
    }
}
