namespace Reel.Core;

/// <summary>A named state: the actions run on entry, the transitions on events, and where to go when the actions finish.</summary>
public sealed class StateDefinition
{
    /// <summary>A state running <paramref name="actions"/> on entry; no transitions (null) answers no events, and no <paramref name="then"/> stays put.</summary>
    public StateDefinition(string name, IReadOnlyList<StateAction> actions, IReadOnlyDictionary<string, string>? transitions = null, string? then = null)
    {
        Name = name;
        Actions = actions;
        Transitions = transitions ?? new Dictionary<string, string>(StringComparer.Ordinal);
        Then = then;
    }

    /// <summary>The name transitions, Goto actions and <see cref="StateMachine.SetState"/> reach it by; of two states with one name the first counts.</summary>
    public string Name { get; }

    /// <summary>Run in order on entry; a wait holds the rest back.</summary>
    public IReadOnlyList<StateAction> Actions { get; }

    /// <summary>Event name to the state entered when the event arrives while this state is current.</summary>
    public IReadOnlyDictionary<string, string> Transitions { get; }

    /// <summary>The state entered once the actions have finished, or none to stay.</summary>
    public string? Then { get; }
}
