/*
 * Exercises the mesh buffers: normals and bounds computed from the positions, deep copies, and the
 * dirty flags and versions that tell a consumer what has changed. Setting buffers does not compute
 * normals or bounds, so the tests call RecalculateNormals or RecalculateBounds before reading
 * them. TakeDirty returns the pending flags and clears them, so the order of calls in its test
 * matters. Front faces run clockwise, and that fixes the sign of every expected normal.
 */
using Xunit;

namespace Reel.Core.Tests.Rendering;

public class MeshTests
{
    private static Mesh Make(Vec3[] vertices, int[] triangles)
    {
        var m = new Mesh("m");
        m.SetVertices(vertices);
        m.SetTriangles(triangles);
        return m;
    }

    // A viewer at -z looking along +z sees +x to the right and +y up; (0,0) → (0,1) → (1,1) runs clockwise.
    [Theory]
    [InlineData(new[] { 0, 1, 2, 0, 2, 3 }, -1f)]
    [InlineData(new[] { 0, 2, 1, 0, 3, 2 }, 1f)]
    public void Flat_quad_normals_point_at_the_viewer_of_its_clockwise_side(int[] triangles, float expectedZ)
    {
        Mesh m = Make([new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)], triangles);
        m.RecalculateNormals();
        Assert.Equal(4, m.Normals.Length);
        foreach (Vec3 n in m.Normals)
        {
            MeshAssert.Near(new Vec3(0, 0, expectedZ), n);
        }
    }

    [Fact]
    public void Cube_corner_shared_by_three_equal_faces_points_diagonally_out()
    {
        // The corner at the origin of a solid filling +x, +y, +z: one triangle on each of its three faces.
        Mesh m = Make([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(0, 0, 1)], [0, 2, 1, 0, 1, 3, 0, 3, 2]);
        m.RecalculateNormals();
        // Corner 0 lies on all three triangles, which face -z, -y and -x with equal area, so the
        // sum is diagonal. Corner 1 lies on the first two alone, hence (0, -1, -1).
        MeshAssert.Near(Vec.Normalise(new Vec3(-1, -1, -1)), m.Normals[0]);
        MeshAssert.Near(Vec.Normalise(new Vec3(0, -1, -1)), m.Normals[1]);
    }

    [Fact]
    public void Split_cube_faces_keep_flat_outward_normals()
    {
        Mesh cube = MeshPrimitives.Cube(2f);
        // Read before RecalculateNormals, which replaces the cube's normals, so that the two sets
        // can be compared.
        Vec3[] given = cube.GetNormals();
        cube.RecalculateNormals();
        for (int i = 0; i < cube.VertexCount; i++)
        {
            MeshAssert.Near(given[i], cube.Normals[i]);
            Vec3 v = cube.Vertices[i];
            // This holds because the cube is centred on the origin: a vertex position then points
            // outward, and an outward normal has a positive dot product with it.
            Assert.True(Vec3.Dot(cube.Normals[i], v) > 0f, "normal of " + v + " points inward");
        }
    }

    [Fact]
    public void Shared_vertex_normal_is_weighted_by_triangle_area()
    {
        // Vertex 0 is shared by a large triangle facing -z (area 2) and a small one facing -x (area 0.125).
        Mesh m = Make(
            [new(0, 0, 0), new(0, 2, 0), new(2, 0, 0), new(0, 0, 0.5f), new(0, 0.5f, 0)],
            [0, 1, 2, 0, 3, 4]);
        m.RecalculateNormals();
        // Cross products have twice the triangle's area as their length, a factor common to both
        // faces that normalising removes. The weights are therefore 2 to 0.125, and the result
        // leans only slightly towards -x.
        Vec3 expected = Vec.Normalise(new Vec3(0, 0, -1) * 2f + new Vec3(-1, 0, 0) * 0.125f);
        MeshAssert.Near(expected, m.Normals[0]);
    }

    [Fact]
    public void Normals_skip_triangles_naming_missing_vertices_and_leave_unused_vertices_zero()
    {
        // The second triangle names vertex 9 of a four-vertex mesh. SetTriangles accepts it; the
        // normals leave that whole triangle out, and TrianglesAreValid is what reports it.
        Mesh m = Make([new(0, 0, 0), new(0, 1, 0), new(1, 0, 0), new(5, 5, 5)], [0, 1, 2, 0, 1, 9]);
        m.RecalculateNormals();
        MeshAssert.Near(new Vec3(0, 0, -1), m.Normals[0]);
        Assert.Equal(Vec3.Zero, m.Normals[3]);
        Assert.False(m.TrianglesAreValid());
    }

    [Fact]
    public void Tiny_triangles_still_get_unit_normals()
    {
        // With this side the cross product is just 2.5e-7 long, so a cutoff for degenerate
        // triangles that is too coarse would leave the normal at zero.
        const float s = 0.0005f;
        Mesh m = Make([new(0, 0, 0), new(0, s, 0), new(s, 0, 0)], [0, 1, 2]);
        m.RecalculateNormals();
        MeshAssert.Near(new Vec3(0, 0, -1), m.Normals[0]);
    }

    [Fact]
    public void Bounds_enclose_the_positions()
    {
        Mesh m = Make([new(-1, 2, 3), new(4, -5, 6), new(0, 0, -7)], [0, 1, 2]);
        m.RecalculateBounds();
        MeshAssert.Near(new Vec3(-1, -5, -7), m.Bounds.Min);
        MeshAssert.Near(new Vec3(4, 2, 6), m.Bounds.Max);

        // The triangles stay set while the vertices go, and the bounds must fall back to the
        // default instead of keeping the old box.
        m.SetVertices(ReadOnlySpan<Vec3>.Empty);
        m.RecalculateBounds();
        Assert.Equal(default, m.Bounds);
    }

    [Fact]
    public void Copy_is_deep_and_keeps_every_sub_mesh()
    {
        Mesh m = Make([new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)], [0, 1, 2]);
        m.SetTriangles([2, 1, 0], 1);
        m.SetColors([Rgba.Red, Rgba.Red, Rgba.Red]);
        m.RecalculateBounds();
        Mesh c = m.Copy();
        c.SetVertices([new(9, 9, 9), new(9, 9, 9), new(9, 9, 9)]);
        c.SetTriangles([0, 0, 0], 1);

        Assert.Equal(new Vec3(0, 1, 0), m.Vertices[1]);
        Assert.Equal([2, 1, 0], m.GetTriangles(1));
        Assert.Equal(2, c.SubMeshCount);
        Assert.Equal(m.Bounds, m.Copy().Bounds);
        Assert.Equal(Rgba.Red, c.Colors[2]);
    }

    [Fact]
    public void Dirty_flags_name_only_the_buffers_written_and_layout_only_when_sizes_change()
    {
        Mesh m = Make([new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)], [0, 1, 2]);
        m.SetColors([Rgba.White, Rgba.White, Rgba.White]);
        // Taking the flags here also clears those left by the setup, so that later checks see one
        // write at a time.
        Assert.Equal(MeshBuffers.All, m.TakeDirty());

        int positions = m.PositionsVersion;
        int layout = m.LayoutVersion;
        m.SetColors([Rgba.Red, Rgba.Red, Rgba.Red]);
        Assert.Equal(MeshBuffers.Colors, m.TakeDirty());
        Assert.Equal(positions, m.PositionsVersion);
        Assert.Equal(layout, m.LayoutVersion);

        m.RecalculateNormals();
        // The first call creates the normals buffer, so its size goes from nothing to three and
        // Layout is raised; the second rewrites the same size and raises Normals alone.
        Assert.Equal(MeshBuffers.Normals | MeshBuffers.Layout, m.TakeDirty());
        m.RecalculateNormals();
        Assert.Equal(MeshBuffers.Normals, m.TakeDirty());

        m.SetVertices([new(0, 0, 0), new(0, 1, 0), new(1, 0, 0), new(1, 1, 0)]);
        // Going from three to four vertices changes a size. The next write keeps three indices, so
        // it raises Indices without Layout.
        Assert.Equal(MeshBuffers.Positions | MeshBuffers.Layout, m.TakeDirty());
        m.SetTriangles([0, 1, 2]);
        Assert.Equal(MeshBuffers.Indices, m.TakeDirty());
        Assert.Equal(MeshBuffers.None, m.Dirty);
    }

    [Fact]
    public void Setting_buffers_of_stable_size_from_arrays_or_lists_allocates_nothing()
    {
        const int n = 2000;
        var verts = new Vec3[n];
        var normals = new List<Vec3>(new Vec3[n]);
        var colours = new Rgba[n];
        var uvs = new List<Vec2>(new Vec2[n]);
        // The vertices form a strip of n/2 = 1000 columns of two, giving 999 quads of six indices
        // each.
        var tris = new int[(n / 2 - 1) * 6];
        for (int i = 0; i < n; i++)
        {
            // Integer division gives the column as x, and the remainder gives the lower or upper
            // row as y.
            verts[i] = new Vec3(i / 2, i % 2, 0);
        }

        for (int i = 1; i < n / 2; i++)
        {
            // Column i owns vertices 2i and 2i + 1, and each pass joins it to the column before.
            // For i = 1 the triangles are 2, 0, 1 and 2, 1, 3.
            int at = (i - 1) * 6;
            tris[at] = 2 * i;
            tris[at + 1] = 2 * i - 2;
            tris[at + 2] = 2 * i - 1;
            tris[at + 3] = 2 * i;
            tris[at + 4] = 2 * i - 1;
            tris[at + 5] = 2 * i + 1;
        }

        var m = new Mesh();
        void Update()
        {
            m.SetVertices(verts);
            m.SetColors(colours);
            m.SetNormals(normals);
            m.SetUV(uvs);
            m.RecalculateNormals();
            m.RecalculateBounds();
        }

        m.SetTriangles(tris);
        // Run before measuring, so that buffers growing to their final size are not counted. The
        // triangles are set first because the normals are computed from them.
        Update();
        Update();
        long bytes = Allocations.Least(() =>
        {
            for (int k = 0; k < 10; k++)
            {
                Update();
            }
        });

        Assert.Equal(0, bytes);
    }
}
