namespace Reel.Core;

/// <summary>What a state machine action does when its state is entered.</summary>
public enum StateActionKind
{
    /// <summary>Calls a bound entry point (one of the machine's call slots).</summary>
    Call,

    /// <summary>Sets a variable.</summary>
    Set,

    /// <summary>Waits a number of seconds of game time.</summary>
    Wait,

    /// <summary>Sends an event to this machine or to another one (one of the machine's target slots).</summary>
    Send,

    /// <summary>Goes to a state.</summary>
    Goto,

    /// <summary>Loads a scene by its index in the build list.</summary>
    Load,

    /// <summary>Writes a line to the log.</summary>
    Log,
}
