using Reel.Core;

namespace Reel.Desktop.Input;

/// <summary>The palette's commands until the content side provides them: none.</summary>
public sealed class NoAuthoringCommands : IAuthoringCommands
{
    public IReadOnlyList<string> List(Engine engine) => Array.Empty<string>();

    public string Invoke(Engine engine, string command) => "Authoring commands are not available yet: " + command;
}
