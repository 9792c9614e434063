/*
 * Runs state machines written in YAML, and one defined in code, inside a real engine and checks
 * their states, variables, calls and log lines frame by frame. Load turns the text into scene 0,
 * and the first Step builds that scene and starts its machines, so tests step once before looking
 * a machine up. Most share the Machine text, whose path is Idle, Moving, Stopped, Done. Expected
 * frames follow from Dt: a wait of 0.25 takes two frames and a wait of 1 takes eight.
 */
using Reel.Core.Tests.Content;

namespace Reel.Core.Tests.Scripting;

public class StateMachineTests
{
    // A delta that adds up exactly in binary, so waits end in a predictable frame.
    private const float Dt = 0.125f;

    /// <summary>
    /// Puts the given text at index 0 and the fixture scene "other" at index 1, which is what
    /// "load: 1" refers to. LoadScene merely requests the scene; it is built in the caller's first
    /// Step.
    /// </summary>
    private static Engine Load(string yaml)
    {
        ContentLibrary lib = Fixtures.Library("good");
        ContentScene scene = lib.SceneFromText("machine", yaml);
        // Stops at a mistake in the test's own YAML, and comparing strings puts the validation
        // messages into the failure text.
        Assert.Empty(scene.Validate().Select(e => e.ToString()));
        var engine = new Engine([scene, lib.Scene("other")]);
        engine.LoadScene(0);
        return engine;
    }

    /// <summary>
    /// Idle waits 0.25, calls Hit, sets the flag and goes to Moving, which waits 1 and sends itself
    /// Stop. Stopped calls Secret with 5 and falls through to Done by its "then". Skip leads to the
    /// same place without the wait. The log line after goto is there to show that leaving a state
    /// drops its remaining actions.
    /// </summary>
    private const string Machine = """
        nodes:
          - name: Logic
            components:
              - Probe
              - StateMachine:
                  initial: Idle
                  variables:
                    IsTapeDynamic: false
                    GazePosition: [0, 0, 0]
                    Count: 2
                    Speed: 0.5
                    Label: "start"
                  states:
                    Idle:
                      actions:
                        - wait: 0.25
                        - call: .#Probe.Hit
                        - set: IsTapeDynamic
                          value: true
                        - goto: Moving
                        - log: "never reached"
                    Moving:
                      actions:
                        - log: "Moving now"
                        - wait: 1
                        - send: Stop
                      on:
                        Stop: Stopped
                        Skip: Stopped
                    Stopped:
                      actions:
                        - call: /Logic#Probe.Secret
                          args: [5]
                      then: Done
                    Done:
        """;

    [Fact]
    public void A_machine_waits_calls_an_entry_point_and_changes_state_frame_by_frame()
    {
        Engine engine = Load(Machine);
        engine.Step(Dt);
        var fsm = engine.FindByPath("/Logic")!.GetComponent<StateMachine>()!;
        var probe = fsm.Node.GetComponent<Probe>()!;
        Assert.Equal("Idle", fsm.CurrentState);
        Assert.False(fsm.GetBool("IsTapeDynamic"));

        // The wait began in frame 1; a quarter second is two frames later, in frame 3.
        engine.Step(Dt);
        Assert.Empty(probe.Calls);
        Assert.Equal("Idle", fsm.CurrentState);
        engine.Step(Dt);
        Assert.Equal(["Hit"], probe.Calls);
        Assert.True(fsm.GetBool("IsTapeDynamic"));
        Assert.Equal("Moving", fsm.CurrentState);
        Assert.Contains("Moving now", engine.Log.Lines);
        Assert.DoesNotContain("never reached", engine.Log.Lines);

        // One second later Moving sends itself Stop; Stopped calls Secret and moves on to Done at once.
        engine.StepFrames(7, Dt);
        // Moving began its wait in frame 3 and needs 1 / 0.125 = 8 frames. Seven steps reach frame
        // 10, one short, and the next step ends the wait in frame 11.
        Assert.Equal("Moving", fsm.CurrentState);
        engine.Step(Dt);
        Assert.Equal("Done", fsm.CurrentState);
        Assert.Equal(["Hit", "Secret 5"], probe.Calls);
        // Done has no actions, so the machine rests there with nothing left to run.
        Assert.False(fsm.IsRunningActions);
    }

    [Fact]
    public void Variables_start_with_their_declared_values_and_kinds()
    {
        Engine engine = Load(Machine);
        engine.Step(Dt);
        var fsm = engine.FindByPath("/Logic")!.GetComponent<StateMachine>()!;
        // No kind is written in the YAML; it follows from the form of the value: 2 gives Int, 0.5
        // gives Float and a list of three numbers gives Vec3.
        Assert.Equal(VariableKind.Int, fsm.GetVariable("Count")!.Value.Kind);
        Assert.Equal(2, fsm.GetInt("Count"));
        Assert.Equal(VariableKind.Float, fsm.GetVariable("Speed")!.Value.Kind);
        Assert.Equal(0.5f, fsm.GetFloat("Speed"));
        Assert.Equal("start", fsm.GetString("Label"));
        Assert.Equal(VariableKind.Vec3, fsm.GetVariable("GazePosition")!.Value.Kind);
        fsm.SetVec3("GazePosition", new Vec3(1, 2, 3));
        Assert.Equal(new Vec3(1, 2, 3), fsm.GetVec3("GazePosition"));
        Assert.Null(fsm.GetVariable("Missing"));
    }

