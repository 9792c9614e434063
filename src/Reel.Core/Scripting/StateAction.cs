namespace Reel.Core;

/// <summary>One step of a state's entry actions. Made by the factory methods; never changes afterwards.</summary>
public sealed class StateAction
{
    private StateAction(StateActionKind kind, string text = "", float seconds = 0f, int index = -1, VariableValue value = default)
    {
        Kind = kind;
        Text = text;
        Seconds = seconds;
        Index = index;
        Value = value;
    }

    /// <summary>What the action does, which says which of the other properties it reads.</summary>
    public StateActionKind Kind { get; }

    /// <summary>The variable, event, state or log line the action names.</summary>
    public string Text { get; }

    /// <summary>How long a Wait action holds the rest of the actions back, in seconds of game time; 0 for the other kinds.</summary>
    public float Seconds { get; }

    /// <summary>The call slot (Call), target slot or -1 for the machine itself (Send), or scene index (Load).</summary>
    public int Index { get; }

    /// <summary>The value a Set action writes.</summary>
    public VariableValue Value { get; }

    /// <summary>Calls the machine's bound call in slot <paramref name="slot"/>.</summary>
    public static StateAction Call(int slot) => new(StateActionKind.Call, index: slot);

    /// <summary>Writes <paramref name="value"/> to <paramref name="variable"/>, adding the variable when the machine has none of that name.</summary>
    public static StateAction Set(string variable, VariableValue value) => new(StateActionKind.Set, variable, value: value);

    /// <summary>Holds the following actions back for <paramref name="seconds"/> of game time (0 or less: until the next frame).</summary>
    public static StateAction WaitSeconds(float seconds) => new(StateActionKind.Wait, seconds: seconds);

    /// <summary>Sends <paramref name="eventName"/> to the machine in target slot <paramref name="targetSlot"/>, or to this one when it is -1.</summary>
    public static StateAction Send(string eventName, int targetSlot = -1) => new(StateActionKind.Send, eventName, index: targetSlot);

    /// <summary>Enters <paramref name="state"/> at once; the rest of the current state's actions do not run. An unknown name is logged and the actions go on.</summary>
    public static StateAction Goto(string state) => new(StateActionKind.Goto, state);

    /// <summary>Asks the engine to load scene <paramref name="sceneIndex"/> of the build list at the start of the next frame.</summary>
    public static StateAction Load(int sceneIndex) => new(StateActionKind.Load, index: sceneIndex);

    /// <summary>Writes <paramref name="line"/> to the engine's log as it stands.</summary>
    public static StateAction Log(string line) => new(StateActionKind.Log, line);
}
