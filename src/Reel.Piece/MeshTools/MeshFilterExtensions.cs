using Reel.Core;

namespace Reel.Piece.MeshTools;

/// <summary>
/// Stateless operations on mesh holders: the unmirrored OBJ writer that takes its materials from the holder's
/// renderer, baking holders into one world-space mesh, exporting such bakes per sub-mesh, and grouping holders
/// by material. Authoring tools; nothing calls them while the scenes run.
/// </summary>
public static class MeshFilterExtensions
{
    private const string InstanceMark = "(instance)";

    /// <summary>
    /// The OBJ text of the holder's own mesh instance (asking for it gives the holder a private copy of a shared
    /// mesh on the first request): group named after the holder's node, positions and corners as stored, and for
    /// sub-mesh s the name of the shared material in slot s of the renderer on the node.
    /// </summary>
    /// <exception cref="InvalidOperationException">The holder has no mesh, or the node's renderer lacks a material for a sub-mesh.</exception>
    public static string MeshToString(this MeshFilter mf)
    {
        Mesh mesh = OwnMesh(mf);
        return ObjText.ToText(mesh, mf.Node.Name, mirrored: false, SlotNames(mf, mesh));
    }

    /// <summary>
    /// Writes the text of <see cref="MeshToString(MeshFilter)"/> to <paramref name="filename"/>, created or replaced,
    /// as UTF-8 without a byte-order mark. Materials are checked before the file is opened, so a holder that
    /// cannot be written leaves an existing file as it was. The file is closed also when writing fails, and the
    /// failure reaches the caller.
    /// </summary>
    public static void MeshToFile(this MeshFilter mf, string filename)
    {
        ArgumentNullException.ThrowIfNull(filename);
        Mesh mesh = OwnMesh(mf);
        ObjText.WriteFile(filename, mesh, mf.Node.Name, mirrored: false, SlotNames(mf, mesh));
    }

    /// <summary>
    /// A new mesh combining every holder's shared mesh, placed by its node's local-to-world matrix, with all
    /// sub-meshes merged into one. Nothing on the holders or their nodes changes.
    /// </summary>
    /// <exception cref="InvalidOperationException">A holder has no mesh.</exception>
    public static Mesh Combine(MeshFilter[] meshFilters)
    {
        ArgumentNullException.ThrowIfNull(meshFilters);
        var entries = new CombineEntry[meshFilters.Length];
        for (int i = 0; i < meshFilters.Length; i++)
        {
            MeshFilter mf = Holder(meshFilters, i);
            Mesh mesh = mf.SharedMesh ?? throw NoMesh(mf);
            entries[i] = new CombineEntry(mesh, mf.Node.LocalToWorld);
        }

        return Mesh.Combine(entries);
    }

    /// <summary>
    /// Writes one OBJ file per sub-mesh index s, up to the largest sub-mesh count among the holders' own mesh
    /// instances: the world-space geometry of every holder, in array order, with the triangles of each holder's
    /// sub-mesh s (a holder without one brings only its vertices), through the mirrored writer with an empty
    /// group name and, as the material, the first shared material of the first holder's renderer. File s is
    /// <see cref="MeshExportSettings.ExportFileName(string, string, int)"/>(savePath, filename, s), under the default data folder; missing
    /// folders below the data folder are created. Every holder's node is set active, or inactive when
    /// <paramref name="deactivateMeshes"/> is true. No holders, or no sub-meshes, write nothing.
    /// A file-system failure reaches the caller after that file has been closed; earlier files stay.
    /// </summary>
    /// <param name="fileWritten">Told after each file with the sub-mesh index, the number of files and the file name.</param>
    /// <returns>The names of the files written, in sub-mesh order.</returns>
    /// <exception cref="InvalidOperationException">A holder has no mesh, or the first holder's node has no renderer with a material.</exception>
    /// <exception cref="ArgumentException">An export file name would lie outside the data folder.</exception>
    public static IReadOnlyList<string> CombineAndExport(
        MeshFilter[] meshFilters,
        bool deactivateMeshes,
        string savePath,
        string filename,
        Action<int, int, string>? fileWritten = null) =>
        CombineAndExport(meshFilters, deactivateMeshes, MeshExportSettings.DataPath, savePath, filename, fileWritten);

