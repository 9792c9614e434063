using Reel.Core;

namespace Reel.Piece.Tests.Gaze;

/// <summary>An engine running one code-built scene, stepped with a fixed delta.</summary>
internal static class GazeFixture
{
    public static Engine Run(Action<Engine> build, float dt = 0.02f)
    {
        var engine = new Engine(new SceneSource[] { new CodeScene("Gaze", build) });
        engine.LoadScene(0);
        engine.Step(dt);
        return engine;
    }

    /// <summary>A state machine node whose states are "Idle" (the initial one) and <paramref name="states"/>, all without actions.</summary>
    public static StateMachine Machine(Engine e, params string[] states)
    {
        var all = new List<StateDefinition> { new("Idle", Array.Empty<StateAction>()) };
        foreach (string s in states)
        {
            all.Add(new StateDefinition(s, Array.Empty<StateAction>()));
        }

        StateMachine fsm = e.CreateNode("FSM").AddComponent<StateMachine>();
        fsm.Define(new StateMachineDefinition(all, initial: "Idle"));
        return fsm;
    }
}
