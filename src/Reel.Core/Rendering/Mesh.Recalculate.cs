namespace Reel.Core;

public sealed partial class Mesh
{
    /// <summary>Recomputes the bounds from the positions; an empty mesh gets empty bounds at the origin.</summary>
    public void RecalculateBounds()
    {
        if (_vertexCount == 0)
        {
            Bounds = default;
            return;
        }

        Vec3 v0 = _vertices[0];
        float minX = v0.X, minY = v0.Y, minZ = v0.Z;
        float maxX = minX, maxY = minY, maxZ = minZ;
        for (int i = 1; i < _vertexCount; i++)
        {
            Vec3 v = _vertices[i];
            minX = MathF.Min(minX, v.X);
            minY = MathF.Min(minY, v.Y);
            minZ = MathF.Min(minZ, v.Z);
            maxX = MathF.Max(maxX, v.X);
            maxY = MathF.Max(maxY, v.Y);
            maxZ = MathF.Max(maxZ, v.Z);
        }

        Bounds = Bounds.FromMinMax(new Vec3(minX, minY, minZ), new Vec3(maxX, maxY, maxZ));
    }

    /// <summary>
    /// Recomputes the normals from the triangles of every sub-mesh. A vertex shared by several triangles takes
    /// their area-weighted average (the sum of their unnormalised face normals, normalised); a vertex that no
    /// triangle uses gets the zero normal. Corners that run clockwise seen from the front give a normal pointing
    /// at the viewer. Triangles naming missing vertices are skipped.
    /// </summary>
    public void RecalculateNormals()
    {
        if (_normals.Length < _vertexCount)
        {
            _normals = new Vec3[_vertexCount];
        }

        if (_normalCount != _vertexCount)
        {
            _normalCount = _vertexCount;
            MarkLayout();
        }

        Span<Vec3> normals = _normals.AsSpan(0, _vertexCount);
        ReadOnlySpan<Vec3> vertices = _vertices.AsSpan(0, _vertexCount);
        normals.Clear();
        for (int s = 0; s < _subMeshes.Count; s++)
        {
            ReadOnlySpan<int> tri = GetIndices(s);
            for (int t = 0; t + 2 < tri.Length; t += 3)
            {
                int a = tri[t];
                int b = tri[t + 1];
                int c = tri[t + 2];
                if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length)
                {
                    continue;
                }

                // The cross product's length is twice the triangle's area, which gives the area weighting.
                // With the engine's left-handed axes, (b - a) × (c - a) of clockwise corners points at the viewer.
                Vec3 va = vertices[a];
                Vec3 n = Vec3.Cross(vertices[b] - va, vertices[c] - va);
                normals[a] += n;
                normals[b] += n;
                normals[c] += n;
            }
        }

        for (int i = 0; i < normals.Length; i++)
        {
            Vec3 n = normals[i];
            float len = n.Length;

            // The sum carries areas, so tiny triangles give tiny sums; only an exact zero means "no direction".
            normals[i] = len > 0f ? n / len : Vec3.Zero;
        }

        NormalsVersion++;
        Touch(MeshBuffers.Normals);
    }
}
