namespace Reel.Core;

/// <summary>
/// Triangle geometry: per-vertex positions, normals, colours and texture coordinates, and one triangle list
/// per sub-mesh. Each buffer carries a version so a renderer uploads only what changed.
/// </summary>
public sealed partial class Mesh : Asset
{
    private Vec3[] _vertices = Array.Empty<Vec3>();
    private Vec3[] _normals = Array.Empty<Vec3>();
    private Rgba[] _colors = Array.Empty<Rgba>();
    private Vec2[] _uv = Array.Empty<Vec2>();
    private int _vertexCount;
    private int _normalCount;
    private int _colorCount;
    private int _uvCount;
    private readonly List<int[]> _subMeshes = new();
    private readonly List<int> _subMeshCounts = new();

    public Mesh(string name = "")
    {
        Name = name;
    }

    public int VertexCount => _vertexCount;

    public int SubMeshCount => _subMeshes.Count;

    public Bounds Bounds { get; set; }

    /// <summary>Bumped when positions, normals, colours or texture coordinates change.</summary>
    public int VertexVersion { get; private set; }

    /// <summary>Bumped when the triangle lists change.</summary>
    public int IndexVersion { get; private set; }

    /// <summary>Whether the mesh changes every frame (the renderer keeps dynamic buffers for it).</summary>
    public bool IsDynamic { get; set; }

    /// <summary>The positions, as a read-only view of the mesh's own storage.</summary>
    public ReadOnlySpan<Vec3> Vertices => _vertices.AsSpan(0, _vertexCount);

    public ReadOnlySpan<Vec3> Normals => _normals.AsSpan(0, _normalCount);

    public ReadOnlySpan<Rgba> Colors => _colors.AsSpan(0, _colorCount);

    public ReadOnlySpan<Vec2> UV => _uv.AsSpan(0, _uvCount);

    /// <summary>A copy of the positions.</summary>
    public Vec3[] GetVertices() => Vertices.ToArray();

    public Vec3[] GetNormals() => Normals.ToArray();

    public Rgba[] GetColors() => Colors.ToArray();

    public Vec2[] GetUV() => UV.ToArray();

    public void SetVertices(ReadOnlySpan<Vec3> values)
    {
        Copy(values, ref _vertices, ref _vertexCount);
        VertexVersion++;
    }

    public void SetNormals(ReadOnlySpan<Vec3> values)
    {
        Copy(values, ref _normals, ref _normalCount);
        VertexVersion++;
    }

    public void SetColors(ReadOnlySpan<Rgba> values)
    {
        Copy(values, ref _colors, ref _colorCount);
        VertexVersion++;
    }

    public void SetUV(ReadOnlySpan<Vec2> values)
    {
        Copy(values, ref _uv, ref _uvCount);
        VertexVersion++;
    }

