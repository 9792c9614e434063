using Reel.Core;

namespace Reel.Desktop.Input;

/// <summary>The running world's authoring commands ("/Node#Component.Operation"), from the engine's registry.</summary>
public sealed class EngineAuthoringCommands : IAuthoringCommands
{
    /// <summary>
    /// The scene's named commands first, in the order the scene lists them, then the components' own
    /// "/Node#Kind.Operation" ones: a room's named command is the one it means the viewer to run, so it is
    /// what the palette has chosen when it opens.
    /// </summary>
    public IReadOnlyList<string> List(Engine engine)
    {
        IReadOnlyList<AuthoringCommand> all = AuthoringCommands.Of(engine).Commands;
        var names = new List<string>(all.Count);
        foreach (AuthoringCommand c in all)
        {
            if (c.IsNamed)
            {
                names.Add(c.Name);
            }
        }

        foreach (AuthoringCommand c in all)
        {
            if (!c.IsNamed)
            {
                names.Add(c.Name);
            }
        }

        return names;
    }

    /// <summary>Runs the command; a missing or failing one has already been logged as an error line.</summary>
    public string Invoke(Engine engine, string command) =>
        AuthoringCommands.Of(engine).Invoke(command) ? "Ran authoring command " + command + "." : "Authoring command " + command + " did not run.";
}
