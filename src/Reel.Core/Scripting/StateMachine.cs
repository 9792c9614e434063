namespace Reel.Core;

/// <summary>
/// A scripted state machine carried by a scene: named states whose entry actions run as a frame task of this
/// component, transitions on named events and after the actions, and named variables.
/// </summary>
public sealed class StateMachine : Component
{
    // Entering states that move on without waiting nests calls; past this depth the machine is looping.
    private const int MaxImmediateTransitions = 64;

    /// <summary>The states and variables; none for a machine without states.</summary>
    public StateMachineDefinition? m_Definition;

    /// <summary>The bound entry points that Call actions invoke, by slot.</summary>
    public Action?[] m_Calls = Array.Empty<Action?>();

    /// <summary>The machines that Send actions with a target slot address.</summary>
    public StateMachine?[] m_Targets = Array.Empty<StateMachine?>();

    // Runtime state lives in an object that knows its owner: a copy of this component made from a template
    // shares the reference at first and takes a fresh one on first use.
    private Runtime? _runtime;

    /// <summary>The current state's name; empty before the first state is entered.</summary>
    public string CurrentState => State.Current;

    /// <summary>Sets the machine up from code: its states and variables, bound calls and event targets.</summary>
    public void Define(StateMachineDefinition definition, Action?[]? calls = null, StateMachine?[]? targets = null)
    {
        m_Definition = definition;
        m_Calls = calls ?? Array.Empty<Action?>();
        m_Targets = targets ?? Array.Empty<StateMachine?>();
        _runtime = null;
    }

    /// <summary>Enters the initial state unless a state was already set by name.</summary>
    protected internal override void Start() => EnterInitialIfNeeded();

    private void EnterInitialIfNeeded()
    {
        Runtime rt = State;
        if (!rt.Entered && m_Definition is { } def && def.Find(def.Initial) is { } initial)
        {
            Enter(initial);
        }
    }

    /// <summary>
    /// Enters the state named <paramref name="name"/>: actions still running in the current state stop and the
    /// new state's actions begin at once. An unknown name is logged and changes nothing.
    /// </summary>
    public void SetState(string name)
    {
        StateDefinition? state = m_Definition?.Find(name);
        if (state is null)
        {
            Log("State machine on " + Node.Path + " has no state \"" + name + "\"; it stays in \"" + State.Current + "\".");
            return;
        }

        Enter(state);
    }

    /// <summary>
    /// Delivers an event: when the current state has a transition on it, that state is entered; otherwise nothing
    /// happens. A machine that has not started yet enters its initial state first.
    /// </summary>
    public void SendEvent(string eventName)
    {
        // Every send counts against the frame's budget for all machines (see StateMachineBudget).
        StateMachineBudget budget = StateMachineBudget.Of(Engine);
        if (!budget.Spend(this))
        {
            return;
        }

        budget.Enter(this);
        try
        {
            // An event that arrives before this machine's start hook (another machine started first) still finds it in its initial state.
            EnterInitialIfNeeded();
            StateDefinition? current = m_Definition?.Find(State.Current);
            if (current is not null && current.Transitions.TryGetValue(eventName, out string? target))
            {
                SetState(target);
            }
        }
        finally
        {
            budget.Leave();
        }
    }

    /// <summary>Whether the current state's entry actions are still running (waiting).</summary>
    public bool IsRunningActions => State.Task is { IsRunning: true };

    /// <summary>Whether the machine has a variable of that name, declared or written since.</summary>
    public bool HasVariable(string name) => State.Variables.ContainsKey(name);

    /// <summary>A bool variable's value; false when there is no such variable or it holds another kind.</summary>
    public bool GetBool(string name) => State.Variables.TryGetValue(name, out Variable? v) && v.Value.Bool;

    /// <summary>Writes a bool variable, adding it when missing; a variable of another kind becomes a bool.</summary>
    public void SetBool(string name, bool value) => Write(name, VariableValue.Of(value));

    /// <summary>An int variable's value; 0 when there is no such variable or it holds another kind.</summary>
    public int GetInt(string name) => State.Variables.TryGetValue(name, out Variable? v) ? v.Value.Int : 0;

    /// <summary>Writes an int variable, adding it when missing; a variable of another kind becomes an int.</summary>
    public void SetInt(string name, int value) => Write(name, VariableValue.Of(value));

    /// <summary>A float variable's value; 0 when there is no such variable or it holds another kind (an int is not converted).</summary>
    public float GetFloat(string name) => State.Variables.TryGetValue(name, out Variable? v) ? v.Value.Float : 0f;

    /// <summary>Writes a float variable, adding it when missing; a variable of another kind becomes a float.</summary>
    public void SetFloat(string name, float value) => Write(name, VariableValue.Of(value));

