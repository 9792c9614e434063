namespace Reel.Core;

/// <summary>A named operation that the desktop program can list and run while authoring.</summary>
public sealed class AuthoringCommand
{
    private readonly Action _run;

    internal AuthoringCommand(string name, Component owner, Action run)
    {
        Name = name;
        Owner = owner;
        _run = run;
    }

    /// <summary>"/Node#Kind.Operation", or the name the scene gave it.</summary>
    public string Name { get; }

    /// <summary>The component the command runs on.</summary>
    public Component Owner { get; }

    internal void Run() => _run();
}
