/*
 * Checks the generated meshes by their geometry: winding, normals, texture coordinates, vertex
 * counts and bounds. The closed solids are made by name through Make and share two theories, while
 * the flat quad and plane have tests of their own with known facing directions. Face directions
 * come from MeshAssert.FaceNormal, which works from the triangle's corners, so they can be
 * compared with the normals stored in the mesh.
 */
using Xunit;

namespace Reel.Core.Tests.Rendering;

public class PrimitiveTests
{
    /// <summary>
    /// Each name needs an arm in Make, which throws for others. Flat shapes do not fit here: a
    /// sheet through the origin has centroids lying in its own plane, so the outward test would get
    /// a dot product of 0 and fail.
    /// </summary>
    public static TheoryData<string> Solids => new() { "cube", "sphere", "capsule", "cylinder" };

    private static Mesh Make(string kind) => kind switch
    {
        "cube" => MeshPrimitives.Cube(2f),
        "sphere" => MeshPrimitives.Sphere(1f, 12, 8),
        "capsule" => MeshPrimitives.Capsule(0.5f, 3f, 12, 4),
        "cylinder" => MeshPrimitives.Cylinder(0.5f, 2f, 12),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(Solids))]
    public void Solids_face_outward_and_their_normals_agree(string kind)
    {
        Mesh m = Make(kind);
        Assert.True(m.TrianglesAreValid());
        int triangles = m.GetIndices(0).Length / 3;
        Assert.True(triangles > 0);
        for (int t = 0; t < triangles; t++)
        {
            Vec3 face = MeshAssert.FaceNormal(m, 0, t);
            // Tested before the direction checks, since a triangle without area has a zero normal
            // and would otherwise be reported as facing inward.
            Assert.True(face.SqrLength > 0f, kind + " triangle " + t + " has no area");
            ReadOnlySpan<int> idx = m.GetIndices(0);
            Vec3 centroid = (m.Vertices[idx[t * 3]] + m.Vertices[idx[t * 3 + 1]] + m.Vertices[idx[t * 3 + 2]]) / 3f;

            // Every solid here is convex and centred on the origin.
            Assert.True(Vec3.Dot(face, centroid) > 0f, kind + " triangle " + t + " faces inward");
            // A positive dot product is enough, because smooth normals on curved sides lean away
            // from the flat face.
            Assert.True(Vec3.Dot(face, m.Normals[idx[t * 3]]) > 0f, kind + " triangle " + t + " disagrees with its normals");
        }
    }

    [Theory]
    [MemberData(nameof(Solids))]
    public void Solids_have_unit_normals_and_coordinates_in_range(string kind)
    {
        Mesh m = Make(kind);
        Assert.Equal(m.VertexCount, m.Normals.Length);
        Assert.Equal(m.VertexCount, m.UV.Length);
        foreach (Vec3 n in m.Normals)
        {
            Assert.InRange(n.Length, 0.999f, 1.001f);
        }

        foreach (Vec2 uv in m.UV)
        {
            Assert.InRange(uv.X, 0f, 1f);
            Assert.InRange(uv.Y, 0f, 1f);
        }
    }

    [Fact]
    public void Quad_faces_a_viewer_looking_along_forward()
    {
        Mesh q = MeshPrimitives.Quad(2f);
        Assert.Equal(4, q.VertexCount);
        for (int t = 0; t < 2; t++)
        {
            // A viewer looking along +z sees the side whose normal points back along -z.
            MeshAssert.Near(new Vec3(0, 0, -1), Vec.Normalise(MeshAssert.FaceNormal(q, 0, t)));
        }

        MeshAssert.Near(new Vec3(-1, -1, 0), q.Bounds.Min);
        MeshAssert.Near(new Vec3(1, 1, 0), q.Bounds.Max);
    }

    [Fact]
    public void Plane_faces_up_with_its_subdivisions()
    {
        Mesh p = MeshPrimitives.Plane(4f, 3);
        // Three subdivisions a side give 4 × 4 = 16 vertices and 3 × 3 cells of two triangles, so
        // 18 triangles and 54 indices.
        Assert.Equal(16, p.VertexCount);
        Assert.Equal(3 * 3 * 6, p.GetIndices(0).Length);
        for (int t = 0; t < 18; t++)
        {
            MeshAssert.Near(Vec3.Up, Vec.Normalise(MeshAssert.FaceNormal(p, 0, t)));
        }

        p.RecalculateNormals();
        MeshAssert.Near(Vec3.Up, p.Normals[5]);
        MeshAssert.Near(new Vec3(-2, 0, -2), p.Bounds.Min);
        MeshAssert.Near(new Vec3(2, 0, 2), p.Bounds.Max);
    }

    [Fact]
    public void Capsule_and_cylinder_span_their_height()
    {
        Mesh capsule = MeshPrimitives.Capsule(0.5f, 3f);
        // The capsule's height includes its round caps: radius 0.5 and height 3 fill a box of 1 ×
        // 3 × 1, not one 4 high.
        MeshAssert.Near(new Vec3(1, 3, 1), capsule.Bounds.Size, 1e-3f);
        Mesh cylinder = MeshPrimitives.Cylinder(0.25f, 1f, 32);
        MeshAssert.Near(new Vec3(0.5f, 1f, 0.5f), cylinder.Bounds.Size, 1e-3f);
        Mesh sphere = MeshPrimitives.Sphere(2f);
        MeshAssert.Near(new Vec3(4, 4, 4), sphere.Bounds.Size, 1e-2f);
    }
}
