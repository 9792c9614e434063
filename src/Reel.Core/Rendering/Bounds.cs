using System.Numerics;

namespace Reel.Core;

/// <summary>An axis-aligned box given by its centre and size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    /// <summary>The box's centre, in the space of whatever it bounds (a mesh's own space for <see cref="Mesh.Bounds"/>).</summary>
    public Vec3 Center;

    /// <summary>The full width, height and depth; a negative component makes a box that contains nothing.</summary>
    public Vec3 Size;

    /// <summary>The box of <paramref name="size"/> about <paramref name="center"/>.</summary>
    public Bounds(Vec3 center, Vec3 size)
    {
        Center = center;
        Size = size;
    }

    /// <summary>Half the size: the distance from the centre to each face.</summary>
    public readonly Vec3 Extents => Size * 0.5f;

    /// <summary>The corner with the smallest coordinates.</summary>
    public readonly Vec3 Min => Center - Extents;

    /// <summary>The corner with the largest coordinates.</summary>
    public readonly Vec3 Max => Center + Extents;

    /// <summary>The box between two opposite corners, <paramref name="min"/> the lower on every axis.</summary>
    public static Bounds FromMinMax(Vec3 min, Vec3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>Whether the point lies inside or on the box.</summary>
    public readonly bool Contains(Vec3 p)
    {
        Vec3 lo = Min;
        Vec3 hi = Max;
        return p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Y && p.Y <= hi.Y && p.Z >= lo.Z && p.Z <= hi.Z;
    }

    /// <summary>Whether the two boxes overlap or touch.</summary>
    public readonly bool Intersects(Bounds other)
    {
        Vec3 a0 = Min, a1 = Max, b0 = other.Min, b1 = other.Max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    /// <summary>This box grown to hold the point.</summary>
    public readonly Bounds Encapsulate(Vec3 p)
    {
        Vec3 lo = Min;
        Vec3 hi = Max;
        return FromMinMax(
            new Vec3(MathF.Min(lo.X, p.X), MathF.Min(lo.Y, p.Y), MathF.Min(lo.Z, p.Z)),
            new Vec3(MathF.Max(hi.X, p.X), MathF.Max(hi.Y, p.Y), MathF.Max(hi.Z, p.Z)));
    }

    /// <summary>The axis-aligned box around this box's eight corners taken through <paramref name="m"/> (p · M).</summary>
    public readonly Bounds Transform(Matrix4x4 m)
    {
        Vec3 c = Vector3.Transform(Center, m);
        Vec3 e = Extents;

        // Each world extent is the sum of the absolute matrix entries times the local extents.
        var w = new Vec3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, w * 2f);
    }

#pragma warning disable CS1591 // the comparison operators do what their symbols say, field by field
    public static bool operator ==(Bounds a, Bounds b) => a.Center == b.Center && a.Size == b.Size;
    public static bool operator !=(Bounds a, Bounds b) => !(a == b);
#pragma warning restore CS1591

    /// <summary>Exact comparison of centre and size (no tolerance).</summary>
    public readonly bool Equals(Bounds other) => this == other;

    /// <summary>True for a boxed <see cref="Bounds"/> with exactly the same centre and size.</summary>
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);

    /// <summary>A hash of centre and size, consistent with <see cref="Equals(Bounds)"/>.</summary>
    public override readonly int GetHashCode() => HashCode.Combine(Center, Size);

    /// <summary>The form "Center: (x, y, z), Size: (x, y, z)", for messages.</summary>
    public override readonly string ToString() => "Center: " + Center + ", Size: " + Size;
}
