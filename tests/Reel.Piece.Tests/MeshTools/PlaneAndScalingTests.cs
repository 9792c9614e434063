/*
 * Checks the plane builder, the mesh scaler and the mesh extension methods for scaling and
 * sub-mesh extraction. The component tests attach components to a node, set their fields and then
 * step the engine, because the components do their start-up work during a step. The extension
 * tests work on bare meshes and need no engine step. Several tests end by checking that the source
 * mesh is untouched, since meshes can be shared between holders.
 */
using Reel.Core;
using Reel.Piece.MeshTools;
using Xunit;
using static Reel.Piece.Tests.MeshTools.MeshFixtures;

namespace Reel.Piece.Tests.MeshTools;

public sealed class PlaneAndScalingTests
{
    private readonly Engine _engine = new();

    [Fact]
    public void Plane_is_built_at_start_facing_up_with_the_authored_material()
    {
        Node node = _engine.CreateNode("Floor");
        var plane = node.AddComponent<CreatePlaneMesh>();
        var mat = new Material("Ground");
        plane.m_Mat = mat;
        // Adding the component builds nothing yet, which leaves room to set m_Mat before the first
        // step reads it.
        Assert.Null(node.GetComponent<MeshFilter>());

        _engine.Step(0.02f);

        MeshRenderer renderer = Assert.IsType<MeshRenderer>(node.GetComponent<MeshRenderer>());
        MeshFilter filter = Assert.IsType<MeshFilter>(node.GetComponent<MeshFilter>());
        Assert.Same(renderer, plane.m_Renderer);
        Assert.Same(mat, renderer.SharedMaterial);
        Mesh mesh = Assert.IsType<Mesh>(filter.SharedMesh);
        Assert.Same(plane.m_Mesh, mesh);
        Assert.Equal("Plane", mesh.Name);
        Assert.Equal(new[] { new Vec3(-10, 0, 0), new Vec3(10, 0, 0), new Vec3(-10, 0, 10), new Vec3(10, 0, 10) }, mesh.GetVertices());
        Assert.Equal(1, mesh.SubMeshCount);
        // The winding decides which side is the front: for 2, 1, 0 the edges (20, 0, -10) and (0,
        // 0, -10) have the cross product (0, 200, 0), which points up.
        Assert.Equal(new[] { 2, 1, 0, 3, 1, 2 }, mesh.GetTriangles(0));
        Assert.Equal(new Vec3(-10, 0, 0), mesh.Bounds.Min);
        Assert.Equal(new Vec3(10, 0, 10), mesh.Bounds.Max);
        // The normals are recalculated from the triangles, so (0, 1, 0) here also shows the fronts face up.
        Assert.All(mesh.GetNormals(), n => Assert.Equal(Vec3.Up, n));
        Assert.All(mesh.GetUV(), uv => Assert.Equal(Vec2.Zero, uv));
    }

    [Fact]
    public void A_copy_of_a_built_plane_builds_its_own_mesh_on_the_renderer_and_holder_it_was_copied_with()
    {
        Node node = _engine.CreateNode("Floor");
        node.AddComponent<CreatePlaneMesh>().m_Mat = new Material("Ground");
        _engine.Step(0.02f);

        Node copy = _engine.Instantiate(node);
        // The copy needs a step of its own to start and replace the mesh it was copied with.
        _engine.Step(0.02f);

        var plane = copy.GetComponent<CreatePlaneMesh>()!;
        // The copy already carries a renderer and a filter, so its start has to reuse them; adding
        // new ones would make these two checks fail.
        Assert.Single(copy.Components.OfType<MeshRenderer>());
        Assert.Single(copy.Components.OfType<MeshFilter>());
        Assert.Same(copy.GetComponent<MeshRenderer>(), plane.m_Renderer);
        Assert.Same(plane.m_Mesh, copy.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.NotSame(node.GetComponent<CreatePlaneMesh>()!.m_Mesh, plane.m_Mesh);
    }

    [Fact]
    public void Scaling_is_uniform_by_x_cumulative_and_works_on_the_holders_own_instance()
    {
        Node node = _engine.CreateNode("Rock");
        Mesh authored = UnitQuad();
        var filter = node.AddComponent<MeshFilter>();
        filter.SharedMesh = authored;
        var scaler = node.AddComponent<MeshScaler>();
        scaler.m_Scale = new Vec3(2, 5, 5);
        _engine.Step(0.02f);

        scaler.Scale();
        scaler.Scale();

        // Only the x factor counts, and the calls multiply: 2 * 2 = 4 takes (1, 1, 0) to (4, 4,
        // 0), whereas using y per axis would give 25 there.
        Assert.Equal(new[] { new Vec3(0, 0, 0), new Vec3(4, 0, 0), new Vec3(0, 4, 0), new Vec3(4, 4, 0) }, scaler.mesh!.GetVertices());
        Assert.Same(scaler.mesh, filter.Mesh);
        Assert.Same(filter, scaler.filter);
        // The authored mesh, shared by whoever else uses it, keeps its positions.
        Assert.NotSame(authored, scaler.mesh);
        Assert.Equal(new Vec3(1, 1, 0), authored.Vertices[3]);
    }

    [Fact]
    public void ScaleVerts_scales_positions_only_and_returns_the_same_mesh()
    {
        Mesh quad = UnitQuad();
        // This box is one unit deep although the quad is flat, so bounds recalculated by
        // ScaleVerts would differ from it.
        Bounds bounds = quad.Bounds = Bounds.FromMinMax(Vec3.Zero, Vec3.One);

        Assert.Same(quad, quad.ScaleVerts(1f));
        Assert.Equal(UnitQuad().GetVertices(), quad.GetVertices());

        // A negative factor mirrors the positions, (1, 1, 0) to (-3, -3, 0), yet normals and
        // bounds must stay as they were.
        quad.ScaleVerts(-3f);

        Assert.Equal(new Vec3(-3, -3, 0), quad.Vertices[3]);
        Assert.Equal(UnitQuad().GetNormals(), quad.GetNormals());
        Assert.Equal(bounds, quad.Bounds);
    }

    [Fact]
    public void GetMeshFromSubMesh_copies_positions_uvs_normals_and_one_sub_mesh_only()
    {
        Mesh source = UnitQuad(split: true);
        // Colours are set only so that their absence from the extracted part means something.
        source.SetColors(new[] { Rgba.Red, Rgba.Red, Rgba.Red, Rgba.Red });

        Mesh part = source.GetMeshFromSubMesh(1);

        Assert.Equal(string.Empty, part.Name);
        Assert.Equal(source.GetVertices(), part.GetVertices());
        Assert.Equal(source.GetUV(), part.GetUV());
        Assert.Equal(source.GetNormals(), part.GetNormals());
        Assert.Empty(part.GetColors());
        Assert.Equal(1, part.SubMeshCount);
        // The part keeps all four vertices, so the indices 2, 3, 1 stay valid without renumbering,
        // now as sub-mesh 0.
        Assert.Equal(new[] { 2, 3, 1 }, part.GetTriangles(0));

        // Scaling the part shows that its positions are not shared with the source.
        part.ScaleVerts(2f);
        Assert.Equal(new Vec3(1, 1, 0), source.Vertices[3]);
        // The split quad has sub-meshes 0 and 1, so 2 is the first index out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => source.GetMeshFromSubMesh(2));
    }
}
