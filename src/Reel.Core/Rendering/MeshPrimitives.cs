namespace Reel.Core;

/// <summary>
/// Built-in meshes, centred at the origin, with normals and texture coordinates; front faces (clockwise corners
/// as seen) face outward in the engine's left-handed space.
/// </summary>
public static class MeshPrimitives
{
    /// <summary>A square in the x–y plane facing −z (towards a viewer looking along +z), <paramref name="size"/> wide.</summary>
    public static Mesh Quad(float size = 1f)
    {
        var b = new MeshBuilder();
        b.Face(Vec3.Zero, -Vec3.Forward, Vec3.Up, size * 0.5f, size * 0.5f);
        return b.Build("Quad");
    }

    /// <summary>
    /// A square in the x–z plane facing up, <paramref name="size"/> wide, split into
    /// <paramref name="subdivisions"/> × <paramref name="subdivisions"/> cells; u runs along +x, v along +z.
    /// </summary>
    public static Mesh Plane(float size = 10f, int subdivisions = 10)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(subdivisions);
        var b = new MeshBuilder();
        int n = subdivisions;
        for (int j = 0; j <= n; j++)
        {
            for (int i = 0; i <= n; i++)
            {
                float u = (float)i / n;
                float v = (float)j / n;
                b.Add(new Vec3((u - 0.5f) * size, 0f, (v - 0.5f) * size), Vec3.Up, new Vec2(u, v));
            }
        }

        List<int> list = b.SubMeshes[0];
        for (int j = 0; j < n; j++)
        {
            for (int i = 0; i < n; i++)
            {
                // Seen from above with +z at the top, (i, j), (i, j+1), (i+1, j+1), (i+1, j) run clockwise.
                int a = j * (n + 1) + i;
                int up = a + n + 1;
                list.Add(a);
                list.Add(up);
                list.Add(up + 1);
                list.Add(a);
                list.Add(up + 1);
                list.Add(a + 1);
            }
        }

        return b.Build("Plane");
    }

    /// <summary>A cube <paramref name="size"/> wide: 24 vertices (4 per face) with flat normals.</summary>
    public static Mesh Cube(float size = 1f)
    {
        var b = new MeshBuilder();
        float h = size * 0.5f;
        b.Face(new Vec3(0, 0, h), Vec3.Forward, Vec3.Up, h, h);
        b.Face(new Vec3(0, 0, -h), -Vec3.Forward, Vec3.Up, h, h);
        b.Face(new Vec3(h, 0, 0), Vec3.Right, Vec3.Up, h, h);
        b.Face(new Vec3(-h, 0, 0), -Vec3.Right, Vec3.Up, h, h);
        b.Face(new Vec3(0, h, 0), Vec3.Up, Vec3.Forward, h, h);
        b.Face(new Vec3(0, -h, 0), -Vec3.Up, -Vec3.Forward, h, h);
        return b.Build("Cube");
    }

    /// <summary>A box of the given size on each axis.</summary>
    public static Mesh Box(Vec3 size)
    {
        Mesh m = Cube(1f);
        Vec3[] v = m.GetVertices();
        for (int i = 0; i < v.Length; i++)
        {
            v[i] = Vec3.Scale(v[i], size);
        }

        m.SetVertices(v);
        m.Name = "Box";
        m.RecalculateBounds();
        return m;
    }

    /// <summary>A UV sphere of <paramref name="radius"/>, <paramref name="segments"/> around and <paramref name="rings"/> from pole to pole.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        ArgumentOutOfRangeException.ThrowIfLessThan(rings, 2);
        var profile = new List<(float R, float Y, Vec2 N)>();
        for (int j = 0; j <= rings; j++)
        {
            float phi = MathF.PI * ((float)j / rings - 0.5f);
            var n = new Vec2(MathF.Cos(phi), MathF.Sin(phi));
            profile.Add((radius * n.X, radius * n.Y, n));
        }

        var b = new MeshBuilder();
        Lathe(b, profile, segments);
        return b.Build("Sphere");
    }

    /// <summary>A cylinder along y of <paramref name="radius"/> and total <paramref name="height"/>, with flat caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        float h = height * 0.5f;
        var b = new MeshBuilder();
        Lathe(b, [(radius, -h, new Vec2(1, 0)), (radius, h, new Vec2(1, 0))], segments);
        Cap(b, radius, h, 1f, segments);
        Cap(b, radius, -h, -1f, segments);
        return b.Build("Cylinder");
    }

    /// <summary>
    /// A capsule along y: a cylinder of <paramref name="radius"/> with half-sphere ends, <paramref name="height"/>
    /// from tip to tip (at least twice the radius).
    /// </summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int rings = 8)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        ArgumentOutOfRangeException.ThrowIfLessThan(rings, 1);
        float half = MathF.Max(height * 0.5f - radius, 0f);
        var profile = new List<(float R, float Y, Vec2 N)>();
        for (int j = 0; j <= rings; j++)
        {
            float phi = MathF.PI * 0.5f * ((float)j / rings - 1f);
            var n = new Vec2(MathF.Cos(phi), MathF.Sin(phi));
            profile.Add((radius * n.X, -half + radius * n.Y, n));
        }

        for (int j = 0; j <= rings; j++)
        {
            float phi = MathF.PI * 0.5f * j / rings;
            var n = new Vec2(MathF.Cos(phi), MathF.Sin(phi));
            profile.Add((radius * n.X, half + radius * n.Y, n));
        }

        var b = new MeshBuilder();
        Lathe(b, profile, segments);
        return b.Build("Capsule");
    }

    // Turns a profile (radius, height, outward normal in the radius–height plane), listed from the bottom up,
    // about the y axis. A seam column is repeated so texture coordinates run 0..1 around.
    private static void Lathe(MeshBuilder b, IReadOnlyList<(float R, float Y, Vec2 N)> profile, int segments)
    {
        int start = b.Positions.Count;
        float yMin = profile[0].Y;
        float yMax = profile[^1].Y;
        float span = yMax > yMin ? yMax - yMin : 1f;
        for (int j = 0; j < profile.Count; j++)
        {
            (float r, float y, Vec2 n) = profile[j];
            for (int i = 0; i <= segments; i++)
            {
                float theta = 2f * MathF.PI * i / segments;
                float s = MathF.Sin(theta);
                float c = MathF.Cos(theta);
                b.Add(new Vec3(r * s, y, r * c), new Vec3(n.X * s, n.Y, n.X * c), new Vec2((float)i / segments, (y - yMin) / span));
            }
        }

        int row = segments + 1;
        for (int j = 0; j + 1 < profile.Count; j++)
        {
            for (int i = 0; i < segments; i++)
            {
                int a = start + j * row + i;
                int up = a + row;
                b.TriangleFacing(a, a + 1, up + 1);
                b.TriangleFacing(a, up + 1, up);
            }
        }
    }

    private static void Cap(MeshBuilder b, float radius, float y, float facing, int segments)
    {
        var n = new Vec3(0, facing, 0);
        int centre = b.Add(new Vec3(0, y, 0), n, new Vec2(0.5f, 0.5f));
        int first = b.Positions.Count;
        for (int i = 0; i <= segments; i++)
        {
            float theta = 2f * MathF.PI * i / segments;
            float s = MathF.Sin(theta);
            float c = MathF.Cos(theta);
            b.Add(new Vec3(radius * s, y, radius * c), n, new Vec2(0.5f + 0.5f * s, 0.5f + 0.5f * c));
        }

        for (int i = 0; i < segments; i++)
        {
            b.TriangleFacing(centre, first + i, first + i + 1);
        }
    }
}
