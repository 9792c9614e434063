using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Reel.Core;

namespace Reel.Piece.Tape;

/// <summary>
/// The look rotation eight directions at a time, giving what <see cref="Quat.Look(Vec3)"/> gives to the last bit:
/// the same operations in the same order, lane by lane, each branch of the scalar code worked out for every lane
/// and the lane's own branch kept. Directions the lanes do not take exactly (zero, not finite, too short, or
/// parallel to up) go through the scalar look.
/// </summary>
internal static class LookLanes
{
    /// <summary>Fills <paramref name="into"/>[i] with look(<paramref name="directions"/>[i]) for every i.</summary>
    public static void Look(ReadOnlySpan<Vec3> directions, Span<Quat> into)
    {
        int n = directions.Length;
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            for (; i + 8 <= n; i += 8)
            {
                Look8(directions.Slice(i, 8), into.Slice(i, 8));
            }
        }

        for (; i < n; i++)
        {
            into[i] = Quat.Look(directions[i]);
        }
    }

    private static void Look8(ReadOnlySpan<Vec3> d, Span<Quat> into)
    {
        // Three planes of eight: x, y and z of each direction.
        Vector256<float> dx = Vector256.Create(d[0].X, d[1].X, d[2].X, d[3].X, d[4].X, d[5].X, d[6].X, d[7].X);
        Vector256<float> dy = Vector256.Create(d[0].Y, d[1].Y, d[2].Y, d[3].Y, d[4].Y, d[5].Y, d[6].Y, d[7].Y);
        Vector256<float> dz = Vector256.Create(d[0].Z, d[1].Z, d[2].Z, d[3].Z, d[4].Z, d[5].Z, d[6].Z, d[7].Z);
        Vector256<float> zero = Vector256<float>.Zero;
        Vector256<float> one = Vector256<float>.One;
        Vector256<float> half = Vector256.Create(0.5f);

        // f = normalise(d): its length as X*X + Y*Y + Z*Z, left to right.
        Vector256<float> len = Vector256.Sqrt(((dx * dx) + (dy * dy)) + (dz * dz));
        Vector256<float> fx = dx / len;
        Vector256<float> fy = dy / len;
        Vector256<float> fz = dz / len;

        // r = normalise(cross(up, f)) with up = (0, 1, 0), each product as the cross product writes it.
        Vector256<float> rx = (one * fz) - (zero * fy);
        Vector256<float> ry = (zero * fx) - (zero * fz);
        Vector256<float> rz = (zero * fy) - (one * fx);
        Vector256<float> rr = ((rx * rx) + (ry * ry)) + (rz * rz);
        Vector256<float> rlen = Vector256.Sqrt(rr);
        rx /= rlen;
        ry /= rlen;
        rz /= rlen;

        // u = cross(f, r).
        Vector256<float> ux = (fy * rz) - (fz * ry);
        Vector256<float> uy = (fz * rx) - (fx * rz);
        Vector256<float> uz = (fx * ry) - (fy * rx);

        // Lanes the scalar code takes another way: a length not over the normalising threshold (or not finite),
        // a right axis too short for the cross product's branch or for normalising.
        Vector256<float> limit = Vector256.Create(0.00001f);
        Vector256<float> plain = Vector256.GreaterThan(len, limit)
            & Vector256.LessThan(len, Vector256.Create(float.PositiveInfinity))
            & Vector256.GreaterThanOrEqual(rr, Vector256.Create(1e-12f))
            & Vector256.GreaterThan(rlen, limit);

        // The matrix has rows r, u, f: M11 = rx, M12 = ry, M13 = rz, M21 = ux, M22 = uy, M23 = uz, M31 = fx, ...
        Vector256<float> m11 = rx, m12 = ry, m13 = rz, m21 = ux, m22 = uy, m23 = uz, m31 = fx, m32 = fy, m33 = fz;
        Vector256<float> trace = (m11 + m22) + m33;

        // Branch A: trace > 0.
        Vector256<float> sA = Vector256.Sqrt(trace + one);
        Vector256<float> wA = sA * half;
        Vector256<float> tA = half / sA;
        Vector256<float> xA = (m23 - m32) * tA;
        Vector256<float> yA = (m31 - m13) * tA;
        Vector256<float> zA = (m12 - m21) * tA;

        // Branch B: M11 the largest of the diagonal.
        Vector256<float> sB = Vector256.Sqrt(((one + m11) - m22) - m33);
        Vector256<float> iB = half / sB;
        Vector256<float> xB = half * sB;
        Vector256<float> yB = (m12 + m21) * iB;
        Vector256<float> zB = (m13 + m31) * iB;
        Vector256<float> wB = (m23 - m32) * iB;

        // Branch C: M22 larger than M33.
        Vector256<float> sC = Vector256.Sqrt(((one + m22) - m11) - m33);
        Vector256<float> iC = half / sC;
        Vector256<float> xC = (m21 + m12) * iC;
        Vector256<float> yC = half * sC;
        Vector256<float> zC = (m32 + m23) * iC;
        Vector256<float> wC = (m31 - m13) * iC;

        // Branch D: the rest.
        Vector256<float> sD = Vector256.Sqrt(((one + m33) - m11) - m22);
        Vector256<float> iD = half / sD;
        Vector256<float> xD = (m31 + m13) * iD;
        Vector256<float> yD = (m32 + m23) * iD;
        Vector256<float> zD = half * sD;
        Vector256<float> wD = (m12 - m21) * iD;

        Vector256<float> takeA = Vector256.GreaterThan(trace, zero);
        Vector256<float> takeB = Vector256.GreaterThanOrEqual(m11, m22) & Vector256.GreaterThanOrEqual(m11, m33);
        Vector256<float> takeC = Vector256.GreaterThan(m22, m33);
        Vector256<float> qx = Vector256.ConditionalSelect(takeA, xA, Vector256.ConditionalSelect(takeB, xB, Vector256.ConditionalSelect(takeC, xC, xD)));
        Vector256<float> qy = Vector256.ConditionalSelect(takeA, yA, Vector256.ConditionalSelect(takeB, yB, Vector256.ConditionalSelect(takeC, yC, yD)));
        Vector256<float> qz = Vector256.ConditionalSelect(takeA, zA, Vector256.ConditionalSelect(takeB, zB, Vector256.ConditionalSelect(takeC, zC, zD)));
        Vector256<float> qw = Vector256.ConditionalSelect(takeA, wA, Vector256.ConditionalSelect(takeB, wB, Vector256.ConditionalSelect(takeC, wC, wD)));

        // Normalised as the quaternion's own normalise does: its squared length summed in pairs.
        Vector256<float> qlen = Vector256.Sqrt(((qx * qx) + (qy * qy)) + ((qz * qz) + (qw * qw)));
        qx /= qlen;
        qy /= qlen;
        qz /= qlen;
        qw /= qlen;

        // Back to one quaternion per direction: interleave the four planes (x, y, z, w of each lane in turn).
        uint plainLanes = plain.ExtractMostSignificantBits();
        ref Quat q0 = ref MemoryMarshal.GetReference(into);
        Span<float> planes = stackalloc float[32];
        qx.CopyTo(planes);
        qy.CopyTo(planes.Slice(8));
        qz.CopyTo(planes.Slice(16));
        qw.CopyTo(planes.Slice(24));
        for (int k = 0; k < 8; k++)
        {
            Unsafe.Add(ref q0, k) = (plainLanes & (1u << k)) != 0
                ? new Quat(planes[k], planes[8 + k], planes[16 + k], planes[24 + k])
                : Quat.Look(d[k]);
        }
    }
}
