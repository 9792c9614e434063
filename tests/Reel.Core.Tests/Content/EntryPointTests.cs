/*
 * Tests how text such as /Node#Component.Operation in content becomes a callable action. Load
 * builds a scene from YAML, and the tests then raise events, invoke authoring commands or call
 * EntryPoints.TryBind themselves. The Probe component records each call as text in Calls, so the
 * assertions can check which operation ran, in what order and with which converted arguments.
 * Other cases cover templates, moved nodes, and commands that go away with their scene.
 */
namespace Reel.Core.Tests.Content;

public class EntryPointTests
{
    /// <summary>
    /// Builds an engine from one YAML scene, which must validate without errors. The text becomes
    /// scene 0 and the fixture's "other" scene becomes scene 1, so a test can switch away from its
    /// own scene. One step runs before the engine is handed back.
    /// </summary>
    private static Engine Load(string yaml)
    {
        ContentLibrary lib = Fixtures.Library("good");
        ContentScene scene = lib.SceneFromText("test", yaml);
        // Turning the errors into strings makes a failed assertion print their text.
        Assert.Empty(scene.Validate().Select(e => e.ToString()));
        var engine = new Engine([scene, lib.Scene("other")]);
        engine.LoadScene(0);
        engine.Step(0.02f);
        return engine;
    }

    [Fact]
    public void An_event_binding_puts_the_method_in_the_delegate_and_raising_calls_it()
    {
        // The same target is listed twice on purpose: repeated bindings must stay separate entries
        // in the delegate and must not be merged.
        Engine engine = Load("""
            nodes:
              - name: Thief
                components:
                  - Stealer:
                      OnColSteal: [/Tape#Probe.Take, /Tape#Probe.Take]
              - name: Tape
                components:
                  - Probe
            """);
        var stealer = engine.FindByPath("/Thief")!.GetComponent<Stealer>()!;
        var probe = engine.FindByPath("/Tape")!.GetComponent<Probe>()!;
        Assert.Equal(2, stealer.OnColSteal!.GetInvocationList().Length);
        // The delegate's target must be the component in the running scene, otherwise the calls
        // would be recorded on some other Probe.
        Assert.Same(probe, stealer.OnColSteal.GetInvocationList()[0].Target);

        stealer.Raise(new Rgba(0, 1, 0, 1));
        Assert.Equal(2, probe.Calls.Count);
        Assert.All(probe.Calls, c => Assert.Equal("Take " + new Rgba(0, 1, 0, 1), c));
    }

    [Fact]
    public void A_gaze_item_event_calls_operations_with_every_argument_kind_public_or_private()
    {
        // OnOver passes one argument of each supported shape in a single call, while OnOut reaches
        // a method and then a property through the same call syntax.
        Engine engine = Load("""
            nodes:
              - name: Item
                components:
                  - GazeItem:
                      OnOver:
                        - call: /T#Probe.Many
                          args: [3, 0.5, true, "text", [1, 2, 3], [1, 0, 0, 1], /T, /T#Probe]
                      OnOut:
                        - { call: "/T#Probe.Secret", args: [7] }
                        - { call: "/T#Probe.Speed", args: [2.5] }
              - name: T
                components:
                  - Probe
            """);
        var item = engine.FindByPath("/Item")!.GetComponent<GazeItem>()!;
        var probe = engine.FindByPath("/T")!.GetComponent<Probe>()!;

        item.OnOver!.Invoke();
        item.OnOut!.Invoke();

        // The node argument /T and the component argument /T#Probe both print as /T, hence the
        // repeated ending. The call to Speed sets the property, which Probe records as
        // "Speed=2.5".
        Assert.Equal(
            ["Many 3 0.5 True text " + new Vec3(1, 2, 3) + " " + new Rgba(1, 0, 0, 1) + " /T /T", "Secret 7", "Speed=2.5"],
            probe.Calls);
    }

    [Fact]
    public void Bindings_in_a_template_follow_each_instance()
    {
        ContentLibrary lib = Fixtures.Library("good");
        Engine engine = Fixtures.Run(lib);
        Node template = lib.GetTemplate(engine, "Button")!;
        Node a = engine.Instantiate(template);
        Node b = engine.Instantiate(template);

        // Only instance a is raised. If its bindings still pointed into the template or were
        // shared between instances, the calls would show up on the template's Probe or on b's.
        a.GetComponent<GazeItem>()!.OnOver!.Invoke();
        a.GetComponent<Stealer>()!.Raise(Rgba.Red);

        Assert.Equal(["Secret 1", "Take " + Rgba.Red], a.GetComponent<Probe>()!.Calls);
        Assert.Empty(b.GetComponent<Probe>()!.Calls);
        Assert.Empty(template.GetComponent<Probe>()!.Calls);
    }

