using Reel.Core;

namespace Reel.Piece.Tests.MeshTools;

/// <summary>Small meshes and mesh holders for the mesh tool tests.</summary>
internal static class MeshFixtures
{
    /// <summary>
    /// A unit quad named Quad: corners (0,0,0), (1,0,0), (0,1,0), (1,1,0), normals (0,0,-1), texture coordinates
    /// matching the corners, triangles (0,2,1) and (2,3,1), each in its own sub-mesh when <paramref name="split"/>.
    /// </summary>
    public static Mesh UnitQuad(bool split = false)
    {
        var m = new Mesh("Quad");
        m.SetVertices(new[] { new Vec3(0, 0, 0), new Vec3(1, 0, 0), new Vec3(0, 1, 0), new Vec3(1, 1, 0) });
        m.SetNormals(new[] { new Vec3(0, 0, -1), new Vec3(0, 0, -1), new Vec3(0, 0, -1), new Vec3(0, 0, -1) });
        m.SetUV(new[] { new Vec2(0, 0), new Vec2(1, 0), new Vec2(0, 1), new Vec2(1, 1) });
        if (split)
        {
            m.SetTriangles(new[] { 0, 2, 1 }, 0);
            m.SetTriangles(new[] { 2, 3, 1 }, 1);
        }
        else
        {
            m.SetTriangles(new[] { 0, 2, 1, 2, 3, 1 }, 0);
        }

        return m;
    }

    /// <summary>A triangle (0,0,0), (1,0,0), (0,1,0) with normals (0,0,-1) in one sub-mesh.</summary>
    public static Mesh Triangle(string name = "Tri")
    {
        var m = new Mesh(name);
        m.SetVertices(new[] { new Vec3(0, 0, 0), new Vec3(1, 0, 0), new Vec3(0, 1, 0) });
        m.SetNormals(new[] { new Vec3(0, 0, -1), new Vec3(0, 0, -1), new Vec3(0, 0, -1) });
        m.SetUV(new[] { new Vec2(0, 0), new Vec2(1, 0), new Vec2(0, 1) });
        m.SetTriangles(new[] { 0, 1, 2 }, 0);
        return m;
    }

    /// <summary>A mesh with one vertex at <paramref name="p"/> and no triangles.</summary>
    public static Mesh Point(Vec3 p, string name = "Point")
    {
        var m = new Mesh(name);
        m.SetVertices(new[] { p });
        return m;
    }

    /// <summary>A node named <paramref name="name"/> with a mesh holder of <paramref name="mesh"/> and a renderer with <paramref name="materials"/>.</summary>
    public static MeshFilter Holder(Engine engine, string name, Mesh? mesh, params Material?[] materials)
    {
        Node node = engine.CreateNode(name);
        var mf = node.AddComponent<MeshFilter>();
        mf.SharedMesh = mesh;
        var r = node.AddComponent<MeshRenderer>();
        r.SharedMaterials = materials;
        return mf;
    }

    /// <summary>The lines of an OBJ text, split at line feeds; the text must end with one.</summary>
    public static string[] Lines(string text)
    {
        Xunit.Assert.EndsWith("\n", text, StringComparison.Ordinal);
        return text[..^1].Split('\n');
    }
}
