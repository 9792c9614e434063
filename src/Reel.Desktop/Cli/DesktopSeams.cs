using Reel.Core;
using Reel.Desktop.Demo;
using Reel.Desktop.Input;

namespace Reel.Desktop.Cli;

/// <summary>
/// The parts of the program that other parts of the project provide: the scene list, content checking,
/// OBJ export, kiosk mode and the authoring commands. Unset ones report that they are not available yet.
/// </summary>
public sealed class DesktopSeams
{
    /// <summary>What the program runs with.</summary>
    public static DesktopSeams Default => new();

    /// <summary>The scene list: content/build.yaml, or the built-in scenes when there is no content folder.</summary>
    public ISceneCatalog Scenes { get; init; } = new ContentScenes();

    /// <summary>The scenes made in code, used with "--demo" and by the window tests.</summary>
    public ISceneCatalog BuiltIn { get; init; } = new BuiltInScenes();

    // TODO: the content checker, once the content loader can report every error without building scenes.
    public IContentValidator? Validator { get; init; }

    // TODO: the OBJ writer of the mesh tools.
    public IObjExporter? ObjExporter { get; init; }

    public IKioskMode Kiosk { get; init; } = new NoKiosk();

    // TODO: the content side's list of entry points.
    public IAuthoringCommands Commands { get; init; } = new NoAuthoringCommands();

    private sealed class NoKiosk : IKioskMode
    {
        public void Enable(Engine engine) => engine.Log.Write("Kiosk mode is not available yet; running normally.");
    }
}
