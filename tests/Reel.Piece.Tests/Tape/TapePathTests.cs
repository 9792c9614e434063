/*
 * Tests Tape_Path, a route whose waypoints are the child nodes of its own node, in child order.
 * UpdatePathTraversal moves m_ActiveTarget on when the given position is close enough and returns
 * the current waypoint, while FindClosest searches for the nearest one and stores its index. Both
 * share m_ActiveTarget, so the tests check the returned position and the index together. The
 * remaining tests cover the start-up warning and the debug drawing.
 */
using Reel.Core;
using Xunit;
using Reel.Piece.Tape;

namespace Reel.Piece.Tests.Tape;

public class TapePathTests
{
    /// <summary>
    /// Creates one child per waypoint, so array index and path index agree. The path node is at the
    /// origin here, and one frame is stepped so that start-up is done before a test calls the path.
    /// </summary>
    private static (Engine Engine, Tape_Path Path) Path(params Vec3[] waypoints)
    {
        Tape_Path path = null!;
        Engine engine = Scenes.Load(e =>
        {
            Node node = e.CreateNode("Path");
            path = node.AddComponent<Tape_Path>();
            for (int i = 0; i < waypoints.Length; i++)
            {
                e.CreateNode("W" + i, node).Position = waypoints[i];
            }
        });
        engine.Step(0.02f);
        return (engine, path);
    }

    private static readonly Vec3[] Line = { new(0, 0, 0), new(1, 0, 0), new(2, 0, 0) };

    /// <summary>
    /// The position is 0.25 from waypoint 0. Radius 0.5 moves on to index 1 and returns that new
    /// waypoint at x = 1, in the same call. The -1 row also guards against comparing squares, where
    /// 1 &gt; 0.0625 would count as inside.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1, 1f)]
    [InlineData(0.25f, 0, 0f)] // exactly at the radius: not strictly closer
    [InlineData(0f, 0, 0f)]
    [InlineData(-1f, 0, 0f)]
    public void Traversal_advances_only_when_strictly_inside_the_radius(float radius, int index, float returnedX)
    {
        (_, Tape_Path path) = Path(Line);
        Vec3 result = path.UpdatePathTraversal(new Vec3(0.25f, 0, 0), radius);
        Assert.Equal(index, path.m_ActiveTarget);
        Assert.Equal(new Vec3(returnedX, 0, 0), result);
    }

    [Fact]
    public void Traversal_passes_one_waypoint_per_call_and_wraps_even_without_loop()
    {
        (_, Tape_Path path) = Path(new Vec3(0, 0, 0), new Vec3(0, 0, 0), new Vec3(0, 0, 0));
        path.m_Loop = false;
        var seen = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            path.UpdatePathTraversal(Vec3.Zero, 1f);
            seen.Add(path.m_ActiveTarget);
        }

