using System.Runtime.InteropServices;

namespace Reel.Core;

/// <summary>
/// Trigger-entry detection: a uniform grid over the volumes' world boxes finds the candidate pairs, then exact
/// overlap tests. The work grows with the number of volumes and touching pairs, not with their square.
/// Volumes that stand still keep their place in the grid: a step re-shapes only the volumes whose node told of
/// a move or whose own fields' setters told of a change, and re-tests only the pairs with such a volume on one side, against the grid
/// of the still ones and a small grid of the moved ones. Two still volumes touch or not as they did in the last
/// step. The grid is built anew when the live set, the bodies or a trigger flag changed, or once a quarter of the
/// volumes have moved since it was built.
/// </summary>
public sealed partial class PhysicsWorld
{
    private Collider[] _order = Array.Empty<Collider>();
    private WorldShape[] _shapes = Array.Empty<WorldShape>();
    private Rigidbody?[] _owners = Array.Empty<Rigidbody?>();
    // Trigger flags by place, so the pair search asks an array rather than each collider.
    private bool[] _triggers = Array.Empty<bool>();
    private int _count;
    private readonly BroadPhaseGrid _grid = new();
    // The volumes moved since the grid was built, by place and as a list, and a grid of them rebuilt every step.
    private bool[] _moved = Array.Empty<bool>();
    private int[] _movedList = Array.Empty<int>();
    private int _movedCount;
    private int[] _all = Array.Empty<int>();
    private int[] _shapeVersions = Array.Empty<int>();
    private readonly BroadPhaseGrid _moverGrid = new();
    // Watched nodes that told of a move since the last step, until so many did that the next step takes all anew.
    private readonly List<Node> _movedNodes = new();
    private bool _manyMoved;
    // Volumes whose own fields were written since the last step, and whether any trigger flag was.
    private readonly List<Collider> _fieldsChanged = new();
    private bool _triggerFlagChanged;
    private bool _gridCurrent;
    // Whether any volume was a trigger at the last build (a flag that changes makes the next step build anew).
    private bool _anyTrigger;
    private int _gridBodyVersion;
    private bool _orderDirty;
    // Touching pairs as of the last step: those of two volumes still since the grid was built (kept from step to
    // step untouched), and those with a moved volume on a side (found again every step).
    private HashSet<long> _still = new();
    private HashSet<long> _touching = new();
    private HashSet<long> _touchingNext = new();
    private readonly List<Entry> _entries = new();

    /// <summary>
    /// A new entry, with the sort keys that order the entries of a step: the pair's sides ranked by the low x
    /// of their world boxes, then by their place among the live colliders; pairs by their first side, then their second.
    /// </summary>
    private readonly record struct Entry(Collider A, Collider B, Rigidbody? BodyA, Rigidbody? BodyB, float FirstX, int First, float SecondX, int Second);

    private static readonly Comparison<Entry> EntryOrder = static (x, y) =>
    {
        int c = x.FirstX.CompareTo(y.FirstX);
        c = c != 0 ? c : x.First.CompareTo(y.First);
        c = c != 0 ? c : x.SecondX.CompareTo(y.SecondX);
        return c != 0 ? c : x.Second.CompareTo(y.Second);
    };

