namespace Reel.Core;

/// <summary>Collects vertices and triangles while a primitive or an imported mesh is built, then fills a mesh.</summary>
internal sealed class MeshBuilder
{
    public readonly List<Vec3> Positions = new();
    public readonly List<Vec3> Normals = new();
    public readonly List<Vec2> UVs = new();
    public readonly List<List<int>> SubMeshes = [new()];

    public int Add(Vec3 position, Vec3 normal, Vec2 uv)
    {
        Positions.Add(position);
        Normals.Add(normal);
        UVs.Add(uv);
        return Positions.Count - 1;
    }

    /// <summary>
    /// Adds a triangle to sub-mesh 0 so that it faces the way its corners' normals point: corners are swapped
    /// when their order would make the front face the other way. Triangles of no area are left out.
    /// </summary>
    public void TriangleFacing(int a, int b, int c)
    {
        Vec3 face = Vec3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        if (face.SqrLength <= 0f)
        {
            return;
        }

        Vec3 wanted = Normals[a] + Normals[b] + Normals[c];
        List<int> list = SubMeshes[0];
        list.Add(a);
        if (Vec3.Dot(face, wanted) >= 0f)
        {
            list.Add(b);
            list.Add(c);
        }
        else
        {
            list.Add(c);
            list.Add(b);
        }
    }

    /// <summary>
    /// A flat rectangle of outward normal <paramref name="normal"/>, centred at <paramref name="centre"/>, with
    /// half sizes along its own right and up axes as seen from the front (up given by <paramref name="up"/>).
    /// </summary>
    public void Face(Vec3 centre, Vec3 normal, Vec3 up, float halfWidth, float halfHeight)
    {
        // Seen from the front the viewer looks along -normal; its right axis is up × forward.
        Vec3 right = Vec3.Cross(up, -normal);
        Vec3 r = right * halfWidth;
        Vec3 u = up * halfHeight;
        int a = Add(centre - r - u, normal, new Vec2(0, 0));
        int b = Add(centre - r + u, normal, new Vec2(0, 1));
        int c = Add(centre + r + u, normal, new Vec2(1, 1));
        int d = Add(centre + r - u, normal, new Vec2(1, 0));

        // Bottom-left, top-left, top-right, bottom-right run clockwise as seen from the front.
        List<int> list = SubMeshes[0];
        list.Add(a);
        list.Add(b);
        list.Add(c);
        list.Add(a);
        list.Add(c);
        list.Add(d);
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices(Positions);
        mesh.SetNormals(Normals);
        mesh.SetUV(UVs);
        mesh.SetSubMeshCount(SubMeshes.Count);
        for (int s = 0; s < SubMeshes.Count; s++)
        {
            mesh.SetTriangles(SubMeshes[s], s);
        }

        mesh.RecalculateBounds();
        return mesh;
    }
}