    /// <summary>A string variable's value; empty when there is no such variable, it holds null or another kind.</summary>
    public string GetString(string name) => State.Variables.TryGetValue(name, out Variable? v) ? v.Value.String ?? string.Empty : string.Empty;

    /// <summary>Writes a string variable, adding it when missing; a variable of another kind becomes a string.</summary>
    public void SetString(string name, string value) => Write(name, VariableValue.Of(value));

    /// <summary>A vector variable's value; zero when there is no such variable or it holds another kind.</summary>
    public Vec3 GetVec3(string name) => State.Variables.TryGetValue(name, out Variable? v) ? v.Value.Vec3 : default;

    /// <summary>Writes a vector variable, adding it when missing; a variable of another kind becomes a vector.</summary>
    public void SetVec3(string name, Vec3 value) => Write(name, VariableValue.Of(value));

    /// <summary>A variable's value with its kind, or none when the machine has no such variable.</summary>
    public VariableValue? GetVariable(string name) => State.Variables.TryGetValue(name, out Variable? v) ? v.Value : null;

    /// <summary>Writes a variable; a name the machine does not have yet is added.</summary>
    public void SetVariable(string name, VariableValue value) => Write(name, value);

    private void Write(string name, VariableValue value)
    {
        Dictionary<string, Variable> vars = State.Variables;
        if (vars.TryGetValue(name, out Variable? v))
        {
            v.Value = value;
        }
        else
        {
            vars[name] = new Variable { Value = value };
        }
    }

    private Runtime State
    {
        get
        {
            if (_runtime is null || _runtime.Owner != this)
            {
                _runtime = new Runtime(this, m_Definition);
            }

            return _runtime;
        }
    }

    private void Enter(StateDefinition state)
    {
        if (!StateMachineBudget.Of(Engine).Spend(this))
        {
            return;
        }

        Runtime rt = State;
        rt.Task?.Stop();
        rt.Task = null;
        rt.Generation++;
        rt.Current = state.Name;
        rt.Entered = true;
        if (state.Actions.Count == 0 && state.Then is null)
        {
            return;
        }

        if (rt.Depth >= MaxImmediateTransitions)
        {
            Engine.ReportError("State machine on " + Node.Path + " changed state " + NumberText.Format(MaxImmediateTransitions)
                + " times without waiting; it stops in \"" + state.Name + "\".");
            return;
        }

        int generation = rt.Generation;
        rt.Depth++;
        try
        {
            FrameTask task = StartTask(Run(state, generation, rt), "state " + state.Name);
            if (rt.Generation == generation)
            {
                rt.Task = task;
            }
        }
        finally
        {
            rt.Depth--;
        }
    }

    private IEnumerator<Wait> Run(StateDefinition state, int generation, Runtime rt)
    {
        IReadOnlyList<StateAction> actions = state.Actions;
        for (int i = 0; i < actions.Count; i++)
        {
            StateAction a = actions[i];
            switch (a.Kind)
            {
                case StateActionKind.Wait:
                    yield return Wait.Seconds(a.Seconds);
                    break;
                case StateActionKind.Call:
                    if (a.Index >= 0 && a.Index < m_Calls.Length)
                    {
                        m_Calls[a.Index]?.Invoke();
                    }

                    break;
                case StateActionKind.Set:
                    Write(a.Text, a.Value);
                    break;
                case StateActionKind.Send:
                    StateMachine? to = a.Index < 0 ? this : a.Index < m_Targets.Length ? m_Targets[a.Index] : null;
                    to?.SendEvent(a.Text);
                    break;
                case StateActionKind.Goto:
                    SetState(a.Text);
                    break;
                case StateActionKind.Load:
                    Engine.LoadScene(a.Index);
                    break;
                case StateActionKind.Log:
                    Log(a.Text);
                    break;
            }

            if (rt.Generation != generation)
            {
                // The action moved the machine to another state; that state's actions have taken over.
                yield break;
            }
        }

        if (state.Then is not null)
        {
            SetState(state.Then);
        }
    }

    private sealed class Variable
    {
        public VariableValue Value;
    }

    private sealed class Runtime
    {
        public Runtime(StateMachine owner, StateMachineDefinition? definition)
        {
            Owner = owner;
            if (definition is not null)
            {
                foreach ((string name, VariableValue initial) in definition.Variables)
                {
                    Variables[name] = new Variable { Value = initial };
                }
            }
        }

        public StateMachine Owner { get; }

        public Dictionary<string, Variable> Variables { get; } = new(StringComparer.Ordinal);

        public string Current { get; set; } = string.Empty;

        public bool Entered { get; set; }

        public int Generation { get; set; }

        public int Depth { get; set; }

        public FrameTask? Task { get; set; }
    }
}
