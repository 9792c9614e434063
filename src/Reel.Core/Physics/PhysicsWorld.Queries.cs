namespace Reel.Core;

/// <summary>
/// Ray casts through the broad-phase grid. The grid holds every volume's box as of its last build; a volume that
/// moved since (a step noted it, or its node or own fields told of a change since the last step) is tested where
/// it stands now and passed over in the cells, so the answer is the one a test of every volume gives.
/// </summary>
public sealed partial class PhysicsWorld
{
    // The ray being cast and the nearest hit so far: the distance, the hit volume's place in live order, its normal.
    private Vec3 _rayOrigin;
    private Vec3 _rayDir;
    private float _rayLimit;
    private int _rayMask;
    private bool _rayTriggers;
    private int _rayRank;
    private Collider? _rayHit;
    private Vec3 _rayNormal;
    // Which volumes this cast has tested, by place: a volume lies in several cells and may move out of its own.
    private int[] _rayStamps = Array.Empty<int>();
    private int _rayStamp;

    /// <summary>The distance of the nearest hit of the ray being cast so far (its length while there is none).</summary>
    internal float RayBest { get; private set; }

    private void CastThroughGrid()
    {
        if (++_rayStamp == int.MaxValue)
        {
            Array.Clear(_rayStamps);
            _rayStamp = 1;
        }

        int n = _count;
        // First the volumes whose box in the cells may be out of date, where they stand now.
        foreach (Node node in _movedNodes)
        {
            IReadOnlyList<Component> components = node.Components;
            for (int k = 0; k < components.Count; k++)
            {
                if (components[k] is Collider c && c.Place < n && c.Place >= 0 && _order[c.Place] == c)
                {
                    RayDirect(c.Place);
                }
            }
        }

        foreach (Collider c in _fieldsChanged)
        {
            if (c.Place < n && c.Place >= 0 && _order[c.Place] == c)
            {
                RayDirect(c.Place);
            }
        }

        for (int m = 0; m < _movedCount; m++)
        {
            RayDirect(_movedList[m]);
        }

        _grid.CastRay(_rayOrigin, _rayDir, _rayLimit, this);
    }

    /// <summary>Tests the volume at <paramref name="place"/> as it stands now and keeps the grid from testing it again.</summary>
    private void RayDirect(int place)
    {
        if (_rayStamps[place] == _rayStamp)
        {
            return;
        }

        _rayStamps[place] = _rayStamp;
        Collider c = _order[place];
        c.GetWorldShape(out WorldShape shape);
        RayTest(c, place, shape);
    }

    /// <summary>A volume the grid found along the ray: tested with its shape as kept, once per cast.</summary>
    internal void RayVisit(int place)
    {
        if (_rayStamps[place] == _rayStamp)
        {
            return;
        }

        _rayStamps[place] = _rayStamp;
        RayTest(_order[place], place, _shapes[place]);
    }

    /// <summary>Whether the ray being cast may hit <paramref name="c"/> at all: its layer is in the mask, and it is no trigger unless queries hit triggers.</summary>
    private bool RaySees(Collider c) => (!c.m_IsTrigger || _rayTriggers) && (_rayMask & LayerBit(c.Node.Layer)) != 0;

    /// <summary>
    /// Tests one volume, <paramref name="rank"/>th in live order, against the ray being cast: it becomes the
    /// nearest hit when it is hit nearer than the nearest so far, or as near and went live earlier.
    /// </summary>
    private void RayTest(Collider c, int rank, in WorldShape shape)
    {
        if (!RaySees(c) || !ShapeRaycast.ReachesBounds(shape, _rayOrigin, _rayDir, _rayLimit))
        {
            return;
        }

        if (ShapeRaycast.Cast(shape, _rayOrigin, _rayDir, _rayLimit, out float t, out Vec3 normal)
            && (_rayHit is null || t < RayBest || (t == RayBest && rank < _rayRank)))
        {
            RayBest = t;
            _rayRank = rank;
            _rayHit = c;
            _rayNormal = normal;
        }
    }
}
