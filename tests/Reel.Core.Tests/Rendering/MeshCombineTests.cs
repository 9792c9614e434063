/*
 * Checks the merging of several placed meshes into one. Mesh.Combine takes entries of a mesh and a
 * matrix, moves each mesh's vertices and normals by its matrix, and appends them in entry order
 * into a single sub-mesh, shifting indices by the vertices already added. The two helpers build
 * sources that differ on purpose: the triangle has normals but no colours, the quad has colours
 * but no normals and two sub-meshes. That makes the filling of missing buffers visible when they
 * are combined.
 */
using System.Numerics;
using Reel.Core;
using Xunit;

namespace Reel.Core.Tests.Rendering;

public class MeshCombineTests
{
    private static Mesh Triangle(string name)
    {
        var m = new Mesh(name);
        m.SetVertices(new[] { new Vec3(0, 0, 0), new Vec3(1, 0, 0), new Vec3(0, 1, 0) });
        m.SetNormals(new[] { new Vec3(0, 0, -1), new Vec3(0, 0, -1), new Vec3(0, 0, -1) });
        m.SetUV(new[] { new Vec2(0, 0), new Vec2(1, 0), new Vec2(0, 1) });
        m.SetTriangles(new[] { 0, 1, 2 }, 0);
        return m;
    }

    /// <summary>A quad whose two triangles sit in two sub-meshes.</summary>
    private static Mesh TwoSubMeshQuad()
    {
        var m = new Mesh("Quad");
        m.SetVertices(new[] { new Vec3(0, 0, 0), new Vec3(1, 0, 0), new Vec3(0, 1, 0), new Vec3(1, 1, 0) });
        m.SetUV(new[] { new Vec2(0, 0), new Vec2(1, 0), new Vec2(0, 1), new Vec2(1, 1) });
        m.SetColors(new[] { Rgba.Red, Rgba.Red, Rgba.Black, Rgba.Black });
        m.SetTriangles(new[] { 0, 2, 1 }, 0);
        m.SetTriangles(new[] { 2, 3, 1 }, 1);
        return m;
    }

    /// <summary>
    /// A tolerance is needed because a turn by a float π/2 leaves tiny remainders where the exact
    /// result would be zero.
    /// </summary>
    private static void Near(Vec3 expected, Vec3 actual)
    {
        Assert.True(Vec3.Distance(expected, actual) < 1e-5f, "expected " + expected + ", got " + actual);
    }

    [Fact]
    public void Each_entry_is_placed_by_its_own_matrix_and_sub_meshes_merge_into_one_with_offset_indices()
    {
        Mesh a = TwoSubMeshQuad();
        Mesh b = Triangle("Tri");
        Matrix4x4 moveA = Matrix4x4.CreateTranslation(10, 0, 0);
        // Row-vector order: scale first, then turn 90° about +Y (+Z towards +X), then move.
        Matrix4x4 placeB = Matrix4x4.CreateScale(2) * Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 5, 0);

        Mesh c = Mesh.Combine([new CombineEntry(a, moveA), new CombineEntry(b, placeB)]);

        Assert.Equal(7, c.VertexCount);
        Assert.Equal(1, c.SubMeshCount);
        Assert.Equal(string.Empty, c.Name);
        // The quad's two sub-meshes come first, unshifted; the triangle's 0, 1, 2 become 4, 5, 6
        // because four quad vertices precede them.
        Assert.Equal([0, 2, 1, 2, 3, 1, 4, 5, 6], c.GetTriangles(0));

        ReadOnlySpan<Vec3> v = c.Vertices;
        Near(new Vec3(10, 0, 0), v[0]);
        Near(new Vec3(11, 1, 0), v[3]);
        Near(new Vec3(0, 5, 0), v[4]);
        Near(new Vec3(0, 5, -2), v[5]); // (1,0,0)·2 turned about +Y lands on -Z in this space
        Near(new Vec3(0, 7, 0), v[6]);

