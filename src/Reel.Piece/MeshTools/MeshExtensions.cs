using Reel.Core;

namespace Reel.Piece.MeshTools;

/// <summary>
/// Stateless operations on a bare mesh: the mirrored OBJ writer, the copy of one sub-mesh and uniform vertex
/// scaling. Authoring tools; nothing calls them while the scenes run.
/// </summary>
public static class MeshExtensions
{
    /// <summary>
    /// The mirrored OBJ text of <paramref name="m"/>: group named after the mesh, x of every position negated,
    /// the corners of every triangle reversed, and <paramref name="mat"/>'s name as the material of every sub-mesh.
    /// </summary>
    public static string MeshToString(this Mesh m, Material mat)
    {
        ArgumentNullException.ThrowIfNull(m);
        ArgumentNullException.ThrowIfNull(mat);
        return ObjText.ToText(m, m.Name, mirrored: true, SameName(mat.Name, m.SubMeshCount));
    }

    /// <summary>
    /// Writes the text of <see cref="MeshToString(Mesh, Material)"/> to <paramref name="filename"/>, created or
    /// replaced, as UTF-8 without a byte-order mark. The text is streamed, not built whole, into a temporary file
    /// that takes the name only once complete: when writing fails the failure reaches the caller and a file
    /// already there stays as it was.
    /// </summary>
    public static void MeshToFile(this Mesh m, Material mat, string filename)
    {
        ArgumentNullException.ThrowIfNull(m);
        ArgumentNullException.ThrowIfNull(mat);
        ArgumentNullException.ThrowIfNull(filename);
        ObjText.WriteFile(filename, m, m.Name, mirrored: true, SameName(mat.Name, m.SubMeshCount));
    }

    /// <summary>
    /// A new mesh, with an empty name, holding a copy of <paramref name="mesh"/>'s positions, the triangles of
    /// sub-mesh <paramref name="subMeshIndex"/> as its only sub-mesh, and copies of its texture coordinates and
    /// normals. Colours are not copied.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The mesh has no such sub-mesh.</exception>
    public static Mesh GetMeshFromSubMesh(this Mesh mesh, int subMeshIndex)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentOutOfRangeException.ThrowIfNegative(subMeshIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(subMeshIndex, mesh.SubMeshCount);
        return CopyWithSubMesh(mesh, subMeshIndex);
    }

    /// <summary>
    /// Multiplies every vertex position of <paramref name="mesh"/> by <paramref name="scaler"/>, stores them back
    /// and returns the same mesh. Normals, bounds and the other data stay as they are.
    /// </summary>
    public static Mesh ScaleVerts(this Mesh mesh, float scaler)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        Vec3[] vertices = mesh.GetVertices();
        for (int i = 0; i < vertices.Length; i++)
        {
            vertices[i] *= scaler;
        }

        mesh.SetVertices(vertices);
        return mesh;
    }

    /// <summary>
    /// The copy made by <see cref="GetMeshFromSubMesh"/>, except that a sub-mesh the source lacks gives no
    /// triangles instead of an error: such a mesh still brings its vertices to an export.
    /// </summary>
    internal static Mesh CopyWithSubMesh(Mesh mesh, int subMeshIndex)
    {
        var copy = new Mesh();
        copy.SetVertices(mesh.Vertices);
        copy.SetTriangles(subMeshIndex < mesh.SubMeshCount ? mesh.GetIndices(subMeshIndex) : ReadOnlySpan<int>.Empty, 0);
        copy.SetUV(mesh.UV);
        copy.SetNormals(mesh.Normals);
        return copy;
    }

    private static string[] SameName(string name, int count)
    {
        var names = new string[count];
        Array.Fill(names, name);
        return names;
    }
}
