using Reel.Core;

namespace Reel.Desktop.Input;

/// <summary>
/// The authoring commands the palette offers: entry points that content binds by name, written as
/// "/Node#Component.Operation". The content side provides the implementation.
/// </summary>
public interface IAuthoringCommands
{
    /// <summary>The commands available in the running scene; asked each time the palette opens.</summary>
    IReadOnlyList<string> List(Engine engine);

    /// <summary>Runs one command; returns a line that tells what happened (shown and logged).</summary>
    string Invoke(Engine engine, string command);
}
