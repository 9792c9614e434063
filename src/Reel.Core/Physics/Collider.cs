namespace Reel.Core;

/// <summary>
/// A physics volume that follows its node's world transform. A trigger volume blocks nothing: it reports the
/// bodies that enter it. Ray casts see every live volume on the layers they ask for.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Whether this volume is a trigger (reports entries, blocks nothing).</summary>
    public bool m_IsTrigger;

    private Rigidbody? _body;
    private int _bodyVersion = -1;

    // The volume in world space as last worked out, the node's transform version it was worked out at, and a
    // count of how often it changed: the physics step re-shapes and re-bins only volumes whose count moved.
    [NonSerialized]
    private WorldShape _shape;
    [NonSerialized]
    private int _shapeAtTransform;
    [NonSerialized]
    private bool _hasShape;

    /// <summary>Whether this volume is a trigger; the same flag as <see cref="m_IsTrigger"/>.</summary>
    public bool IsTrigger
    {
        get => m_IsTrigger;
        set => m_IsTrigger = value;
    }

    /// <summary>A number unique to this collider within its engine, given when it first goes live; 0 before.</summary>
    [field: NonSerialized]
    internal int Id { get; set; }

    /// <summary>
    /// The live rigid body that carries this volume: the one on its node or, failing that, on the nearest
    /// ancestor; none for a static volume.
    /// </summary>
    public Rigidbody? AttachedRigidbody => ResolveBody(Engine.Physics.BodyVersion);

    /// <summary>The world-space box that holds the volume as it stands now.</summary>
    public Bounds WorldBounds
    {
        get
        {
            GetWorldShape(out WorldShape s);
            return Bounds.FromMinMax(s.Min, s.Max);
        }
    }

    /// <summary>The collider's place in the physics world's step arrays, given at each rebuild of them.</summary>
    [field: NonSerialized]
    internal int Place { get; set; } = -1;

    /// <summary>Whether the volume's own fields changed since it was last shaped (its node's moves aside).</summary>
    internal bool OwnFieldsChanged => !SameInputs();

    /// <summary>Changes whenever <see cref="GetWorldShape"/> works the volume out anew.</summary>
    [field: NonSerialized]
    internal int ShapeVersion { get; private set; }

    /// <summary>
    /// The volume in world space as the node stands now: worked out again only when the node's world transform or
    /// the volume's own fields changed since the last time, otherwise the same value as then.
    /// </summary>
    internal void GetWorldShape(out WorldShape shape)
    {
        int version = Node.TransformVersion;
        if (!_hasShape || version != _shapeAtTransform || !SameInputs())
        {
            KeepInputs();
            ComputeWorldShape(out _shape);
            _shapeAtTransform = version;
            _hasShape = true;
            ShapeVersion++;
        }

        shape = _shape;
    }

    /// <summary>The volume worked out from scratch, past the kept one: what checks of the kept shape compare with.</summary>
    internal void ComputeFreshShape(out WorldShape shape) => ComputeWorldShape(out shape);

    /// <summary>Works out the volume in world space from the node's current transform.</summary>
    private protected abstract void ComputeWorldShape(out WorldShape shape);

    /// <summary>Whether the volume's own fields (centre, sizes, axis) are bit for bit what they were at the last shaping.</summary>
    private protected abstract bool SameInputs();

    /// <summary>Remembers the volume's own fields for <see cref="SameInputs"/>.</summary>
    private protected abstract void KeepInputs();

    private protected static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    private protected static bool Same(Vec3 a, Vec3 b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z);

    /// <summary>The attached body, looked up again only when the set of live bodies has changed.</summary>
    internal Rigidbody? ResolveBody(int version)
    {
        if (_bodyVersion == version)
        {
            return _body;
        }

        _bodyVersion = version;
        _body = null;
        for (Node? n = Node; n is not null; n = n.Parent)
        {
            Rigidbody? b = n.GetComponent<Rigidbody>();
            if (b is not null && b.IsActiveAndEnabled)
            {
                _body = b;
                break;
            }
        }

        return _body;
    }

    /// <summary>The largest absolute component of a scale, used where a volume cannot stretch unevenly.</summary>
    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}
