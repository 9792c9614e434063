using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Reel.Core;

/// <summary>
/// Triangle geometry: per-vertex positions, normals, colours, texture coordinates and bone indices, and one
/// triangle list per sub-mesh. Each buffer has its own version and dirty flag so a renderer uploads only what
/// changed. Storage only grows: setting buffers of the same sizes every frame allocates nothing.
/// </summary>
public sealed partial class Mesh : Asset
{
    private Vec3[] _vertices = [];
    private Vec3[] _normals = [];
    private Rgba[] _colors = [];
    private Vec2[] _uv = [];
    private int[] _boneIndices = [];
    private Matrix4x4[] _bindPoses = [];
    private int _vertexCount;
    private int _normalCount;
    private int _colorCount;
    private int _uvCount;
    private int _boneIndexCount;
    private readonly List<int[]> _subMeshes = new();
    private readonly List<int> _subMeshCounts = new();

    /// <summary>An empty mesh: no vertices, no sub-meshes, every buffer dirty.</summary>
    public Mesh(string name = "")
    {
        Name = name;
    }

    /// <summary>The number of positions; the other per-vertex buffers should match it but keep their own lengths.</summary>
    public int VertexCount => _vertexCount;

    /// <summary>The number of triangle lists; each draws with the renderer's material of the same slot (a sub-mesh beyond the slots is not drawn).</summary>
    public int SubMeshCount => _subMeshes.Count;

    /// <summary>
    /// The box around the positions in mesh space, whose centre the renderer sorts by. Setting positions leaves it
    /// as it was: call <see cref="RecalculateBounds"/> after changing them.
    /// </summary>
    public Bounds Bounds { get; set; }

    /// <summary>Bumped when positions, normals, colours, texture coordinates or bone indices change.</summary>
    public int VertexVersion { get; private set; }

    /// <summary>Bumped when the triangle lists change.</summary>
    public int IndexVersion { get; private set; }

    /// <summary>Bumped when the positions change.</summary>
    public int PositionsVersion { get; private set; }

    /// <summary>Bumped when the normals change.</summary>
    public int NormalsVersion { get; private set; }

    /// <summary>Bumped when the vertex colours change.</summary>
    public int ColorsVersion { get; private set; }

    /// <summary>Bumped when the texture coordinates change.</summary>
    public int UVVersion { get; private set; }

    /// <summary>Bumped when a buffer's length or the sub-mesh count changes.</summary>
    public int LayoutVersion { get; private set; }

    /// <summary>The buffers written since the last <see cref="ClearDirty"/>; a new mesh starts with everything dirty.</summary>
    public MeshBuffers Dirty { get; private set; } = MeshBuffers.All;

    /// <summary>Whether the mesh changes every frame (the renderer keeps dynamic buffers for it).</summary>
    public bool IsDynamic { get; set; }

    /// <summary>The positions, as a read-only view of the mesh's own storage.</summary>
    public ReadOnlySpan<Vec3> Vertices => _vertices.AsSpan(0, _vertexCount);

    /// <summary>The unit normals, one per vertex, as a read-only view of the mesh's own storage; empty when none were set.</summary>
    public ReadOnlySpan<Vec3> Normals => _normals.AsSpan(0, _normalCount);

    /// <summary>The vertex colours, one per vertex, as a read-only view; empty when none were set.</summary>
    public ReadOnlySpan<Rgba> Colors => _colors.AsSpan(0, _colorCount);

    /// <summary>The first texture-coordinate channel.</summary>
    public ReadOnlySpan<Vec2> UV => _uv.AsSpan(0, _uvCount);

    /// <summary>Per vertex, the index of the one bone that moves it (see <see cref="SkinnedMeshRenderer"/>).</summary>
    public ReadOnlySpan<int> BoneIndices => _boneIndices.AsSpan(0, _boneIndexCount);

    /// <summary>Per bone, the matrix taking mesh points into that bone's space at bind time (row-vector convention).</summary>
    public ReadOnlySpan<Matrix4x4> BindPoses => _bindPoses;

    /// <summary>Called by the renderer after an upload: forgets which buffers were written.</summary>
    public void ClearDirty() => Dirty = MeshBuffers.None;

    /// <summary>The buffers written since the last call, forgetting them: one call per upload.</summary>
    public MeshBuffers TakeDirty()
    {
        MeshBuffers d = Dirty;
        Dirty = MeshBuffers.None;
        return d;
    }

    /// <summary>A copy of the positions.</summary>
    public Vec3[] GetVertices() => Vertices.ToArray();

