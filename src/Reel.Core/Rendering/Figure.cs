using System.Numerics;

namespace Reel.Core;

/// <summary>
/// A simple jointed humanoid built in code: a root node at the feet carrying a <see cref="SkinnedMeshRenderer"/>,
/// and bone nodes "Hips", "Spine", "Head", "UpperArm_L", "LowerArm_L", "UpperArm_R", "LowerArm_R",
/// "UpperLeg_L", "LowerLeg_L", "UpperLeg_R" and "LowerLeg_R" (left is −x; the figure faces +z). Each bone's
/// pivot sits at its joint (hip, shoulder, elbow, knee, neck) with its limb hanging below it (or the torso and
/// head above), so turning a bone about its x axis swings the limb as in a run cycle. Each body part is a box
/// that follows one bone. About 1.8 units tall.
/// </summary>
public sealed class Figure
{
    /// <summary>The pelvis bone, child of the root: it carries the spine and both upper legs.</summary>
    public const string Hips = "Hips";

    /// <summary>The torso bone on the hips, carrying the head and both upper arms.</summary>
    public const string Spine = "Spine";

    /// <summary>The head bone, pivoting at the neck.</summary>
    public const string Head = "Head";

    /// <summary>The left (−x) upper arm, pivoting at the shoulder.</summary>
    public const string UpperArmLeft = "UpperArm_L";

    /// <summary>The left forearm, pivoting at the elbow.</summary>
    public const string LowerArmLeft = "LowerArm_L";

    /// <summary>The right (+x) upper arm, pivoting at the shoulder.</summary>
    public const string UpperArmRight = "UpperArm_R";

    /// <summary>The right forearm, pivoting at the elbow.</summary>
    public const string LowerArmRight = "LowerArm_R";

    /// <summary>The left thigh, pivoting at the hip.</summary>
    public const string UpperLegLeft = "UpperLeg_L";

    /// <summary>The left shin, pivoting at the knee.</summary>
    public const string LowerLegLeft = "LowerLeg_L";

    /// <summary>The right thigh, pivoting at the hip.</summary>
    public const string UpperLegRight = "UpperLeg_R";

    /// <summary>The right shin, pivoting at the knee.</summary>
    public const string LowerLegRight = "LowerLeg_R";

    private readonly Dictionary<string, Node> _bones;

    private Figure(Node root, SkinnedMeshRenderer renderer, Dictionary<string, Node> bones)
    {
        Root = root;
        Renderer = renderer;
        _bones = bones;
    }

    /// <summary>The figure's topmost node, at its feet.</summary>
    public Node Root { get; }

    /// <summary>The renderer on <see cref="Root"/> that draws the body's boxes bent by the bones.</summary>
    public SkinnedMeshRenderer Renderer { get; }

    /// <summary>The bone nodes by name.</summary>
    public IReadOnlyDictionary<string, Node> Bones => _bones;

    /// <summary>The bone node of that name.</summary>
    public Node Bone(string name) => _bones[name];

