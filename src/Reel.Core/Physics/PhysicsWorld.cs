namespace Reel.Core;

/// <summary>
/// The physics world: it tracks the live colliders and bodies as they come and go, answers ray casts against
/// the volumes as they stand when asked, and in every physics step moves the dynamic bodies and reports trigger
/// entries. Nothing is searched or allocated per step once the world has settled.
/// A trigger entry is a pair of volumes that overlap in this step and did not in the last: at least one of them
/// a trigger, at least one carried by a rigid body, not both of the same body or node. Each entry is reported
/// once, after the physics-step hooks, to both sides (and to a carrying body's node when it is not the volume's).
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem, ITransformWatch
{
    /// <summary>The layer that ray casts pass through.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Every layer but <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    // How many live bodies are dynamic: with none, the step passes the bodies by.
    private int _dynamicBodies;
    private int _nextColliderId;

    /// <summary>Whether queries hit trigger volumes.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>The acceleration that dynamic bodies with gravity fall with, in world units per second squared.</summary>
    public Vec3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>The live colliders, in the order they went live.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>Changes whenever a body goes live or stops, so colliders know to look for their body again.</summary>
    internal int BodyVersion { get; private set; }

    /// <summary>The bit of <paramref name="layer"/> in a layer mask; layers outside 0..31 are in no mask.</summary>
    public static int LayerBit(int layer) => (uint)layer < 32u ? 1 << layer : 0;

    /// <summary>A mask of the given layers.</summary>
    public static int MaskOf(params int[] layers)
    {
        int mask = 0;
        foreach (int l in layers)
        {
            mask |= LayerBit(l);
        }

        return mask;
    }

    /// <summary>
    /// The nearest hit along the ray within <paramref name="maxDistance"/> (unlimited by default) on the layers
    /// of <paramref name="layerMask"/>, against the volumes where their nodes stand now; of two hits at the same
    /// distance, the volume that went live first. Trigger volumes count only while <see cref="QueriesHitTriggers"/>
    /// is set. A ray that starts inside a volume does not hit that volume (it may still hit others); one starting
    /// on a surface and heading in hits it at distance 0. A zero direction or a negative length hits nothing.
    /// Once the world has stepped, the ray looks only in the broad-phase cells it passes through, nearest first,
    /// and at the volumes that moved since the cells were filled.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        Vec3 dir = Vec.Normalise(ray.Direction);
        if (dir == Vec3.Zero || !(maxDistance >= 0f))
        {
            return false;
        }

        _rayOrigin = ray.Origin;
        _rayDir = dir;
        _rayLimit = maxDistance;
        _rayMask = layerMask;
        _rayTriggers = QueriesHitTriggers;
        RayBest = maxDistance;
        _rayRank = -1;
        if (_gridCurrent && !_orderDirty && !_manyMoved)
        {
            CastThroughGrid();
        }
        else
        {
            for (int i = 0; i < _colliders.Count; i++)
            {
                Collider c = _colliders[i];
                if (RaySees(c))
                {
                    c.GetWorldShape(out WorldShape shape);
                    RayTest(c, i, shape);
                }
            }
        }

        Collider? found = _rayHit;
        if (found is null)
        {
            return false;
        }

        _rayHit = null;
        hit = new RaycastHit(_rayOrigin + dir * RayBest, _rayNormal, RayBest, found);
        return true;
    }

    /// <summary>The nearest hit of the ray from <paramref name="origin"/> along <paramref name="direction"/>.</summary>
    public bool Raycast(Vec3 origin, Vec3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    /// <summary>Keeps the lists of live colliders and bodies in step with the components' live state.</summary>
    protected internal override void ComponentLive(Component component, bool live)
    {
        if (component is Collider c)
        {
            if (live)
            {
                if (c.Id == 0)
                {
                    c.Id = ++_nextColliderId;
                }

                _colliders.Add(c);
                c.Node.TransformWatch = this;
                c.World = this;
            }
            else
            {
                _colliders.Remove(c);
                c.World = null;
            }

            _orderDirty = true;
        }
        else if (component is Rigidbody b)
        {
            // The order of bodies does not matter.
            if (live && b.Slot < 0)
            {
                SlotList.Add(_bodies, b, static (x, i) => x.Slot = i);
                b.World = this;
                _dynamicBodies += b.m_IsKinematic ? 0 : 1;
            }
            else if (!live && b.Slot >= 0)
            {
                SlotList.RemoveAt(_bodies, b.Slot, static (x, i) => x.Slot = i);
                b.World = null;
                _dynamicBodies -= b.m_IsKinematic ? 0 : 1;
            }

            BodyVersion++;
        }
    }

    /// <summary>A live body turned kinematic (<paramref name="kinematic"/>) or dynamic.</summary>
    internal void KinematicChanged(bool kinematic) => _dynamicBodies += kinematic ? -1 : 1;

    /// <summary>Moves the dynamic bodies, then detects and reports trigger entries.</summary>
    protected internal override void PhysicsStep(float step)
    {
        Vec3 g = Gravity;
        if (_dynamicBodies > 0)
        {
            for (int i = 0; i < _bodies.Count; i++)
            {
                Rigidbody b = _bodies[i];
                if (!b.m_IsKinematic)
                {
                    b.Integrate(step, g);
                }
            }
        }

        DetectTriggers();
    }
}