    [Fact]
    public void Authoring_commands_are_listed_invoked_and_dropped_with_their_scene()
    {
        Engine engine = Load("""
            nodes:
              - name: Runners
                components:
                  - Probe
            commands:
              - name: Fade out all
                call: /Runners#Probe.Secret
                args: [9]
              - call: Runners#Probe.Hit
            """);
        AuthoringCommands registry = AuthoringCommands.Of(engine);
        // The first name is not in the YAML's command list, so it comes from the Probe component
        // itself. A listed command without a name is called after its target, with the leading
        // slash added: Runners#Probe.Hit becomes /Runners#Probe.Hit.
        Assert.Equal(["/Runners#Probe.Reset", "Fade out all", "/Runners#Probe.Hit"], registry.Commands.Select(c => c.Name));

        Assert.True(registry.Invoke("Fade out all"));
        Assert.True(registry.Invoke("/Runners#Probe.Reset"));

        // A named command also answers to the call behind its name.
        Assert.True(registry.Invoke("/Runners#Probe.Secret"));
        // An unknown name returns false instead of throwing, and the log line checked below lists
        // the valid commands, with the target in brackets after a given name.
        Assert.False(registry.Invoke("Nothing"));
        Assert.Equal(["Secret 9", "Reset", "Secret 9"], engine.FindByPath("/Runners")!.GetComponent<Probe>()!.Calls);
        Assert.Contains(
            "Error: There is no authoring command \"Nothing\"; the scene's commands are /Runners#Probe.Reset, \"Fade out all\" (/Runners#Probe.Secret), /Runners#Probe.Hit.",
            engine.Log.Lines);

        engine.LoadScene(1);
        engine.Step(0.02f);
        // The registry fetched before the scene change is the one checked, so a caller may hold on
        // to it and see it emptied.
        Assert.Empty(registry.Commands);
    }

    [Fact]
    public void A_command_named_after_its_node_follows_the_node_to_a_new_parent_and_a_given_name_stays()
    {
        Engine engine = Load("""
            nodes:
              - name: Runner
                components:
                  - Probe
              - name: Group
            commands:
              - name: Fade out all
                call: /Runner#Probe.Secret
                args: [3]
            """);
        AuthoringCommands registry = AuthoringCommands.Of(engine);
        Node runner = engine.FindByPath("/Runner")!;

        // Moving the node changes its path from /Runner to /Group/Runner while the registry
        // already holds commands for it.
        runner.SetParent(engine.FindByPath("/Group"));

        Assert.Equal(["/Group/Runner#Probe.Reset", "Fade out all"], registry.Commands.Select(c => c.Name));
        Assert.True(registry.Invoke("/Group/Runner#Probe.Reset"));
        Assert.True(registry.Invoke("Fade out all"));
        // The old path must stop answering, because a name taken from the node is only valid for
        // where the node is now.
        Assert.False(registry.Invoke("/Runner#Probe.Reset"));
        Assert.Equal(["Reset", "Secret 3"], runner.GetComponent<Probe>()!.Calls);
    }

    [Fact]
    public void The_resolver_binds_plain_argument_values_and_explains_a_mismatch()
    {
        Engine engine = Load("""
            nodes:
              - name: T
                components:
                  - Probe
            """);
        Node node = engine.FindByPath("/T")!;

        // Numbers arrive as doubles, so 4.0 has to be accepted for a whole-number parameter.
        // Passing error as the assertion message shows the resolver's reason if binding fails.
        Assert.True(EntryPoints.TryBind(node, "Probe", "Secret", [4.0], out Action? action, out string error), error);
        action!.Invoke();
        // With a null component name the operation is looked up among the node's components. A
        // list of three numbers is enough for a colour: alpha becomes 1, so the recorded value
        // equals Rgba.White.
        Assert.True(EntryPoints.TryBind(node, null, "Take", [new List<object?> { 1.0, 1.0, 1.0 }], out Action? take, out error), error);
        take!.Invoke();
        Assert.Equal(["Secret 4", "Take " + Rgba.White], node.GetComponent<Probe>()!.Calls);

        // Each failure returns false with its own explanation: a wrong type, a number with a
        // fraction, an unknown operation, and a component the node lacks. The text matters, since
        // it is what a content author gets to read.
        Assert.False(EntryPoints.TryBind(node, "Probe", "Secret", ["four"], out _, out error));
        Assert.Equal("argument 1 of Probe.Secret(whole number): expected whole number, found \"four\"", error);
        Assert.False(EntryPoints.TryBind(node, "Probe", "Secret", [4.5], out _, out error));
        Assert.Contains("expected a whole number", error, StringComparison.Ordinal);
        Assert.False(EntryPoints.TryBind(node, "Probe", "Sekret", [4.0], out _, out error));
        Assert.StartsWith("Probe has no operation \"Sekret\" taking 1 argument", error, StringComparison.Ordinal);
        Assert.False(EntryPoints.TryBind(node, "Camera", "Hit", [], out _, out error));
        Assert.Equal("/T has no Camera component", error);
    }

    [Fact]
    public void An_inherited_operation_binds_on_every_kind_that_inherits_it()
    {
        // The same base-class property reached through two kinds: each binding must accept its own kind.
        Engine engine = Load("""
            nodes:
              - name: Item
                components:
                  - GazeItem:
                      OnOver:
                        - { call: "/A#Probe.Enabled", args: [false] }
                        - { call: "/B#Stealer.Enabled", args: [false] }
              - name: A
                components:
                  - Probe
              - name: B
                components:
                  - Stealer
            """);
        var probe = engine.FindByPath("/A")!.GetComponent<Probe>()!;
        var stealer = engine.FindByPath("/B")!.GetComponent<Stealer>()!;

        // One Invoke runs both setters in order, so a binding tied to the wrong kind would fail
        // here or leave one component enabled.
        engine.FindByPath("/Item")!.GetComponent<GazeItem>()!.OnOver!.Invoke();

        Assert.False(probe.Enabled);
        Assert.False(stealer.Enabled);
    }
}
