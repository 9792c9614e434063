namespace Reel.Core;

/// <summary>A named operation that the desktop program can list and run while authoring.</summary>
public sealed class AuthoringCommand
{
    private readonly Action _run;
    private readonly string? _name;
    private readonly string _operation;

    internal AuthoringCommand(string? name, Component owner, string operation, Action run)
    {
        _name = name;
        _operation = operation;
        Owner = owner;
        _run = run;
    }

    /// <summary>
    /// The name the scene gave it, else "/Node#Kind.Operation" with the node's path as it reads now, so a command
    /// keeps answering to its node's name after the node is moved under another parent.
    /// </summary>
    public string Name => _name ?? SceneBuilder.CommandName(Owner, _operation);

    /// <summary>
    /// The "/Node#Kind.Operation" form of what the command calls, as the node's path reads now (for a command the
    /// scene named, the call behind the name); none for a command registered from code without an operation.
    /// </summary>
    public string? Call => _operation.Length > 0 ? SceneBuilder.CommandName(Owner, _operation) : null;

    /// <summary>Whether the scene gave the command a name of its own (else it is named after its node and operation).</summary>
    public bool IsNamed => _name is not null;

    /// <summary>The component the command runs on.</summary>
    public Component Owner { get; }

    internal void Run() => _run();
}
