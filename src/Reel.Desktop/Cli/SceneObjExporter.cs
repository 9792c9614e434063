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
            foreach (string failure in result.Failures)
            {
                output.WriteLine("Error: " + failure);
            }

            output.WriteLine("Wrote " + NumberText.Format(result.Files.Count) + " OBJ files of scene " + engine.ActiveSceneName + " under " + folder
                + (result.Failures.Count > 0 ? "; " + NumberText.Format(result.Failures.Count) + " meshes could not be written." : "."));
            return result.Failures.Count > 0 ? 1 : 0;
        }
#pragma warning disable CA1031 // Any failure of the export (a path, the file system, a mesh) ends the command with its message.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            output.WriteLine("reel export-obj: " + ex.GetType().Name + ": " + ex.Message);
            return 1;
        }
    }
}