    /// <summary>A copy of the normals (allocates; <see cref="Normals"/> does not).</summary>
    public Vec3[] GetNormals() => Normals.ToArray();

    /// <summary>A copy of the vertex colours (allocates; <see cref="Colors"/> does not).</summary>
    public Rgba[] GetColors() => Colors.ToArray();

    /// <summary>A copy of the first texture-coordinate channel (allocates; <see cref="UV"/> does not).</summary>
    public Vec2[] GetUV() => UV.ToArray();

    // Arrays and collection expressions take this overload; lists take the List<T> one.
    /// <summary>
    /// Copies the positions in, growing storage only when they outnumber it, and marks them dirty; a new count also
    /// marks the layout. <see cref="Bounds"/> stays as it was.
    /// </summary>
    [OverloadResolutionPriority(1)]
    public void SetVertices(ReadOnlySpan<Vec3> values)
    {
        Store(values, ref _vertices, ref _vertexCount);
        PositionsVersion++;
        Touch(MeshBuffers.Positions);
    }

    // Arrays and collection expressions take this overload; lists take the List<T> one.
    /// <summary>Copies the normals in (one per vertex, unit length) and marks them dirty, as <see cref="SetVertices(ReadOnlySpan{Vec3})"/> does the positions.</summary>
    [OverloadResolutionPriority(1)]
    public void SetNormals(ReadOnlySpan<Vec3> values)
    {
        Store(values, ref _normals, ref _normalCount);
        NormalsVersion++;
        Touch(MeshBuffers.Normals);
    }

    // Arrays and collection expressions take this overload; lists take the List<T> one.
    /// <summary>Copies the vertex colours in (one per vertex) and marks them dirty.</summary>
    [OverloadResolutionPriority(1)]
    public void SetColors(ReadOnlySpan<Rgba> values)
    {
        Store(values, ref _colors, ref _colorCount);
        ColorsVersion++;
        Touch(MeshBuffers.Colors);
    }

    // Arrays and collection expressions take this overload; lists take the List<T> one.
    /// <summary>Copies the first texture-coordinate channel in (one per vertex, 0..1 across a texture) and marks it dirty.</summary>
    [OverloadResolutionPriority(1)]
    public void SetUV(ReadOnlySpan<Vec2> values)
    {
        Store(values, ref _uv, ref _uvCount);
        UVVersion++;
        Touch(MeshBuffers.UV);
    }

    /// <summary>Copies in, per vertex, the index of the one bone that moves it (into <see cref="BindPoses"/> and the renderer's bones).</summary>
    public void SetBoneIndices(ReadOnlySpan<int> values)
    {
        Store(values, ref _boneIndices, ref _boneIndexCount);
        Touch(MeshBuffers.BoneIndices);
    }

    /// <summary>Sets the bind poses, one per bone.</summary>
    public void SetBindPoses(ReadOnlySpan<Matrix4x4> values)
    {
        if (_bindPoses.Length != values.Length)
        {
            _bindPoses = new Matrix4x4[values.Length];
        }

        values.CopyTo(_bindPoses);
    }

    /// <summary>As the span overload, reading the list in place without copying it first.</summary>
    public void SetVertices(List<Vec3> values) => SetVertices(CollectionsMarshal.AsSpan(values));

    /// <summary>As the span overload, reading the list in place without copying it first.</summary>
    public void SetNormals(List<Vec3> values) => SetNormals(CollectionsMarshal.AsSpan(values));

    /// <summary>As the span overload, reading the list in place without copying it first.</summary>
    public void SetColors(List<Rgba> values) => SetColors(CollectionsMarshal.AsSpan(values));

    /// <summary>As the span overload, reading the list in place without copying it first.</summary>
    public void SetUV(List<Vec2> values) => SetUV(CollectionsMarshal.AsSpan(values));

    /// <summary>Sets the triangle list of sub-mesh <paramref name="subMesh"/>, adding sub-meshes up to it when needed.</summary>
    // Arrays and collection expressions take this overload; lists take the List<T> one.
    [OverloadResolutionPriority(1)]
    public void SetTriangles(ReadOnlySpan<int> indices, int subMesh = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        if (_subMeshes.Count <= subMesh)
        {
            SetSubMeshCount(subMesh + 1);
        }

        int[] store = _subMeshes[subMesh];
        int count = _subMeshCounts[subMesh];
        int before = count;
        Store(indices, ref store, ref count);
        _subMeshes[subMesh] = store;
        _subMeshCounts[subMesh] = count;
        IndexVersion++;
        Dirty |= MeshBuffers.Indices;
        if (before != count)
        {
            MarkLayout();
        }
    }

