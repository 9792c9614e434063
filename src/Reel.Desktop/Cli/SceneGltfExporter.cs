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
        if (ExportScene.Load("export-gltf", contentFolder, scene, outputFolder, output) is not { } loaded)
        {
            return 1;
        }

        (Engine engine, string folder) = loaded;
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
