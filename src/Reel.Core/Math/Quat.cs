using System.Numerics;

namespace Reel.Core;

/// <summary>
/// A rotation quaternion. Positive rotation about +Y turns +Z towards +X; Euler angles are degrees,
/// applied z about forward first, then x about right, then y about up.
/// </summary>
public struct Quat : IEquatable<Quat>
{
    /// <summary>The X part of the rotation axis scaled by sin(angle / 2).</summary>
    public float X;

    /// <summary>The Y part of the rotation axis scaled by sin(angle / 2).</summary>
    public float Y;

    /// <summary>The Z part of the rotation axis scaled by sin(angle / 2).</summary>
    public float Z;

    /// <summary>cos(angle / 2); 1 with X, Y, Z at 0 is no rotation.</summary>
    public float W;

    /// <summary>The quaternion from its four parts as given, not normalised.</summary>
    public Quat(float x, float y, float z, float w)
    {
        X = x;
        Y = y;
        Z = z;
        W = w;
    }

    /// <summary>No rotation, (0, 0, 0, 1). The default value (all zeros) is not a rotation: use this.</summary>
    public static Quat Identity => new(0, 0, 0, 1);

    /// <summary>+Z turned by this rotation: the way a node with it looks.</summary>
    public readonly Vec3 Forward => Rotate(Vec3.Forward);

    /// <summary>+Y turned by this rotation.</summary>
    public readonly Vec3 Up => Rotate(Vec3.Up);

    /// <summary>+X turned by this rotation.</summary>
    public readonly Vec3 Right => Rotate(Vec3.Right);

    /// <summary>The rotation that applies <paramref name="b"/> first, then <paramref name="a"/>.</summary>
    public static Quat operator *(Quat a, Quat b) => Quaternion.Multiply(a, b);

    /// <summary><paramref name="v"/> turned by <paramref name="q"/>, as <see cref="Rotate"/>.</summary>
    public static Vec3 operator *(Quat q, Vec3 v) => q.Rotate(v);

#pragma warning disable CS1591 // exact comparison of the four parts, as Equals(Quat) says
    public static bool operator ==(Quat a, Quat b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;
    public static bool operator !=(Quat a, Quat b) => !(a == b);
#pragma warning restore CS1591

    /// <summary><paramref name="v"/> turned by this rotation, which must be of unit length (any other skews the result).</summary>
    public readonly Vec3 Rotate(Vec3 v) => Vector3.Transform(v, (Quaternion)this);

    /// <summary>The rotation that undoes this one (for a unit quaternion, its conjugate).</summary>
    public readonly Quat Inverse => Quaternion.Inverse(this);

    /// <summary>This quaternion scaled to unit length, as rotations kept over many products drift from it.</summary>
    public readonly Quat Normalized => Quaternion.Normalize(this);

    /// <summary>A rotation of <paramref name="degrees"/> about <paramref name="axis"/>.</summary>
    public static Quat AngleAxis(float degrees, Vec3 axis) =>
        Quaternion.CreateFromAxisAngle(Vec.Normalise(axis), degrees * Scalar.Deg2Rad);

    /// <summary>The rotation from Euler angles in degrees: z about forward, then x about right, then y about up.</summary>
    public static Quat Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Scalar.Deg2Rad, x * Scalar.Deg2Rad, z * Scalar.Deg2Rad);

    /// <summary>As <see cref="Euler(float, float, float)"/> with the three angles (degrees) in one vector.</summary>
    public static Quat Euler(Vec3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>The Euler angles of this rotation in degrees, each in 0 up to 360.</summary>
    public readonly Vec3 EulerAngles
    {
        get
        {
            Vec3 f = Rotate(Vec3.Forward);
            Vec3 u = Rotate(Vec3.Up);
            Vec3 r = Rotate(Vec3.Right);
            float sinX = Scalar.Clamp(-f.Y, -1f, 1f);
            float x = MathF.Asin(sinX);
            float y;
            float z;
            if (MathF.Abs(sinX) < 0.99999f)
            {
                y = MathF.Atan2(f.X, f.Z);
                z = MathF.Atan2(r.Y, u.Y);
            }
            else
            {
                // Looking straight up or down: yaw and roll turn about the same axis, so roll is taken as 0.
                y = MathF.Atan2(-r.Z, r.X);
                z = 0f;
            }

            return new Vec3(
                Scalar.Wrap360(x * Scalar.Rad2Deg),
                Scalar.Wrap360(y * Scalar.Rad2Deg),
                Scalar.Wrap360(z * Scalar.Rad2Deg));
        }
    }

    /// <summary>
    /// The rotation whose forward axis points along <paramref name="direction"/> with its up axis as near to
    /// <paramref name="up"/> as possible; a zero direction gives no rotation.
    /// </summary>
    public static Quat Look(Vec3 direction, Vec3 up)
    {
        Vec3 f = Vec.Normalise(direction);
        if (f == Vec3.Zero)
        {
            return Identity;
        }

        Vec3 r = Vec3.Cross(up, f);
        if (r.SqrLength < 1e-12f)
        {
            // Direction parallel to up: any right axis across it will do; keep the world right axis's plane.
            r = Vec3.Cross(Vec3.Forward, f);
            if (r.SqrLength < 1e-12f)
            {
                r = Vec3.Right;
            }
        }

        r = Vec.Normalise(r);
        Vec3 u = Vec3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>look(d) with world up.</summary>
    public static Quat Look(Vec3 direction) => Look(direction, Vec3.Up);

    /// <summary>Spherical interpolation with t clamped to 0..1.</summary>
    public static Quat Slerp(Quat a, Quat b, float t) => Quaternion.Slerp(a, b, Scalar.Clamp01(t));

    /// <summary>The four-part dot product: ±1 for the same rotation (q and -q both), 0 for rotations 180° apart.</summary>
    public static float Dot(Quat a, Quat b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;

    /// <summary>The angle in degrees between two rotations.</summary>
    public static float Angle(Quat a, Quat b)
    {
        float d = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        return 2f * MathF.Acos(d) * Scalar.Rad2Deg;
    }

    /// <summary>The same four parts as a System.Numerics quaternion.</summary>
    public static implicit operator Quaternion(Quat q) => new(q.X, q.Y, q.Z, q.W);
    /// <summary>A System.Numerics quaternion's four parts as an engine rotation.</summary>
    public static implicit operator Quat(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Exact comparison of the four parts: q and -q are the same rotation but not equal (<see cref="Angle"/> tells rotations apart).</summary>
    public readonly bool Equals(Quat other) => this == other;
    /// <summary>True for a boxed <see cref="Quat"/> with exactly the same parts.</summary>
    public override readonly bool Equals(object? obj) => obj is Quat q && Equals(q);
    /// <summary>A hash of the four parts, consistent with <see cref="Equals(Quat)"/>.</summary>
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z, W);
    /// <summary>The form (x, y, z, w), each part as <see cref="NumberText.Format(float)"/> writes it, in any culture.</summary>
    public override readonly string ToString() =>
        "(" + NumberText.Format(X) + ", " + NumberText.Format(Y) + ", " + NumberText.Format(Z) + ", " + NumberText.Format(W) + ")";
}
