/*
 * Poses bones and checks the mesh that SkinnedMeshRenderer bakes from them. Most tests start from
 * the small rig of TwoBones, turn or remove the arm, bake, and compare vertices with places worked
 * out by hand. The last two use the larger Figure, one to measure allocations and one to check its
 * proportions and a leg swing. Each test builds its own engine, so no pose carries over from one
 * to another.
 */
using Xunit;

namespace Reel.Core.Tests.Rendering;

public class SkinningTests
{
    // Two bones: a root at the origin and an arm whose joint is at (1, 0, 0). Vertex 0 follows the root,
    // vertices 1 and 2 the arm.
    private static (Engine Engine, SkinnedMeshRenderer Renderer, Node Arm) TwoBones()
    {
        // Bind comes last, once the arm is placed and the mesh and bones are assigned, because the
        // tests treat the pose at that moment as the rest pose.
        var engine = new Engine();
        Node figure = engine.CreateNode("figure");
        Node rootBone = engine.CreateNode("root", figure);
        Node arm = engine.CreateNode("arm", rootBone);
        arm.LocalPosition = new Vec3(1, 0, 0);
        var mesh = new Mesh("m");
        mesh.SetVertices([new(0, 0, 0), new(1, 0, 0), new(2, 0, 0)]);
        mesh.SetNormals([Vec3.Up, Vec3.Up, Vec3.Up]);
        // One entry per vertex, each an index into m_Bones, so the order of that array matters.
        mesh.SetBoneIndices([0, 1, 1]);
        mesh.SetTriangles([0, 1, 2]);
        SkinnedMeshRenderer r = figure.AddComponent<SkinnedMeshRenderer>();
        r.m_Mesh = mesh;
        r.m_Bones = [rootBone, arm];
        r.Bind();
        return (engine, r, arm);
    }

    [Fact]
    public void At_rest_the_baked_mesh_is_the_shared_mesh()
    {
        (_, SkinnedMeshRenderer r, _) = TwoBones();
        Mesh baked = r.BakeMesh()!;
        // Compared exactly, not nearly: at rest the bake may not add even a rounding error.
        Assert.Equal(r.m_Mesh!.GetVertices(), baked.GetVertices());
        Assert.Equal([0, 1, 2], baked.GetTriangles(0));
    }

    [Fact]
    public void Vertices_follow_a_rotated_bone()
    {
        (_, SkinnedMeshRenderer r, Node arm) = TwoBones();

        // A quarter turn about forward takes the arm's +x to +y: the tip, one unit out, goes to (1, 1, 0).
        arm.LocalRotation = Quat.Euler(0, 0, 90);
        Vec3 tipWorld = arm.TransformPoint(new Vec3(1, 0, 0));
        MeshAssert.Near(new Vec3(1, 1, 0), tipWorld);
        Mesh baked = r.BakeMesh()!;
        // Vertex 0 hangs on the unturned root, and vertex 1 sits on the arm's joint, the centre of
        // the turn, so neither moves.
        MeshAssert.Near(Vec3.Zero, baked.Vertices[0]);
        MeshAssert.Near(new Vec3(1, 0, 0), baked.Vertices[1]);
        // A world position can be compared with a baked one here because the figure stands
        // unturned at the origin.
        MeshAssert.Near(tipWorld, baked.Vertices[2]);
        MeshAssert.Near(arm.TransformDirection(Vec3.Up), baked.Normals[2]);
        // At rest the vertices all have y = 0, while the tip is now at y = 1, so bounds kept from
        // the shared mesh would fail.
        Assert.True(baked.Bounds.Contains(baked.Vertices[2]));
    }

    [Fact]
    public void Moving_the_whole_figure_leaves_its_mesh_unchanged()
    {
        (_, SkinnedMeshRenderer r, Node arm) = TwoBones();
        // The arm is bent first, so that the comparison covers a posed mesh and not just the rest
        // shape.
        arm.LocalRotation = Quat.Euler(0, 45, 0);
        Vec3[] before = r.BakeMesh()!.GetVertices();
        // The bones are below this node and move with it, so the bake has to take the node's own
        // movement out again.
        r.Node.Position = new Vec3(5, 2, -3);
        r.Node.Rotation = Quat.Euler(10, 70, 0);
        Vec3[] after = r.BakeMesh()!.GetVertices();
        for (int i = 0; i < before.Length; i++)
        {
            MeshAssert.Near(before[i], after[i]);
        }
    }

