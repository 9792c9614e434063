namespace Reel.Core;

/// <summary>A state machine's states and declared variables. Shared by every copy of the machine; never changes.</summary>
public sealed class StateMachineDefinition
{
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);

    /// <summary>A definition over <paramref name="states"/>, starting in <paramref name="initial"/> or, when that is null, the first state.</summary>
    public StateMachineDefinition(IReadOnlyList<StateDefinition> states, IReadOnlyList<(string Name, VariableValue Initial)>? variables = null, string? initial = null)
    {
        States = states;
        Variables = variables ?? Array.Empty<(string, VariableValue)>();
        for (int i = 0; i < states.Count; i++)
        {
            _index.TryAdd(states[i].Name, i);
        }

        Initial = initial ?? (states.Count > 0 ? states[0].Name : string.Empty);
    }

    /// <summary>The states in authored order.</summary>
    public IReadOnlyList<StateDefinition> States { get; }

    /// <summary>The variables with their values when the machine starts.</summary>
    public IReadOnlyList<(string Name, VariableValue Initial)> Variables { get; }

    /// <summary>The state entered at start.</summary>
    public string Initial { get; }

    /// <summary>The state named <paramref name="name"/>, or none.</summary>
    public StateDefinition? Find(string name) => _index.TryGetValue(name, out int i) ? States[i] : null;
}
