using System.Numerics;

namespace Reel.Core;

public sealed partial class Mesh
{
    /// <summary>
    /// Builds one new mesh from <paramref name="entries"/>: every entry's positions transformed by its matrix,
    /// normals by the inverse-transpose of the matrix and normalised, texture coordinates and colours carried
    /// over, and every sub-mesh of every entry merged, in entry and sub-mesh order, into the single sub-mesh 0
    /// with indices offset to the new vertex order. A channel that only some entries have is filled for the
    /// others with zero normals, zero texture coordinates or white. The sources are not changed; the new mesh
    /// has an empty name and fresh bounds.
    /// </summary>
    /// <exception cref="ArgumentException">An entry has no mesh, or a triangle index outside its own mesh.</exception>
    /// <exception cref="InvalidOperationException">The total exceeds what one mesh can hold.</exception>
    public static Mesh Combine(IReadOnlyList<CombineEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);

        long vertexTotal = 0;
        long indexTotal = 0;
        bool anyNormals = false;
        bool anyColours = false;
        bool anyUV = false;
        for (int e = 0; e < entries.Count; e++)
        {
            Mesh mesh = entries[e].Mesh ?? throw new ArgumentException("Combine entry " + NumberText.Format(e) + " has no mesh.", nameof(entries));
            vertexTotal += mesh.VertexCount;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                indexTotal += mesh._subMeshCounts[s];
            }

            anyNormals |= mesh._normalCount > 0;
            anyColours |= mesh._colorCount > 0;
            anyUV |= mesh._uvCount > 0;
        }

        if (vertexTotal > Array.MaxLength || indexTotal > Array.MaxLength)
        {
            throw new InvalidOperationException("The combined mesh would hold " + NumberText.Format(vertexTotal) + " vertices and "
                + NumberText.Format(indexTotal) + " indices, more than one mesh can hold (" + NumberText.Format(Array.MaxLength) + "); combine fewer meshes.");
        }

        var vertices = new Vec3[vertexTotal];
        Vec3[] normals = anyNormals ? new Vec3[vertexTotal] : Array.Empty<Vec3>();
        Rgba[] colours = anyColours ? new Rgba[vertexTotal] : Array.Empty<Rgba>();
        Vec2[] uv = anyUV ? new Vec2[vertexTotal] : Array.Empty<Vec2>();
        var indices = new int[indexTotal];

        int vertexBase = 0;
        int indexBase = 0;
        for (int e = 0; e < entries.Count; e++)
        {
            Mesh mesh = entries[e].Mesh;
            Matrix4x4 m = entries[e].Transform;
            int count = mesh.VertexCount;

            ReadOnlySpan<Vec3> srcVertices = mesh.Vertices;
            for (int i = 0; i < count; i++)
            {
                vertices[vertexBase + i] = Vector3.Transform(srcVertices[i], m);
            }

            if (anyNormals)
            {
                // Normals stay perpendicular to their surface under non-uniform scale only through the
                // inverse-transpose; a singular matrix has none, so the matrix itself is the best guess.
                Matrix4x4 normalMatrix = Matrix4x4.Invert(m, out Matrix4x4 inverse) ? Matrix4x4.Transpose(inverse) : m;
                ReadOnlySpan<Vec3> srcNormals = mesh.Normals;
                int n = Math.Min(count, srcNormals.Length);
                for (int i = 0; i < n; i++)
                {
                    normals[vertexBase + i] = Vec.Normalise(Vector3.TransformNormal(srcNormals[i], normalMatrix));
                }
            }

            if (anyColours)
            {
                ReadOnlySpan<Rgba> srcColours = mesh.Colors;
                for (int i = 0; i < count; i++)
                {
                    colours[vertexBase + i] = i < srcColours.Length ? srcColours[i] : Rgba.White;
                }
            }

            if (anyUV)
            {
                ReadOnlySpan<Vec2> srcUV = mesh.UV;
                int n = Math.Min(count, srcUV.Length);
                srcUV[..n].CopyTo(uv.AsSpan(vertexBase, n));
            }

            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                ReadOnlySpan<int> tri = mesh.GetIndices(s);
                for (int t = 0; t < tri.Length; t++)
                {
                    int index = tri[t];
                    if ((uint)index >= (uint)count)
                    {
                        // Offsetting it would silently point at another entry's vertex.
                        throw new ArgumentException("Combine entry " + NumberText.Format(e) + " (mesh \"" + mesh.Name + "\"), sub-mesh " + NumberText.Format(s)
                            + ": index " + NumberText.Format(index) + " is outside its " + NumberText.Format(count) + " vertices.", nameof(entries));
                    }

                    indices[indexBase + t] = index + vertexBase;
                }

                indexBase += tri.Length;
            }

            vertexBase += count;
        }

        var combined = new Mesh();
        combined.SetVertices(vertices);
        combined.SetNormals(normals);
        combined.SetColors(colours);
        combined.SetUV(uv);
        combined.SetTriangles(indices, 0);
        combined.RecalculateBounds();
        return combined;
    }
}
