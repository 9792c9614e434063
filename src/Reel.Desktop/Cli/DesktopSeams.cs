using Reel.Desktop.Demo;
using Reel.Desktop.Input;

namespace Reel.Desktop.Cli;

/// <summary>
/// The parts of the program that the rest of the project provides: the scene list, content checking, OBJ export,
/// kiosk mode and the authoring commands. Tests put their own in place.
/// </summary>
public sealed class DesktopSeams
{
    /// <summary>What the program runs with.</summary>
    public static DesktopSeams Default => new();

    /// <summary>The scene list: content/build.yaml, or the built-in scenes when there is no content folder.</summary>
    public ISceneCatalog Scenes { get; init; } = new ContentScenes();

    /// <summary>The scenes made in code, used with "--demo" and by the window tests.</summary>
    public ISceneCatalog BuiltIn { get; init; } = new BuiltInScenes();

    /// <summary>The "validate" command's checker; none makes the command say it is not available.</summary>
    public IContentValidator? Validator { get; init; } = new FolderValidator();

    /// <summary>The "export-obj" command's writer; none makes the command say it is not available.</summary>
    public IObjExporter? ObjExporter { get; init; } = new SceneObjExporter();

    /// <summary>What "--kiosk" does once the first scene has loaded.</summary>
    public IKioskMode Kiosk { get; init; } = new TemplateKiosk();

    /// <summary>The commands of the palette and of "--invoke".</summary>
    public IAuthoringCommands Commands { get; init; } = new EngineAuthoringCommands();
}
