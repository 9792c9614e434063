/*
 * Tests three components that work around the tape: StealColour, which reports the colour of
 * objects entering its trigger, TapeExplode, which ramps a material's _Fade, and TapeController,
 * which turns a gaze into a path for the tape. Each test builds its scene in code, steps the
 * engine by hand and then reads component fields, material floats or log lines. Trigger events are
 * sent directly through SendTriggerEnter, so no physics contact has to be arranged. Tests that
 * need a ribbon go through TapeRig, the others through Scenes.Load.
 */
using Reel.Core;
using Xunit;
using Reel.Piece.Tape;
using TapeComponent = Reel.Piece.Tape.Tape;

namespace Reel.Piece.Tests.Tape;

public class TapeExtrasTests
{
    /// <summary>
    /// Builds the object that enters the trigger. A null colour leaves out the MeshRenderer
    /// altogether, which gives a collider on the right layer with no colour to take.
    /// </summary>
    private static Collider Entering(Engine engine, int layer, Rgba? colour)
    {
        Node n = engine.CreateNode("Visitor");
        n.Layer = layer;
        if (colour is { } c)
        {
            var mat = new Material("visitor") { Color = c };
            n.AddComponent<MeshRenderer>().SharedMaterial = mat;
        }

        return n.AddComponent<SphereCollider>();
    }

    /// <summary>
    /// The two refusals come first, while m_Col is still white, so a colour taken by mistake would
    /// show in both the event list and the field.
    /// </summary>
    [Fact]
    public void StealColour_adds_its_trigger_and_takes_colours_only_from_rendered_objects_on_its_layer()
    {
        StealColour steal = null!;
        Engine engine = Scenes.Load(e => steal = e.CreateNode("Stealer").AddComponent<StealColour>());
        // The test never adds a collider or body itself. What it reads after this frame was put on
        // the node by StealColour.
        engine.Step(0.02f);
        SphereCollider sphere = steal.Node.GetComponent<SphereCollider>()!;
        Assert.Equal(10f, sphere.m_Radius);
        Assert.True(sphere.m_IsTrigger);
        Rigidbody body = steal.Node.GetComponent<Rigidbody>()!;
        Assert.True(body.IsKinematic);
        Assert.False(body.UseGravity);

        var seen = new List<Rgba>();
        steal.OnColSteal += seen.Add;
        // Each of these visitors fails one condition: the first has layer 8 but no renderer, the
        // second a red material but layer 9.
        engine.SendTriggerEnter(steal.Node, Entering(engine, 8, null));
        engine.SendTriggerEnter(steal.Node, Entering(engine, 9, Rgba.Red));
        Assert.Empty(seen);
        Assert.Equal(Rgba.White, steal.m_Col);

        engine.SendTriggerEnter(steal.Node, Entering(engine, 8, Rgba.Red));
        Assert.Equal(new[] { Rgba.Red }, seen);
        Assert.Equal(Rgba.Red, steal.m_Col);
    }

    [Fact]
    public void A_steal_bound_to_the_tape_recolours_the_ribbon()
    {
        TapeRig rig = TapeRig.Create((r, _) => r.Target.Position = new Vec3(0, 0, 9));
        rig.Step();
        StealColour steal = rig.Engine.CreateNode("Stealer").AddComponent<StealColour>();
        // The tape doesn't know about the stealer; this subscription is the whole link, so
        // StealCol runs inside the trigger event.
        steal.OnColSteal += rig.Tape.StealCol;
        rig.Step();
        var blue = new Rgba(0f, 0f, 1f, 1f);
        rig.Engine.SendTriggerEnter(steal.Node, Entering(rig.Engine, 8, blue));
        // StealCol stores the colour, and the mesh receives it in the next ribbon update, so a
        // frame must pass before the vertices are read.
        rig.Step();
        Assert.All(rig.Tape.m_Mesh!.GetColors(), c => Assert.Equal(blue, c));
        Assert.Contains("Setting col too: RGBA(0.000, 0.000, 1.000, 1.000)", rig.Engine.Log.Lines);
    }

    /// <summary>
    /// Builds a renderer and a TapeExplode on one node. The material is assigned before the
    /// component is added, and configure runs inside the scene build, so its settings are in place
    /// before the first frame.
    /// </summary>
    private static (Engine Engine, TapeExplode Explode, MeshRenderer Renderer) Explode(Action<TapeExplode> configure)
    {
        TapeExplode explode = null!;
        MeshRenderer renderer = null!;
        Engine engine = Scenes.Load(e =>
        {
            Node n = e.CreateNode("Explosion");
            renderer = n.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = new Material("boom");
            explode = n.AddComponent<TapeExplode>();
            configure(explode);
        });
        return (engine, explode, renderer);
    }

