using BenchmarkDotNet.Attributes;
using Reel.Core;

namespace Reel.Bench.Rendering;

/// <summary>
/// One frame of a ribbon strip the way the tape updates it: 2 × N vertices, colours, normals and texture
/// coordinates set from the component's own buffers, then normals and bounds recomputed. Target: 0 bytes per update.
/// </summary>
[MemoryDiagnoser]
public class RibbonMeshBench
{
    private Mesh _mesh = null!;
    private Vec3[] _verts = null!;
    private Vec3[] _normals = null!;
    private List<Vec2> _uvs = null!;
    private Rgba[] _colors = null!;
    private float _phase;

    [Params(80_000)]
    public int CrossSections { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        int n = CrossSections;
        _verts = new Vec3[2 * n];
        _normals = new Vec3[2 * n];
        _uvs = new List<Vec2>(2 * n);
        _colors = new Rgba[2 * n];
        var tris = new int[6 * n - 6];
        for (int i = 0; i < n; i++)
        {
            _normals[2 * i] = _normals[2 * i + 1] = Vec3.Up;
            _uvs.Add(new Vec2((float)i / n, 0f));
            _uvs.Add(new Vec2((float)i / n, 1f));
            if (i >= 1)
            {
                int at = 6 * (i - 1);
                tris[at] = 2 * i;
                tris[at + 1] = 2 * i - 2;
                tris[at + 2] = 2 * i - 1;
                tris[at + 3] = 2 * i;
                tris[at + 4] = 2 * i - 1;
                tris[at + 5] = 2 * i + 1;
            }
        }

        _mesh = new Mesh("Ribbon") { IsDynamic = true };
        Fill();
        _mesh.SetVertices(_verts);
        _mesh.SetTriangles(tris);
        Update();
    }

    /// <summary>Sets the four vertex buffers and recomputes normals and bounds.</summary>
    [Benchmark(Baseline = true)]
    public void Update()
    {
        Fill();
        _mesh.SetVertices(_verts);
        _mesh.SetColors(_colors);
        _mesh.SetNormals(_normals);
        _mesh.SetUV(_uvs);
        _mesh.RecalculateNormals();
        _mesh.RecalculateBounds();
        _mesh.ClearDirty();
    }

    /// <summary>The buffer writes alone, without recomputation.</summary>
    [Benchmark]
    public void SetBuffersOnly()
    {
        _mesh.SetVertices(_verts);
        _mesh.SetColors(_colors);
        _mesh.SetNormals(_normals);
        _mesh.SetUV(_uvs);
    }

    private void Fill()
    {
        _phase += 0.01f;
        var colour = new Rgba(1f, 0.5f, 0.25f, 1f);
        for (int i = 0; i < CrossSections; i++)
        {
            float x = i * 0.05f;
            float y = MathF.Sin(x + _phase) * 0.2f;
            _verts[2 * i] = new Vec3(x, y + 0.025f, 0f);
            _verts[2 * i + 1] = new Vec3(x, y - 0.025f, 0f);
            _colors[2 * i] = _colors[2 * i + 1] = colour;
        }
    }
}
