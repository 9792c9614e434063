using System.Numerics;

namespace Reel.Core;

/// <summary>A two-component float vector.</summary>
public struct Vec2 : IEquatable<Vec2>
{
    /// <summary>The first component: across, for a screen point (pixels from the left) or a texture coordinate.</summary>
    public float X;

    /// <summary>The second component: up, for a screen point (pixels from the bottom) or a texture coordinate.</summary>
    public float Y;

    /// <summary>The vector (x, y).</summary>
    public Vec2(float x, float y)
    {
        X = x;
        Y = y;
    }

    /// <summary>(0, 0).</summary>
    public static Vec2 Zero => default;

    /// <summary>(1, 1).</summary>
    public static Vec2 One => new(1, 1);

    /// <summary>The Euclidean length (a square root).</summary>
    public readonly float Length => MathF.Sqrt(X * X + Y * Y);

#pragma warning disable CS1591 // the arithmetic and comparison operators do what their symbols say, component by component
    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.X + b.X, a.Y + b.Y);
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.X - b.X, a.Y - b.Y);
    public static Vec2 operator *(Vec2 a, float s) => new(a.X * s, a.Y * s);
    public static Vec2 operator *(float s, Vec2 a) => new(a.X * s, a.Y * s);
    public static Vec2 operator /(Vec2 a, float s) => new(a.X / s, a.Y / s);
    public static bool operator ==(Vec2 a, Vec2 b) => a.X == b.X && a.Y == b.Y;
    public static bool operator !=(Vec2 a, Vec2 b) => !(a == b);
#pragma warning restore CS1591

    /// <summary>The dot product: the cosine of the angle between them for unit vectors.</summary>
    public static float Dot(Vec2 a, Vec2 b) => a.X * b.X + a.Y * b.Y;

    /// <summary>The same two floats as a System.Numerics vector.</summary>
    public static implicit operator Vector2(Vec2 v) => new(v.X, v.Y);
    /// <summary>A System.Numerics vector's two floats as an engine vector.</summary>
    public static implicit operator Vec2(Vector2 v) => new(v.X, v.Y);

    /// <summary>Exact comparison of both floats, as <c>==</c> does (no tolerance; NaN equals nothing).</summary>
    public readonly bool Equals(Vec2 other) => this == other;
    /// <summary>True for a boxed <see cref="Vec2"/> with exactly the same components.</summary>
    public override readonly bool Equals(object? obj) => obj is Vec2 v && Equals(v);
    /// <summary>A hash of both floats, consistent with <see cref="Equals(Vec2)"/>.</summary>
    public override readonly int GetHashCode() => HashCode.Combine(X, Y);
    /// <summary>The form (1, 0.5), each component as <see cref="NumberText.Format(float)"/> writes it, in any culture.</summary>
    public override readonly string ToString() => "(" + NumberText.Format(X) + ", " + NumberText.Format(Y) + ")";
}
