using System.Runtime.InteropServices;

namespace Reel.Core;

/// <summary>
/// Trigger-entry detection: a uniform grid over the volumes' world boxes finds the candidate pairs, then exact
/// overlap tests. The work grows with the number of volumes and touching pairs, not with their square.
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
    private bool _orderDirty;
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
        if (_orderDirty)
        {
            RebuildOrder();
        }

        int n = _count;
        int version = BodyVersion;
        bool anyTrigger = false;
        for (int i = 0; i < n; i++)
        {
            Collider c = _order[i];
            c.GetWorldShape(out _shapes[i]);
            _owners[i] = c.ResolveBody(version);
            bool trigger = c.m_IsTrigger;
            _triggers[i] = trigger;
            anyTrigger |= trigger;
        }

        _touchingNext.Clear();
        if (anyTrigger)
        {
            _grid.Build(_shapes, n);
            _grid.FindPairs(_shapes, n, this);
            CollectionsMarshal.AsSpan(_entries).Sort(EntryOrder);
        }

        (_touching, _touchingNext) = (_touchingNext, _touching);
        Deliver();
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

        long key = a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
        _touchingNext.Add(key);
        if (_touching.Contains(key))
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
        }

        _colliders.CopyTo(_order);
        Array.Clear(_owners);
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
