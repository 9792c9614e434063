using Reel.Core;

namespace Reel.Desktop.Cli;

/// <summary>Where the build's ordered scene list comes from: the content folder, or scenes made in code.</summary>
public interface ISceneCatalog
{
    /// <summary>Reads the scene list once at start-up; problems are written to <paramref name="log"/>.</summary>
    IReadOnlyList<SceneSource> Load(string? contentFolder, Log log);
}