    /// <summary>
    /// Builds a figure under <paramref name="parent"/> (or as a new topmost node), drawn with
    /// <paramref name="material"/> (a plain material when none is given).
    /// </summary>
    public static Figure Build(Engine engine, string name = "Figure", Node? parent = null, Material? material = null)
    {
        Node root = engine.CreateNode(name, parent);
        var bones = new Dictionary<string, Node>(StringComparer.Ordinal);
        var order = new List<Node>();
        Node Bone(string boneName, Node under, Vec3 at)
        {
            Node n = engine.CreateNode(boneName, under);
            n.LocalPosition = at;
            bones[boneName] = n;
            order.Add(n);
            return n;
        }

        Node hips = Bone(Hips, root, new Vec3(0f, 1.0f, 0f));
        Node spine = Bone(Spine, hips, new Vec3(0f, 0.1f, 0f));
        Bone(Head, spine, new Vec3(0f, 0.55f, 0f));
        foreach ((float side, string upper, string lower) in new[] { (-1f, UpperArmLeft, LowerArmLeft), (1f, UpperArmRight, LowerArmRight) })
        {
            Node arm = Bone(upper, spine, new Vec3(side * 0.27f, 0.48f, 0f));
            Bone(lower, arm, new Vec3(0f, -0.3f, 0f));
        }

        foreach ((float side, string upper, string lower) in new[] { (-1f, UpperLegLeft, LowerLegLeft), (1f, UpperLegRight, LowerLegRight) })
        {
            Node leg = Bone(upper, hips, new Vec3(side * 0.1f, -0.08f, 0f));
            Bone(lower, leg, new Vec3(0f, -0.44f, 0f));
        }

        // Body parts: (bone, box centre in the bone's space, box size).
        (string Bone, Vec3 Centre, Vec3 Size)[] parts =
        [
            (Hips, new Vec3(0f, 0f, 0f), new Vec3(0.34f, 0.2f, 0.2f)),
            (Spine, new Vec3(0f, 0.25f, 0f), new Vec3(0.4f, 0.5f, 0.22f)),
            (Head, new Vec3(0f, 0.14f, 0f), new Vec3(0.22f, 0.26f, 0.24f)),
            (UpperArmLeft, new Vec3(0f, -0.15f, 0f), new Vec3(0.1f, 0.3f, 0.1f)),
            (LowerArmLeft, new Vec3(0f, -0.14f, 0f), new Vec3(0.09f, 0.28f, 0.09f)),
            (UpperArmRight, new Vec3(0f, -0.15f, 0f), new Vec3(0.1f, 0.3f, 0.1f)),
            (LowerArmRight, new Vec3(0f, -0.14f, 0f), new Vec3(0.09f, 0.28f, 0.09f)),
            (UpperLegLeft, new Vec3(0f, -0.22f, 0f), new Vec3(0.14f, 0.44f, 0.14f)),
            (LowerLegLeft, new Vec3(0f, -0.22f, 0f), new Vec3(0.12f, 0.44f, 0.12f)),
            (LowerLegLeft, new Vec3(0f, -0.45f, 0.05f), new Vec3(0.12f, 0.06f, 0.22f)),
            (UpperLegRight, new Vec3(0f, -0.22f, 0f), new Vec3(0.14f, 0.44f, 0.14f)),
            (LowerLegRight, new Vec3(0f, -0.22f, 0f), new Vec3(0.12f, 0.44f, 0.12f)),
            (LowerLegRight, new Vec3(0f, -0.45f, 0.05f), new Vec3(0.12f, 0.06f, 0.22f)),
        ];

        var positions = new List<Vec3>();
        var normals = new List<Vec3>();
        var uvs = new List<Vec2>();
        var boneIndices = new List<int>();
        var triangles = new List<int>();
        Mesh box = MeshPrimitives.Cube(1f);
        Matrix4x4 rootFromWorld = root.WorldToLocal;
        foreach ((string boneName, Vec3 centre, Vec3 size) in parts)
        {
            Node bone = bones[boneName];
            int boneIndex = order.IndexOf(bone);
            Matrix4x4 boneToRoot = bone.LocalToWorld * rootFromWorld;
            int baseIndex = positions.Count;
            ReadOnlySpan<Vec3> bv = box.Vertices;
            ReadOnlySpan<Vec3> bn = box.Normals;
            for (int i = 0; i < bv.Length; i++)
            {
                positions.Add(Vector3.Transform(Vec3.Scale(bv[i], size) + centre, boneToRoot));
                normals.Add(Vec.Normalise(Vector3.TransformNormal(bn[i], boneToRoot)));
                boneIndices.Add(boneIndex);
            }

            uvs.AddRange(box.UV.ToArray());
            foreach (int t in box.GetIndices(0))
            {
                triangles.Add(baseIndex + t);
            }
        }

        var mesh = new Mesh(name);
        mesh.SetVertices(positions);
        mesh.SetNormals(normals);
        mesh.SetUV(uvs);
        mesh.SetBoneIndices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(boneIndices));
        mesh.SetTriangles(triangles);
        mesh.RecalculateBounds();

        SkinnedMeshRenderer renderer = root.AddComponent<SkinnedMeshRenderer>();
        renderer.m_Mesh = mesh;
        renderer.m_Bones = order.ToArray();
        renderer.SharedMaterial = material ?? new Material(name);
        renderer.Bind();
        return new Figure(root, renderer, bones);
    }
}
