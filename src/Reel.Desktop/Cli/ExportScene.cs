using Reel.Core;
using Reel.Piece.MeshTools;

namespace Reel.Desktop.Cli;

/// <summary>
/// What the export commands share: the output folder is checked, then one scene of the build list is loaded
/// without a window and run for one frame, so that every component has started (generated meshes included).
/// </summary>
internal static class ExportScene
{
    /// <summary>
    /// The running engine and the full path of the folder to write into (default: the export settings' data
    /// folder), or none when the command cannot go on; every reason and the log are written to
    /// <paramref name="output"/>, the lines of the command's own starting with "reel <paramref name="command"/>:".
    /// </summary>
    public static (Engine Engine, string Folder)? Load(string command, string? contentFolder, int scene, string? outputFolder, TextWriter output, bool quiet = false)
    {
        if (outputFolder is not null && File.Exists(outputFolder))
        {
            output.WriteLine("reel " + command + ": --out must be a folder, and " + outputFolder + " is a file.");
            return null;
        }

        var log = new Log();
        int errors = 0;
        log.LineWritten += line =>
        {
            bool isError = line.StartsWith("Error: ", StringComparison.Ordinal);
            if (!quiet || isError)
            {
                output.WriteLine(line);
            }

            if (isError)
            {
                errors++;
            }
        };

        // Errors elsewhere in the content are warnings here (below): the scene exported is refused only by its own.
        IReadOnlyList<SceneSource> scenes = new ContentScenes { LogErrors = false }.Load(contentFolder, log);
        var engine = new Engine(scenes, log);
        if (!engine.LoadScene(scene))
        {
            output.WriteLine("reel " + command + ": scene " + NumberText.Format(scene) + " is not in the scene list (0 to " + NumberText.Format(scenes.Count - 1) + ").");
            return null;
        }

        engine.Step(1f / 60f);
        if (errors > 0)
        {
            output.WriteLine("reel " + command + ": scene " + NumberText.Format(scene) + " did not load cleanly; nothing was exported.");
            return null;
        }

        if (!quiet && contentFolder is not null && File.Exists(Path.Combine(contentFolder, "build.yaml")))
        {
            foreach (ContentError e in ContentValidator.Validate(contentFolder))
            {
                output.WriteLine("Warning: " + e);
            }
        }

        // The folder the user gave is written to and named as given (relative to the working folder).
        string folder = outputFolder ?? MeshExportSettings.DataPath;
        if (quiet)
        {
            return (engine, folder);
        }

        try
        {
            // A fresh home has no data folder yet: it is made, never replaced by the program's own folder.
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            output.WriteLine("reel " + command + ": the folder " + folder + " cannot be made: " + ex.Message);
            return null;
        }

        return (engine, folder);
    }
}
