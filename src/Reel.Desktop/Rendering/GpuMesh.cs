using System.Numerics;
using Raylib_cs;
using Reel.Core;
using RlMesh = Raylib_cs.Mesh;

namespace Reel.Desktop.Rendering;

/// <summary>
/// The GPU copy of one engine mesh: one raylib mesh per sub-mesh. Uploaded once; when only the vertex data
/// changes (same counts) the buffers are rewritten in place, otherwise the copy is rebuilt. A mesh a skinned
/// renderer draws on the vertex-shader path also gets, once asked (<see cref="EnsureSkin"/>), two buffers of its
/// own per part: each vertex's four bone indices and weights, at attribute locations
/// <see cref="BoneAttribute"/> and <see cref="WeightAttribute"/>.
/// </summary>
internal sealed class GpuMesh : IDisposable
{
    private RlMesh[] _parts = Array.Empty<RlMesh>();
    private int[] _scratch = Array.Empty<int>();
    private int _vertexVersion = -1;
    private int _indexVersion = -1;
    private int _vertexCount = -1;
    private bool _indexed;
    private uint[] _skinBuffers = Array.Empty<uint>();
    private Vector4[] _skinScratch = Array.Empty<Vector4>();
    private bool _skinned;

    /// <summary>The vertex attribute location of the four bone indices (as floats) of a skinned mesh.</summary>
    public const uint BoneAttribute = 10;

    /// <summary>The vertex attribute location of the four bone weights of a skinned mesh.</summary>
    public const uint WeightAttribute = 11;

    // GL's code for 32-bit float components.
    private const int GlFloat = 0x1406;

    private static int _nextId;

    public GpuMesh(Reel.Core.Mesh source)
    {
        Source = source;
        Id = Interlocked.Increment(ref _nextId);
    }

    public Reel.Core.Mesh Source { get; }

    /// <summary>A number unique to this copy in the process; draws are grouped by it.</summary>
    public int Id { get; }

    /// <summary>The frame in which the mesh was last drawn; unused copies are released.</summary>
    public long LastUsedFrame { get; set; }

    /// <summary>Number of times the copy was built from scratch (uploads, not in-place updates).</summary>
    public int Uploads { get; private set; }

    /// <summary>Whether sub-mesh <paramref name="index"/> has triangles to draw.</summary>
    public bool HasPart(int index) => index < _parts.Length && _parts[index].VaoId != 0;

    public RlMesh Part(int index) => _parts[index];

    /// <summary>Brings the GPU copy up to date with the engine mesh's versions.</summary>
    public void Sync()
    {
        Reel.Core.Mesh m = Source;
        if (m.IndexVersion != _indexVersion || m.VertexCount != _vertexCount || m.SubMeshCount != _parts.Length)
        {
            Rebuild();
        }
        else if (m.VertexVersion != _vertexVersion)
        {
            for (int s = 0; s < _parts.Length; s++)
            {
                if (_parts[s].VaoId == 0)
                {
                    continue;
                }

                FillVertices(ref _parts[s], s);
                RlMesh p = _parts[s];
                Raylib.UpdateMeshBuffer(p, 0, p.VerticesAs<Vector3>(), 0);
                Raylib.UpdateMeshBuffer(p, 1, p.TexCoordsAs<Vector2>(), 0);
                Raylib.UpdateMeshBuffer(p, 2, p.NormalsAs<Vector3>(), 0);
                Raylib.UpdateMeshBuffer(p, 3, p.ColorsAs<Color>(), 0);
            }

            if (_skinned)
            {
                WriteSkin(update: true);
            }
        }

        _vertexVersion = m.VertexVersion;
        _indexVersion = m.IndexVersion;
        _vertexCount = m.VertexCount;
    }

