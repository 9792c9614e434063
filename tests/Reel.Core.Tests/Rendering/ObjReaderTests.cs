/*
 * Checks the reading of OBJ text into a mesh. The reader mirrors X to change handedness, reverses
 * the corner order to keep fronts facing the same way, and merges corners that name the same
 * position, coordinate and normal. Faces are gathered into sub-meshes by material, and a malformed
 * line stops the read with an error that gives its number.
 */
using Xunit;

namespace Reel.Core.Tests.Rendering;

public class ObjReaderTests
{
    // A right-handed OBJ triangle in the x–y plane, anticlockwise seen from +z: its front faces +z.
    private const string Triangle = "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n";

    [Fact]
    public void Mirrors_X_and_keeps_the_front_facing_the_same_viewer()
    {
        Mesh m = ObjReader.Read(Triangle, "tri");
        Assert.Equal("tri", m.Name);
        Assert.Equal(new Vec3(-1, 0, 0), m.Vertices[1]);

        // No normals in the file: they are recomputed, and point at the viewer on +z.
        MeshAssert.Near(new Vec3(0, 0, 1), m.Normals[0]);
        // Mirroring alone would turn the face over: (-1, 0, 0) × (0, 1, 0) is (0, 0, -1). The
        // indices must therefore run in the opposite order, although the vertices stay in file
        // order.
        MeshAssert.Near(new Vec3(0, 0, 1), Vec.Normalise(MeshAssert.FaceNormal(m, 0, 0)));
    }

    [Fact]
    public void Reads_normals_coordinates_and_shares_identical_corners()
    {
        const string text = """
            # quad with a normal and coordinates
            v 0 0 0
            v 1 0 0
            v 1 1 0
            v 0 1 0
            vt 0 0
            vt 1 0
            vt 1 1
            vt 0 1
            vn 0.6 0 0.8
            f 1/1/1 2/2/1 3/3/1 4/4/1
            """;
        Mesh m = ObjReader.Read(text);
        // The quad becomes two triangles with six corners, but there are four distinct v/vt/vn
        // triples, hence four vertices.
        Assert.Equal(4, m.VertexCount);
        Assert.Equal(6, m.GetIndices(0).Length);
        // X is negated in normals as it is in positions, while the texture coordinates pass
        // through unchanged.
        MeshAssert.Near(new Vec3(-0.6f, 0, 0.8f), m.Normals[0]);
        Assert.Equal(new Vec2(1, 1), m.UV[2]);
        Assert.Equal(new Vec3(-1, 1, 0), m.Vertices[2]);
    }

    [Fact]
    public void Groups_and_materials_become_sub_meshes_in_order_of_first_use()
    {
        const string text = "v 0 0 0\nv 1 0 0\nv 0 1 0\nv 1 1 0\n" +
            "g Rock\nusemtl Stone\nf 1 2 3\n" +
            "usemtl Moss\nf 2 4 3\n" +
            "usemtl Stone\nf -4 -3 -1\n";
        var materials = new List<string>();
        Mesh m = ObjReader.Read(text, "r", materials);
        Assert.Equal(2, m.SubMeshCount);
        Assert.Equal(["Stone", "Moss"], materials);
        // Going back to Stone adds to its first sub-mesh instead of opening a third, so it holds
        // two triangles. The negative indices count back from the last vertex read: with four
        // vertices, -4 -3 -1 means 1 2 4.
        Assert.Equal(6, m.GetIndices(0).Length);
        Assert.Equal(3, m.GetIndices(1).Length);
    }

    [Theory]
    [InlineData("v 0 0\n", 1)]
    [InlineData("v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 9\n", 4)]
    [InlineData("v 0 0 0\nv 1 0 0\nf 1 2\n", 3)]
    [InlineData("v 0 zero 0\n", 1)]
    [InlineData("v 0 0 0\n\nv 1 0 0\nv 0 1 0\nf 1 2 0\n", 5)]
    public void Malformed_lines_are_reported_with_their_line_number(string text, int line)
    {
        // Lines count from 1 and blank ones are included, so the last case reports 5. Index 0 is
        // refused because OBJ indices start at 1.
        var e = Assert.Throws<InvalidDataException>(() => ObjReader.Read(text));
        Assert.StartsWith("line " + line + ":", e.Message);
    }
}