    [Fact]
    public void Vertices_of_a_missing_bone_keep_their_rest_place()
    {
        (_, SkinnedMeshRenderer r, Node arm) = TwoBones();
        r.m_Bones[1] = null;
        arm.LocalRotation = Quat.Euler(0, 0, 90);
        Mesh baked = r.BakeMesh()!;
        // Bone index 1 now points at an empty slot. Had vertex 2 still followed the turned arm, it
        // would be at (1, 1, 0).
        Assert.Equal(new Vec3(2, 0, 0), baked.Vertices[2]);
    }

    [Fact]
    public void Baking_every_frame_allocates_nothing()
    {
        var engine = new Engine();
        Figure f = Figure.Build(engine);
        var target = new Mesh();
        // Two bakes run before measuring, so that buffers set up on first use are not counted.
        f.Renderer.BakeInto(target);
        f.Renderer.BakeInto(target);
        long bytes = Allocations.Least(() =>
        {
            for (int i = 0; i < 10; i++)
            {
                // The angle runs from 0° to 45° in steps of 5°, so successive bakes get different
                // poses.
                f.Bone(Figure.UpperLegLeft).LocalRotation = Quat.Euler(i * 5, 0, 0);
                f.Renderer.BakeInto(target);
            }
        });

        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Figure_stands_on_the_ground_and_swings_its_leg_about_the_hip()
    {
        var engine = new Engine();
        Figure f = Figure.Build(engine, "Runner");
        Assert.Equal(11, f.Bones.Count);
        Assert.Same(f.Bone(Figure.Hips), f.Bone(Figure.UpperLegLeft).Parent);
        Assert.Same(f.Bone(Figure.UpperLegLeft), f.Bone(Figure.LowerLegLeft).Parent);
        Assert.Same(f.Bone(Figure.Spine), f.Bone(Figure.Head).Parent);

        // The copy keeps the rest pose apart from the second bake, since the right leg is compared
        // across both.
        Mesh rest = f.Renderer.BakeMesh()!.Copy();
        Assert.Equal(0f, rest.Bounds.Min.Y, 3);
        Assert.InRange(rest.Bounds.Max.Y, 1.7f, 1.95f);

        // Swing the left leg forward by 90°: its foot comes up to about hip height and in front of the figure.
        Node hip = f.Bone(Figure.UpperLegLeft);
        hip.LocalRotation = Quat.Euler(-90, 0, 0);
        Vec3 hipPos = hip.Position;
        Mesh swung = f.Renderer.BakeMesh()!;
        // The shared mesh's bone indices are used to sort the baked vertices, which relies on
        // baking keeping the vertex order.
        ReadOnlySpan<int> bones = f.Renderer.m_Mesh!.BoneIndices;
        int lowerLeft = Array.IndexOf(f.Renderer.m_Bones, f.Bone(Figure.LowerLegLeft));
        int lowerRight = Array.IndexOf(f.Renderer.m_Bones, f.Bone(Figure.LowerLegRight));
        // Starts at zero, so the range check at the end also fails if no vertex belongs to the
        // left lower leg.
        float farthest = 0f;
        for (int i = 0; i < swung.VertexCount; i++)
        {
            if (bones[i] == lowerLeft)
            {
                Assert.InRange(swung.Vertices[i].Y, hipPos.Y - 0.2f, hipPos.Y + 0.2f);
                farthest = MathF.Max(farthest, MathF.Abs(swung.Vertices[i].Z));
            }
            else if (bones[i] == lowerRight)
            {
                // The right leg is not below the turned hip, so its vertices must match exactly.
                Assert.Equal(rest.Vertices[i], swung.Vertices[i]);
            }
        }

        Assert.InRange(farthest, 0.8f, 1.1f);
    }
}