        Assert.Equal(new[] { 1, 2, 0, 1 }, seen);
    }

    /// <summary>
    /// The smallest routes: with one child the next index wraps straight back to 0, and with two
    /// the second call, made from waypoint 1, returns to waypoint 0.
    /// </summary>
    [Fact]
    public void One_child_keeps_index_zero_and_two_children_alternate()
    {
        (_, Tape_Path one) = Path(new Vec3(3, 0, 0));
        Assert.Equal(new Vec3(3, 0, 0), one.UpdatePathTraversal(new Vec3(3, 0, 0), 1f));
        Assert.Equal(0, one.m_ActiveTarget);

        (_, Tape_Path two) = Path(new Vec3(0, 0, 0), new Vec3(5, 0, 0));
        Assert.Equal(new Vec3(5, 0, 0), two.UpdatePathTraversal(Vec3.Zero, 1f));
        Assert.Equal(new Vec3(0, 0, 0), two.UpdatePathTraversal(new Vec3(5, 0, 0), 1f));
    }

    [Fact]
    public void FindClosest_picks_the_nearest_waypoint_with_ties_to_the_lowest_index()
    {
        (_, Tape_Path path) = Path(new Vec3(5, 0, 0), new Vec3(-1, 0, 0), new Vec3(1, 0, 0), new Vec3(0, 3, 0));
        // Indices 1 and 2 are both 1 unit from the origin, so the lower one must win.
        Assert.Equal(new Vec3(-1, 0, 0), path.FindClosest(Vec3.Zero));
        Assert.Equal(1, path.m_ActiveTarget);

        // Only 0.1 from index 3. The search covers the whole route and does not start from the
        // index stored by the previous call.
        Assert.Equal(new Vec3(0, 3, 0), path.FindClosest(new Vec3(0, 2.9f, 0)));
        Assert.Equal(3, path.m_ActiveTarget);
    }

    /// <summary>
    /// The position lies exactly on child 1, yet child 0 is returned. With so few children no
    /// search takes place, so the result and m_ActiveTarget can name different waypoints.
    /// </summary>
    [Fact]
    public void FindClosest_with_two_children_returns_child_zero_and_keeps_the_index()
    {
        (_, Tape_Path path) = Path(new Vec3(0, 0, 0), new Vec3(5, 0, 0));
        path.m_ActiveTarget = 1;
        Assert.Equal(Vec3.Zero, path.FindClosest(new Vec3(5, 0, 0)));
        Assert.Equal(1, path.m_ActiveTarget);
    }

    /// <summary>
    /// Positions are not cached at start. Moving a child shows at once, and moving the path node
    /// carries its children along, which adds 1 to z here.
    /// </summary>
    [Fact]
    public void Waypoints_are_read_where_they_are_at_each_call()
    {
        (_, Tape_Path path) = Path(Line);
        path.Node.GetChild(0).Position = new Vec3(0, 7, 0);
        Assert.Equal(new Vec3(0, 7, 0), path.CurrentTarget);
        path.Node.Position = new Vec3(0, 0, 1);
        Assert.Equal(new Vec3(0, 7, 1), path.CurrentTarget);
    }

    /// <summary>
    /// The limit lies between the two rows: 2 children give the warning, 3 do not.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(3, 0)]
    public void Start_warns_once_about_too_few_children(int children, int lines)
    {
        var points = new Vec3[children];
        (Engine engine, _) = Path(points);
        // Extra frames after the one in the helper, so a warning repeated each frame would raise
        // the count above 1.
        engine.StepFrames(3, 0.02f);
        int count = 0;
        foreach (string l in engine.Log.Lines)
        {
            // The match is exact, so the stars, spaces and spelling must stay the same as in the
            // component's message.
            if (l == "*****   Path needs to have more than 2 children to funtion correctly    ******")
            {
                count++;
            }
        }

        Assert.Equal(lines, count);
    }

    /// <summary>
    /// With no child to return, both methods fall back to the path node's own position, and the
    /// index stays 0 even though the position is well inside the radius.
    /// </summary>
    [Fact]
    public void A_path_without_children_answers_with_its_own_position()
    {
        (_, Tape_Path path) = Path();
        path.Node.Position = new Vec3(1, 2, 3);
        Assert.Equal(new Vec3(1, 2, 3), path.UpdatePathTraversal(new Vec3(1, 2, 3), 5f));
        Assert.Equal(new Vec3(1, 2, 3), path.FindClosest(Vec3.Zero));
        Assert.Equal(0, path.m_ActiveTarget);
    }

    [Fact]
    public void Debug_draw_closes_the_route_only_when_looping()
    {
        (Engine engine, Tape_Path path) = Path(Line);
        engine.DebugDrawEnabled = true;
        engine.Step(0.02f);
        // Three shapes for the waypoints, two for the links between them and one for the closing
        // link. Looping is on by default, as the test has not set it.
        Assert.Equal(3 + 2 + 1, engine.Debug.Shapes.Count);
        path.m_Loop = false;
        engine.Step(0.02f);
        // Five and not eleven, so the shapes of the previous frame are gone when the next one has
        // been drawn.
        Assert.Equal(3 + 2, engine.Debug.Shapes.Count);
    }
}
