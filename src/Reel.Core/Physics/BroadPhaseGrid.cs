namespace Reel.Core;

/// <summary>
/// The broad phase of trigger detection: a uniform grid, hashed into a table, over the world boxes of a set of
/// volumes (the members, given by their places in the world's arrays). The cell side is twice the mean box size,
/// so a typical volume covers a few cells and finds its neighbours by looking in them alone. A volume that would
/// cover too many cells is checked against all others instead. Built into arrays that only grow; nothing is
/// allocated once the world has settled.
/// The cells come in blocks of 4 x 4 x 4 whose buckets lie side by side in one run of the table: a volume's cells,
/// and the items filed under them, lie close together, so filling the table and searching it touch a run or two
/// per volume rather than a place in memory per cell.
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

    // Blocks of 4 x 4 x 4 cells: a block's 64 cells take the 64 buckets of one run.
    private const int BlockBits = 2;
    private const int BlockCellBits = 3 * BlockBits;
    private const int BlockCells = 1 << BlockCellBits;

    // By the members' order as given: what each is to the grid, its box and cell range (the pair search reads
    // its partners' boxes, a fraction of a whole shape), the world's place and whether it is a trigger.
    private byte[] _kind = Array.Empty<byte>();
    private Member[] _members = Array.Empty<Member>();
    private int[] _place = Array.Empty<int>();
    private bool[] _trigger = Array.Empty<bool>();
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
    private int _count;

    /// <summary>
    /// Sorts the volumes at places <paramref name="members"/>[0 .. <paramref name="n"/>) of <paramref name="shapes"/>
    /// into cells by their world boxes, with their trigger flags from <paramref name="triggers"/> (by place). The
    /// grid keeps the boxes and flags as they are now.
    /// </summary>
    public void Build(WorldShape[] shapes, int[] members, int n, bool[] triggers)
    {
        _count = n;
        if (_kind.Length < n)
        {
            int size = Math.Max(n, _kind.Length * 2);
            _kind = new byte[size];
            _members = new Member[size];
            _place = new int[size];
            _trigger = new bool[size];
            _large = new int[size];
            _nowhere = new int[size];
        }

        Member[] all = _members;
        double sum = 0;
        int finite = 0;
        for (int i = 0; i < n; i++)
        {
            ref WorldShape s = ref shapes[members[i]];
            all[i].Box = new Box(s.Min, s.Max);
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
            ref Member m = ref all[i];
            int p = members[i];
            _place[i] = p;
            _trigger[i] = triggers[p];
            byte kind = Cells(m.Box.Min, m.Box.Max, out m.Lx, out m.Ly, out m.Lz, out m.Hx, out m.Hy, out m.Hz);
            _kind[i] = kind;
            if (kind == InGrid)
            {
                insertions += (long)(m.Hx - m.Lx + 1) * (m.Hy - m.Ly + 1) * (m.Hz - m.Lz + 1);
                lo = WorldShape.Vec3Min(lo, m.Box.Min);
                hi = WorldShape.Vec3Max(hi, m.Box.Max);
            }
            else if (kind == Large)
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
        int[] bucketStart = _bucketStart;
        int mask = _mask;
        for (int i = 0; i < n; i++)
        {
            if (_kind[i] != InGrid)
            {
                continue;
            }

            ref Member m = ref all[i];
            for (int x = m.Lx; x <= m.Hx; x++)
            {
                uint hx = HashX(x);
                uint sx = Spread(x);
                for (int y = m.Ly; y <= m.Hy; y++)
                {
                    uint hy = hx ^ HashY(y);
                    uint sy = sx | (Spread(y) << 1);
                    for (int z = m.Lz; z <= m.Hz; z++)
                    {
                        bucketStart[Join(hy ^ HashZ(z), sy | (Spread(z) << 2), mask) + 1]++;
                    }
                }
            }
        }

        for (int b = 0; b < buckets; b++)
        {
            bucketStart[b + 1] += bucketStart[b];
        }


        // Filled back to front so each bucket ends up in ascending member order, a volume's repeats side by side.
        int[] items = _items;
        for (int i = n - 1; i >= 0; i--)
        {
            if (_kind[i] != InGrid)
            {
                continue;
            }

            ref Member m = ref all[i];
            for (int x = m.Lx; x <= m.Hx; x++)
            {
                uint hx = HashX(x);
                uint sx = Spread(x);
                for (int y = m.Ly; y <= m.Hy; y++)
                {
                    uint hy = hx ^ HashY(y);
                    uint sy = sx | (Spread(y) << 1);
                    for (int z = m.Lz; z <= m.Hz; z++)
                    {
                        items[--bucketStart[Join(hy ^ HashZ(z), sy | (Spread(z) << 2), mask) + 1]] = i;
                    }
                }
            }
        }

        // Each bucket's start moved down to its first item; shift them so bucket b runs from start[b] to start[b + 1].
        Array.Copy(bucketStart, 1, bucketStart, 0, buckets);
        bucketStart[buckets] = (int)insertions;
    }

    /// <summary>
    /// Hands every pair of overlapping member boxes with at least one trigger among them to the world, each pair
    /// once: a pair is taken in the one cell that holds the high corner of the two boxes' low corners.
    /// </summary>
    public void FindPairs(WorldShape[] shapes, PhysicsWorld world)
    {
        int[] places = _place;
        Member[] all = _members;
        int n = _count;
        for (int i = 0; i < n; i++)
        {
            if (_kind[i] != InGrid || !_trigger[i])
            {
                continue;
            }

            ref Member mi = ref all[i];
            Box a = mi.Box;
            int lx = mi.Lx, ly = mi.Ly, lz = mi.Lz;
            for (int x = lx; x <= mi.Hx; x++)
            {
                for (int y = ly; y <= mi.Hy; y++)
                {
                    for (int z = lz; z <= mi.Hz; z++)
                    {
                        int b = Bucket(x, y, z);
                        int first = _bucketStart[b];
                        for (int k = first; k < _bucketStart[b + 1]; k++)
                        {
                            int j = _items[k];
                            // A volume with two cells in one bucket sits there twice, side by side; two triggers
                            // meet from both sides, and the lower takes the pair.
                            if (j == i || (k > first && _items[k - 1] == j) || !a.Overlaps(all[j].Box)
                                || !FirstMeetIn(lx, ly, lz, all[j].Box, x, y, z) || (j < i && _trigger[j]))
                            {
                                continue;
                            }

                            world.Candidate(places[i], places[j]);
                        }
                    }
                }
            }
        }

        for (int l = 0; l < _largeCount; l++)
        {
            int i = _large[l];
            int gi = places[i];
            ref WorldShape a = ref shapes[gi];
            bool trigger = _trigger[i];
            for (int j = 0; j < n; j++)
            {
                // Two large volumes meet once, from the lower.
                if (j == i || _kind[j] == Nowhere || (_kind[j] == Large && j < i) || (!trigger && !_trigger[j]))
                {
                    continue;
                }

                if (a.BoundsOverlap(shapes[places[j]]))
                {
                    world.Candidate(gi, places[j]);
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
        int[] places = _place;
        Member[] all = _members;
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
                int gj = places[j];
                if (_kind[j] != Nowhere && gj != place && !skip[gj] && (trigger || _trigger[j]) && a.Overlaps(all[j].Box))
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
                        if ((k > first && _items[k - 1] == j) || !a.Overlaps(all[j].Box) || !FirstMeetIn(lx, ly, lz, all[j].Box, x, y, z))
                        {
                            continue;
                        }

                        int gj = places[j];
                        if (gj == place || skip[gj] || (!trigger && !_trigger[j]))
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
            int gj = places[j];
            if (gj != place && !skip[gj] && (trigger || _trigger[j]) && a.Overlaps(all[j].Box))
            {
                world.Candidate(place, gj);
            }
        }
    }

    /// <summary>
    /// Hands the world, through <see cref="PhysicsWorld.ReleaseStill"/>, every member whose box as built overlaps
    /// the box as built of member <paramref name="given"/> (its index among the members given), each once.
    /// </summary>
    public void FindBuiltNeighbours(int given, PhysicsWorld world)
    {
        int[] places = _place;
        Member[] all = _members;
        int member = given;
        int gi = places[member];
        ref Member mi = ref all[member];
        Box a = mi.Box;
        if (_kind[member] != InGrid)
        {
            if (_kind[member] == Large)
            {
                for (int j = 0; j < _count; j++)
                {
                    if (j != member && _kind[j] != Nowhere && a.Overlaps(all[j].Box))
                    {
                        world.ReleaseStill(gi, places[j]);
                    }
                }
            }

            return;
        }

        int lx = mi.Lx, ly = mi.Ly, lz = mi.Lz;
        for (int x = lx; x <= mi.Hx; x++)
        {
            for (int y = ly; y <= mi.Hy; y++)
            {
                for (int z = lz; z <= mi.Hz; z++)
                {
                    int b = Bucket(x, y, z);
                    int first = _bucketStart[b];
                    for (int k = first; k < _bucketStart[b + 1]; k++)
                    {
                        int j = _items[k];
                        if (j == member || (k > first && _items[k - 1] == j) || !a.Overlaps(all[j].Box)
                            || !FirstMeetIn(lx, ly, lz, all[j].Box, x, y, z))
                        {
                            continue;
                        }

                        world.ReleaseStill(gi, places[j]);
                    }
                }
            }
        }

        for (int l = 0; l < _largeCount; l++)
        {
            int j = _large[l];
            if (j != member && a.Overlaps(all[j].Box))
            {
                world.ReleaseStill(gi, places[j]);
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
        int[] places = _place;
        Member[] all = _members;
        for (int l = 0; l < _largeCount; l++)
        {
            world.RayVisit(places[_large[l]]);
        }

        for (int l = 0; l < _nowhereCount; l++)
        {
            world.RayVisit(places[_nowhere[l]]);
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
                if (_kind[j] == InGrid && ReachesBox(all[j].Box, origin, dir, maxDistance))
                {
                    world.RayVisit(places[j]);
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
                            if ((i > first && _items[i - 1] == j) || !box.Overlaps(all[j].Box) || !ReachesBox(all[j].Box, origin, dir, maxDistance))
                            {
                                continue;
                            }

                            world.RayVisit(places[j]);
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

    /// <summary>
    /// The bucket of cell (<paramref name="x"/>, <paramref name="y"/>, <paramref name="z"/>): the run of its block,
    /// picked by a hash of the block, and within the run the cell's place in the block (the bits of x, y and z
    /// interleaved), turned by the block's hash so that blocks sharing a run, in a flat or thin layout that uses
    /// few places in each, spread over the run's buckets.
    /// </summary>
    private int Bucket(int x, int y, int z) =>
        Join(HashX(x) ^ HashY(y) ^ HashZ(z), Spread(x) | (Spread(y) << 1) | (Spread(z) << 2), _mask);

    // The block hash is the sum, bit by bit, of a part for each axis, so a walk over a box's cells works each part
    // out once per row.
    private static uint HashX(int x) => (uint)(x >> BlockBits) * 73856093u;

    private static uint HashY(int y) => (uint)(y >> BlockBits) * 19349663u;

    private static uint HashZ(int z) => (uint)(z >> BlockBits) * 83492791u;

    private static int Join(uint blockHash, uint inBlock, int mask) =>
        (int)((blockHash << BlockCellBits) | ((inBlock ^ (blockHash >> (32 - BlockCellBits))) & (BlockCells - 1))) & mask;

    /// <summary>The low two bits of <paramref name="v"/> moved to bits 0 and 3.</summary>
    private static uint Spread(int v) => (uint)((v & 1) | ((v & 2) << 2));

    private readonly record struct Box(Vec3 Min, Vec3 Max)
    {
        public bool Overlaps(in Box o) =>
            Min.X <= o.Max.X && o.Min.X <= Max.X
            && Min.Y <= o.Max.Y && o.Min.Y <= Max.Y
            && Min.Z <= o.Max.Z && o.Min.Z <= Max.Z;
    }

    /// <summary>A member's box as built and the range of cells it covers (unset for a member out of the cells).</summary>
    private struct Member
    {
        public Box Box;
        public int Lx;
        public int Ly;
        public int Lz;
        public int Hx;
        public int Hy;
        public int Hz;
    }
}
