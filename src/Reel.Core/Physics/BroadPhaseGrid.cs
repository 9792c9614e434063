namespace Reel.Core;

/// <summary>
/// The broad phase of trigger detection: a uniform grid, hashed into a table, over the world boxes of a set of
/// volumes (the members, given by their places in the world's arrays). The cell side is twice the mean box size,
/// so a typical volume covers a few cells and finds its neighbours by looking in them alone. A volume that would
/// cover too many cells is checked against all others instead. Built into arrays that only grow; nothing is
/// allocated once the world has settled.
/// </summary>
internal sealed class BroadPhaseGrid
{
    private const int MaxCellsPerVolume = 64;

    /// <summary>The most cells' lengths of ray a cast walks; a longer walk tests every member in the grid instead.</summary>
    private const int MaxRaySegments = 1 << 20;

    // What a volume is to the grid this step.
    private const byte InGrid = 0;
    private const byte Large = 1;
    private const byte Nowhere = 2;

    private byte[] _kind = Array.Empty<byte>();
    // The boxes again, packed: the pair search reads a partner's box at random, and 24 bytes is one cache line
    // where the whole shape would be two.
    private Box[] _boxes = Array.Empty<Box>();
    private int[] _lo = Array.Empty<int>();
    private int[] _hi = Array.Empty<int>();
    private int[] _bucketStart = Array.Empty<int>();
    private int[] _items = Array.Empty<int>();
    private int[] _large = Array.Empty<int>();
    private int _largeCount;
    // Members whose boxes are not finite: in no cell, never paired, but a ray still asks after them.
    private int[] _nowhere = Array.Empty<int>();
    private int _nowhereCount;
    // The box around every member in the cells, and the slack a ray's walk through them allows for rounding.
    private Vec3 _boundsMin;
    private Vec3 _boundsMax;
    private bool _hasBounds;
    private float _slack;
    private int _mask;
    private float _inverseCell;
    private int[] _members = Array.Empty<int>();
    private int _count;

