namespace Reel.Core;

/// <summary>The kinds of volume the physics queries know.</summary>
internal enum ShapeKind
{
    /// <summary>A segment swept by a radius; a sphere is a capsule whose ends coincide.</summary>
    Capsule,

    /// <summary>An oriented box.</summary>
    Box,
}

/// <summary>A collider's volume in world space, worked out from its node's transform.</summary>
internal struct WorldShape
{
    public ShapeKind Kind;

    /// <summary>Capsule: segment ends (equal for a sphere). Box: <see cref="A"/> is the centre.</summary>
    public Vec3 A;
    public Vec3 B;
    public float Radius;

    /// <summary>Box orientation and half sizes along its own axes.</summary>
    public Quat Rotation;
    public Vec3 HalfExtents;

    /// <summary>The world axis-aligned box around the volume.</summary>
    public Vec3 Min;
    public Vec3 Max;

    public static WorldShape Capsule(Vec3 a, Vec3 b, float radius)
    {
        var r = new Vec3(radius, radius, radius);
        return new WorldShape
        {
            Kind = ShapeKind.Capsule,
            A = a,
            B = b,
            Radius = radius,
            Rotation = Quat.Identity,
            Min = Vec3Min(a, b) - r,
            Max = Vec3Max(a, b) + r,
        };
    }

    public static WorldShape Box(Vec3 centre, Quat rotation, Vec3 halfExtents)
    {
        Vec3 x = rotation.Rotate(new Vec3(halfExtents.X, 0, 0));
        Vec3 y = rotation.Rotate(new Vec3(0, halfExtents.Y, 0));
        Vec3 z = rotation.Rotate(new Vec3(0, 0, halfExtents.Z));
        var e = new Vec3(
            MathF.Abs(x.X) + MathF.Abs(y.X) + MathF.Abs(z.X),
            MathF.Abs(x.Y) + MathF.Abs(y.Y) + MathF.Abs(z.Y),
            MathF.Abs(x.Z) + MathF.Abs(y.Z) + MathF.Abs(z.Z));
        return new WorldShape
        {
            Kind = ShapeKind.Box,
            A = centre,
            B = centre,
            Rotation = rotation,
            HalfExtents = halfExtents,
            Min = centre - e,
            Max = centre + e,
        };
    }

    public readonly bool BoundsOverlap(in WorldShape o) =>
        Min.X <= o.Max.X && o.Min.X <= Max.X
        && Min.Y <= o.Max.Y && o.Min.Y <= Max.Y
        && Min.Z <= o.Max.Z && o.Min.Z <= Max.Z;

    public static Vec3 Vec3Min(Vec3 a, Vec3 b) => new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Min(a.Z, b.Z));

    public static Vec3 Vec3Max(Vec3 a, Vec3 b) => new(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y), MathF.Max(a.Z, b.Z));
}
