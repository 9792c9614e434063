using Reel.Core;
using Reel.Piece.MeshTools;

namespace Reel.Desktop.Cli;

/// <summary>
/// "export-gltf": loads one scene of the build list without a window, runs one frame so that every component has
/// started (generated meshes included), and writes the scene's visible meshes with their materials and node
/// hierarchy as SCENE.glb into the folder given (default: the export settings' data folder).
/// </summary>
internal static class SceneGltfExporter
{
    public static int Export(string? contentFolder, int scene, string? outputFolder, TextWriter output)
    {
        if (outputFolder is not null && File.Exists(outputFolder))
        {
            output.WriteLine("reel export-gltf: --out must be a folder, and " + outputFolder + " is a file.");
            return 1;
        }

        var log = new Log();
        int errors = 0;
        log.LineWritten += line =>
        {
            output.WriteLine(line);
            if (line.StartsWith("Error: ", StringComparison.Ordinal))
            {
                errors++;
            }
        };

        IReadOnlyList<SceneSource> scenes = new ContentScenes().Load(contentFolder, log);
        var engine = new Engine(scenes, log);
        if (!engine.LoadScene(scene))
        {
            output.WriteLine("reel export-gltf: scene " + NumberText.Format(scene) + " is not in the scene list (0 to " + NumberText.Format(scenes.Count - 1) + ").");
            return 1;
        }

        engine.Step(1f / 60f);
        if (errors > 0)
        {
            output.WriteLine("reel export-gltf: scene " + NumberText.Format(scene) + " did not load cleanly; nothing was exported.");
            return 1;
        }

        string folder = outputFolder is not null ? Path.GetFullPath(outputFolder) : MeshExportSettings.DataPath;
        string file = Path.Combine(folder, SceneMeshExport.FileNameOf(engine.ActiveSceneName) + ".glb");
        try
        {
            GltfExport.Result r = GltfExport.Write(engine, file, engine.ActiveSceneName);
            output.WriteLine("Wrote " + file + ": " + NumberText.Format(r.Nodes) + " nodes, " + NumberText.Format(r.Meshes) + " meshes, " + NumberText.Format(r.Materials) + " materials, " + NumberText.Format(r.Triangles) + " triangles.");
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            output.WriteLine("reel export-gltf: " + file + " could not be written: " + ex.Message);
            return 1;
        }
    }
}