    /// <summary>
    /// Sorts the volumes at places <paramref name="members"/>[0 .. <paramref name="n"/>) of <paramref name="shapes"/>
    /// into cells by their world boxes. The grid keeps the boxes as they are now; it holds <paramref name="members"/>
    /// until the next build.
    /// </summary>
    public void Build(WorldShape[] shapes, int[] members, int n)
    {
        _members = members;
        _count = n;
        if (_kind.Length < n)
        {
            int size = Math.Max(n, _kind.Length * 2);
            _kind = new byte[size];
            _boxes = new Box[size];
            _lo = new int[3 * size];
            _hi = new int[3 * size];
            _large = new int[size];
            _nowhere = new int[size];
        }

        double sum = 0;
        int finite = 0;
        for (int i = 0; i < n; i++)
        {
            ref WorldShape s = ref shapes[members[i]];
            _boxes[i] = new Box(s.Min, s.Max);
            Vec3 e = s.Max - s.Min;
            float side = MathF.Max(e.X, MathF.Max(e.Y, e.Z));
            if (float.IsFinite(side) && side >= 0f)
            {
                sum += side;
                finite++;
            }
        }

        // Twice the mean side: most volumes then lie in one to two cells along each axis.
        double cell = finite > 0 ? 2.0 * sum / finite : 1.0;
        if (!(cell > 1e-6))
        {
            cell = 1.0;
        }

        _inverseCell = (float)(1.0 / cell);
        _largeCount = 0;
        _nowhereCount = 0;
        long insertions = 0;
        var lo = new Vec3(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
        Vec3 hi = -lo;
        for (int i = 0; i < n; i++)
        {
            _kind[i] = Place(_boxes[i], i, out long cells);
            if (_kind[i] == InGrid)
            {
                insertions += cells;
                lo = WorldShape.Vec3Min(lo, _boxes[i].Min);
                hi = WorldShape.Vec3Max(hi, _boxes[i].Max);
            }
            else if (_kind[i] == Large)
            {
                _large[_largeCount++] = i;
            }
            else
            {
                _nowhere[_nowhereCount++] = i;
            }
        }

        _hasBounds = lo.X <= hi.X;
        _boundsMin = lo;
        _boundsMax = hi;
        float reach = _hasBounds ? MathF.Max(MaxAbs(lo), MaxAbs(hi)) : 0f;
        _slack = (float)cell * 1e-3f + reach * 1e-6f;

        int buckets = 16;
        while (buckets < insertions && buckets < 1 << 30)
        {
            buckets <<= 1;
        }

        _mask = buckets - 1;
        if (_bucketStart.Length < buckets + 1)
        {
            _bucketStart = new int[buckets + 1];
        }
        else
        {
            Array.Clear(_bucketStart, 0, buckets + 1);
        }

        if (_items.Length < insertions)
        {
            _items = new int[Math.Max(insertions, _items.Length * 2)];
        }

        // Counting sort of the volumes into buckets: count, sum up, then fill from each bucket's end.
        for (int i = 0; i < n; i++)
        {
            if (_kind[i] != InGrid)
            {
                continue;
            }

            for (int x = _lo[3 * i]; x <= _hi[3 * i]; x++)
            {
                for (int y = _lo[3 * i + 1]; y <= _hi[3 * i + 1]; y++)
                {
                    for (int z = _lo[3 * i + 2]; z <= _hi[3 * i + 2]; z++)
                    {
                        _bucketStart[Bucket(x, y, z) + 1]++;
                    }
                }
            }
        }

        for (int b = 0; b < buckets; b++)
        {
            _bucketStart[b + 1] += _bucketStart[b];
        }

        // Filled back to front so each bucket ends up in ascending volume order, a volume's repeats side by side.
        for (int i = n - 1; i >= 0; i--)
        {
            if (_kind[i] != InGrid)
            {
                continue;
            }

            for (int x = _lo[3 * i]; x <= _hi[3 * i]; x++)
            {
                for (int y = _lo[3 * i + 1]; y <= _hi[3 * i + 1]; y++)
                {
                    for (int z = _lo[3 * i + 2]; z <= _hi[3 * i + 2]; z++)
                    {
                        int b = Bucket(x, y, z) + 1;
                        _items[--_bucketStart[b]] = i;
                    }
                }
            }
        }

        // Each bucket's start moved down to its first item; shift them so bucket b runs from start[b] to start[b + 1].
        Array.Copy(_bucketStart, 1, _bucketStart, 0, buckets);
        _bucketStart[buckets] = (int)insertions;
    }

    /// <summary>
    /// Hands every pair of overlapping member boxes with at least one trigger among them to the world, each pair
    /// once: a pair is taken in the one cell that holds the high corner of the two boxes' low corners.
    /// </summary>
    public void FindPairs(WorldShape[] shapes, PhysicsWorld world)
    {
        int[] members = _members;
        int n = _count;
        for (int i = 0; i < n; i++)
        {
            int gi = members[i];
            if (_kind[i] != InGrid || !world.IsTrigger(gi))
            {
                continue;
            }

            Box a = _boxes[i];
            int lx = _lo[3 * i], ly = _lo[3 * i + 1], lz = _lo[3 * i + 2];
            for (int x = lx; x <= _hi[3 * i]; x++)
            {
                for (int y = ly; y <= _hi[3 * i + 1]; y++)
                {
                    for (int z = lz; z <= _hi[3 * i + 2]; z++)
                    {
                        int b = Bucket(x, y, z);
                        int first = _bucketStart[b];
                        for (int k = first; k < _bucketStart[b + 1]; k++)
                        {
                            int j = _items[k];
                            // A volume with two cells in one bucket sits there twice, side by side; two triggers
                            // meet from both sides, and the lower takes the pair.
                            if (j == i || (k > first && _items[k - 1] == j) || !a.Overlaps(_boxes[j])
                                || !FirstMeetIn(lx, ly, lz, _boxes[j], x, y, z) || (j < i && world.IsTrigger(members[j])))
                            {
                                continue;
                            }

                            world.Candidate(gi, members[j]);
                        }
                    }
                }
            }
        }

        for (int l = 0; l < _largeCount; l++)
        {
            int i = _large[l];
            int gi = members[i];
            ref WorldShape a = ref shapes[gi];
            bool trigger = world.IsTrigger(gi);
            for (int j = 0; j < n; j++)
            {
                // Two large volumes meet once, from the lower.
                if (j == i || _kind[j] == Nowhere || (_kind[j] == Large && j < i) || (!trigger && !world.IsTrigger(members[j])))
                {
                    continue;
                }

                if (a.BoundsOverlap(shapes[members[j]]))
                {
                    world.Candidate(gi, members[j]);
                }
            }
        }
    }

    /// <summary>
    /// Hands the world every member whose box (as built) overlaps <paramref name="shape"/>, the volume at place
    /// <paramref name="place"/>, with a trigger on at least one side, each once; members flagged in
    /// <paramref name="skip"/> (by place) are left out. The volume itself need not be a member.
    /// </summary>
    public void FindPartners(in WorldShape shape, int place, bool[] skip, PhysicsWorld world)
    {
        int[] members = _members;
        bool trigger = world.IsTrigger(place);
        var a = new Box(shape.Min, shape.Max);
        byte kind = Cells(shape.Min, shape.Max, out int lx, out int ly, out int lz, out int hx, out int hy, out int hz);
        if (kind == Nowhere)
        {
            return;
        }

        if (kind == Large)
        {
            for (int j = 0; j < _count; j++)
            {
                int gj = members[j];
                if (_kind[j] != Nowhere && gj != place && !skip[gj] && (trigger || world.IsTrigger(gj)) && a.Overlaps(_boxes[j]))
                {
                    world.Candidate(place, gj);
                }
            }

            return;
        }

        for (int x = lx; x <= hx; x++)
        {
            for (int y = ly; y <= hy; y++)
            {
                for (int z = lz; z <= hz; z++)
                {
                    int b = Bucket(x, y, z);
                    int first = _bucketStart[b];
                    for (int k = first; k < _bucketStart[b + 1]; k++)
                    {
                        int j = _items[k];
                        if ((k > first && _items[k - 1] == j) || !a.Overlaps(_boxes[j]) || !FirstMeetIn(lx, ly, lz, _boxes[j], x, y, z))
                        {
                            continue;
                        }

                        int gj = members[j];
                        if (gj == place || skip[gj] || (!trigger && !world.IsTrigger(gj)))
                        {
                            continue;
                        }

                        world.Candidate(place, gj);
                    }
                }
            }
        }

        for (int l = 0; l < _largeCount; l++)
        {
            int j = _large[l];
            int gj = members[j];
            if (gj != place && !skip[gj] && (trigger || world.IsTrigger(gj)) && a.Overlaps(_boxes[j]))
            {
                world.Candidate(place, gj);
            }
        }
    }

    /// <summary>
    /// Hands the world, through <see cref="PhysicsWorld.ReleaseStill"/>, every member whose box as built overlaps
    /// the box of member <paramref name="member"/> as built, each once.
    /// </summary>
    public void FindBuiltNeighbours(int member, PhysicsWorld world)
    {
        int[] members = _members;
        int gi = members[member];
        Box a = _boxes[member];
        if (_kind[member] != InGrid)
        {
            if (_kind[member] == Large)
            {
                for (int j = 0; j < _count; j++)
                {
                    if (j != member && _kind[j] != Nowhere && a.Overlaps(_boxes[j]))
                    {
                        world.ReleaseStill(gi, members[j]);
                    }
                }
            }

            return;
        }

        int lx = _lo[3 * member], ly = _lo[3 * member + 1], lz = _lo[3 * member + 2];
        for (int x = lx; x <= _hi[3 * member]; x++)
        {
            for (int y = ly; y <= _hi[3 * member + 1]; y++)
            {
                for (int z = lz; z <= _hi[3 * member + 2]; z++)
                {
                    int b = Bucket(x, y, z);
                    int first = _bucketStart[b];
                    for (int k = first; k < _bucketStart[b + 1]; k++)
                    {
                        int j = _items[k];
                        if (j == member || (k > first && _items[k - 1] == j) || !a.Overlaps(_boxes[j])
                            || !FirstMeetIn(lx, ly, lz, _boxes[j], x, y, z))
                        {
                            continue;
                        }

                        world.ReleaseStill(gi, members[j]);
                    }
                }
            }
        }

        for (int l = 0; l < _largeCount; l++)
        {
            int j = _large[l];
            if (j != member && a.Overlaps(_boxes[j]))
            {
                world.ReleaseStill(gi, members[j]);
            }
        }
    }

    /// <summary>
    /// Hands the world (<see cref="PhysicsWorld.RayVisit"/>) every member, with its box as built, that the ray from
    /// <paramref name="origin"/> along the unit <paramref name="dir"/> may hit within <paramref name="maxDistance"/>
    /// before the world's nearest hit so far (<see cref="PhysicsWorld.RayBest"/>), a member possibly more than once:
    /// the large and the not finite ones, then those in the cells along the ray, a cell's length of ray at a time,
    /// nearest first, until the stretch walked lies beyond the nearest hit.
    /// </summary>
    public void CastRay(Vec3 origin, Vec3 dir, float maxDistance, PhysicsWorld world)
    {
        int[] members = _members;
        for (int l = 0; l < _largeCount; l++)
        {
            world.RayVisit(members[_large[l]]);
        }

        for (int l = 0; l < _nowhereCount; l++)
        {
            world.RayVisit(members[_nowhere[l]]);
        }

        float slack = _slack;
        float t0 = 0f;
        float t1 = maxDistance;
        if (!_hasBounds
            || !ShapeRaycast.Slab(origin.X, dir.X, _boundsMin.X - slack, _boundsMax.X + slack, ref t0, ref t1)
            || !ShapeRaycast.Slab(origin.Y, dir.Y, _boundsMin.Y - slack, _boundsMax.Y + slack, ref t0, ref t1)
            || !ShapeRaycast.Slab(origin.Z, dir.Z, _boundsMin.Z - slack, _boundsMax.Z + slack, ref t0, ref t1))
        {
            return;
        }

        float cell = 1f / _inverseCell;
        double segments = Math.Max(1.0, Math.Ceiling((t1 - t0) / cell));
        if (!(segments <= MaxRaySegments))
        {
            // A ray that would cross more cells than there are members to test: every member, one by one.
            for (int j = 0; j < _count; j++)
            {
                if (_kind[j] == InGrid && ReachesBox(_boxes[j], origin, dir, maxDistance))
                {
                    world.RayVisit(members[j]);
                }
            }

            return;
        }

        for (int k = 0; k < (int)segments; k++)
        {
            float ts = t0 + k * cell;
            // Every hit nearer than this stretch has been seen: the nearest so far, ties included, stands.
            if (ts > world.RayBest + slack + world.RayBest * 1e-3f)
            {
                return;
            }

            float te = k + 1 == (int)segments ? t1 : MathF.Min(t1, t0 + (k + 1) * cell);
            Vec3 p0 = origin + dir * ts;
            Vec3 p1 = origin + dir * te;
            var pad = new Vec3(slack, slack, slack);
            var box = new Box(WorldShape.Vec3Min(p0, p1) - pad, WorldShape.Vec3Max(p0, p1) + pad);
            int lx = (int)MathF.Floor(box.Min.X * _inverseCell), hx = (int)MathF.Floor(box.Max.X * _inverseCell);
            int ly = (int)MathF.Floor(box.Min.Y * _inverseCell), hy = (int)MathF.Floor(box.Max.Y * _inverseCell);
            int lz = (int)MathF.Floor(box.Min.Z * _inverseCell), hz = (int)MathF.Floor(box.Max.Z * _inverseCell);
            for (int x = lx; x <= hx; x++)
            {
                for (int y = ly; y <= hy; y++)
                {
                    for (int z = lz; z <= hz; z++)
                    {
                        int b = Bucket(x, y, z);
                        int first = _bucketStart[b];
                        for (int i = first; i < _bucketStart[b + 1]; i++)
                        {
                            int j = _items[i];
                            if ((i > first && _items[i - 1] == j) || !box.Overlaps(_boxes[j]) || !ReachesBox(_boxes[j], origin, dir, maxDistance))
                            {
                                continue;
                            }

                            world.RayVisit(members[j]);
                        }
                    }
                }
            }
        }
    }

    /// <summary>Whether the ray reaches the box within <paramref name="maxDistance"/>: the same test as <see cref="ShapeRaycast.ReachesBounds"/>.</summary>
    private static bool ReachesBox(in Box b, Vec3 o, Vec3 d, float maxDistance)
    {
        float tmin = 0f;
        float tmax = maxDistance;
        return ShapeRaycast.Slab(o.X, d.X, b.Min.X, b.Max.X, ref tmin, ref tmax)
            && ShapeRaycast.Slab(o.Y, d.Y, b.Min.Y, b.Max.Y, ref tmin, ref tmax)
            && ShapeRaycast.Slab(o.Z, d.Z, b.Min.Z, b.Max.Z, ref tmin, ref tmax);
    }

    private static float MaxAbs(Vec3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>Works out the cells of volume <paramref name="i"/>; boxes that are not finite can touch nothing.</summary>
    private byte Place(in Box s, int i, out long cells)
    {
        cells = 0;
        byte kind = Cells(s.Min, s.Max, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
        if (kind != InGrid)
        {
            return kind;
        }

        _lo[3 * i] = x0;
        _lo[3 * i + 1] = y0;
        _lo[3 * i + 2] = z0;
        _hi[3 * i] = x1;
        _hi[3 * i + 1] = y1;
        _hi[3 * i + 2] = z1;
        cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        return InGrid;
    }

    /// <summary>The cell range of a box at this grid's cell side, or why it has none (not finite, or too large).</summary>
    private byte Cells(Vec3 min, Vec3 max, out int lx, out int ly, out int lz, out int hx, out int hy, out int hz)
    {
        lx = ly = lz = hx = hy = hz = 0;
        float inv = _inverseCell;
        float x0 = MathF.Floor(min.X * inv), y0 = MathF.Floor(min.Y * inv), z0 = MathF.Floor(min.Z * inv);
        float x1 = MathF.Floor(max.X * inv), y1 = MathF.Floor(max.Y * inv), z1 = MathF.Floor(max.Z * inv);
        if (!(x0 <= x1 && y0 <= y1 && z0 <= z1) || !float.IsFinite(x0 + y0 + z0 + x1 + y1 + z1))
        {
            return Nowhere;
        }

        const float limit = 1 << 30;
        if (MathF.Abs(x0) > limit || MathF.Abs(y0) > limit || MathF.Abs(z0) > limit
            || MathF.Abs(x1) > limit || MathF.Abs(y1) > limit || MathF.Abs(z1) > limit)
        {
            return Large;
        }

        double count = (x1 - x0 + 1.0) * (y1 - y0 + 1.0) * (z1 - z0 + 1.0);
        if (count > MaxCellsPerVolume)
        {
            return Large;
        }

        lx = (int)x0;
        ly = (int)y0;
        lz = (int)z0;
        hx = (int)x1;
        hy = (int)y1;
        hz = (int)z1;
        return InGrid;
    }

    /// <summary>
    /// Whether a pair of boxes, one with low cell (<paramref name="lx"/>, <paramref name="ly"/>, <paramref name="lz"/>),
    /// the other <paramref name="b"/>, is taken in cell (<paramref name="x"/>, <paramref name="y"/>, <paramref name="z"/>):
    /// the one cell that holds the higher of the two low corners, so a pair in several shared cells is taken once.
    /// </summary>
    private bool FirstMeetIn(int lx, int ly, int lz, in Box b, int x, int y, int z)
    {
        float inv = _inverseCell;
        return Math.Max(lx, (int)MathF.Floor(b.Min.X * inv)) == x
            && Math.Max(ly, (int)MathF.Floor(b.Min.Y * inv)) == y
            && Math.Max(lz, (int)MathF.Floor(b.Min.Z * inv)) == z;
    }

    private readonly record struct Box(Vec3 Min, Vec3 Max)
    {
        public bool Overlaps(in Box o) =>
            Min.X <= o.Max.X && o.Min.X <= Max.X
            && Min.Y <= o.Max.Y && o.Min.Y <= Max.Y
            && Min.Z <= o.Max.Z && o.Min.Z <= Max.Z;
    }

    private int Bucket(int x, int y, int z) =>
        (int)(((uint)x * 73856093u) ^ ((uint)y * 19349663u) ^ ((uint)z * 83492791u)) & _mask;
}
