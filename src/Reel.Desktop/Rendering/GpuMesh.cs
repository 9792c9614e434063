using System.Numerics;
using Raylib_cs;
using Reel.Core;
using RlMesh = Raylib_cs.Mesh;

namespace Reel.Desktop.Rendering;

/// <summary>
/// The GPU copy of one engine mesh: one raylib mesh per sub-mesh. Uploaded once; when only the vertex data
/// changes (same counts) the buffers are rewritten in place, otherwise the copy is rebuilt.
/// </summary>
internal sealed class GpuMesh : IDisposable
{
    private RlMesh[] _parts = Array.Empty<RlMesh>();
    private int[] _scratch = Array.Empty<int>();
    private int _vertexVersion = -1;
    private int _indexVersion = -1;
    private int _vertexCount = -1;
    private bool _indexed;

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
