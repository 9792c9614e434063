/*
 * Checks which nodes outlive a scene change and which are made again or dropped. Scene content
 * comes from a callback run with the engine and the scene index; a test loads scene 0, steps
 * frames so that the components act, then usually loads further scenes and looks nodes up by name
 * or path. The two managers tests share BootEveryScene, which puts a maker in each scene, while
 * the others place their component in scene 0 alone, so finding its node later proves survival.
 */
using Reel.Core;
using Reel.Piece.SceneFlow;
using Xunit;

namespace Reel.Piece.Tests.SceneFlow;

public class StartUpTests
{
    private const float Dt = 0.25f;

    /// <summary>Scenes whose every scene holds "Boot" (at x = 5) with the managers' maker, plus an "Extra" child.</summary>
    private static Engine BootEveryScene(int sceneCount, out Node template)
    {
        // Captured by the scene callback while still null. It must be set before LoadScene(0),
        // since the callback hands its current value to the maker when a scene is built.
        Node? tpl = null;
        CodeScene[] scenes = SceneFlowKit.Scenes(sceneCount, (engine, index) =>
        {
            Node boot = engine.CreateNode("Boot");
            // Moves the future parent off the origin, so that world and local pose differ: an
            // instance keeping the template's local position under Boot would end at x = 6 instead
            // of 1.
            boot.LocalPosition = new Vec3(5, 0, 0);
            engine.CreateNode("Extra " + index, boot);
            boot.AddComponent<IntantiateManagers>().m_Managers = tpl;
        });
        var e = new Engine(scenes);
        tpl = e.CreateTemplate("Managers");
        tpl.LocalPosition = new Vec3(1, 2, 3);
        tpl.LocalScale = new Vec3(2, 2, 2);
        e.CreateNode("Music", tpl);
        template = tpl;
        e.LoadScene(0);
        e.Step(Dt);
        return e;
    }

    [Fact]
    public void Managers_are_made_once_under_a_surviving_node_keeping_their_world_pose()
    {
        Engine e = BootEveryScene(3, out Node template);
        var maker = e.FindComponent<IntantiateManagers>()!;
        Node instance = maker.m_Managers!;
        Assert.NotSame(template, instance);
        Assert.Same(maker.Node, instance.Parent);
        Assert.True(maker.Node.SurvivesSceneLoads);
        Assert.Equal(new Vec3(1, 2, 3), instance.Position);
        Assert.Equal(new Vec3(2, 2, 2), instance.LossyScale);
        Assert.NotNull(instance.Find("Music"));

        e.LoadScene(1);
        e.StepFrames(2, Dt);
        e.LoadScene(2);
        e.StepFrames(2, Dt);

        // Each later scene's maker finds the managers and removes its own node with everything under it.
        Assert.Single(SceneFlowKit.NodesNamed(e, "Managers"));
        Assert.Single(SceneFlowKit.NodesNamed(e, "Boot"));
        Assert.False(instance.IsDestroyed);
        // Only scene 0's child is left: the survivor is the first Boot, not a later one that
        // replaced it.
        Assert.NotNull(e.FindNode("Extra 0"));
        Assert.Null(e.FindNode("Extra 1"));
        Assert.Null(e.FindNode("Extra 2"));
        Assert.Null(e.FindNode("Marker 0"));
        Assert.NotNull(e.FindNode("Marker 2"));
    }

    [Fact]
    public void Managers_that_no_longer_bear_the_template_name_are_made_again()
    {
        Engine e = BootEveryScene(3, out _);
        // The maker looks for running managers by the template's name, so renaming the instance
        // hides it from the maker in scene 1, which then keeps its own node and makes a second
        // set.
        e.FindComponent<IntantiateManagers>()!.m_Managers!.Name = "Managers (running)";
        e.LoadScene(1);
        e.StepFrames(2, Dt);
        Assert.Equal(2, SceneFlowKit.NodesNamed(e, "Boot").Count);
        Assert.Single(SceneFlowKit.NodesNamed(e, "Managers"));
        Assert.NotNull(e.FindNode("Extra 1"));
    }

    [Fact]
    public void Maker_without_a_template_survives_and_makes_nothing()
    {
        var e = new Engine(SceneFlowKit.Scenes(2, (engine, index) =>
        {
            if (index == 0)
            {
                engine.CreateNode("Boot").AddComponent<IntantiateManagers>();
            }
        }));
        e.LoadScene(0);
        e.Step(Dt);
        e.LoadScene(1);
        e.Step(Dt);
        Node boot = Assert.Single(SceneFlowKit.NodesNamed(e, "Boot"));
        Assert.Equal(0, boot.ChildCount);
        Assert.DoesNotContain(e.Log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    /// <summary>
    /// The component sits on C, three levels down, yet the mark goes on Top. C is not marked itself
    /// and lives on only as a descendant, which is also why A's sibling is kept while the separate
    /// root Other goes.
    /// </summary>
    [Fact]
    public void Persist_deep_in_a_hierarchy_keeps_the_whole_tree_from_its_topmost_ancestor()
    {
        var e = new Engine(SceneFlowKit.Scenes(2, (engine, index) =>
        {
            if (index != 0)
            {
                return;
            }

            Node top = engine.CreateNode("Top");
            Node a = engine.CreateNode("A", top);
            engine.CreateNode("Sibling", top);
            Node b = engine.CreateNode("B", a);
            engine.CreateNode("C", b).AddComponent<PersistRootOnLoad>();
            engine.CreateNode("Other");
        }));
        e.LoadScene(0);
        e.Step(Dt);
        Node top = e.FindNode("Top")!;
        Assert.True(top.SurvivesSceneLoads);
        Assert.False(e.FindNode("C")!.SurvivesSceneLoads);

        e.LoadScene(1);
        e.Step(Dt);
        Assert.Same(top, e.FindNode("Top"));
        Assert.NotNull(e.FindByPath("/Top/A/B/C"));
        Assert.NotNull(e.FindByPath("/Top/Sibling"));
        Assert.Null(e.FindNode("Other"));
        Assert.Null(e.FindNode("Marker 0"));
    }

    [Fact]
    public void LoadLevel_loads_scene_one_at_start()
    {
        var e = new Engine(SceneFlowKit.Scenes(3, (engine, index) =>
        {
            if (index == 0)
            {
                engine.CreateNode("Loader").AddComponent<LoadLevel>();
            }
        }));
        // Recording starts before the first load, so the expected list opens with scene 0.
        List<(int Index, float GameTime)> loads = SceneFlowKit.RecordLoads(e);
        e.LoadScene(0);
        e.StepFrames(4, Dt);
        // Scene 1 holds no loader, so the remaining frames add no load, although the build has a
        // scene 2.
        Assert.Equal([0, 1], loads.ConvertAll(l => l.Index));
        Assert.Equal(1, e.ActiveSceneIndex);
    }
}
