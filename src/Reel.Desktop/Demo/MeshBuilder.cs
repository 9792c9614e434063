using Reel.Core;

namespace Reel.Desktop.Demo;

/// <summary>
/// Builds simple meshes for the built-in scenes: boxes, spheres and quads with clockwise front faces (the
/// engine's convention), normals, texture coordinates and white vertex colours.
/// </summary>
internal sealed class MeshBuilder
{
    private readonly List<Vec3> _pos = new();
    private readonly List<Vec3> _nrm = new();
    private readonly List<Vec2> _uv = new();
    private readonly List<int> _tri = new();

    /// <summary>A box of <paramref name="size"/> centred on the origin.</summary>
    public static Mesh Box(string name, Vec3 size)
    {
        var b = new MeshBuilder();
        Vec3 h = size * 0.5f;
        b.Quad(new Vec3(h.X, 0, 0), Vec3.Right, new Vec3(0, 0, h.Z), new Vec3(0, h.Y, 0));
        b.Quad(new Vec3(-h.X, 0, 0), -Vec3.Right, new Vec3(0, 0, h.Z), new Vec3(0, h.Y, 0));
        b.Quad(new Vec3(0, h.Y, 0), Vec3.Up, new Vec3(h.X, 0, 0), new Vec3(0, 0, h.Z));
        b.Quad(new Vec3(0, -h.Y, 0), -Vec3.Up, new Vec3(h.X, 0, 0), new Vec3(0, 0, h.Z));
        b.Quad(new Vec3(0, 0, h.Z), Vec3.Forward, new Vec3(h.X, 0, 0), new Vec3(0, h.Y, 0));
        b.Quad(new Vec3(0, 0, -h.Z), -Vec3.Forward, new Vec3(h.X, 0, 0), new Vec3(0, h.Y, 0));
        return b.Build(name);
    }

    /// <summary>A single quad facing <paramref name="normal"/>: visible from that side only.</summary>
    public static Mesh Quad(string name, Vec3 normal, Vec3 halfU, Vec3 halfV, bool reversed = false)
    {
        var b = new MeshBuilder();
        b.Quad(Vec3.Zero, normal, halfU, halfV, reversed);
        return b.Build(name);
    }

    /// <summary>A sphere of <paramref name="radius"/> from <paramref name="rings"/> × <paramref name="segments"/> quads.</summary>
    public static Mesh Sphere(string name, float radius, int rings, int segments)
    {
        var b = new MeshBuilder();
        for (int r = 0; r <= rings; r++)
        {
            float lat = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float lon = 2f * MathF.PI * s / segments;
                var n = new Vec3(MathF.Sin(lat) * MathF.Sin(lon), MathF.Cos(lat), MathF.Sin(lat) * MathF.Cos(lon));
                b._pos.Add(n * radius);
                b._nrm.Add(n);
                b._uv.Add(new Vec2((float)s / segments, 1f - (float)r / rings));
            }
        }

        int stride = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = r * stride + s;
                b.Triangle(a, a + stride, a + stride + 1);
                b.Triangle(a, a + stride + 1, a + 1);
            }
        }

        return b.Build(name);
    }

    private void Quad(Vec3 centre, Vec3 normal, Vec3 halfU, Vec3 halfV, bool reversed = false)
    {
        int i = _pos.Count;
        _pos.Add(centre - halfU - halfV);
        _pos.Add(centre - halfU + halfV);
        _pos.Add(centre + halfU + halfV);
        _pos.Add(centre + halfU - halfV);
        _uv.Add(new Vec2(0, 0));
        _uv.Add(new Vec2(0, 1));
        _uv.Add(new Vec2(1, 1));
        _uv.Add(new Vec2(1, 0));
        for (int k = 0; k < 4; k++)
        {
            _nrm.Add(reversed ? -normal : normal);
        }

        Triangle(i, i + 1, i + 2, reversed ? -normal : normal);
        Triangle(i, i + 2, i + 3, reversed ? -normal : normal);
    }

    /// <summary>Adds a triangle, ordering its corners so that it faces <paramref name="outward"/> (clockwise seen from there).</summary>
    private void Triangle(int a, int b, int c, Vec3 outward)
    {
        // In the engine's left-handed space, (b - a) × (c - a) of clockwise corners points at the viewer.
        Vec3 n = Vec3.Cross(_pos[b] - _pos[a], _pos[c] - _pos[a]);
        if (Vec3.Dot(n, outward) < 0f)
        {
            (b, c) = (c, b);
        }

        _tri.Add(a);
        _tri.Add(b);
        _tri.Add(c);
    }

    private void Triangle(int a, int b, int c) => Triangle(a, b, c, (_pos[a] + _pos[b] + _pos[c]) * (1f / 3f));

    private Mesh Build(string name)
    {
        var m = new Mesh(name);
        m.SetVertices(_pos);
        m.SetNormals(_nrm);
        m.SetUV(_uv);
        var white = new Rgba[_pos.Count];
        Array.Fill(white, Rgba.White);
        m.SetColors(white);
        m.SetTriangles(_tri);
        m.RecalculateBounds();
        return m;
    }
}
