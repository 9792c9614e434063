using Reel.Core;

namespace Reel.Piece.Tape;

/// <summary>
/// An authored route for the tape: the node's children, in child order, are the waypoints. Waypoint positions
/// are read from the children's world positions at every call, so animated children move the route.
/// </summary>
public sealed class Tape_Path : Component
{
    /// <summary>Whether the debug draw closes the route from the last waypoint back to the first.</summary>
    public bool m_Loop = true;

    /// <summary>Index of the current waypoint among the node's children.</summary>
    [CodeOnly]
    public int m_ActiveTarget;

    private const string TooFewChildren =
        "*****   Path needs to have more than 2 children to funtion correctly    ******";

    /// <summary>
    /// The world position of the current waypoint. A path without children gives its own node's position; an
    /// index that no longer names a child is read as the child it names modulo the child count.
    /// </summary>
    public Vec3 CurrentTarget => WaypointPosition(m_ActiveTarget);

    /// <summary>
    /// Moves on to the next waypoint (wrapping after the last) when <paramref name="traversingPoint"/> is
    /// strictly closer than <paramref name="radius"/> to the current one, and returns the current waypoint's
    /// position, read again. At most one waypoint is passed per call.
    /// </summary>
    public Vec3 UpdatePathTraversal(Vec3 traversingPoint, float radius)
    {
        Vec3 t = CurrentTarget;
        int count = Node.ChildCount;
        if (count > 0 && Vec3.Distance(traversingPoint, t) < radius)
        {
            m_ActiveTarget = Wrap(m_ActiveTarget + 1, count);
        }

        return CurrentTarget;
    }

    /// <summary>
    /// The world position of the waypoint nearest to <paramref name="testPos"/>, which becomes the current one
    /// (ties go to the lowest index). With fewer than three children the search is skipped: the result is child
    /// 0's position and the current index stays.
    /// </summary>
    public Vec3 FindClosest(Vec3 testPos)
    {
        Node node = Node;
        int count = node.ChildCount;
        if (count == 0)
        {
            return node.Position;
        }

        Vec3 result = node.GetChild(0).Position;
        if (count >= 3)
        {
            float best = float.MaxValue;
            for (int k = 0; k < count; k++)
            {
                Vec3 p = node.GetChild(k).Position;
                float d = Vec3.Distance(p, testPos);
                if (d < best)
                {
                    best = d;
                    result = p;
                    m_ActiveTarget = k;
                }
            }
        }

        return result;
    }

    /// <summary>Writes a warning line when the path has fewer than three waypoints; the path stays usable.</summary>
    protected override void Start()
    {
        if (Node.ChildCount < 3)
        {
            Log(TooFewChildren);
        }
    }

    /// <summary>Draws every waypoint and the legs between them (and the closing leg when looping).</summary>
    protected override void OnDebugDraw(DebugDraw draw)
    {
        Node node = Node;
        int count = node.ChildCount;
        if (count < 3)
        {
            return;
        }

        for (int k = 0; k < count; k++)
        {
            Vec3 p = node.GetChild(k).Position;
            draw.WireSphere(p, 0.1f);
            if (k + 1 < count)
            {
                draw.Line(p, node.GetChild(k + 1).Position);
            }
        }

        if (m_Loop)
        {
            draw.Line(node.GetChild(count - 1).Position, node.GetChild(0).Position);
        }
    }

    private Vec3 WaypointPosition(int index)
    {
        Node node = Node;
        int count = node.ChildCount;
        if (count == 0)
        {
            return node.Position;
        }

        return node.GetChild(Wrap(index, count)).Position;
    }

    private static int Wrap(int index, int count)
    {
        int m = index % count;
        return m < 0 ? m + count : m;
    }
}
