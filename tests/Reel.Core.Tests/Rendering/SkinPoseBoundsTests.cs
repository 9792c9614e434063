using System.Numerics;
using Xunit;

namespace Reel.Core.Tests.Rendering;

/// <summary>
/// The box a skinned renderer gives for its pose without blending its vertices (what the vertex-shader path
/// sorts and places by): it must hold every vertex the CPU bake puts out, whatever the pose.
/// </summary>
public class SkinPoseBoundsTests
{
    // A chain of four bones half a unit apart up +y, and a column of vertices around it: each on two to four
    // bones, one on no bone, one on a bone index past the chain.
    private static (SkinnedMeshRenderer Renderer, Node[] Bones) Chain()
    {
        var engine = new Engine();
        Node figure = engine.CreateNode("figure");
        var bones = new Node[4];
        for (int b = 0; b < bones.Length; b++)
        {
            bones[b] = engine.CreateNode("bone " + b, b == 0 ? figure : bones[b - 1]);
            bones[b].LocalPosition = new Vec3(0, b == 0 ? 0 : 0.5f, 0);
        }

        var positions = new List<Vec3>();
        var weights = new List<BoneWeight>();
        for (int i = 0; i < 40; i++)
        {
            float y = 2f * i / 39f;
            float a = i * 1.3f;
            positions.Add(new Vec3(0.2f * MathF.Cos(a), y, 0.2f * MathF.Sin(a)));
            int k = Math.Min((int)(y / 0.5f), 3);
            weights.Add((i % 3) switch
            {
                0 => new BoneWeight(k, Math.Min(k + 1, 3), 0, 0, 0.7f, 0.3f, 0f, 0f),
                1 => new BoneWeight(k, Math.Max(k - 1, 0), Math.Min(k + 1, 3), 0, 0.5f, 0.2f, 0.2f, 0.1f),
                _ => new BoneWeight(k, 3, 0, 1, 2f, 1f, 0.5f, 0.5f),
            });
        }

        positions.Add(new Vec3(0.6f, 1f, 0f));
        weights.Add(default);
        positions.Add(new Vec3(-0.6f, 1.5f, 0f));
        weights.Add(new BoneWeight(9, 0, 0, 0, 1f, 0f, 0f, 0f));
        var mesh = new Mesh("column");
        mesh.SetVertices(positions);
        mesh.SetNormals(positions.Select(_ => Vec3.Up).ToArray());
        mesh.SetBoneWeights(weights.ToArray());
        mesh.SetTriangles([0, 1, 2]);
        mesh.RecalculateBounds();
        SkinnedMeshRenderer r = figure.AddComponent<SkinnedMeshRenderer>();
        r.m_Mesh = mesh;
        r.m_Bones = bones;
        r.Bind();
        return (r, bones);
    }

    public static TheoryData<string, float, float, float> Poses => new()
    {
        { "bent forward", 40f, 0f, 0f },
        { "bent to the side and twisted", 0f, 60f, -50f },
        { "folded back on itself", 170f, 20f, 10f },
        { "a small sway", -8f, 3f, 5f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_pose_box_holds_every_baked_vertex(string pose, float x, float y, float z)
    {
        (SkinnedMeshRenderer r, Node[] bones) = Chain();
        for (int b = 1; b < bones.Length; b++)
        {
            bones[b].LocalRotation = Quat.Euler(x / b, y, z * b);
        }

        // The root bone also slides, as a walking figure's hips do.
        bones[0].LocalPosition = new Vec3(0.3f, 0.1f, -0.2f);
        Mesh baked = r.BakeMesh()!;
        Bounds box = r.PoseBounds();
        for (int i = 0; i < baked.VertexCount; i++)
        {
            Assert.True(Inside(box, baked.Vertices[i]), pose + ": vertex " + i + " at " + baked.Vertices[i] + " is outside " + box.Min + " to " + box.Max);
        }

        // Every vertex lies in it, and it is no bigger than a box round the chain's reach.
        Assert.InRange(box.Size.Length, baked.Bounds.Size.Length, baked.Bounds.Size.Length + 2.5f);
    }

    [Fact]
    public void At_rest_the_pose_box_is_the_mesh_box()
    {
        (SkinnedMeshRenderer r, _) = Chain();
        r.UpdateSkinMatrices();
        Bounds box = r.PoseBounds();
        Bounds rest = r.m_Mesh!.Bounds;
        MeshAssert.Near(rest.Min, box.Min);
        MeshAssert.Near(rest.Max, box.Max);
    }

    [Fact]
    public void The_pose_box_follows_a_bone_carried_away_and_keeps_the_points_of_a_missing_one_at_rest()
    {
        (SkinnedMeshRenderer r, Node[] bones) = Chain();
        bones[0].LocalPosition = new Vec3(10f, 0f, 0f);
        r.UpdateSkinMatrices();
        Bounds moved = r.PoseBounds();
        // The whole chain went ten units along x; only the point on no bone and the one past the chain stay.
        Assert.InRange(moved.Max.X, 10.15f, 10.25f);
        Assert.InRange(moved.Min.X, -0.65f, -0.55f);

        r.m_Bones[3] = null;
        Mesh baked = r.BakeMesh()!;
        Bounds box = r.PoseBounds();
        for (int i = 0; i < baked.VertexCount; i++)
        {
            Assert.True(Inside(box, baked.Vertices[i]), "vertex " + i + " at " + baked.Vertices[i] + " is outside " + box.Min + " to " + box.Max);
        }
    }

    [Fact]
    public void The_skin_matrices_carry_a_point_on_one_bone_where_its_bone_went()
    {
        (SkinnedMeshRenderer r, Node[] bones) = Chain();
        bones[2].LocalRotation = Quat.Euler(0, 0, 90);
        ReadOnlySpan<Matrix4x4> skin = r.UpdateSkinMatrices();
        Assert.Equal(4, skin.Length);
        // A point 0.3 above bone 2's joint (at 1.0 at rest) goes where bone 2 now carries its local (0, 0.3, 0).
        Vec3 expected = bones[2].TransformPoint(new Vec3(0, 0.3f, 0));
        MeshAssert.Near(expected, Vector3.Transform(new Vector3(0, 1.3f, 0), skin[2]));
        MeshAssert.Near(new Vec3(0, 0.2f, 0), Vector3.Transform(new Vector3(0, 0.2f, 0), skin[0]));

        // The rows a vertex shader takes carry the point the same way, and as many bones as fit are written.
        var rows = new Vector4[4 * 3];
        Assert.Equal(4, r.WriteBoneRows(rows));
        var p = new Vector4(0.1f, 1.3f, -0.2f, 1f);
        MeshAssert.Near(Vector3.Transform(new Vector3(0.1f, 1.3f, -0.2f), skin[2]), new Vec3(Vector4.Dot(rows[6], p), Vector4.Dot(rows[7], p), Vector4.Dot(rows[8], p)));
        Assert.Equal(2, r.WriteBoneRows(new Vector4[7]));
    }

    private static bool Inside(Bounds b, Vec3 p)
    {
        const float e = 1e-4f;
        Vec3 lo = b.Min;
        Vec3 hi = b.Max;
        return p.X >= lo.X - e && p.Y >= lo.Y - e && p.Z >= lo.Z - e && p.X <= hi.X + e && p.Y <= hi.Y + e && p.Z <= hi.Z + e;
    }
}
