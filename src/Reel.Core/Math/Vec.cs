namespace Reel.Core;

/// <summary>Vector helpers shared by every component.</summary>
public static class Vec
{
    /// <summary>v divided by its length when the length is greater than 0.00001, else the zero vector.</summary>
    public static Vec3 Normalise(Vec3 v) => Normalise(v, v.Length);

    /// <summary><see cref="Normalise(Vec3)"/> for a vector whose length the caller has already worked out.</summary>
    public static Vec3 Normalise(Vec3 v, float length) => length > 0.00001f ? v / length : Vec3.Zero;

    /// <summary>a + (b - a)·t with t clamped to 0..1.</summary>
    public static Vec3 Lerp(Vec3 a, Vec3 b, float t)
    {
        t = Scalar.Clamp01(t);
        return new Vec3(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);
    }

    /// <summary>normalise(v)·m when the squared length of v exceeds m², else v.</summary>
    public static Vec3 ClampLength(Vec3 v, float m) => v.SqrLength > m * m ? Normalise(v) * m : v;

    /// <summary>b when the distance from a to b is at most d or zero, else a moved by d along the line to b.</summary>
    public static Vec3 MoveTowards(Vec3 a, Vec3 b, float d)
    {
        Vec3 delta = b - a;
        float dist = delta.Length;
        if (dist <= d || dist == 0f)
        {
            return b;
        }

        return a + delta / dist * d;
    }

    /// <summary>The component-wise product.</summary>
    public static Vec3 Scale(Vec3 a, Vec3 b) => Vec3.Scale(a, b);
}