    private void Rebuild()
    {
        Release();
        Reel.Core.Mesh m = Source;
        _parts = new RlMesh[m.SubMeshCount];
        bool indexed = MeshLayout.UsesIndices(m.VertexCount);
        _indexed = indexed;
        for (int s = 0; s < _parts.Length; s++)
        {
            ReadOnlySpan<int> indices = m.GetIndices(s);
            if (_scratch.Length < indices.Length)
            {
                _scratch = new int[indices.Length];
            }

            int count = MeshLayout.CopyValidTriangles(indices, m.VertexCount, _scratch);
            if (count == 0)
            {
                continue;
            }

            // The part is in the array before anything can fail, so Release frees its native arrays whatever happens.
            _parts[s] = indexed ? new RlMesh(m.VertexCount, count / 3) : new RlMesh(count, count / 3);
            ref RlMesh part = ref _parts[s];
            part.AllocVertices();
            part.AllocTexCoords();
            part.AllocNormals();
            part.AllocColors();
            if (indexed)
            {
                part.AllocIndices();
                Span<ushort> dst = part.IndicesAs<ushort>();
                for (int i = 0; i < count; i++)
                {
                    dst[i] = (ushort)_scratch[i];
                }
            }

            FillVertices(ref part, s);
            Raylib.UploadMesh(ref part, m.IsDynamic);
        }

        Uploads++;
        if (_skinned)
        {
            WriteSkin(update: false);
        }
    }

    /// <summary>
    /// Gives every part its bone index and weight buffers (once; kept up to date with the mesh from then on) for
    /// the skinned variants of the shaders.
    /// </summary>
    public void EnsureSkin()
    {
        if (_skinned)
        {
            return;
        }

        _skinned = true;
        WriteSkin(update: false);
    }

    /// <summary>
    /// Per vertex of a part, the bones and weights the skinned shaders read, cleaned so the GPU blends as the CPU
    /// bake does: four weighted bones where the mesh has them for every vertex, else its one bone a vertex at full
    /// weight; a negative bone index counts for nothing (the shader drops weights that are not positive and bones
    /// past the count it is sent), and a vertex with none keeps its place.
    /// </summary>
    internal static void SkinAttributes(Reel.Core.Mesh m, int vertex, out Vector4 bones, out Vector4 weights)
    {
        ReadOnlySpan<BoneWeight> all = m.BoneWeights;
        ReadOnlySpan<int> single = m.BoneIndices;
        if (all.Length == m.VertexCount)
        {
            BoneWeight w = all[vertex];
            bones = new Vector4(Math.Max(w.Bone0, 0), Math.Max(w.Bone1, 0), Math.Max(w.Bone2, 0), Math.Max(w.Bone3, 0));
            weights = new Vector4(w.Bone0 < 0 ? 0f : w.Weight0, w.Bone1 < 0 ? 0f : w.Weight1, w.Bone2 < 0 ? 0f : w.Weight2, w.Bone3 < 0 ? 0f : w.Weight3);
            return;
        }

        int b = vertex < single.Length ? single[vertex] : -1;
        bones = new Vector4(Math.Max(b, 0), 0f, 0f, 0f);
        weights = new Vector4(b < 0 ? 0f : 1f, 0f, 0f, 0f);
    }

    private unsafe void WriteSkin(bool update)
    {
        Reel.Core.Mesh m = Source;
        if (!update)
        {
            ReleaseSkin();
            _skinBuffers = new uint[_parts.Length * 2];
        }

        for (int s = 0; s < _parts.Length; s++)
        {
            RlMesh part = _parts[s];
            if (part.VaoId == 0)
            {
                continue;
            }

            int count = part.VertexCount;
            if (_skinScratch.Length < count * 2)
            {
                _skinScratch = new Vector4[count * 2];
            }

            ReadOnlySpan<int> tris = default;
            if (!_indexed)
            {
                // An expanded part follows its triangle list, as its other buffers do.
                ReadOnlySpan<int> indices = m.GetIndices(s);
                if (_scratch.Length < indices.Length)
                {
                    _scratch = new int[indices.Length];
                }

                MeshLayout.CopyValidTriangles(indices, m.VertexCount, _scratch);
                tris = _scratch;
            }

            for (int i = 0; i < count; i++)
            {
                SkinAttributes(m, _indexed ? i : tris[i], out _skinScratch[i], out _skinScratch[count + i]);
            }

            int bytes = count * sizeof(Vector4);
            fixed (Vector4* data = _skinScratch)
            {
                if (update)
                {
                    Rlgl.UpdateVertexBuffer(_skinBuffers[s * 2], data, bytes, 0);
                    Rlgl.UpdateVertexBuffer(_skinBuffers[s * 2 + 1], data + count, bytes, 0);
                    continue;
                }

                Rlgl.EnableVertexArray(part.VaoId);
                _skinBuffers[s * 2] = Rlgl.LoadVertexBuffer(data, bytes, m.IsDynamic);
                Rlgl.SetVertexAttribute(BoneAttribute, 4, GlFloat, false, 0, 0);
                Rlgl.EnableVertexAttribute(BoneAttribute);
                _skinBuffers[s * 2 + 1] = Rlgl.LoadVertexBuffer(data + count, bytes, m.IsDynamic);
                Rlgl.SetVertexAttribute(WeightAttribute, 4, GlFloat, false, 0, 0);
                Rlgl.EnableVertexAttribute(WeightAttribute);
                Rlgl.DisableVertexArray();
            }
        }
    }