    [Fact]
    public void An_event_cuts_the_current_actions_short_and_an_unknown_event_changes_nothing()
    {
        Engine engine = Load(Machine);
        // Frame 3 is where the Idle wait ends, so the machine is now at the start of Moving's one
        // second wait.
        engine.StepFrames(3, Dt);
        var fsm = engine.FindByPath("/Logic")!.GetComponent<StateMachine>()!;
        Assert.Equal("Moving", fsm.CurrentState);

        fsm.SendEvent("Nothing");
        Assert.Equal("Moving", fsm.CurrentState);
        fsm.SendEvent("Skip");
        // No step lies between sending and checking: SendEvent enters Stopped, runs its call and
        // follows "then" to Done before it returns.
        Assert.Equal("Done", fsm.CurrentState);

        // The Moving wait would have sent Stop later; it was stopped with its state.
        engine.StepFrames(20, Dt);
        // Twenty frames are 2.5 seconds, well beyond the wait that was cut short.
        Assert.Equal("Done", fsm.CurrentState);
        Assert.Equal(["Hit", "Secret 5"], fsm.Node.GetComponent<Probe>()!.Calls);
    }

    [Fact]
    public void Setting_an_unknown_state_is_logged_and_changes_nothing()
    {
        Engine engine = Load(Machine);
        engine.Step(Dt);
        var fsm = engine.FindByPath("/Logic")!.GetComponent<StateMachine>()!;
        fsm.SetState("Nowhere");
        Assert.Equal("Idle", fsm.CurrentState);
        Assert.Contains("State machine on /Logic has no state \"Nowhere\"; it stays in \"Idle\".", engine.Log.Lines);

        // The Idle actions still run to their end.
        engine.StepFrames(2, Dt);
        // Two steps lead from frame 1 to frame 3, where the wait would have ended anyway, so the
        // refused change neither restarted nor delayed it.
        Assert.Equal("Moving", fsm.CurrentState);
    }

    [Fact]
    public void A_state_set_by_name_before_start_is_kept_and_its_actions_run()
    {
        Engine engine = Load(Machine);
        // The scene is built in the first frame; set the state between building and start hooks.
        engine.SceneLoaded += _ => engine.FindByPath("/Logic")!.GetComponent<StateMachine>()!.SetState("Stopped");
        // SceneLoaded is raised within this step, before the machine starts, so the start finds
        // Stopped already chosen and must not put Idle back.
        engine.Step(Dt);
        var fsm = engine.FindByPath("/Logic")!.GetComponent<StateMachine>()!;
        Assert.Equal("Done", fsm.CurrentState);
        // The missing "Hit" shows that Idle's actions did not run at all.
        Assert.Equal(["Secret 5"], fsm.Node.GetComponent<Probe>()!.Calls);
    }

    [Fact]
    public void Load_and_send_to_another_machine_act_on_the_engine_and_the_other_machine()
    {
        // Neither machine names an initial state, so each begins in the first one listed: Begin
        // for A and Waiting for B.
        Engine engine = Load("""
            nodes:
              - name: A
                components:
                  - StateMachine:
                      states:
                        Begin:
                          actions:
                            - send: Go
                              to: /B
                            - wait: 0.2
                            - load: 1
              - name: B
                components:
                  - StateMachine:
                      states:
                        Waiting:
                          on: { Go: Gone }
                        Gone:
            """);
        engine.Step(Dt);
        Node b = engine.FindByPath("/B")!;
        var fsmB = b.GetComponent<StateMachine>()!;
        // Both start in the same frame; whichever starts first, the event finds B in its initial state.
        Assert.Equal("Gone", fsmB.CurrentState);
        // A's wait of 0.2 is not over after one frame (0.125) but is after two (0.25), so the load
        // is asked for in frame 3, and the third step leaves a frame for the change of scene.
        engine.StepFrames(3, Dt);
        Assert.Equal(1, engine.ActiveSceneIndex);
        Assert.True(b.IsDestroyed);
    }

    [Fact]
    public void A_machine_that_loops_without_waiting_is_stopped_with_an_error_instead_of_overflowing()
    {
        // A and B lead to each other through "then" with no wait, so without a limit the first
        // Step would never return. The machine gives up after 64 changes and logs an error.
        Engine engine = Load("""
            nodes:
              - name: Loop
                components:
                  - StateMachine:
                      states:
                        A: { then: B, actions: [ { log: tick } ] }
                        B: { then: A }
            """);
        engine.Step(Dt);
        Assert.Contains(engine.Log.Lines, l => l.StartsWith("Error: State machine on /Loop changed state 64 times without waiting", StringComparison.Ordinal));
        // The engine must still be able to step after the machine was stopped; an exception here
        // would fail the test.
        engine.Step(Dt);
    }

    [Fact]
    public void Each_instance_of_a_template_has_its_own_variables_and_state()
    {
        Engine engine = Load("""
            nodes:
              - name: Holder
            """);
        engine.Step(Dt);
        var def = new StateMachineDefinition(
            [new StateDefinition("Idle", []), new StateDefinition("Busy", [])],
            [("Flag", VariableValue.Of(false))]);
        Node template = engine.CreateTemplate("Machine");
        // Defined before instantiating, so both copies receive the definition from the template
        // and neither needs a Define call of its own.
        template.AddComponent<StateMachine>().Define(def);
        Node a = engine.Instantiate(template);
        Node b = engine.Instantiate(template);
        // Starts both copies, which puts them in Idle, the first state of the definition.
        engine.Step(Dt);
        var fa = a.GetComponent<StateMachine>()!;
        var fb = b.GetComponent<StateMachine>()!;

        // Changes go to the first copy alone; values or state kept in the shared definition would
        // show up in the second.
        fa.SetBool("Flag", true);
        fa.SetState("Busy");
        Assert.False(fb.GetBool("Flag"));
        Assert.Equal("Idle", fb.CurrentState);
        Assert.Equal("Busy", fa.CurrentState);
    }
}
