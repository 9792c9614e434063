using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Reel.Core;
using Reel.Piece.MeshTools;

namespace Reel.Bench.MeshTools;

/// <summary>
/// The mirrored OBJ writer on a mesh of 1,000,000 vertices and 2,000,000 triangles (a 1000 × 1000 torus grid, so
/// every vertex has a normal and texture coordinate and every grid cell two triangles). The file export streams;
/// the string export is there to compare. The setup prints the text size; the cleanup prints the process's peak
/// working set, so bytes per second and peak memory can be read from the run's log next to the timings. The
/// baseline writes the same number of bytes raw (one buffer, one file), so the ratio column reads how far the
/// exporter is from the speed of the disk.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class MeshObjExportBenchmarks
{
    private const int Side = 1000;

    private Mesh _mesh = null!;
    private Material _material = null!;
    private string _folder = string.Empty;
    private string _file = string.Empty;
    private string _rawFile = string.Empty;
    private byte[] _bytes = Array.Empty<byte>();

    [GlobalSetup]
    public void Setup()
    {
        _mesh = Torus(Side);
        _material = new Material("Rock");
        _folder = Directory.CreateTempSubdirectory("reel-bench-obj-").FullName;
        _file = Path.Combine(_folder, "torus.obj");
        _rawFile = Path.Combine(_folder, "raw.bin");
        _mesh.MeshToFile(_material, _file);
        _bytes = File.ReadAllBytes(_file);
        Console.WriteLine("// OBJ text: " + new FileInfo(_file).Length + " bytes for " + _mesh.VertexCount + " vertices and "
            + _mesh.GetIndices(0).Length / 3 + " triangles; peak working set after setup "
            + Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024) + " MiB");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine("// Peak working set: " + Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024) + " MiB");
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>The same byte count written raw: the speed of the disk (or the page cache) for this text.</summary>
    [Benchmark(Baseline = true)]
    public long RawWriteOfTheSameBytes()
    {
        using (var stream = new FileStream(_rawFile, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan))
        {
            stream.Write(_bytes);
        }

        return new FileInfo(_rawFile).Length;
    }

    /// <summary>Streams the mirrored text to a file.</summary>
    [Benchmark]
    public long MeshToFile()
    {
        _mesh.MeshToFile(_material, _file);
        return new FileInfo(_file).Length;
    }

    /// <summary>Builds the mirrored text as one string.</summary>
    [Benchmark]
    public int MeshToString() => _mesh.MeshToString(_material).Length;

    /// <summary>A torus of side × side vertices: side² vertices and 2·side² triangles, as the grid wraps both ways.</summary>
    internal static Mesh Torus(int side)
    {
        int count = side * side;
        var vertices = new Vec3[count];
        var normals = new Vec3[count];
        var uv = new Vec2[count];
        var triangles = new int[6 * count];
        const float major = 3f;
        const float minor = 1f;
        for (int i = 0; i < side; i++)
        {
            float u = 2f * MathF.PI * i / side;
            for (int j = 0; j < side; j++)
            {
                float v = 2f * MathF.PI * j / side;
                int k = i * side + j;
                var n = new Vec3(MathF.Cos(u) * MathF.Cos(v), MathF.Sin(v), MathF.Sin(u) * MathF.Cos(v));
                vertices[k] = new Vec3(MathF.Cos(u) * major, 0, MathF.Sin(u) * major) + n * minor;
                normals[k] = n;
                uv[k] = new Vec2((float)i / side, (float)j / side);

                int right = i * side + (j + 1) % side;
                int down = (i + 1) % side * side + j;
                int diagonal = (i + 1) % side * side + (j + 1) % side;
                int t = 6 * k;
                triangles[t] = k;
                triangles[t + 1] = down;
                triangles[t + 2] = right;
                triangles[t + 3] = right;
                triangles[t + 4] = down;
                triangles[t + 5] = diagonal;
            }
        }

        var mesh = new Mesh("Torus");
        mesh.SetVertices(vertices);
        mesh.SetNormals(normals);
        mesh.SetUV(uv);
        mesh.SetTriangles(triangles, 0);
        return mesh;
    }
}
