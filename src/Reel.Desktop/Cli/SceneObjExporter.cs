using Reel.Core;
using Reel.Piece.MeshTools;

namespace Reel.Desktop.Cli;

/// <summary>
/// "export-obj": loads one scene of the build list without a window, runs one frame so that every component has
/// started (generated meshes included), and writes the scene's meshes as OBJ files, one line per file: one file
/// per mesh holder named after its node, or with --combined the scene merged into one file per sub-mesh.
/// </summary>
internal sealed class SceneObjExporter : IObjExporter
{
    /// <summary>The save path under the data folder: the files go straight into it.</summary>
    public const string SavePath = "/";

    public int Export(string? contentFolder, int scene, string? outputFolder, bool combined, TextWriter output)
    {
        if (ExportScene.Load("export-obj", contentFolder, scene, outputFolder, output) is not { } loaded)
        {
            return 1;
        }

        (Engine engine, string folder) = loaded;
        try
        {
            if (combined)
            {
                IReadOnlyList<string> merged = SceneMeshExport.Run(engine, folder, SavePath, engine.ActiveSceneName, output.WriteLine);
                output.WriteLine("Wrote " + NumberText.Format(merged.Count) + " OBJ files of scene " + engine.ActiveSceneName + " under " + folder + ".");
                return 0;
            }

            SceneMeshExport.Result result = SceneMeshExport.RunPerMesh(engine, folder, output.WriteLine);
            if (result.Failures.Count > 0)
            {
                // One line however many meshes failed: the first reason, and how many there were.
                output.WriteLine("reel export-obj: " + (result.Failures.Count == 1 ? "a mesh" : NumberText.Format(result.Failures.Count) + " meshes")
                    + " of scene " + engine.ActiveSceneName + " could not be written under " + folder + " (" + NumberText.Format(result.Files.Count)
                    + " written): " + RunSession.Sentence(result.Failures[0]));
                return 1;
            }

            output.WriteLine("Wrote " + NumberText.Format(result.Files.Count) + " OBJ files of scene " + engine.ActiveSceneName + " under " + folder + ".");
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The failure names the file being written (the target, never its temporary twin).
            output.WriteLine("reel export-obj: the scene could not be written under " + folder + ": " + RunSession.Sentence(ex.Message));
            return 1;
        }
#pragma warning disable CA1031 // Any other failure of the export (a path, a mesh) ends the command with its message.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            output.WriteLine("reel export-obj: " + RunSession.Sentence(ex.Message));
            return 1;
        }
    }
}