    /// <summary>
    /// Finds the pairs that overlap now and did not in the last step, then reports each once: the trigger's
    /// node hears of the other collider, the other collider's node hears of the trigger (and a body on another
    /// node than its collider hears too). A pair counts when at least one side is a trigger and at least one
    /// side has a rigid body, and the two do not belong to the same body or node. A pair that stays
    /// overlapping is not reported again; it must come apart for one step and meet again.
    /// </summary>
    private void DetectTriggers()
    {
        bool whole = _orderDirty || !_gridCurrent || BodyVersion != _gridBodyVersion || ForceWholeSteps || _manyMoved || _triggerFlagChanged;
        // A whole step takes the trigger flags and bodies from the colliders again only when they may have changed.
        bool readFlags = _orderDirty || _triggerFlagChanged;
        bool readOwners = _orderDirty || BodyVersion != _gridBodyVersion;
        if (_orderDirty)
        {
            RebuildOrder();
        }

        int n = _count;
        int version = BodyVersion;
        int firstNew = _movedCount;
        if (!whole)
        {
            // Only the volumes on nodes that told of a move, or whose own fields changed, are shaped again.
            foreach (Node node in _movedNodes)
            {
                IReadOnlyList<Component> components = node.Components;
                for (int k = 0; k < components.Count; k++)
                {
                    if (components[k] is Collider c && c.Place < n && c.Place >= 0 && _order[c.Place] == c)
                    {
                        Reshape(c.Place);
                    }
                }
            }

            // And those whose own fields were written since the last step (their setters told the world).
            foreach (Collider c in _fieldsChanged)
            {
                if (c.Place < n && c.Place >= 0 && _order[c.Place] == c)
                {
                    Reshape(c.Place);
                }
            }
        }

        foreach (Collider c in _fieldsChanged)
        {
            c.FieldsNoted = false;
        }

        _fieldsChanged.Clear();
        _movedNodes.Clear();
        _manyMoved = false;
        _triggerFlagChanged = false;
        whole |= _movedCount * 4 > n;
        _touchingNext.Clear();
        if (whole)
        {
            for (int i = 0; i < n; i++)
            {
                Collider c = _order[i];
                c.GetWorldShape(out _shapes[i]);
                _shapeVersions[i] = c.ShapeVersion;
            }

            if (readFlags)
            {
                bool anyTrigger = false;
                for (int i = 0; i < n; i++)
                {
                    bool trigger = _order[i].m_IsTrigger;
                    _triggers[i] = trigger;
                    anyTrigger |= trigger;
                }

                _anyTrigger = anyTrigger;
            }

            if (readOwners)
            {
                for (int i = 0; i < n; i++)
                {
                    _owners[i] = _order[i].ResolveBody(version);
                }
            }

            ClearMoved();
            _gridBodyVersion = version;
            // The grid is built with or without triggers: ray casts look through it too.
            _grid.Build(_shapes, _all, n, _triggers);
            _gridCurrent = true;
            if (_anyTrigger)
            {
                _grid.FindPairs(_shapes, this);
            }

            // Every volume is still as of this build.
            (_still, _touchingNext) = (_touchingNext, _still);
            _touching.Clear();
            _touchingNext.Clear();
        }
        else if (_anyTrigger)
        {
            // Volumes that moved for the first time since the build take their pairs out of the still ones.
            for (int m = firstNew; m < _movedCount; m++)
            {
                _grid.FindBuiltNeighbours(_movedList[m], this);
            }

            _moverGrid.Build(_shapes, _movedList, _movedCount, _triggers);
            _moverGrid.FindPairs(_shapes, this);
            for (int m = 0; m < _movedCount; m++)
            {
                int i = _movedList[m];
                _grid.FindPartners(_shapes[i], i, _moved, this);
            }

            (_touching, _touchingNext) = (_touchingNext, _touching);
        }

        if (_entries.Count > 1)
        {
            CollectionsMarshal.AsSpan(_entries).Sort(EntryOrder);
        }

        Deliver();
    }

    /// <summary>Takes the volume at place <paramref name="i"/> as it stands now, noting it as moved when its shape changed.</summary>
    private void Reshape(int i)
    {
        Collider c = _order[i];
        c.GetWorldShape(out WorldShape shape);
        int shapeVersion = c.ShapeVersion;
        if (shapeVersion != _shapeVersions[i])
        {
            _shapeVersions[i] = shapeVersion;
            _shapes[i] = shape;
            if (!_moved[i])
            {
                _moved[i] = true;
                _movedList[_movedCount++] = i;
            }
        }
    }

    /// <summary>
    /// Notes a watched node whose world transform went out of date, for the next step to shape its volumes again;
    /// once a quarter of the volumes' worth of nodes have told, the next step takes every volume anew instead.
    /// </summary>
    void ITransformWatch.TransformChanged(Node node)
    {
        if (_manyMoved)
        {
            return;
        }

        if (_movedNodes.Count >= (_count >> 2) + 16)
        {
            _manyMoved = true;
            _movedNodes.Clear();
            return;
        }

        _movedNodes.Add(node);
    }

    /// <summary>A live volume's own fields changed: the next step shapes it again.</summary>
    internal void FieldsChanged(Collider c)
    {
        if (!c.FieldsNoted)
        {
            c.FieldsNoted = true;
            _fieldsChanged.Add(c);
        }
    }

    /// <summary>A live volume's trigger flag changed: the next step takes every volume anew.</summary>
    internal void TriggerFlagChanged() => _triggerFlagChanged = true;

