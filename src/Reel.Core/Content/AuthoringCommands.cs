namespace Reel.Core;

/// <summary>
/// The authoring commands of the running world: those the scene file lists and those that components mark
/// with <see cref="AuthoringCommandAttribute"/>. A command goes when its node is removed.
/// </summary>
public sealed class AuthoringCommands : EngineSystem
{
    private readonly List<AuthoringCommand> _commands = new();

    /// <summary>The registry of <paramref name="engine"/>, made on first use.</summary>
    public static AuthoringCommands Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetSystem<AuthoringCommands>() ?? engine.AddSystem(new AuthoringCommands());
    }

    /// <summary>Every command, in the order registered.</summary>
    public IReadOnlyList<AuthoringCommand> Commands => _commands;

    /// <summary>Registers a command under a fixed name; a later one with the same name replaces it.</summary>
    public void Add(string name, Component owner, Action run)
    {
        ArgumentNullException.ThrowIfNull(name);
        Add(name, owner, string.Empty, run);
    }

    /// <summary>
    /// Registers <paramref name="operation"/> of <paramref name="owner"/>, named "/Node#Kind.Operation" after the
    /// node's path as it reads when asked (or <paramref name="name"/> when one is given); a later one with the same
    /// name replaces it.
    /// </summary>
    public void Add(string? name, Component owner, string operation, Action run)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(operation);
        ArgumentNullException.ThrowIfNull(run);
        var command = new AuthoringCommand(name, owner, operation, run);
        string key = command.Name;
        _commands.RemoveAll(c => c.Name == key);
        _commands.Add(command);
    }

    /// <summary>The command called <paramref name="name"/>: by its name, else by the "/Node#Kind.Operation" form of its call; none when no command answers.</summary>
    public AuthoringCommand? Find(string name) =>
        _commands.FirstOrDefault(c => c.Name == name) ?? _commands.FirstOrDefault(c => c.Call == name);

    /// <summary>
    /// Runs the command called <paramref name="name"/> (its name or its call's "/Node#Kind.Operation" form); false
    /// (and a log line, which lists the scene's commands when none answers) when there is none or it fails.
    /// </summary>
    public bool Invoke(string name)
    {
        AuthoringCommand? command = Find(name);
        if (command is null)
        {
            Engine.ReportError("There is no authoring command \"" + name + "\"; " + Listing() + ".");
            return false;
        }

        try
        {
            command.Run();
            return true;
        }
#pragma warning disable CA1031 // A failing command is reported; the program goes on.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            Engine.ReportError(RuntimeError.Describe("Authoring command " + name, command.Owner, ex));
            return false;
        }
    }

    /// <summary>"the scene's commands are …" with each command's name (and its call when it has a name of its own), or that there are none.</summary>
    public string Listing()
    {
        if (_commands.Count == 0)
        {
            return "the scene has no authoring commands";
        }

        return "the scene's commands are " + string.Join(", ", _commands.Select(Describe));
    }

    /// <summary>A command as lists name it: "\"Grow the specimen\" (/Specimen#MeshScaler.Grow)", or its call alone.</summary>
    public static string Describe(AuthoringCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        return command.IsNamed
            ? "\"" + command.Name + "\"" + (command.Call is { } call ? " (" + call + ")" : string.Empty)
            : command.Name;
    }

    /// <summary>Drops the commands of a removed node.</summary>
    protected internal override void NodeRemoved(Node node)
    {
        for (int i = _commands.Count - 1; i >= 0; i--)
        {
            if (_commands[i].Owner.NodeOrNull == node || _commands[i].Owner.NodeOrNull is null)
            {
                _commands.RemoveAt(i);
            }
        }
    }
}