    /// <summary>As the span overload, reading the list in place without copying it first.</summary>
    public void SetTriangles(List<int> indices, int subMesh = 0) => SetTriangles(CollectionsMarshal.AsSpan(indices), subMesh);

    /// <summary>Sets the number of sub-meshes; new ones are empty, dropped ones are gone.</summary>
    public void SetSubMeshCount(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (count == _subMeshes.Count)
        {
            return;
        }

        while (_subMeshes.Count < count)
        {
            _subMeshes.Add([]);
            _subMeshCounts.Add(0);
        }

        if (_subMeshes.Count > count)
        {
            _subMeshes.RemoveRange(count, _subMeshes.Count - count);
            _subMeshCounts.RemoveRange(count, _subMeshCounts.Count - count);
        }

        IndexVersion++;
        Dirty |= MeshBuffers.Indices;
        MarkLayout();
    }

    /// <summary>The triangle list of a sub-mesh, as a read-only view.</summary>
    public ReadOnlySpan<int> GetIndices(int subMesh) => _subMeshes[subMesh].AsSpan(0, _subMeshCounts[subMesh]);

    /// <summary>A copy of the triangle list of a sub-mesh.</summary>
    public int[] GetTriangles(int subMesh) => GetIndices(subMesh).ToArray();

    /// <summary>The number of indices over every sub-mesh.</summary>
    public int IndexCount
    {
        get
        {
            int n = 0;
            for (int s = 0; s < _subMeshCounts.Count; s++)
            {
                n += _subMeshCounts[s];
            }

            return n;
        }
    }

    /// <summary>Every sub-mesh's triangles, one after another.</summary>
    public int[] GetAllTriangles()
    {
        var all = new int[IndexCount];
        int at = 0;
        for (int s = 0; s < _subMeshes.Count; s++)
        {
            ReadOnlySpan<int> part = GetIndices(s);
            part.CopyTo(all.AsSpan(at));
            at += part.Length;
        }

        return all;
    }

    /// <summary>
    /// Whether every sub-mesh holds whole triangles whose indices name existing vertices; a renderer draws
    /// nothing of a mesh that fails this, rather than reading past its buffers.
    /// </summary>
    public bool TrianglesAreValid()
    {
        for (int s = 0; s < _subMeshes.Count; s++)
        {
            ReadOnlySpan<int> tri = GetIndices(s);
            if (tri.Length % 3 != 0)
            {
                return false;
            }

            foreach (int i in tri)
            {
                if ((uint)i >= (uint)_vertexCount)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>Empties every buffer and sub-mesh.</summary>
    public void Clear()
    {
        _vertexCount = _normalCount = _colorCount = _uvCount = _boneIndexCount = 0;
        _subMeshes.Clear();
        _subMeshCounts.Clear();
        _bindPoses = [];
        Bounds = default;
        PositionsVersion++;
        NormalsVersion++;
        ColorsVersion++;
        UVVersion++;
        VertexVersion++;
        IndexVersion++;
        Dirty |= MeshBuffers.All;
        LayoutVersion++;
    }

    /// <summary>A deep copy with the same name, buffers, sub-meshes, bounds and bind poses.</summary>
    public Mesh Copy()
    {
        var m = new Mesh(Name) { IsDynamic = IsDynamic };
        m.SetVertices(Vertices);
        m.SetNormals(Normals);
        m.SetColors(Colors);
        m.SetUV(UV);
        m.SetBoneIndices(BoneIndices);
        m.SetBoneWeights(BoneWeights);
        m.SetBindPoses(BindPoses);
        m.SetSubMeshCount(SubMeshCount);
        for (int s = 0; s < SubMeshCount; s++)
        {
            m.SetTriangles(GetIndices(s), s);
        }

        m.Bounds = Bounds;
        return m;
    }

    private void Touch(MeshBuffers buffer)
    {
        VertexVersion++;
        Dirty |= buffer;
    }

    private void MarkLayout()
    {
        LayoutVersion++;
        Dirty |= MeshBuffers.Layout;
    }

    private void Store<T>(ReadOnlySpan<T> source, ref T[] store, ref int count)
    {
        if (store.Length < source.Length)
        {
            store = new T[source.Length];
        }

        source.CopyTo(store);
        if (count != source.Length)
        {
            count = source.Length;
            MarkLayout();
        }
    }
}