    private unsafe void ReleaseSkin()
    {
        if (_skinBuffers.Length > 0 && UnloadBuffer() is var unload && unload != null)
        {
            foreach (uint b in _skinBuffers)
            {
                if (b != 0)
                {
                    unload(b);
                }
            }
        }

        _skinBuffers = Array.Empty<uint>();
    }

    private static unsafe delegate* unmanaged<uint, void> _unloadBuffer;

    // The drawing library frees a vertex buffer of its own making through a call its C# wrapper leaves out.
    private static unsafe delegate* unmanaged<uint, void> UnloadBuffer()
    {
        if (_unloadBuffer == null && GlEntryPoints.TryOpen(out IntPtr library)
            && System.Runtime.InteropServices.NativeLibrary.TryGetExport(library, "rlUnloadVertexBuffer", out IntPtr call))
        {
            _unloadBuffer = (delegate* unmanaged<uint, void>)call;
        }

        return _unloadBuffer;
    }

    /// <summary>Writes positions, texture coordinates, normals and colours into the part's native arrays.</summary>
    private void FillVertices(ref RlMesh part, int subMesh)
    {
        Reel.Core.Mesh m = Source;
        ReadOnlySpan<Vec3> pos = m.Vertices;
        ReadOnlySpan<Vec3> nrm = m.Normals;
        ReadOnlySpan<Rgba> col = m.Colors;
        ReadOnlySpan<Vec2> uv = m.UV;
        bool hasN = nrm.Length == pos.Length;
        bool hasC = col.Length == pos.Length;
        bool hasUv = uv.Length == pos.Length;
        Span<Vector3> vp = part.VerticesAs<Vector3>();
        Span<Vector3> vn = part.NormalsAs<Vector3>();
        Span<Color> vc = part.ColorsAs<Color>();
        Span<Vector2> vt = part.TexCoordsAs<Vector2>();
        bool indexed = _indexed;
        int count = part.VertexCount;
        ReadOnlySpan<int> tris = default;
        if (!indexed)
        {
            // Expanded parts follow the triangle list; the scratch holds it only right after a rebuild, so it is
            // filtered again here.
            ReadOnlySpan<int> indices = m.GetIndices(subMesh);
            if (_scratch.Length < indices.Length)
            {
                _scratch = new int[indices.Length];
            }

            MeshLayout.CopyValidTriangles(indices, m.VertexCount, _scratch);
            tris = _scratch;
        }

        for (int i = 0; i < count; i++)
        {
            int v = indexed ? i : tris[i];
            vp[i] = pos[v];
            vn[i] = hasN ? nrm[v] : Vector3.Zero;
            vt[i] = hasUv ? new Vector2(uv[v].X, uv[v].Y) : Vector2.Zero;
            vc[i] = hasC ? ColourConvert.ToColor(col[v]) : Color.White;
        }
    }

    private unsafe void Release()
    {
        ReleaseSkin();
        for (int s = 0; s < _parts.Length; s++)
        {
            // A part whose upload failed has no vertex array but still holds its native arrays: free those too.
            RlMesh p = _parts[s];
            if (p.VaoId != 0 || p.Vertices != null || p.Indices != null)
            {
                Raylib.UnloadMesh(p);
            }
        }

        _parts = Array.Empty<RlMesh>();
    }

    public void Dispose() => Release();
}