        // The bounds cover the placed vertices of both entries without a separate
        // RecalculateBounds call: x reaches 11 through the quad, while y = 7 and z = -2 come from
        // the triangle.
        Near(new Vec3(0, 0, -2), c.Bounds.Min);
        Near(new Vec3(11, 7, 0), c.Bounds.Max);

        Assert.Equal([new Vec2(0, 0), new Vec2(1, 0), new Vec2(0, 1), new Vec2(1, 1), new Vec2(0, 0), new Vec2(1, 0), new Vec2(0, 1)], c.GetUV());
        // The triangle has no colours: its vertices are filled with white; the quad's are carried.
        Assert.Equal([Rgba.Red, Rgba.Red, Rgba.Black, Rgba.Black, Rgba.White, Rgba.White, Rgba.White], c.GetColors());

        // The quad has no normals, so its slots are zero; the triangle's (0,0,-1) turned about +Y is (-1,0,0), unit length despite the scale.
        Assert.Equal(7, c.Normals.Length);
        Near(Vec3.Zero, c.Normals[0]);
        Near(new Vec3(-1, 0, 0), c.Normals[4]);
    }

    [Fact]
    public void Normals_follow_the_inverse_transpose_under_non_uniform_scale()
    {
        var m = new Mesh();
        m.SetVertices(new[] { new Vec3(0, 0, 0) });
        m.SetNormals(new[] { new Vec3(1, 1, 0).Normalized });

        Mesh c = Mesh.Combine([new CombineEntry(m, Matrix4x4.CreateScale(2, 1, 1))]);

        // Stretching a 45° slope along x flattens it, so its normal tips towards y: (1/2, 1, 0) normalised.
        Near(new Vec3(0.5f, 1, 0).Normalized, c.Normals[0]);
    }

    [Fact]
    public void Sources_are_left_untouched()
    {
        Mesh a = TwoSubMeshQuad();
        Vec3[] before = a.GetVertices();

        // The same mesh is entered twice, so any change made to the source during the first pass
        // would also show in the second.
        Mesh c = Mesh.Combine([new CombineEntry(a, Matrix4x4.CreateTranslation(3, 0, 0)), new CombineEntry(a, Matrix4x4.Identity)]);

        Assert.Equal(before, a.GetVertices());
        Assert.Equal(2, a.SubMeshCount);
        Assert.Equal([0, 2, 1], a.GetTriangles(0));
        // The second pass repeats the first six indices with 4 added: 0, 2, 1, 2, 3, 1 becomes 4,
        // 6, 5, 6, 7, 5.
        Assert.Equal([0, 2, 1, 2, 3, 1, 4, 6, 5, 6, 7, 5], c.GetTriangles(0));
    }

    [Fact]
    public void No_entries_give_an_empty_mesh_with_one_empty_sub_mesh()
    {
        Mesh c = Mesh.Combine(Array.Empty<CombineEntry>());

        Assert.Equal(0, c.VertexCount);
        Assert.Equal(1, c.SubMeshCount);
        Assert.Empty(c.GetTriangles(0));
    }

    [Fact]
    public void An_index_outside_its_own_mesh_is_refused_rather_than_pointing_into_another_entry()
    {
        Mesh bad = Triangle("Bad");
        // Index 3 is one past the three vertices of this mesh. Once merged it would be a valid
        // index, naming the first vertex of "Ok", so the check has to be made against each source
        // mesh and not against the result.
        bad.SetTriangles(new[] { 0, 1, 3 }, 0);

        var ex = Assert.Throws<ArgumentException>(() =>
            Mesh.Combine([new CombineEntry(bad, Matrix4x4.Identity), new CombineEntry(Triangle("Ok"), Matrix4x4.Identity)]));
        Assert.Contains("Bad", ex.Message, StringComparison.Ordinal);
    }
}