    /// <summary>Makes every step build the grid anew and test every pair: the reference the faster steps are checked against.</summary>
    internal bool ForceWholeSteps { get; set; }

    /// <summary>A pair of volumes whose boxes overlapped at the build, one of which has now moved: no longer a still pair.</summary>
    internal void ReleaseStill(int i, int j)
    {
        long key = PairKey(_order[i], _order[j]);
        if (_still.Remove(key))
        {
            _touching.Add(key);
        }
    }

    private static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private void ClearMoved()
    {
        for (int m = 0; m < _movedCount; m++)
        {
            _moved[_movedList[m]] = false;
        }

        _movedCount = 0;
    }

    /// <summary>Whether volume <paramref name="i"/> can take part in a pair; the grid asks before it looks for partners.</summary>
    internal bool IsTrigger(int i) => _triggers[i];

    /// <summary>
    /// Takes a candidate pair from the grid (each pair at most once, boxes already overlapping): applies the pairing
    /// rules and the exact test, and records a touching pair, as a new entry if it did not touch in the last step.
    /// </summary>
    internal void Candidate(int i, int j)
    {
        Collider a = _order[i];
        Collider b = _order[j];
        if (!a.m_IsTrigger && !b.m_IsTrigger)
        {
            return;
        }

        Rigidbody? ba = _owners[i];
        Rigidbody? bb = _owners[j];
        if ((ba is null && bb is null) || ba == bb || a.Node == b.Node)
        {
            return;
        }

        ref WorldShape shapeA = ref _shapes[i];
        ref WorldShape shapeB = ref _shapes[j];
        if (!ShapeOverlap.Test(shapeA, shapeB))
        {
            return;
        }

        long key = PairKey(a, b);
        _touchingNext.Add(key);
        if (_touching.Contains(key) || _still.Contains(key))
        {
            return;
        }

        // The first side is the one with the lower box; on a tie, the one that went live first.
        float xa = shapeA.Min.X;
        float xb = shapeB.Min.X;
        if (xb < xa || (xb == xa && j < i))
        {
            (a, b, ba, bb, i, j, xa, xb) = (b, a, bb, ba, j, i, xb, xa);
        }

        _entries.Add(a.m_IsTrigger ? new Entry(a, b, ba, bb, xa, i, xb, j) : new Entry(b, a, bb, ba, xa, i, xb, j));
    }

    private void Deliver()
    {
        if (_entries.Count == 0)
        {
            return;
        }

        Engine engine = Engine;
        // Handlers may move, disable or destroy things; each report checks that both sides are still live.
        for (int i = 0; i < _entries.Count; i++)
        {
            Entry e = _entries[i];
            Report(engine, e.A, e.B, e.BodyA);
            Report(engine, e.B, e.A, e.BodyB);
        }

        _entries.Clear();
    }

    private static void Report(Engine engine, Collider to, Collider other, Rigidbody? body)
    {
        if (!to.IsActiveAndEnabled || !other.IsActiveAndEnabled)
        {
            return;
        }

        engine.SendTriggerEnter(to.Node, other);
        if (body is not null && body.IsActiveAndEnabled && body.Node != to.Node)
        {
            engine.SendTriggerEnter(body.Node, other);
        }
    }

    private void RebuildOrder()
    {
        _orderDirty = false;
        _count = _colliders.Count;
        if (_order.Length < _count)
        {
            int size = Math.Max(_count, _order.Length * 2);
            _order = new Collider[size];
            _shapes = new WorldShape[size];
            _owners = new Rigidbody?[size];
            _triggers = new bool[size];
            _moved = new bool[size];
            _movedList = new int[size];
            _shapeVersions = new int[size];
            _all = new int[size];
            _rayStamps = new int[size];
            for (int i = 0; i < size; i++)
            {
                _all[i] = i;
            }
        }

        _colliders.CopyTo(_order);
        Array.Clear(_owners);
        Array.Clear(_moved);
        _movedCount = 0;
        for (int i = 0; i < _count; i++)
        {
            // A place's volume may be another one now: take its shape afresh in the next pass.
            _order[i].Place = i;
            _shapeVersions[i] = _order[i].ShapeVersion - 1;
        }

        if (_count < _order.Length)
        {
            Array.Clear(_order, _count, _order.Length - _count);
        }
    }

    /// <summary>Called for every node taken out of the world; its colliders have already stopped being live.</summary>
    protected internal override void NodeRemoved(Node node)
    {
        _orderDirty = true;
    }
}
