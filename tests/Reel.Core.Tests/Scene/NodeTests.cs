/*
 * Checks how nodes behave in a live engine: world poses through parents, reparenting, destruction,
 * lookup, and the hooks that follow activation. Every test starts from Empty, which finishes
 * loading a blank scene before the test adds nodes by hand. Pose, lookup and activation results
 * are read back at once, while the destruction test has to step, because a destroyed node goes at
 * the end of its frame. Counter and Recorder serve as probes.
 */
using Reel.Core;
using Xunit;

namespace Reel.Core.Tests.Scene;

public class NodeTests
{
    private static Engine Empty()
    {
        var engine = new Engine(new SceneSource[] { new CodeScene("Empty", _ => { }) });
        engine.LoadScene(0);
        // Carries out the load and uses up frame 1, so the first step that a test takes itself is
        // frame 2.
        engine.Step(0.02f);
        return engine;
    }

    [Fact]
    public void World_pose_goes_through_the_whole_parent_chain()
    {
        Engine e = Empty();
        Node a = e.CreateNode("A");
        a.LocalPosition = new Vec3(1, 0, 0);
        a.LocalRotation = Quat.Euler(0, 90, 0);
        a.LocalScale = new Vec3(2, 2, 2);
        Node b = e.CreateNode("B", a);
        b.LocalPosition = new Vec3(0, 0, 1);

        // (0,0,1) scaled by 2, turned right by 90 degrees, moved by (1,0,0).
        Assert.True(Vec3.Distance(new Vec3(3, 0, 0), b.Position) < 1e-5f);
        // The same steps undone in reverse: (3,0,0) less (1,0,0) is (2,0,0), turned back it is
        // (0,0,2), and divided by the scale it is (0,0,1).
        Assert.True(Vec3.Distance(new Vec3(0, 0, 1), a.InverseTransformPoint(b.Position) / 1f) < 1e-5f);
        Assert.Equal(90f, b.EulerAngles.Y, 3);

        // Moving the parent moves the child: the cached matrices follow.
        a.LocalPosition = new Vec3(0, 5, 0);
        // The scaled and turned offset is still (2,0,0), so the new parent position gives (2,5,0).
        // The position was read before the move, so a stale matrix would still answer (3,0,0).
        Assert.True(Vec3.Distance(new Vec3(2, 5, 0), b.Position) < 1e-5f);
    }

    [Fact]
    public void Set_parent_keeps_the_world_pose()
    {
        Engine e = Empty();
        Node p = e.CreateNode("P");
        p.Position = new Vec3(5, 0, 0);
        p.Rotation = Quat.Euler(0, 45, 0);
        Node c = e.CreateNode("C");
        c.Position = new Vec3(1, 2, 3);
        c.Rotation = Quat.Euler(10, 20, 30);
        // The world pose is kept without asking for it, so the local pose is worked out again from
        // the parent's; the checks allow for the rounding this brings.
        c.SetParent(p);
        Assert.True(Vec3.Distance(new Vec3(1, 2, 3), c.Position) < 1e-4f);
        Assert.True(Quat.Angle(Quat.Euler(10, 20, 30), c.Rotation) < 0.01f);
        Assert.Same(p, c.Root.Name == "P" ? p : null);
        Assert.DoesNotContain(c, e.Roots);
    }

    [Fact]
    public void Destroyed_nodes_go_after_the_frame_and_then_count_as_none()
    {
        Engine e = Empty();
        Node n = e.CreateNode("Doomed");
        Counter counter = n.AddComponent<Counter>();
        bool seenDuringFrame = false;
        e.CreateNode("Killer").AddComponent<Recorder>().OnUpdate = r =>
        {
            if (r.Engine.Time.FrameCount == 2)
            {
                n.Destroy();
                seenDuringFrame = n.IsAlive() && r.Engine.FindNode("Doomed") is not null;
            }
        };
        e.Step(0.02f);
        Assert.True(seenDuringFrame);
        Assert.False(n.IsAlive());
        Assert.Null(e.FindNode("Doomed"));
        // Read once the node is gone, so the next step shows whether a destroyed component still
        // gets updates.
        int updates = counter.Updates;
        e.Step(0.02f);
        Assert.Equal(updates, counter.Updates);
    }

    [Fact]
    public void Find_by_name_sees_only_active_nodes()
    {
        Engine e = Empty();
        Node parent = e.CreateNode("Parent");
        e.CreateNode("Hidden", parent);
        parent.SetActive(false);
        Assert.Null(e.FindNode("Hidden"));
        parent.SetActive(true);
        Assert.NotNull(e.FindNode("Hidden"));
    }

    [Fact]
    public void A_component_on_an_inactive_node_is_created_on_first_activation()
    {
        Engine e = Empty();
        Node n = e.CreateNode("Later");
        n.SetActive(false);
        var log = new List<string>();
        var r = n.AddComponent<Recorder>();
        // Hooks that ran inside AddComponent would have gone to the list replaced here; the exact
        // sequence after activation shows that none did.
        r.Record = log;
        Assert.Empty(log);
        n.SetActive(true);
        // There is no start entry because this test steps no frame after adding the component.
        Assert.Equal(new[] { "r.create", "r.enable" }, log);
        n.SetActive(false);
        n.SetActive(true);
        Assert.Equal(new[] { "r.create", "r.enable", "r.disable", "r.enable" }, log);
    }

    [Fact]
    public void Components_in_a_tree_are_found_node_first_then_depth_first()
    {
        Engine e = Empty();
        Node root = e.CreateNode("Root");
        Node a = e.CreateNode("A", root);
        Node a1 = e.CreateNode("A1", a);
        Node b = e.CreateNode("B", root);
        // Added in the order B, A1, Root, so the expected result can come only from the shape of
        // the tree.
        Counter cb = b.AddComponent<Counter>();
        Counter ca1 = a1.AddComponent<Counter>();
        Counter croot = root.AddComponent<Counter>();
        Assert.Equal(new[] { croot, ca1, cb }, root.GetComponentsInChildren<Counter>());
        a.SetActive(false);
        Assert.Equal(new[] { croot, cb }, root.GetComponentsInChildren<Counter>());
        Assert.Equal(new[] { croot, ca1, cb }, root.GetComponentsInChildren<Counter>(includeInactive: true));
        // A is still inactive here: a path lookup reaches through it, while FindNode passes over
        // inactive nodes.
        Assert.Same(root.Find("A/A1"), a1);
    }
}