    public void SetVertices(List<Vec3> values) => SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(values));

    public void SetNormals(List<Vec3> values) => SetNormals(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(values));

    public void SetColors(List<Rgba> values) => SetColors(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(values));

    public void SetUV(List<Vec2> values) => SetUV(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(values));

    /// <summary>Sets the triangle list of sub-mesh <paramref name="subMesh"/>, adding sub-meshes up to it when needed.</summary>
    public void SetTriangles(ReadOnlySpan<int> indices, int subMesh = 0)
    {
        while (_subMeshes.Count <= subMesh)
        {
            _subMeshes.Add(Array.Empty<int>());
            _subMeshCounts.Add(0);
        }

        int[] store = _subMeshes[subMesh];
        int count = _subMeshCounts[subMesh];
        Copy(indices, ref store, ref count);
        _subMeshes[subMesh] = store;
        _subMeshCounts[subMesh] = count;
        IndexVersion++;
    }

    public void SetTriangles(List<int> indices, int subMesh = 0) =>
        SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(indices), subMesh);

    /// <summary>Sets the number of sub-meshes; new ones are empty, dropped ones are gone.</summary>
    public void SetSubMeshCount(int count)
    {
        while (_subMeshes.Count < count)
        {
            _subMeshes.Add(Array.Empty<int>());
            _subMeshCounts.Add(0);
        }

        if (_subMeshes.Count > count)
        {
            _subMeshes.RemoveRange(count, _subMeshes.Count - count);
            _subMeshCounts.RemoveRange(count, _subMeshCounts.Count - count);
        }

        IndexVersion++;
    }

    /// <summary>The triangle list of a sub-mesh, as a read-only view.</summary>
    public ReadOnlySpan<int> GetIndices(int subMesh) => _subMeshes[subMesh].AsSpan(0, _subMeshCounts[subMesh]);

    /// <summary>A copy of the triangle list of a sub-mesh.</summary>
    public int[] GetTriangles(int subMesh) => GetIndices(subMesh).ToArray();

    /// <summary>Every sub-mesh's triangles, one after another.</summary>
    public int[] GetAllTriangles()
    {
        var all = new List<int>();
        for (int s = 0; s < _subMeshes.Count; s++)
        {
            all.AddRange(GetIndices(s).ToArray());
        }

        return all.ToArray();
    }

    /// <summary>Empties every buffer and sub-mesh.</summary>
    public void Clear()
    {
        _vertexCount = _normalCount = _colorCount = _uvCount = 0;
        _subMeshes.Clear();
        _subMeshCounts.Clear();
        Bounds = default;
        VertexVersion++;
        IndexVersion++;
    }

    /// <summary>A deep copy with the same name.</summary>
    public Mesh Copy()
    {
        var m = new Mesh(Name) { IsDynamic = IsDynamic, Bounds = Bounds };
        m.SetVertices(Vertices);
        m.SetNormals(Normals);
        m.SetColors(Colors);
        m.SetUV(UV);
        for (int s = 0; s < SubMeshCount; s++)
        {
            m.SetTriangles(GetIndices(s), s);
        }

        return m;
    }

    /// <summary>Recomputes the bounds from the positions.</summary>
    public void RecalculateBounds()
    {
        if (_vertexCount == 0)
        {
            Bounds = default;
            return;
        }

        Vec3 min = _vertices[0];
        Vec3 max = min;
        for (int i = 1; i < _vertexCount; i++)
        {
            Vec3 v = _vertices[i];
            min = new Vec3(MathF.Min(min.X, v.X), MathF.Min(min.Y, v.Y), MathF.Min(min.Z, v.Z));
            max = new Vec3(MathF.Max(max.X, v.X), MathF.Max(max.Y, v.Y), MathF.Max(max.Z, v.Z));
        }

        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// Recomputes the normals from the triangles: each vertex takes the area-weighted sum of the faces that use it,
    /// normalised. Clockwise corners seen from the front make the normal point towards the viewer.
    /// </summary>
    public void RecalculateNormals()
    {
        if (_normals.Length < _vertexCount)
        {
            _normals = new Vec3[_vertexCount];
        }

        _normalCount = _vertexCount;
        Array.Clear(_normals, 0, _vertexCount);
        for (int s = 0; s < _subMeshes.Count; s++)
        {
            ReadOnlySpan<int> tri = GetIndices(s);
            for (int t = 0; t + 2 < tri.Length; t += 3)
            {
                int a = tri[t];
                int b = tri[t + 1];
                int c = tri[t + 2];
                if ((uint)a >= (uint)_vertexCount || (uint)b >= (uint)_vertexCount || (uint)c >= (uint)_vertexCount)
                {
                    continue;
                }

                // In a left-handed space, (b - a) × (c - a) of clockwise corners points at the viewer.
                Vec3 n = Vec3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                _normals[a] += n;
                _normals[b] += n;
                _normals[c] += n;
            }
        }

        for (int i = 0; i < _vertexCount; i++)
        {
            _normals[i] = Vec.Normalise(_normals[i]);
        }

        VertexVersion++;
    }

    private static void Copy<T>(ReadOnlySpan<T> source, ref T[] store, ref int count)
    {
        // Storage only grows, so a mesh updated every frame with the same sizes allocates nothing.
        if (store.Length < source.Length)
        {
            store = new T[source.Length];
        }

        source.CopyTo(store);
        count = source.Length;
    }
}
