using System.Numerics;

namespace Reel.Core;

/// <summary>
/// Draws a mesh deformed by bone nodes, for animated jointed figures. Each vertex follows up to four weighted
/// bones (the mesh's <see cref="Mesh.BoneWeights"/>) or one (its <see cref="Mesh.BoneIndices"/>); the mesh's bind poses take mesh points into each bone's space as the
/// figure was built, so a vertex moves exactly as its bone has moved since then. The deformed mesh is computed
/// on request, in this renderer's node space, with no allocation after the first bake.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    /// <summary>The undeformed (shared) mesh with bone indices and bind poses.</summary>
    public Mesh? m_Mesh;

    /// <summary>The bone nodes, by bone index.</summary>
    public Node?[] m_Bones = [];

    [NonSerialized]
    private Matrix4x4[] _skin = [];

    [NonSerialized]
    private Vec3[] _positions = [];

    [NonSerialized]
    private Vec3[] _normals = [];

    [NonSerialized]
    private Mesh? _deformed;

    [NonSerialized]
    private Mesh? _preparedTarget;

    [NonSerialized]
    private Mesh? _preparedSource;

    [NonSerialized]
    private (int Index, int Colors, int UV) _preparedVersions = (-1, -1, -1);

    public Mesh? SharedMesh
    {
        get => m_Mesh;
        set => m_Mesh = value;
    }

    /// <summary>The bone nodes, by bone index.</summary>
    public Node?[] Bones
    {
        get => m_Bones;
        set => m_Bones = value ?? [];
    }

    /// <summary>
    /// Takes the bones' current poses as the rest pose: stores in the shared mesh, per bone, the matrix from
    /// this node's space into the bone's space. Call once after building a figure.
    /// </summary>
    public void Bind()
    {
        if (m_Mesh is null)
        {
            return;
        }

        var poses = new Matrix4x4[m_Bones.Length];
        Matrix4x4 meshToWorld = Node.LocalToWorld;
        for (int b = 0; b < poses.Length; b++)
        {
            poses[b] = m_Bones[b] is { } bone ? meshToWorld * bone.WorldToLocal : Matrix4x4.Identity;
        }

        m_Mesh.SetBindPoses(poses);
    }

    /// <summary>
    /// Bakes the deformed mesh into this renderer's own dynamic mesh and returns it (the same mesh every call);
    /// none without a shared mesh. The desktop renderer calls this once per frame before drawing.
    /// </summary>
    public Mesh? BakeMesh()
    {
        if (m_Mesh is null)
        {
            return null;
        }

        _deformed ??= new Mesh(m_Mesh.Name + " (deformed)") { IsDynamic = true };
        BakeInto(_deformed);
        return _deformed;
    }

    /// <summary>
    /// Writes the shared mesh deformed by the bones' current poses into <paramref name="target"/>, in this
    /// node's space: positions, normals and bounds every call; colours, texture coordinates and triangles when
    /// the target or the shared mesh's triangles changed. A vertex whose bone is missing keeps its rest place.
    /// </summary>
    public void BakeInto(Mesh target)
    {
        Mesh? source = m_Mesh;
        if (source is null)
        {
            return;
        }

        PrepareStatic(source, target);
        ComputeSkinMatrices(source);
        int n = source.VertexCount;
        if (_positions.Length < n)
        {
            _positions = new Vec3[n];
            _normals = new Vec3[n];
        }

        ReadOnlySpan<Vec3> v = source.Vertices;
        ReadOnlySpan<Vec3> nrm = source.Normals;
        ReadOnlySpan<int> bones = source.BoneIndices;
        ReadOnlySpan<BoneWeight> weights = source.BoneWeights;
        if (weights.Length == n)
        {
            BlendWeighted(v, nrm, weights, n);
        }

        for (int i = 0; i < n && weights.Length != n; i++)
        {
            int b = i < bones.Length ? bones[i] : -1;
            Vec3 normal = i < nrm.Length ? nrm[i] : Vec3.Zero;
            if ((uint)b < (uint)_skin.Length && m_Bones[b] is not null)
            {
                ref readonly Matrix4x4 m = ref _skin[b];
                _positions[i] = Vector3.Transform(v[i], m);
                _normals[i] = Vec.Normalise(Vector3.TransformNormal(normal, m));
            }
            else
            {
                _positions[i] = v[i];
                _normals[i] = normal;
            }
        }

        target.SetVertices(_positions.AsSpan(0, n));
        if (nrm.Length == n)
        {
            target.SetNormals(_normals.AsSpan(0, n));
        }

        target.RecalculateBounds();
    }

    // Linear blend: each vertex moves by the weighted sum of its bones' matrices. Missing bones and zero weights
    // drop out and the rest are scaled to add up to 1; a vertex left with no bone keeps its rest place.
    private void BlendWeighted(ReadOnlySpan<Vec3> v, ReadOnlySpan<Vec3> nrm, ReadOnlySpan<BoneWeight> weights, int n)
    {
        for (int i = 0; i < n; i++)
        {
            BoneWeight w = weights[i];
            Matrix4x4 m = default;
            float total = 0f;
            Add(ref m, ref total, w.Bone0, w.Weight0);
            Add(ref m, ref total, w.Bone1, w.Weight1);
            Add(ref m, ref total, w.Bone2, w.Weight2);
            Add(ref m, ref total, w.Bone3, w.Weight3);
            Vec3 normal = i < nrm.Length ? nrm[i] : Vec3.Zero;
            if (total <= 1e-6f)
            {
                _positions[i] = v[i];
                _normals[i] = normal;
                continue;
            }

            if (MathF.Abs(total - 1f) > 1e-4f)
            {
                m = Matrix4x4.Multiply(m, 1f / total);
            }

            _positions[i] = Vector3.Transform(v[i], m);
            _normals[i] = Vec.Normalise(Vector3.TransformNormal(normal, m));
        }
    }

    private void Add(ref Matrix4x4 sum, ref float total, int bone, float weight)
    {
        if (weight <= 0f || (uint)bone >= (uint)_skin.Length || m_Bones[bone] is null)
        {
            return;
        }

        sum += _skin[bone] * weight;
        total += weight;
    }

    private void ComputeSkinMatrices(Mesh source)
    {
        if (_skin.Length != m_Bones.Length)
        {
            _skin = new Matrix4x4[m_Bones.Length];
        }

        ReadOnlySpan<Matrix4x4> bind = source.BindPoses;
        Matrix4x4 worldToMesh = Node.WorldToLocal;
        for (int b = 0; b < _skin.Length; b++)
        {
            // Row vectors: mesh point · bind pose (into the bone at rest) · bone now (to world) · back into this node.
            Matrix4x4 pose = b < bind.Length ? bind[b] : Matrix4x4.Identity;
            _skin[b] = m_Bones[b] is { } bone ? pose * bone.LocalToWorld * worldToMesh : Matrix4x4.Identity;
        }
    }

    private void PrepareStatic(Mesh source, Mesh target)
    {
        (int, int, int) version = (source.IndexVersion, source.ColorsVersion, source.UVVersion);
        if (ReferenceEquals(_preparedTarget, target) && ReferenceEquals(_preparedSource, source) && _preparedVersions == version)
        {
            return;
        }

        target.SetColors(source.Colors);
        target.SetUV(source.UV);
        target.SetSubMeshCount(source.SubMeshCount);
        for (int s = 0; s < source.SubMeshCount; s++)
        {
            target.SetTriangles(source.GetIndices(s), s);
        }

        _preparedTarget = target;
        _preparedSource = source;
        _preparedVersions = version;
    }
}
