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

    // Per bone, the box of the mesh points it moves (mesh space), for the pose's bounds; worked out once per mesh.
    [NonSerialized]
    private Bounds[] _boneBoxes = [];

    [NonSerialized]
    private bool[] _boneMoves = [];

    [NonSerialized]
    private Bounds _restBox;

    [NonSerialized]
    private bool _hasRest;

    [NonSerialized]
    private (Mesh? Mesh, int Version, int Bones) _boxesFor = (null, -1, -1);

    /// <summary>The undeformed (shared) mesh with bone indices and bind poses.</summary>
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

    /// <summary>Whether every bone slot names a node, so each vertex moves by exactly the bones it is weighted on.</summary>
    public bool HasAllBones
    {
        get
        {
            foreach (Node? b in m_Bones)
            {
                if (b is null)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>
    /// Works out, per bone, the matrix that carries a point of the shared mesh to where the bone has moved it now,
    /// in this node's space (row vectors), and returns them (valid until the next call). The CPU bake blends these;
    /// the vertex-shader path sends them to the GPU instead. Empty without a shared mesh.
    /// </summary>
    public ReadOnlySpan<Matrix4x4> UpdateSkinMatrices()
    {
        if (m_Mesh is null)
        {
            return [];
        }

        ComputeSkinMatrices(m_Mesh);
        return _skin;
    }

    /// <summary>The matrices the last <see cref="UpdateSkinMatrices"/> or bake worked out, one per bone.</summary>
    public ReadOnlySpan<Matrix4x4> SkinMatrices => _skin;

    /// <summary>
    /// Writes the matrices of the last <see cref="UpdateSkinMatrices"/> or bake into <paramref name="rows"/> as a
    /// vertex shader takes them: per bone its three top rows in column-vector terms (the fourth is always 0 0 0 1),
    /// so bone b's point x is dot(rows[3b], (p, 1)). Returns how many bones were written (as many as fit).
    /// </summary>
    public int WriteBoneRows(Span<Vector4> rows)
    {
        int count = Math.Min(_skin.Length, rows.Length / 3);
        for (int b = 0; b < count; b++)
        {
            // Row vectors: a point's x is p · (M11, M21, M31) + M41, so the first row wanted is M's first column.
            ref readonly Matrix4x4 m = ref _skin[b];
            rows[b * 3] = new Vector4(m.M11, m.M21, m.M31, m.M41);
            rows[b * 3 + 1] = new Vector4(m.M12, m.M22, m.M32, m.M42);
            rows[b * 3 + 2] = new Vector4(m.M13, m.M23, m.M33, m.M43);
        }

        return count;
    }

    /// <summary>
    /// A box in this node's space that holds every vertex of the mesh as the bones pose it now, without blending
    /// the vertices: per bone, the box of the points weighted on it, carried by that bone (a blended vertex lies
    /// between its bones' places, so inside their boxes' union). Points on no bone, or on a missing one, count at
    /// rest. Uses the matrices of the last <see cref="UpdateSkinMatrices"/> or bake; the shared mesh's own bounds
    /// without a mesh or before either.
    /// </summary>
    public Bounds PoseBounds()
    {
        Mesh? source = m_Mesh;
        if (source is null)
        {
            return default;
        }

        if (_skin.Length != m_Bones.Length)
        {
            return source.Bounds;
        }

        PrepareBoneBoxes(source);
        Vec3 min = new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
        Vec3 max = -min;
        if (_hasRest)
        {
            min = (Vec3)Vector3.Min(min, _restBox.Min);
            max = (Vec3)Vector3.Max(max, _restBox.Max);
        }

        for (int b = 0; b < _boneBoxes.Length; b++)
        {
            if (!_boneMoves[b])
            {
                continue;
            }

            Bounds box = _boneBoxes[b];
            if (m_Bones[b] is null)
            {
                min = (Vec3)Vector3.Min(min, box.Min);
                max = (Vec3)Vector3.Max(max, box.Max);
                continue;
            }

            ref readonly Matrix4x4 m = ref _skin[b];
            Vec3 lo = box.Min;
            Vec3 hi = box.Max;
            for (int c = 0; c < 8; c++)
            {
                Vec3 corner = new((c & 1) == 0 ? lo.X : hi.X, (c & 2) == 0 ? lo.Y : hi.Y, (c & 4) == 0 ? lo.Z : hi.Z);
                Vec3 p = Vector3.Transform(corner, m);
                min = (Vec3)Vector3.Min(min, p);
                max = (Vec3)Vector3.Max(max, p);
            }
        }

        return min.X <= max.X ? Bounds.FromMinMax(min, max) : source.Bounds;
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

    private void PrepareBoneBoxes(Mesh source)
    {
        int bones = m_Bones.Length;
        if (ReferenceEquals(_boxesFor.Mesh, source) && _boxesFor.Version == source.VertexVersion && _boxesFor.Bones == bones)
        {
            return;
        }

        var lo = new Vec3[bones];
        var hi = new Vec3[bones];
        _boneMoves = new bool[bones];
        _boneBoxes = new Bounds[bones];
        Vec3 restLo = default;
        Vec3 restHi = default;
        _hasRest = false;
        ReadOnlySpan<Vec3> v = source.Vertices;
        ReadOnlySpan<BoneWeight> weights = source.BoneWeights;
        ReadOnlySpan<int> single = source.BoneIndices;
        bool weighted = weights.Length == v.Length;
        for (int i = 0; i < v.Length; i++)
        {
            bool onBone = false;
            if (weighted)
            {
                BoneWeight w = weights[i];
                onBone |= Grow(w.Bone0, w.Weight0, v[i], lo, hi);
                onBone |= Grow(w.Bone1, w.Weight1, v[i], lo, hi);
                onBone |= Grow(w.Bone2, w.Weight2, v[i], lo, hi);
                onBone |= Grow(w.Bone3, w.Weight3, v[i], lo, hi);
            }
            else if (i < single.Length)
            {
                onBone = Grow(single[i], 1f, v[i], lo, hi);
            }

            if (!onBone)
            {
                restLo = _hasRest ? (Vec3)Vector3.Min(restLo, v[i]) : v[i];
                restHi = _hasRest ? (Vec3)Vector3.Max(restHi, v[i]) : v[i];
                _hasRest = true;
            }
        }

        for (int b = 0; b < bones; b++)
        {
            _boneBoxes[b] = _boneMoves[b] ? Bounds.FromMinMax(lo[b], hi[b]) : default;
        }

        _restBox = Bounds.FromMinMax(restLo, restHi);
        _boxesFor = (source, source.VertexVersion, bones);
    }

    private bool Grow(int bone, float weight, Vec3 p, Vec3[] lo, Vec3[] hi)
    {
        if (weight <= 0f || (uint)bone >= (uint)lo.Length)
        {
            return false;
        }

        lo[bone] = _boneMoves[bone] ? (Vec3)Vector3.Min(lo[bone], p) : p;
        hi[bone] = _boneMoves[bone] ? (Vec3)Vector3.Max(hi[bone], p) : p;
        _boneMoves[bone] = true;
        return true;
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
