using Reel.Core;
using Reel.Desktop.Demo;

namespace Reel.Desktop.Cli;

/// <summary>
/// The piece's scene list from the content folder's build.yaml; without a content folder, the scenes made in
/// code. Problems with the build list are logged as error lines.
/// </summary>
internal sealed class ContentScenes : ISceneCatalog
{
    /// <summary>The library the scenes came from, for the commands that need the rest of the content.</summary>
    public ContentLibrary? Library { get; private set; }

    /// <summary>
    /// Whether the content's errors are logged (as error lines); an export reports them itself, as warnings, and
    /// goes on with a scene that loads (whose own errors refuse it).
    /// </summary>
    public bool LogErrors { get; init; } = true;

    public IReadOnlyList<SceneSource> Load(string? contentFolder, Log log)
    {
        if (contentFolder is null || !File.Exists(Path.Combine(contentFolder, "build.yaml")))
        {
            log.Write("No content folder with a build.yaml was found; showing the built-in scenes.");
            return new BuiltInScenes().Load(contentFolder, log);
        }

        Reel.Piece.PieceComponents.Register();
        Library = ContentLibrary.Load(contentFolder);
        foreach (ContentError e in Library.Errors)
        {
            if (LogErrors)
            {
                log.Write("Error: " + e);
            }
        }

        return Library.BuildScenes;
    }
}
