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

    /// <summary>Works out the volume in world space from the node's current transform.</summary>
    internal abstract void GetWorldShape(out WorldShape shape);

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
