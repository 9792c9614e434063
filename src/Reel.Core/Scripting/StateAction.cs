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

    public StateActionKind Kind { get; }

    /// <summary>The variable, event, state or log line the action names.</summary>
    public string Text { get; }

    public float Seconds { get; }

    /// <summary>The call slot (Call), target slot or -1 for the machine itself (Send), or scene index (Load).</summary>
    public int Index { get; }

    /// <summary>The value a Set action writes.</summary>
    public VariableValue Value { get; }

    /// <summary>Calls the machine's bound call in slot <paramref name="slot"/>.</summary>
    public static StateAction Call(int slot) => new(StateActionKind.Call, index: slot);

    public static StateAction Set(string variable, VariableValue value) => new(StateActionKind.Set, variable, value: value);

    public static StateAction WaitSeconds(float seconds) => new(StateActionKind.Wait, seconds: seconds);

    /// <summary>Sends <paramref name="eventName"/> to the machine in target slot <paramref name="targetSlot"/>, or to this one when it is -1.</summary>
    public static StateAction Send(string eventName, int targetSlot = -1) => new(StateActionKind.Send, eventName, index: targetSlot);

    public static StateAction Goto(string state) => new(StateActionKind.Goto, state);

    public static StateAction Load(int sceneIndex) => new(StateActionKind.Load, index: sceneIndex);

    public static StateAction Log(string line) => new(StateActionKind.Log, line);
}
