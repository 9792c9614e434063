namespace Reel.Core;

/// <summary>Trigger-entry detection: a sweep along X over the volumes' world boxes, then exact overlap tests.</summary>
public sealed partial class PhysicsWorld
{
    private Collider[] _order = Array.Empty<Collider>();
    private WorldShape[] _shapes = Array.Empty<WorldShape>();
    private Rigidbody?[] _owners = Array.Empty<Rigidbody?>();
    private float[] _keys = Array.Empty<float>();
    private int[] _sorted = Array.Empty<int>();
    private int _count;
    private bool _orderDirty;
    private HashSet<long> _touching = new();
    private HashSet<long> _touchingNext = new();
    private readonly List<Entry> _entries = new();

    private readonly record struct Entry(Collider A, Collider B, Rigidbody? BodyA, Rigidbody? BodyB);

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
            _keys[i] = _shapes[i].Min.X;
            _sorted[i] = i;
            anyTrigger |= c.m_IsTrigger;
        }

        _touchingNext.Clear();
        if (anyTrigger)
        {
            Array.Sort(_keys, _sorted, 0, n);
            FindPairs(n);
        }

        (_touching, _touchingNext) = (_touchingNext, _touching);
        Deliver();
    }

    private void FindPairs(int n)
    {
        for (int si = 0; si < n; si++)
        {
            int i = _sorted[si];
            ref WorldShape shapeA = ref _shapes[i];
            float maxX = shapeA.Max.X;
            Collider a = _order[i];
            Rigidbody? ba = _owners[i];
            for (int sj = si + 1; sj < n && _keys[sj] <= maxX; sj++)
            {
                int j = _sorted[sj];
                Collider b = _order[j];
                if (!a.m_IsTrigger && !b.m_IsTrigger)
                {
                    continue;
                }

                Rigidbody? bb = _owners[j];
                if ((ba is null && bb is null) || ba == bb || a.Node == b.Node)
                {
                    continue;
                }

                ref WorldShape shapeB = ref _shapes[j];
                if (!shapeA.BoundsOverlap(shapeB) || !ShapeOverlap.Test(shapeA, shapeB))
                {
                    continue;
                }

                long key = a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
                _touchingNext.Add(key);
                if (!_touching.Contains(key))
                {
                    _entries.Add(a.m_IsTrigger ? new Entry(a, b, ba, bb) : new Entry(b, a, bb, ba));
                }
            }
        }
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
            _keys = new float[size];
            _sorted = new int[size];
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