    /// <summary>
    /// Follows one fade through its start, its end and a restart. With a duration of 2 s, each 0.1
    /// s frame adds 0.1 / 2 = 0.05 to _Fade, and the first frame already counts.
    /// </summary>
    [Fact]
    public void TapeExplode_ramps_fade_to_one_and_switches_off_when_asked()
    {
        (Engine engine, TapeExplode ex, MeshRenderer renderer) = Explode(x =>
        {
            x.m_Duration = 2f;
            x.m_DeactivateOnEnd = true;
        });
        engine.Step(0.1f);
        // The component must write to the renderer's Material, the same instance it keeps in
        // m_Mat; the last Same check shows that this instance survives the whole fade.
        Material own = renderer.Material!;
        Assert.Same(own, ex.m_Mat);
        Assert.Equal(0.05f, own.GetFloat("_Fade"), 5);
        engine.Step(0.1f);
        Assert.Equal(0.1f, own.GetFloat("_Fade"), 5);
        // Brings the total to 32 frames, 3.2 s, well past the 2 s duration. The exact comparison
        // with 1 below shows that the value is clamped and does not overshoot.
        engine.StepFrames(30, 0.1f);
        Assert.False(ex.Enabled);
        Assert.Equal(1f, own.GetFloat("_Fade"));
        Assert.Same(renderer.Material, own);

        ex.Enabled = true; // re-enabling restarts the fade from 0
        Assert.Equal(0f, own.GetFloat("_Fade"));
        Assert.Equal(0f, ex.m_Timer);
    }

    /// <summary>
    /// m_DeactivateOnEnd is set here too, yet the component stays enabled: settling at 0.5 does not
    /// trigger the switch-off that a fade ending at 1 does.
    /// </summary>
    [Fact]
    public void TapeExplode_with_another_target_settles_there_and_stays_on()
    {
        (Engine engine, TapeExplode ex, MeshRenderer renderer) = Explode(x =>
        {
            x.m_TargetValue = 0.5f;
            x.m_DeactivateOnEnd = true;
        });
        engine.StepFrames(100, 0.1f);
        Assert.Equal(0.5f, renderer.Material!.GetFloat("_Fade"));
        Assert.True(ex.Enabled);
    }

    /// <summary>Turns the eye to look at <paramref name="item"/>'s node (or straight up, at nothing).</summary>
    private static void Gaze(GazeRaycaster raycaster, GazeItem? item) =>
        raycaster.Node.Rotation = item is null
            ? Quat.Euler(-90, 0, 0)
            : Quat.Look(item.Node.Position - raycaster.Node.Position);

    /// <summary>
    /// Walks the gaze from nothing, to an item without a path, to an item with one, and checks the
    /// tape's path and state after each frame.
    /// </summary>
    [Fact]
    public void TapeController_sends_the_tape_to_the_path_under_the_gaze_once()
    {
        GazeRaycaster raycaster = null!;
        GazeItem pathItem = null!;
        GazeItem plainItem = null!;
        Tape_Path path = null!;
        TapeRig rig = TapeRig.Create((r, e) =>
        {
            // A top speed of 0 keeps the head where it is, so it can't reach a waypoint and move
            // m_ActiveTarget on by itself.
            r.SetHead(0.5f, 0f);
            r.Target.Position = new Vec3(0, 0, 9);
            Node eye = e.CreateNode("Eye");
            eye.Position = new Vec3(0, 0, -10);
            // Starts the eye looking straight up, away from both spheres, so the first frame has
            // no gazed item.
            eye.Rotation = Quat.Euler(-90, 0, 0);
            raycaster = eye.AddComponent<GazeRaycaster>();
            Node p = e.CreateNode("Route");
            p.Position = new Vec3(0, 5, 10);
            p.AddComponent<SphereCollider>().m_Radius = 1f;
            path = p.AddComponent<Tape_Path>();
            pathItem = p.AddComponent<GazeItem>();
            // Position is in world space: C ends up at (-20, 0, 0) although its parent stands at
            // (0, 5, 10), and the last assertion relies on that.
            e.CreateNode("A", p).Position = new Vec3(20, 0, 0);
            e.CreateNode("B", p).Position = new Vec3(0, 0, 20);
            e.CreateNode("C", p).Position = new Vec3(-20, 0, 0);
            Node plain = e.CreateNode("Plain");
            plain.Position = new Vec3(0, -5, 10);
            plain.AddComponent<SphereCollider>().m_Radius = 1f;
            plainItem = plain.AddComponent<GazeItem>();
            TapeController controller = e.CreateNode("Controller").AddComponent<TapeController>();
            controller.m_Tape = r.Tape;
            controller.m_EyeRaycaster = raycaster;
        });
        rig.Step();
        Assert.Null(rig.Tape.m_ActivePath);

        // A gaze item whose node has no Tape_Path must change neither the path nor the state.
        Gaze(raycaster, plainItem);
        rig.Step();
        Assert.Null(rig.Tape.m_ActivePath);
        Assert.Equal(RibbonState.UserGuided, rig.Tape.m_CurrentState);

        Gaze(raycaster, pathItem);
        rig.Step();
        Assert.Same(path, rig.Tape.m_ActivePath);
        Assert.Equal(RibbonState.FollowingPath, rig.Tape.m_CurrentState);

        // Looking on at the active path's object asks nothing again: the current waypoint stays.
        path.m_ActiveTarget = 2;
        // Index 2 is C, so the target node must move to (-20, 0, 0) and stay there for all five
        // frames of continued gazing.
        rig.Step(5);
        Assert.Equal(2, path.m_ActiveTarget);
        Assert.Equal(new Vec3(-20, 0, 0), rig.Target.Position);
    }
}
