namespace Reel.Core;

/// <summary>
/// A physics volume that follows its node's world transform. A trigger volume blocks nothing: it reports the
/// bodies that enter it. Ray casts see every live volume on the layers they ask for.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>
    /// Whether this volume is a trigger (reports entries, blocks nothing). A property, so the physics world hears
    /// of every change rather than looking at every volume's flag each step.
    /// </summary>
    public bool m_IsTrigger
    {
        get;
        set
        {
            if (field != value)
            {
                field = value;
                World?.TriggerFlagChanged();
            }
        }
    }

    // The body found for this volume and the world's body version it was found at. Not copied with a node tree:
    // a copy looks for its own body.
    [NonSerialized]
    private Rigidbody? _body;
    [NonSerialized]
    private int _bodyVersion = -1;

    // The volume in world space as last worked out, the node's transform version and the own fields' version it
    // was worked out at, and a count of how often it changed: the physics step re-shapes and re-bins only
    // volumes whose count moved.
    [NonSerialized]
    private WorldShape _shape;
    [NonSerialized]
    private int _shapeAtTransform;
    [NonSerialized]
    private int _shapeAtFields;
    [NonSerialized]
    private int _fieldsVersion;
    [NonSerialized]
    private bool _hasShape;

    /// <summary>The physics world this volume is live in, told of changes to its own fields; null while not live.</summary>
    [field: NonSerialized]
    internal PhysicsWorld? World { get; set; }

    /// <summary>Set while the volume waits in its world's list of volumes whose own fields changed.</summary>
    [field: NonSerialized]
    internal bool FieldsNoted { get; set; }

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
        if (!_hasShape || version != _shapeAtTransform || _shapeAtFields != _fieldsVersion)
        {
            ComputeWorldShape(out _shape);
            _shapeAtTransform = version;
            _shapeAtFields = _fieldsVersion;
            _hasShape = true;
            ShapeVersion++;
        }

        shape = _shape;
    }

    /// <summary>The volume worked out from scratch, past the kept one: what checks of the kept shape compare with.</summary>
    internal void ComputeFreshShape(out WorldShape shape) => ComputeWorldShape(out shape);

    /// <summary>Works out the volume in world space from the node's current transform.</summary>
    private protected abstract void ComputeWorldShape(out WorldShape shape);

    /// <summary>
    /// Called by the setters of the volume's own fields (centre, sizes, axis) when a value changes bit for bit:
    /// the kept shape goes out of date and the world re-shapes this volume in its next step.
    /// </summary>
    private protected void FieldsChanged()
    {
        _fieldsVersion++;
        World?.FieldsChanged(this);
    }

    /// <summary>Sets <paramref name="field"/> to <paramref name="value"/>, telling of the change when the bits differ.</summary>
    private protected void SetField(ref float field, float value)
    {
        if (BitConverter.SingleToInt32Bits(field) != BitConverter.SingleToInt32Bits(value))
        {
            field = value;
            FieldsChanged();
        }
    }

    /// <summary>Sets <paramref name="field"/> to <paramref name="value"/>, telling of the change when the bits differ.</summary>
    private protected void SetField(ref Vec3 field, Vec3 value)
    {
        if (BitConverter.SingleToInt32Bits(field.X) != BitConverter.SingleToInt32Bits(value.X)
            || BitConverter.SingleToInt32Bits(field.Y) != BitConverter.SingleToInt32Bits(value.Y)
            || BitConverter.SingleToInt32Bits(field.Z) != BitConverter.SingleToInt32Bits(value.Z))
        {
            field = value;
            FieldsChanged();
        }
    }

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
