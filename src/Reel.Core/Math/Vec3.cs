using System.Numerics;
using System.Runtime.CompilerServices;

namespace Reel.Core;

/// <summary>A three-component float vector in the engine's left-handed space (+X right, +Y up, +Z forward).</summary>
public struct Vec3 : IEquatable<Vec3>
{
    /// <summary>Metres to the right where the vector is a position.</summary>
    public float X;

    /// <summary>Metres up where the vector is a position.</summary>
    public float Y;

    /// <summary>Metres forward where the vector is a position.</summary>
    public float Z;

    /// <summary>The vector (x, y, z).</summary>
    public Vec3(float x, float y, float z)
    {
        X = x;
        Y = y;
        Z = z;
    }

    /// <summary>(0, 0, 0), the origin.</summary>
    public static Vec3 Zero => default;

    /// <summary>(1, 1, 1), the unit scale.</summary>
    public static Vec3 One => new(1, 1, 1);

    /// <summary>+X, (1, 0, 0).</summary>
    public static Vec3 Right => new(1, 0, 0);

    /// <summary>+Y, (0, 1, 0).</summary>
    public static Vec3 Up => new(0, 1, 0);

    /// <summary>+Z, (0, 0, 1): where an unrotated node or camera looks.</summary>
    public static Vec3 Forward => new(0, 0, 1);

    /// <summary>The Euclidean length (a square root; compare <see cref="SqrLength"/> where only order matters).</summary>
    public readonly float Length => MathF.Sqrt(X * X + Y * Y + Z * Z);

    /// <summary>The squared length, which needs no square root.</summary>
    public readonly float SqrLength => X * X + Y * Y + Z * Z;

    /// <summary>This vector divided by its length, or zero when the length is 0.00001 or less.</summary>
    public readonly Vec3 Normalized => Vec.Normalise(this);

#pragma warning disable CS1591 // the arithmetic and comparison operators do what their symbols say, component by component
    public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static Vec3 operator -(Vec3 a, Vec3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static Vec3 operator -(Vec3 a) => new(-a.X, -a.Y, -a.Z);
    public static Vec3 operator *(Vec3 a, float s) => new(a.X * s, a.Y * s, a.Z * s);
    public static Vec3 operator *(float s, Vec3 a) => new(a.X * s, a.Y * s, a.Z * s);
    public static Vec3 operator /(Vec3 a, float s) => new(a.X / s, a.Y / s, a.Z / s);
    public static bool operator ==(Vec3 a, Vec3 b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;
    public static bool operator !=(Vec3 a, Vec3 b) => !(a == b);
#pragma warning restore CS1591

    /// <summary>The dot product: the cosine of the angle between them for unit vectors.</summary>
    public static float Dot(Vec3 a, Vec3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    /// <summary>The cross product; Cross(Up, Forward) is Right.</summary>
    public static Vec3 Cross(Vec3 a, Vec3 b) =>
        new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

    /// <summary>The distance between two points, in the units of the vectors (metres for positions).</summary>
    public static float Distance(Vec3 a, Vec3 b) => (a - b).Length;

    /// <summary>The component-wise product.</summary>
    public static Vec3 Scale(Vec3 a, Vec3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);

    /// <summary>The same three floats as a System.Numerics vector, for its SIMD routines.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator Vector3(Vec3 v) => new(v.X, v.Y, v.Z);

    /// <summary>A System.Numerics vector's three floats as an engine vector.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator Vec3(Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>Exact comparison of the three floats, as <c>==</c> does (no tolerance; NaN equals nothing).</summary>
    public readonly bool Equals(Vec3 other) => this == other;
    /// <summary>True for a boxed <see cref="Vec3"/> with exactly the same components.</summary>
    public override readonly bool Equals(object? obj) => obj is Vec3 v && Equals(v);
    /// <summary>A hash of the three floats, consistent with <see cref="Equals(Vec3)"/>.</summary>
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z);
    /// <summary>The form (1, 0.5, -2), each component as <see cref="NumberText.Format(float)"/> writes it, in any culture.</summary>
    public override readonly string ToString() =>
        "(" + NumberText.Format(X) + ", " + NumberText.Format(Y) + ", " + NumberText.Format(Z) + ")";
}
