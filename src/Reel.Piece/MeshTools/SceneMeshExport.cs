using System.Globalization;
using Reel.Core;

namespace Reel.Piece.MeshTools;

/// <summary>The authoring operation that exports the meshes of the running scene as OBJ files.</summary>
public static class SceneMeshExport
{
    /// <summary>
    /// Collects the mesh holders with a mesh on every active node of the running world (surviving nodes included),
    /// depth first from each topmost node, and writes them with
    /// <see cref="MeshFilterExtensions.CombineAndExport"/> under <see cref="MeshExportSettings.DataPath"/>, leaving
    /// the holders' nodes active. <paramref name="progress"/> hears one line per file written, or that there was
    /// nothing to export. Errors (a holder's first material missing, a bad path, the file system) reach the caller.
    /// </summary>
    /// <returns>The names of the files written, in sub-mesh order.</returns>
    public static IReadOnlyList<string> Run(Engine engine, string savePath, string filename, Action<string>? progress)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var found = new List<MeshFilter>();
        foreach (Node root in engine.Roots)
        {
            root.GetComponentsInChildren(includeInactive: false, found);
        }

        var holders = new List<MeshFilter>(found.Count);
        foreach (MeshFilter mf in found)
        {
            if (mf.SharedMesh is not null)
            {
                holders.Add(mf);
            }
        }

        if (holders.Count == 0)
        {
            progress?.Invoke("No meshes to export in the current scene.");
            return Array.Empty<string>();
        }

        Action<int, int, string>? report = progress is null
            ? null
            : (s, count, file) => progress("Exported sub-mesh " + (s + 1).ToString(CultureInfo.InvariantCulture) + " of "
                + count.ToString(CultureInfo.InvariantCulture) + " (" + holders.Count.ToString(CultureInfo.InvariantCulture)
                + " meshes) to " + file);
        return MeshFilterExtensions.CombineAndExport(holders.ToArray(), deactivateMeshes: false, savePath, filename, report);
    }
}
