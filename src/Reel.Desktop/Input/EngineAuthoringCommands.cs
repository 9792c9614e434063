using Reel.Core;

namespace Reel.Desktop.Input;

/// <summary>The running world's authoring commands ("/Node#Component.Operation"), from the engine's registry.</summary>
public sealed class EngineAuthoringCommands : IAuthoringCommands
{
    public IReadOnlyList<string> List(Engine engine)
    {
        IReadOnlyList<AuthoringCommand> all = AuthoringCommands.Of(engine).Commands;
        var names = new string[all.Count];
        for (int i = 0; i < names.Length; i++)
        {
            names[i] = all[i].Name;
        }

        return names;
    }

    /// <summary>Runs the command; a missing or failing one has already been logged as an error line.</summary>
    public string Invoke(Engine engine, string command) =>
        AuthoringCommands.Of(engine).Invoke(command) ? "Ran authoring command " + command + "." : "Authoring command " + command + " did not run.";
}
