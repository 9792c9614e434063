using System.Globalization;
using Reel.Core;

namespace Reel.Piece.MeshTools;

/// <summary>The authoring operations that export the meshes of the running scene as OBJ files.</summary>
public static class SceneMeshExport
{
    /// <summary>What a per-mesh export wrote, and the holders it could not write with the reason.</summary>
    public sealed record Result(IReadOnlyList<string> Files, IReadOnlyList<string> Failures);

    /// <summary>
    /// Writes every mesh holder of <see cref="Holders"/> to a file of its own in <paramref name="folder"/> (made
    /// when missing) through <see cref="MeshFilterExtensions.MeshToFile"/>: the holder's mesh as its node holds it,
    /// named after the node ("Gem.obj"; a second node of the same name gives "Gem 2.obj"; characters a file
    /// name cannot hold become "_"), with its materials' colours in a material file beside it ("Gem.mtl"). A holder that cannot be written for its own sake (no renderer material) is a
    /// failure named in the result and the others are still written; a refusal of the file system ends the export
    /// at that holder. <paramref name="progress"/> hears one line per
    /// file written, or that there was nothing to export.
    /// </summary>
    public static Result RunPerMesh(Engine engine, string folder, Action<string>? progress)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentException.ThrowIfNullOrEmpty(folder);
        List<MeshFilter> holders = Holders(engine);
        if (holders.Count == 0)
        {
            progress?.Invoke("No meshes to export in the current scene.");
            return new Result(Array.Empty<string>(), Array.Empty<string>());
        }

        Directory.CreateDirectory(folder);
        var files = new List<string>();
        var failures = new List<string>();
        var taken = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (MeshFilter mf in holders)
        {
            string file = Path.Combine(folder, FreeName(FileNameOf(mf.Node.Name), taken) + ".obj");
            try
            {
                mf.MeshToFile(file);
                files.Add(file);
                MtlText.WriteBeside(file, mf.Node.GetComponent<MeshRenderer>()?.SharedMaterials ?? []);
                progress?.Invoke("Exported " + mf.Node.Path + " to " + file);
            }
            catch (InvalidOperationException ex)
            {
                failures.Add(mf.Node.Path + ": " + ex.Message);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The file system refused (a full disk, a size limit, a permission): the next files would fail
                // the same way, so the export stops at the first.
                failures.Add(mf.Node.Path + ": " + ex.Message);
                break;
            }
        }

        return new Result(files, failures);
    }

    /// <summary>
    /// Collects the holders of <see cref="Holders"/> and writes them merged with
    /// <see cref="MeshFilterExtensions.CombineAndExport(MeshFilter[], bool, string, string, string, Action{int, int, string}?)"/>
    /// under <paramref name="dataPath"/>, leaving the holders' nodes active. <paramref name="progress"/> hears one
    /// line per file written, or that there was nothing to export. Errors (a holder's first material missing, a bad
    /// path, the file system) reach the caller.
    /// </summary>
    /// <returns>The names of the files written, in sub-mesh order.</returns>
    public static IReadOnlyList<string> Run(Engine engine, string dataPath, string savePath, string filename, Action<string>? progress)
    {
        ArgumentNullException.ThrowIfNull(engine);
        List<MeshFilter> holders = Holders(engine);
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
        IReadOnlyList<string> written = MeshFilterExtensions.CombineAndExport(holders.ToArray(), deactivateMeshes: false, dataPath, savePath, filename, report);

        // Every combined file names the first holder's first material (see CombineAndExport): that colour goes beside.
        Material? first = holders[0].Node.GetComponent<MeshRenderer>()?.SharedMaterial;
        foreach (string file in written)
        {
            MtlText.WriteBeside(file, [first]);
        }

        return written;
    }

    /// <summary>
    /// The mesh holders with a mesh on every active node of the running world (surviving nodes included), depth
    /// first from each topmost node, leaving out what rides on the view (<see cref="ViewLock"/>).
    /// </summary>
    public static List<MeshFilter> Holders(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var found = new List<MeshFilter>();
        foreach (Node root in engine.Roots)
        {
            root.GetComponentsInChildren(includeInactive: false, found);
        }

        var holders = new List<MeshFilter>(found.Count);
        Vec3? eye = ViewLock.Eye(engine);
        foreach (MeshFilter mf in found)
        {
            // What rides on the view (the eyelids' quad before the lens) is no part of the world and stays out.
            if (mf.SharedMesh is not null && !(mf.Node.GetComponent<MeshRenderer>() is { } r && ViewLock.RidesOnView(r, mf.SharedMesh, eye)))
            {
                holders.Add(mf);
            }
        }

        return holders;
    }

    /// <summary>A node name as a file name on every platform: reserved characters become "_", and an empty name "mesh".</summary>
    public static string FileNameOf(string nodeName)
    {
        var chars = nodeName.Trim().TrimEnd('.').ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (chars[i] < ' ' || "<>:\"/\\|?*".Contains(chars[i], StringComparison.Ordinal))
            {
                chars[i] = '_';
            }
        }

        string name = new(chars);
        return name.Length == 0 ? "mesh" : name;
    }

    private static string FreeName(string name, HashSet<string> taken)
    {
        string candidate = name;
        for (int n = 2; !taken.Add(candidate); n++)
        {
            candidate = name + " " + n.ToString(CultureInfo.InvariantCulture);
        }

        return candidate;
    }
}