    /// <summary>
    /// <see cref="CombineAndExport(MeshFilter[], bool, string, string, Action{int, int, string}?)"/> under the data
    /// folder <paramref name="dataPath"/> in place of the default one.
    /// </summary>
    public static IReadOnlyList<string> CombineAndExport(
        MeshFilter[] meshFilters,
        bool deactivateMeshes,
        string dataPath,
        string savePath,
        string filename,
        Action<int, int, string>? fileWritten = null)
    {
        ArgumentNullException.ThrowIfNull(meshFilters);
        var meshes = new Mesh[meshFilters.Length];
        int count = 0;
        for (int i = 0; i < meshFilters.Length; i++)
        {
            meshes[i] = OwnMesh(Holder(meshFilters, i));
            count = Math.Max(count, meshes[i].SubMeshCount);
        }

        if (count == 0)
        {
            return Array.Empty<string>();
        }

        Material material = FirstMaterial(meshFilters[0]);

        // Every name is checked before anything is written or any node changes.
        var files = new string[count];
        for (int s = 0; s < count; s++)
        {
            files[s] = MeshExportSettings.ExportFileName(dataPath, savePath, filename, s);
        }

        var entries = new CombineEntry[meshFilters.Length];
        for (int s = 0; s < count; s++)
        {
            for (int i = 0; i < meshFilters.Length; i++)
            {
                Node node = meshFilters[i].Node;
                entries[i] = new CombineEntry(MeshExtensions.CopyWithSubMesh(meshes[i], s), node.LocalToWorld);
                node.SetActive(!deactivateMeshes);
            }

            Mesh combined = Mesh.Combine(entries);
            string? folder = Path.GetDirectoryName(Path.GetFullPath(files[s]));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            combined.MeshToFile(material, files[s]);
            fileWritten?.Invoke(s, count, files[s]);
        }

        return files;
    }

    /// <summary>
    /// Groups holders by material key (a material's name with every "(instance)" removed), one inner list per key
    /// in order of first appearance over the holders' shared materials. A holder joins the group of the material
    /// in slot j once for every sub-mesh j of its shared mesh, so it can appear in several groups, or twice in one;
    /// a key collected from a slot that no sub-mesh uses can leave its group empty.
    /// </summary>
    /// <exception cref="InvalidOperationException">A holder has no mesh, or no renderer material for one of its sub-meshes.</exception>
    public static List<List<MeshFilter>> SplitFiltersByMaterial(MeshFilter[] filters)
    {
        ArgumentNullException.ThrowIfNull(filters);
        var keys = new List<string>();
        var groups = new List<List<MeshFilter>>();
        for (int i = 0; i < filters.Length; i++)
        {
            MeshFilter mf = Holder(filters, i);
            Renderer renderer = RendererOf(mf);
            Material?[] slots = renderer.SharedMaterials;
            foreach (Material? m in slots)
            {
                if (m is not null && !keys.Contains(Key(m)))
                {
                    keys.Add(Key(m));
                }
            }

            Mesh mesh = mf.SharedMesh ?? throw NoMesh(mf);
            for (int j = 0; j < mesh.SubMeshCount; j++)
            {
                int k = keys.IndexOf(Key(SlotMaterial(mf, slots, j)));
                while (groups.Count <= k)
                {
                    groups.Add(new List<MeshFilter>());
                }

                groups[k].Add(mf);
            }
        }

        return groups;
    }

    private static string Key(Material m) => m.Name.Replace(InstanceMark, string.Empty, StringComparison.Ordinal);

    private static MeshFilter Holder(MeshFilter[] filters, int i) =>
        filters[i] ?? throw new ArgumentException("Mesh holder " + NumberText.Format(i) + " of the list is missing.", nameof(filters));

    private static Mesh OwnMesh(MeshFilter mf)
    {
        ArgumentNullException.ThrowIfNull(mf);
        return mf.Mesh ?? throw NoMesh(mf);
    }

    private static InvalidOperationException NoMesh(MeshFilter mf) => new(mf.Describe() + " has no mesh.");

    private static Renderer RendererOf(MeshFilter mf) =>
        mf.Node.GetComponent<Renderer>() ?? throw new InvalidOperationException(mf.Describe() + ": its node has no renderer to take materials from.");

    private static Material SlotMaterial(MeshFilter mf, Material?[] slots, int slot) =>
        (slot < slots.Length ? slots[slot] : null)
        ?? throw new InvalidOperationException(mf.Describe() + ": the renderer has no material in slot " + NumberText.Format(slot) + " for sub-mesh " + NumberText.Format(slot) + ".");

    private static Material FirstMaterial(MeshFilter mf) => SlotMaterial(mf, RendererOf(mf).SharedMaterials, 0);

    /// <summary>The name of the shared material in slot s for every sub-mesh s, checked before any text is written.</summary>
    private static string[] SlotNames(MeshFilter mf, Mesh mesh)
    {
        var names = new string[mesh.SubMeshCount];
        if (names.Length == 0)
        {
            return names;
        }

        Material?[] slots = RendererOf(mf).SharedMaterials;
        for (int s = 0; s < names.Length; s++)
        {
            names[s] = SlotMaterial(mf, slots, s).Name;
        }

        return names;
    }
}
