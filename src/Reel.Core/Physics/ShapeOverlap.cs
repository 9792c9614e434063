/*
 * Decides whether two world-space volumes meet, using only the arguments passed in. Test picks a
 * routine from the two kinds, and a sphere arrives as a capsule whose ends coincide. Capsule pairs
 * reduce to the distance between two segments, a mixed pair to a search along the segment in the
 * box's own axes, and box pairs to a hunt for an axis that separates them. Distances stay squared
 * throughout and are compared with squared radii.
 */
namespace Reel.Core;

/// <summary>Whether two world volumes overlap (touching counts).</summary>
internal static class ShapeOverlap
{
    public static bool Test(in WorldShape p, in WorldShape q)
    {
        if (p.Kind == ShapeKind.Capsule && q.Kind == ShapeKind.Capsule)
        {
            // Radii 0.5 and 1 give r = 1.5, so the segments may lie up to 2.25 apart in squared
            // distance.
            float r = p.Radius + q.Radius;
            return SegmentSegmentSqr(p.A, p.B, q.A, q.B) <= r * r;
        }

        if (p.Kind == ShapeKind.Box && q.Kind == ShapeKind.Box)
        {
            return BoxBox(p, q);
        }

        // Only mixed pairs get here; the swap puts the capsule first, as CapsuleBox requires.
        return p.Kind == ShapeKind.Box ? CapsuleBox(q, p) : CapsuleBox(p, q);
    }

    private static bool CapsuleBox(in WorldShape cap, in WorldShape box)
    {
        // In the box's frame the box is axis-aligned about the origin, as PointBoxSqr needs;
        // rotation keeps lengths, so the radius still holds.
        Quat inv = box.Rotation.Inverse;
        Vec3 a = inv.Rotate(cap.A - box.A);
        Vec3 b = inv.Rotate(cap.B - box.A);
        float r2 = cap.Radius * cap.Radius;
        Vec3 h = box.HalfExtents;
        if (a == b)
        {
            return PointBoxSqr(a, h) <= r2;
        }

        // The squared distance from a point of the segment to the box is convex along the segment, so a
        // ternary search finds its least value.
        float lo = 0f;
        float hi = 1f;
        // Each pass keeps two thirds of the range, so 40 passes narrow it to about 1e-7 of the
        // segment. Any sample within the radius already proves an overlap.
        for (int i = 0; i < 40; i++)
        {
            float m1 = lo + (hi - lo) / 3f;
            float m2 = hi - (hi - lo) / 3f;
            float f1 = PointBoxSqr(a + (b - a) * m1, h);
            if (f1 <= r2)
            {
                return true;
            }

            float f2 = PointBoxSqr(a + (b - a) * m2, h);
            if (f2 <= r2)
            {
                return true;
            }

            if (f1 < f2)
            {
                hi = m2;
            }
            else
            {
                lo = m1;
            }
        }

        // The samples lie between the ends, so the ends are tested themselves in case one is the
        // nearest point.
        return PointBoxSqr(a, h) <= r2 || PointBoxSqr(b, h) <= r2;
    }

    /// <summary>Squared distance from a point to a box centred on the origin with half sizes <paramref name="h"/>.</summary>
    private static float PointBoxSqr(Vec3 p, Vec3 h)
    {
        // The excess beyond the face on each axis, 0 within the slab: p.X = -3 with h.X = 1 gives
        // 2. A point inside the box scores 0.
        float dx = MathF.Max(0f, MathF.Abs(p.X) - h.X);
        float dy = MathF.Max(0f, MathF.Abs(p.Y) - h.Y);
        float dz = MathF.Max(0f, MathF.Abs(p.Z) - h.Z);
        return dx * dx + dy * dy + dz * dz;
    }

    /// <summary>Squared distance between segments p1-q1 and p2-q2.</summary>
    public static float SegmentSegmentSqr(Vec3 p1, Vec3 q1, Vec3 p2, Vec3 q2)
    {
        // Compared with squared lengths, so a segment shorter than about 1e-6 is treated as a
        // point.
        const float eps = 1e-12f;
        Vec3 d1 = q1 - p1;
        Vec3 d2 = q2 - p2;
        Vec3 r = p1 - p2;
        float a = Vec3.Dot(d1, d1);
        float e = Vec3.Dot(d2, d2);
        float f = Vec3.Dot(d2, r);
        float s;
        float t;
        if (a <= eps && e <= eps)
        {
            return r.SqrLength;
        }

        if (a <= eps)
        {
            s = 0f;
            t = Scalar.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vec3.Dot(d1, r);
            if (e <= eps)
            {
                t = 0f;
                s = Scalar.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vec3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Parallel segments make denom about 0; s = 0 then serves as a start, and t and
                // the clamps below settle the rest.
                s = denom > eps ? Scalar.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Clamping t moves the second point to an end of its segment, so s is projected
                // afresh from that end.
                if (t < 0f)
                {
                    t = 0f;
                    s = Scalar.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Scalar.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }

        return (p1 + d1 * s - (p2 + d2 * t)).SqrLength;
    }

    /// <summary>Separating-axis test of two oriented boxes: the three face axes of each and their nine cross products.</summary>
    private static bool BoxBox(in WorldShape p, in WorldShape q)
    {
        Vec3 pa0 = p.Rotation.Right, pa1 = p.Rotation.Up, pa2 = p.Rotation.Forward;
        Vec3 qa0 = q.Rotation.Right, qa1 = q.Rotation.Up, qa2 = q.Rotation.Forward;
        Vec3 t = q.A - p.A;
        return !(Separated(pa0, t, p, q) || Separated(pa1, t, p, q) || Separated(pa2, t, p, q)
            || Separated(qa0, t, p, q) || Separated(qa1, t, p, q) || Separated(qa2, t, p, q)
            || CrossSeparated(pa0, qa0, t, p, q) || CrossSeparated(pa0, qa1, t, p, q) || CrossSeparated(pa0, qa2, t, p, q)
            || CrossSeparated(pa1, qa0, t, p, q) || CrossSeparated(pa1, qa1, t, p, q) || CrossSeparated(pa1, qa2, t, p, q)
            || CrossSeparated(pa2, qa0, t, p, q) || CrossSeparated(pa2, qa1, t, p, q) || CrossSeparated(pa2, qa2, t, p, q));
    }

    private static bool CrossSeparated(Vec3 u, Vec3 v, Vec3 t, in WorldShape p, in WorldShape q)
    {
        Vec3 axis = Vec3.Cross(u, v);
        // Parallel edges give no new axis; the face axes already cover that case.
        return axis.SqrLength > 1e-10f && Separated(axis, t, p, q);
    }

    /// <summary>
    /// The axis need not be unit length, since both sides scale with it. The strict comparison
    /// makes touching boxes overlap.
    /// </summary>
    private static bool Separated(Vec3 axis, Vec3 t, in WorldShape p, in WorldShape q) =>
        MathF.Abs(Vec3.Dot(t, axis)) > Reach(axis, p) + Reach(axis, q);

    /// <summary>
    /// Half the length of the box's shadow on the axis, times the axis length.
    /// </summary>
    private static float Reach(Vec3 axis, in WorldShape s) =>
        MathF.Abs(Vec3.Dot(s.Rotation.Right, axis)) * s.HalfExtents.X
        + MathF.Abs(Vec3.Dot(s.Rotation.Up, axis)) * s.HalfExtents.Y
        + MathF.Abs(Vec3.Dot(s.Rotation.Forward, axis)) * s.HalfExtents.Z;
}
