/*
 * Checks the lists of live components that the engine's RenderingSystem keeps, and the main camera
 * chosen from the cameras. Tests make nodes and components, then change what is live through node
 * activity, Enabled, Destroy or Instantiate, and read the lists again. Activity and Enabled must
 * show in the lists at once, while destroyed nodes are looked for only after a step. Order matters
 * too, since lights and cameras are expected in the order they went live.
 */
using Xunit;

namespace Reel.Core.Tests.Rendering;

public sealed class RenderingSystemTests
{
    /// <summary>
    /// The components sit on the child so that a test can switch them off through the parent
    /// without touching the child itself.
    /// </summary>
    private static (Engine Engine, Node Parent, Node Child) World()
    {
        var engine = new Engine();
        Node parent = engine.CreateNode("parent");
        Node child = engine.CreateNode("child", parent);
        child.AddComponent<MeshFilter>();
        child.AddComponent<MeshRenderer>();
        child.AddComponent<Light>();
        child.AddComponent<TextLabel>();
        child.AddComponent<ParticleEmitter>();
        child.AddComponent<Camera>();
        child.AddComponent<GazeRaycaster>();
        return (engine, parent, child);
    }

    /// <summary>
    /// The order is renderers, lights, labels, emitters, cameras, gazers. The expected arrays
    /// depend on it: [0, 0, 1, 1, 1, 1] means that just the renderer and the light have gone.
    /// </summary>
    private static int[] Counts(RenderingSystem r) =>
        [r.Renderers.Count, r.Lights.Count, r.Labels.Count, r.Emitters.Count, r.Cameras.Count, r.Gazers.Count];

    [Fact]
    public void What_is_drawn_is_registered_while_live_and_leaves_when_it_stops()
    {
        (Engine engine, Node parent, Node child) = World();
        RenderingSystem r = engine.Rendering;
        Assert.Equal([1, 1, 1, 1, 1, 1], Counts(r));

        parent.SetActive(false);
        Assert.Equal([0, 0, 0, 0, 0, 0], Counts(r));
        Assert.Null(engine.MainCamera);

        parent.SetActive(true);
        Assert.Equal([1, 1, 1, 1, 1, 1], Counts(r));
        Assert.Same(child.GetComponent<Camera>(), engine.MainCamera);

        child.GetComponent<MeshRenderer>()!.Enabled = false;
        child.GetComponent<Light>()!.Enabled = false;
        Assert.Equal([0, 0, 1, 1, 1, 1], Counts(r));

        engine.Destroy(parent);
        engine.Step(0.02f);
        Assert.Equal([0, 0, 0, 0, 0, 0], Counts(r));
    }

    [Fact]
    public void A_copy_of_a_live_renderer_registers_on_its_own()
    {
        (Engine engine, _, Node child) = World();
        // The source is already registered when it is copied. A copy that took over that state,
        // instead of registering when it goes live itself, would leave the count at 1.
        Node copy = engine.Instantiate(child);
        Assert.Equal(2, engine.Rendering.Renderers.Count);
        Assert.Contains(copy.GetComponent<MeshRenderer>(), engine.Rendering.Renderers);

        // Removing one of many keeps every other one registered exactly once.
        engine.Destroy(child);
        engine.Step(0.02f);
        Assert.Same(copy.GetComponent<MeshRenderer>(), Assert.Single(engine.Rendering.Renderers));
    }

    [Fact]
    public void The_main_camera_is_the_first_live_camera_marked_main()
    {
        var engine = new Engine();
        Camera side = engine.CreateNode("side").AddComponent<Camera>();
        // A new camera counts as main unless told otherwise, as the two made below show. The flag
        // is read when MainCamera is asked for, so changing it on a live camera takes effect
        // without enabling it again.
        side.m_IsMain = false;
        Assert.Null(engine.MainCamera);
        Camera first = engine.CreateNode("first").AddComponent<Camera>();
        Camera second = engine.CreateNode("second").AddComponent<Camera>();
        Assert.Same(first, engine.MainCamera);

        first.Enabled = false;
        Assert.Same(second, engine.MainCamera);
        second.m_IsMain = false;
        Assert.Null(engine.MainCamera);
        side.m_IsMain = true;
        Assert.Same(side, engine.MainCamera);
    }

    [Fact]
    public void Lights_keep_the_order_they_went_live_in()
    {
        var engine = new Engine();
        Light a = engine.CreateNode("a").AddComponent<Light>();
        Light b = engine.CreateNode("b").AddComponent<Light>();
        Light c = engine.CreateNode("c").AddComponent<Light>();
        b.Enabled = false;
        Assert.Equal([a, c], engine.Rendering.Lights);
        b.Enabled = true;
        // Enabling a light again puts it at the end and does not give it back its old place.
        Assert.Equal([a, c, b], engine.Rendering.Lights);
    }

    [Fact]
    public void A_scene_change_is_counted()
    {
        var engine = new Engine([new CodeScene("one", e => e.CreateNode("x")), new CodeScene("two", e => e.CreateNode("y"))]);
        // The test compares with the starting value, so it does not depend on whether building the
        // engine already counted something. Each load is followed by its own step and must add
        // exactly one.
        int before = engine.Rendering.SceneGeneration;
        engine.LoadScene(0);
        engine.Step(0.02f);
        engine.LoadScene(1);
        engine.Step(0.02f);
        Assert.Equal(before + 2, engine.Rendering.SceneGeneration);
    }
}
