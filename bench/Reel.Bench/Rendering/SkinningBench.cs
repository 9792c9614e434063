using System.Numerics;
using BenchmarkDotNet.Attributes;
using Reel.Core;

namespace Reel.Bench.Rendering;

/// <summary>
/// Skinning, the CPU's share of one frame of an animated figure: the bake of a mesh of N vertices on a chain of
/// 32 bones, each vertex on four weighted bones (what imported glTF skins use) against each vertex on one bone
/// (the built-in figures), against the vertex-shader path's share (the bone matrices, the pose's box and the rows
/// sent to the GPU, which do not grow with the vertices), and against the bone matrices alone. Target: 0 bytes
/// per frame.
/// </summary>
[MemoryDiagnoser]
public class SkinningBench
{
    private SkinnedMeshRenderer _weighted = null!;
    private SkinnedMeshRenderer _single = null!;
    private Node[] _bones = [];
    private Mesh _target = null!;
    private readonly Vector4[] _rows = new Vector4[32 * 3];
    private float _angle;

    [Params(2_000, 20_000)]
    public int Vertices { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var engine = new Engine();
        Node root = engine.CreateNode("figure");
        _bones = new Node[32];
        for (int b = 0; b < _bones.Length; b++)
        {
            _bones[b] = engine.CreateNode("bone " + b, b == 0 ? root : _bones[b - 1]);
            _bones[b].LocalPosition = new Vec3(0, b == 0 ? 0 : 0.1f, 0);
        }

        var positions = new Vec3[Vertices];
        var normals = new Vec3[Vertices];
        var weights = new BoneWeight[Vertices];
        var single = new int[Vertices];
        for (int i = 0; i < Vertices; i++)
        {
            float y = 3.2f * i / Vertices;
            float a = i * 0.37f;
            positions[i] = new Vec3(MathF.Cos(a) * 0.1f, y, MathF.Sin(a) * 0.1f);
            normals[i] = new Vec3(MathF.Cos(a), 0, MathF.Sin(a));
            int b = Math.Min((int)(y / 0.1f), 30);
            weights[i] = new BoneWeight(b, b + 1, Math.Max(b - 1, 0), Math.Min(b + 2, 31), 0.4f, 0.3f, 0.2f, 0.1f);
            single[i] = b;
        }

        _weighted = Make(engine, root, positions, normals, m => m.SetBoneWeights(weights));
        _single = Make(engine, root, positions, normals, m => m.SetBoneIndices(single));
        _target = new Mesh("target") { IsDynamic = true };
    }

    private SkinnedMeshRenderer Make(Engine engine, Node root, Vec3[] positions, Vec3[] normals, Action<Mesh> bones)
    {
        var mesh = new Mesh("skin");
        mesh.SetVertices(positions);
        mesh.SetNormals(normals);
        mesh.SetTriangles([0, 1, 2]);
        bones(mesh);
        SkinnedMeshRenderer r = engine.CreateNode("skin", root).AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = mesh;
        r.Bones = _bones;
        r.Bind();
        return r;
    }

    private void Pose()
    {
        _angle += 0.01f;
        for (int b = 1; b < _bones.Length; b++)
        {
            _bones[b].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Sin(_angle + b) * 0.1f);
        }
    }

    [Benchmark(Baseline = true)]
    public int FourWeights()
    {
        Pose();
        _weighted.BakeInto(_target);
        return _target.VertexCount;
    }

    [Benchmark]
    public int OneBone()
    {
        Pose();
        _single.BakeInto(_target);
        return _target.VertexCount;
    }

    [Benchmark]
    public float ShaderPath()
    {
        Pose();
        _weighted.UpdateSkinMatrices();
        Bounds box = _weighted.PoseBounds();
        int bones = _weighted.WriteBoneRows(_rows);
        return box.Center.Y + _rows[(bones * 3) - 1].W;
    }

    [Benchmark]
    public float BoneMatricesOnly()
    {
        Pose();
        float sum = 0f;
        Matrix4x4 toMesh = _weighted.Node.WorldToLocal;
        for (int b = 0; b < _bones.Length; b++)
        {
            sum += (_bones[b].LocalToWorld * toMesh).M41;
        }

        return sum;
    }
}
