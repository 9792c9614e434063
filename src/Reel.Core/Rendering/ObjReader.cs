using System.Globalization;

namespace Reel.Core;

/// <summary>
/// Reads Wavefront OBJ text into a mesh: positions, normals, texture coordinates and faces (polygons are split
/// into triangle fans); each distinct group and material pair becomes a sub-mesh, in order of first use. OBJ
/// space is right-handed, so x is negated and each face's winding reversed on the way in: a face that is front
/// in the file stays front here. Corners that share position, coordinate and normal share one vertex.
/// </summary>
public static class ObjReader
{
    /// <summary>Reads an OBJ file; the mesh is named after the file.</summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="InvalidDataException">A line is malformed; the message names the line.</exception>
    public static Mesh Load(string path, List<string>? materialNames = null) =>
        Read(ContentFile.ReadAllText(path, ContentLimits.MaxTextFileBytes), Path.GetFileNameWithoutExtension(path), materialNames);

    /// <summary>
    /// Reads OBJ text. When <paramref name="materialNames"/> is given it receives the material named for each
    /// sub-mesh ("" where none was).
    /// </summary>
    /// <exception cref="InvalidDataException">A line is malformed; the message names the line.</exception>
    public static Mesh Read(string text, string name = "", List<string>? materialNames = null)
    {
        var positions = new List<Vec3>();
        var normals = new List<Vec3>();
        var uvs = new List<Vec2>();
        var b = new MeshBuilder();
        b.SubMeshes.Clear();
        var keys = new List<(string Group, string Material)>();
        var corners = new Dictionary<(int V, int T, int N), int>();
        var face = new List<int>();
        string group = string.Empty;
        string material = string.Empty;
        int current = -1;
        bool anyNormal = false;
        int lineNo = 0;
        foreach (string raw in text.Split('\n'))
        {
            lineNo++;
            string line = raw.Trim();
            int hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0)
            {
                line = line[..hash].TrimEnd();
            }

            if (line.Length == 0)
            {
                continue;
            }

            string[] parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            switch (parts[0])
            {
                case "v":
                    positions.Add(new Vec3(-Number(parts, 1, lineNo), Number(parts, 2, lineNo), Number(parts, 3, lineNo)));
                    break;
                case "vn":
                    normals.Add(new Vec3(-Number(parts, 1, lineNo), Number(parts, 2, lineNo), Number(parts, 3, lineNo)));
                    break;
                case "vt":
                    uvs.Add(new Vec2(Number(parts, 1, lineNo), parts.Length > 2 ? Number(parts, 2, lineNo) : 0f));
                    break;
                case "g":
                case "o":
                    group = parts.Length > 1 ? string.Join(' ', parts, 1, parts.Length - 1) : string.Empty;
                    current = -1;
                    break;
                case "usemtl":
                    material = parts.Length > 1 ? string.Join(' ', parts, 1, parts.Length - 1) : string.Empty;
                    current = -1;
                    break;
                case "f":
                    if (parts.Length < 4)
                    {
                        throw Bad(lineNo, "a face needs at least three corners");
                    }

                    if (current < 0)
                    {
                        current = keys.IndexOf((group, material));
                        if (current < 0)
                        {
                            keys.Add((group, material));
                            b.SubMeshes.Add(new List<int>());
                            current = keys.Count - 1;
                        }
                    }

                    face.Clear();
                    for (int k = 1; k < parts.Length; k++)
                    {
                        (int v, int t, int n) = Corner(parts[k], positions.Count, uvs.Count, normals.Count, lineNo);
                        anyNormal |= n >= 0;
                        if (!corners.TryGetValue((v, t, n), out int index))
                        {
                            index = b.Add(positions[v], n >= 0 ? normals[n] : Vec3.Zero, t >= 0 ? uvs[t] : Vec2.Zero);
                            corners[(v, t, n)] = index;
                        }

                        face.Add(index);
                    }

                    List<int> list = b.SubMeshes[current];
                    for (int k = 1; k + 1 < face.Count; k++)
                    {
                        // Reversed winding: the mirror of x turns clockwise corners anticlockwise.
                        list.Add(face[0]);
                        list.Add(face[k + 1]);
                        list.Add(face[k]);
                    }

                    break;
            }
        }

        if (b.SubMeshes.Count == 0)
        {
            b.SubMeshes.Add(new List<int>());
            keys.Add((string.Empty, string.Empty));
        }

        Mesh mesh = b.Build(name);
        if (!anyNormal)
        {
            mesh.RecalculateNormals();
        }

        if (materialNames is not null)
        {
            materialNames.Clear();
            foreach ((string _, string m) in keys)
            {
                materialNames.Add(m);
            }
        }

        return mesh;
    }

    private static (int V, int T, int N) Corner(string token, int vCount, int tCount, int nCount, int lineNo)
    {
        string[] f = token.Split('/');
        int v = Index(f[0], vCount, lineNo, "position");
        int t = f.Length > 1 && f[1].Length > 0 ? Index(f[1], tCount, lineNo, "texture coordinate") : -1;
        int n = f.Length > 2 && f[2].Length > 0 ? Index(f[2], nCount, lineNo, "normal") : -1;
        return (v, t, n);
    }

    private static int Index(string s, int count, int lineNo, string what)
    {
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) || i == 0)
        {
            throw Bad(lineNo, "'" + s + "' is not a " + what + " index");
        }

        // Positive indices count from 1; negative ones count back from the latest entry.
        int at = i > 0 ? i - 1 : count + i;
        if (at < 0 || at >= count)
        {
            throw Bad(lineNo, what + " index " + NumberText.Format(i) + " is out of range (" + NumberText.Format(count) + " defined so far)");
        }

        return at;
    }

    private static float Number(string[] parts, int at, int lineNo)
    {
        if (at >= parts.Length)
        {
            throw Bad(lineNo, "too few numbers after '" + parts[0] + "'");
        }

        if (!float.TryParse(parts[at], NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f))
        {
            throw Bad(lineNo, "'" + parts[at] + "' is not a number");
        }

        return f;
    }

    private static InvalidDataException Bad(int lineNo, string message) => new("line " + NumberText.Format(lineNo) + ": " + message);
}
