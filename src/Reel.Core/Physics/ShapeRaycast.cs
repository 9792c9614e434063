namespace Reel.Core;

/// <summary>
/// Ray tests against single volumes. A ray that starts strictly inside a volume does not hit that volume: it is
/// on its way out, and reporting the far side (or the origin) would let an eye inside a large trigger see
/// nothing else. A ray starting on the surface and heading in hits at distance 0.
/// </summary>
internal static class ShapeRaycast
{
    /// <summary>The entry distance and outward normal of a unit-direction ray on a volume, within <paramref name="maxDistance"/>.</summary>
    public static bool Cast(in WorldShape s, Vec3 origin, Vec3 dir, float maxDistance, out float t, out Vec3 normal)
    {
        bool hit = s.Kind == ShapeKind.Box
            ? Box(s.A, s.Rotation, s.HalfExtents, origin, dir, out t, out normal)
            : Capsule(s.A, s.B, s.Radius, origin, dir, out t, out normal);
        return hit && t <= maxDistance;
    }

    /// <summary>Whether the ray can reach the axis-aligned box within <paramref name="maxDistance"/> (a cheap pre-test).</summary>
    public static bool ReachesBounds(in WorldShape s, Vec3 o, Vec3 d, float maxDistance)
    {
        float tmin = 0f;
        float tmax = maxDistance;
        return Slab(o.X, d.X, s.Min.X, s.Max.X, ref tmin, ref tmax)
            && Slab(o.Y, d.Y, s.Min.Y, s.Max.Y, ref tmin, ref tmax)
            && Slab(o.Z, d.Z, s.Min.Z, s.Max.Z, ref tmin, ref tmax);
    }

    /// <summary>Narrows [<paramref name="tmin"/>, <paramref name="tmax"/>] to where the ray lies within one slab of a box.</summary>
    public static bool Slab(float o, float d, float min, float max, ref float tmin, ref float tmax)
    {
        if (MathF.Abs(d) < 1e-12f)
        {
            return o >= min && o <= max;
        }

        float inv = 1f / d;
        float t1 = (min - o) * inv;
        float t2 = (max - o) * inv;
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
        }

        tmin = MathF.Max(tmin, t1);
        tmax = MathF.Min(tmax, t2);
        return tmin <= tmax;
    }

    public static bool Sphere(Vec3 c, float r, Vec3 o, Vec3 d, out float t, out Vec3 normal)
    {
        t = 0f;
        normal = default;
        Vec3 m = o - c;
        float cc = Vec3.Dot(m, m) - r * r;
        float b = Vec3.Dot(m, d);
        if (cc < 0f || b > 0f)
        {
            // Inside, or outside and heading away.
            return false;
        }

        float disc = b * b - cc;
        if (disc < 0f)
        {
            return false;
        }

        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        normal = r > 0f ? Vec.Normalise(o + d * t - c) : -d;
        return true;
    }

    public static bool Capsule(Vec3 a, Vec3 b, float r, Vec3 o, Vec3 d, out float t, out Vec3 normal)
    {
        Vec3 ba = b - a;
        float baba = Vec3.Dot(ba, ba);
        if (baba < 1e-12f)
        {
            return Sphere(a, r, o, d, out t, out normal);
        }

        t = 0f;
        normal = default;
        Vec3 oa = o - a;
        float baoa = Vec3.Dot(ba, oa);
        float along = Scalar.Clamp(baoa / baba, 0f, 1f);
        if ((oa - ba * along).SqrLength < r * r)
        {
            return false;
        }

        bool found = false;
        float best = float.PositiveInfinity;
        float bard = Vec3.Dot(ba, d);
        float k2 = baba - bard * bard;
        if (k2 > 1e-9f * baba)
        {
            // The side: the ray against the infinite cylinder, kept where it falls between the ends.
            float k1 = baba * Vec3.Dot(oa, d) - baoa * bard;
            float k0 = baba * Vec3.Dot(oa, oa) - baoa * baoa - r * r * baba;
            float h = k1 * k1 - k2 * k0;
            if (h >= 0f)
            {
                float tc = (-k1 - MathF.Sqrt(h)) / k2;
                float y = baoa + tc * bard;
                if (tc >= 0f && y > 0f && y < baba)
                {
                    best = tc;
                    normal = (oa + d * tc - ba * (y / baba)) / MathF.Max(r, 1e-12f);
                    found = true;
                }
            }
        }

        if (Sphere(a, r, o, d, out float ta, out Vec3 na) && ta < best)
        {
            best = ta;
            normal = na;
            found = true;
        }

        if (Sphere(b, r, o, d, out float tb, out Vec3 nb) && tb < best)
        {
            best = tb;
            normal = nb;
            found = true;
        }

        t = best;
        normal = Vec.Normalise(normal);
        return found;
    }

    public static bool Box(Vec3 c, Quat rotation, Vec3 h, Vec3 o, Vec3 d, out float t, out Vec3 normal)
    {
        t = 0f;
        normal = default;
        Quat inv = rotation.Inverse;
        Vec3 lo = inv.Rotate(o - c);
        Vec3 ld = inv.Rotate(d);
        if (MathF.Abs(lo.X) < h.X && MathF.Abs(lo.Y) < h.Y && MathF.Abs(lo.Z) < h.Z)
        {
            return false;
        }

        float tmin = float.NegativeInfinity;
        float tmax = float.PositiveInfinity;
        int axis = -1;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            float di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi)
                {
                    return false;
                }

                continue;
            }

            float t1 = (-hi - oi) / di;
            float t2 = (hi - oi) / di;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            if (t1 > tmin)
            {
                tmin = t1;
                axis = i;
            }

            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax)
            {
                return false;
            }
        }

        if (axis < 0 || tmin < 0f)
        {
            return false;
        }

        float sign = (axis == 0 ? ld.X : axis == 1 ? ld.Y : ld.Z) > 0f ? -1f : 1f;
        Vec3 local = axis == 0 ? new Vec3(sign, 0, 0) : axis == 1 ? new Vec3(0, sign, 0) : new Vec3(0, 0, sign);
        t = tmin;
        normal = rotation.Rotate(local);
        return true;
    }
}
