/*
 * Checks that sound content turns into the right live objects. Most tests load the "good" fixture
 * folder into a library, run an engine on it and compare nodes, components and assets with what
 * the fixture files say. They cover what is shared and what is copied: named assets are one object
 * per library, while template instances and reloaded scenes get records of their own. Others cover
 * background loading, the repository's own content, and two libraries loaded side by side.
 */
namespace Reel.Core.Tests.Content;

public class ContentLoadingTests
{
    [Fact]
    public void Every_value_kind_reaches_its_field()
    {
        ContentLibrary lib = Fixtures.Library("good");
        Assert.Empty(lib.Errors);
        Engine engine = Fixtures.Run(lib);
        Assert.Equal(0, engine.ActiveSceneIndex);
        Node holder = engine.FindByPath("/Holder")!;
        // The fixture gives Kinds a value for each sort of field, so this one component serves to
        // check numbers, records, lists and references together.
        var k = holder.GetComponent<Kinds>()!;

        Assert.Equal(-12, k.m_Int);
        Assert.Equal(0.25f, k.m_Float);
        Assert.True(k.m_Bool);
        Assert.Equal("hello", k.m_String);
        Assert.Equal(Mood.Angry, k.m_Mood);
        Assert.Equal(new Vec2(1, 2), k.m_Vec2);
        Assert.Equal(new Vec3(1, 2, 3), k.m_Vec3);
        Assert.Equal(new Rgba(1, 0.5f, 0, 1), k.m_Col);
        Assert.Equal(3f, k.m_Stats.m_Speed);
        Assert.Equal(Mood.Angry, k.m_Stats.m_Mood);
        Assert.Equal(0, k.m_Stats.m_Count);
        Assert.Equal([1, 2], k.m_StatsArray.Select(s => s.m_Count));
        Assert.Equal([new Vec3(0, 0, 1), new Vec3(0, 0, 2)], k.m_Points);
        Assert.Equal(2, k.m_Groups.Count);
        // Assert.Same shows that a reference resolves to the live node in this scene, not to a
        // copy with the same name. An empty inner list must come through as an empty group and
        // keep its position.
        Assert.Same(holder.Find("Child"), k.m_Groups[0][0]);
        Assert.Same(holder, k.m_Groups[0][1]);
        Assert.Empty(k.m_Groups[1]);
        Assert.Same(holder.Find("Child"), k.m_Node);
        Assert.Same(engine.FindByPath("/Target")!.GetComponent<Probe>(), k.m_Probe);
        Assert.Equal(5f, k.Private);
        Assert.Equal(9f, k.Location);

        // Fields the file does not give keep their code defaults.
        Assert.Equal(42f, k.m_Untouched);

        // The node's own values.
        Assert.Equal(3, holder.Layer);
        Assert.Equal(new Vec3(1, 2, 3), holder.LocalPosition);
        Assert.Equal(90f, holder.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vec3(2, 2, 2), holder.LocalScale);
        // The child is inactive, so this also relies on Find returning inactive children.
        Assert.False(holder.Find("Child")!.ActiveSelf);
    }

    [Fact]
    public void Assets_are_made_once_and_shared_by_name()
    {
        ContentLibrary lib = Fixtures.Library("good");
        Engine engine = Fixtures.Run(lib);
        var k = engine.FindByPath("/Holder")!.GetComponent<Kinds>()!;

        Material mat = k.m_Mat!;
        // Asking the library by name must give the very object the field holds; a change to the
        // material is then seen by every user of it.
        Assert.Same(lib.GetAsset<Material>("fade"), mat);
        Assert.Equal(0.5f, mat.GetFloat("_Fade"));
        Assert.Equal(new Rgba(1, 0, 0, 1), mat.Color);
        Assert.Equal(3000, mat.RenderQueue);
        // The component names the shader directly and the material names it too, and both must end
        // at one object.
        Assert.Same(k.m_Shader, mat.Shader);

        // The shader's properties come from its uniforms, with defaults from their comments.
        Shader shader = k.m_Shader!;
        Assert.True(shader.TryGet("_Fade", out ShaderProperty fade));
        Assert.Equal(ShaderPropertyKind.Float, fade.Kind);
        Assert.Equal(1f, fade.DefaultFloat);
        Assert.True(shader.TryGet("_Color", out ShaderProperty col));
        Assert.Equal(Rgba.White, col.DefaultColour);
        Assert.True(shader.TryGet("_MainTex", out ShaderProperty tex));
        Assert.Equal(ShaderPropertyKind.Texture, tex.Kind);
        Assert.False(shader.Declares("mvp"));

        // Hermite between (0, 0) with a flat slope and (1, 1) with slope 0.5.
        Assert.Equal(0.4375f, k.m_Curve!.Evaluate(0.5f), 3);
        Assert.Same(lib.GetAsset<AnimationCurve>("ramp"), k.m_Curve);
        // The slope of 0.5 at this key is what pulls the midpoint below 0.5: at t = 0.5 the end
        // value has weight 0.5 and the end slope weight -0.125, so 0.5 * 1 - 0.125 * 0.5 = 0.4375.
        Assert.Equal(new Keyframe(1, 1, 0.5f, 0.5f), k.m_Curve.Keys[1]);
        Assert.Equal(CurveWrap.Loop, k.m_InlineCurve!.PostWrap);
        Assert.Equal(3f, k.m_InlineCurve.Keys[1].Value);

        Assert.Equal(4, k.m_Tex!.Width);
        Assert.Equal("checker", k.m_Tex.Name);
        Assert.Same(lib.GetAsset<Texture>("checker"), k.m_Tex);
    }

    [Fact]
    public void A_template_instantiated_twice_gives_two_independent_trees()
    {
        ContentLibrary lib = Fixtures.Library("good");
        Engine engine = Fixtures.Run(lib);
        Node template = engine.FindByPath("/Holder")!.GetComponent<Kinds>()!.m_Template!;
        Assert.True(template.IsTemplate);
        // The value is a tree of its own, never the kept template that code and other scenes instantiate.
        Assert.NotSame(template, lib.GetTemplate(engine, "Thing"));
        Assert.NotSame(template, engine.Templates.Find("Thing"));
        // The names still match, so the separate tree is known to come from the template "Thing".
        Assert.Equal(lib.GetTemplate(engine, "Thing")!.Name, template.Name);

        // Two instances are needed: with one, a record shared between copies could not be noticed.
        Node a = engine.Instantiate(template);
        Node b = engine.Instantiate(template);
        var ka = a.GetComponent<Kinds>()!;
        var kb = b.GetComponent<Kinds>()!;

        // References inside the template point into each copy.
        Assert.Same(a.Find("Inner"), ka.m_Node);
        Assert.Same(b.Find("Inner"), kb.m_Node);
        Assert.Same(a.Find("Inner")!.GetComponent<Probe>(), ka.m_Probe);
        Assert.NotSame(ka.m_Stats, kb.m_Stats);

        // Only the first copy is changed. The second copy and the template must still show 3, and
        // the second probe must have recorded no call; a shallow copy of the record or a reference
        // left pointing at the template would fail here.
        ka.m_Stats.m_Count = 99;
        ka.m_Probe!.Hit();
        Assert.Equal(3, kb.m_Stats.m_Count);
        Assert.Empty(kb.m_Probe!.Calls);
        Assert.Equal(3, template.GetComponent<Kinds>()!.m_Stats.m_Count);
    }

    [Fact]
    public void A_template_placed_in_a_scene_is_expanded_with_its_overrides()
    {
        Engine engine = Fixtures.Run(Fixtures.Library("good"));
        Node placed = engine.FindByPath("/Placed")!;
        // The position is the value this placement must end up with, while the checks below show
        // that the template's inner reference points into the placed copy.
        Assert.Equal(new Vec3(0, 5, 0), placed.LocalPosition);
        var k = placed.GetComponent<Kinds>()!;
        Assert.Same(placed.Find("Inner"), k.m_Node);
        Assert.Equal(3, k.m_Stats.m_Count);
    }

    [Fact]
    public void Loading_a_scene_again_builds_fresh_records()
    {
        ContentLibrary lib = Fixtures.Library("good");
        Engine engine = Fixtures.Run(lib);
        Kinds first = engine.FindByPath("/Holder")!.GetComponent<Kinds>()!;
        // This spoils the live record on purpose. If the library handed out its own parsed record,
        // the 100 would come back in the next load instead of 3.
        first.m_Stats.m_Speed = 100;
        // LoadScene only asks for the change and Step carries it out, so looking the node up
        // before the step would find the old one.
        engine.LoadScene(0);
        engine.Step(0.02f);
        Kinds second = engine.FindByPath("/Holder")!.GetComponent<Kinds>()!;
        Assert.NotSame(first, second);
        Assert.Equal(3f, second.m_Stats.m_Speed);
    }

    [Fact]
    public void The_repository_content_assets_materials_and_shaders_are_sound()
    {
        // The scenes and templates use the piece's component kinds, which this project does not load; the
        // piece's own tests validate and load them.
        ContentLibrary lib = ContentLibrary.Load(Fixtures.RepositoryContent());
        // Errors are turned into text so that a failure prints their file and line.
        Assert.Empty(lib.Errors.Select(e => e.ToString()));
        // This count follows the repository's content, so adding or removing a scene there means
        // changing it here.
        Assert.Equal(8, lib.SceneCount);
        Assert.Empty(lib.ValidateAssets().Select(e => e.ToString()));
    }

    [Fact]
    public void Preparing_on_a_worker_thread_then_activating_builds_the_scene()
    {
        ContentLibrary lib = Fixtures.Library("good");
        // The engine is built without Fixtures.Run, so no scene has been started by the test
        // before the background load of index 1.
        var engine = new Engine(lib.BuildScenes);
        BackgroundLoad handle = engine.LoadSceneInBackground(1)!;
        // With activation held back, a step must not bring the scene in, whether or not the worker
        // has finished. Once it is allowed, a single step must be enough for both the node and
        // IsDone.
        handle.AllowSceneActivation = false;
        engine.Step(0.02f);
        Assert.Null(engine.FindByPath("/Other"));
        handle.AllowSceneActivation = true;
        engine.Step(0.02f);
        Assert.NotNull(engine.FindByPath("/Other"));
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void A_controller_takes_the_clips_of_its_own_library_when_another_was_loaded_since()
    {
        // Writes a folder with one clip and a controller that plays it. Both folders use the same
        // asset names and differ only in clip length, so the length tells which library a clip
        // came from. The $$ string needs double braces for a value, which leaves the single braces
        // of the YAML as they are; the invariant culture keeps a decimal point in the number on
        // any machine.
        string Folder(float length)
        {
            string dir = Path.Combine(Path.GetTempPath(), "reel-clips-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path.Combine(dir, "assets"));
            File.WriteAllText(Path.Combine(dir, "build.yaml"), "scenes: []\n");
            File.WriteAllText(Path.Combine(dir, "assets", "anim.yaml"), $$"""
                spin:
                  kind: animation
                  length: {{length.ToString(System.Globalization.CultureInfo.InvariantCulture)}}
                  curves:
                    - { path: "", property: rotation.y, keys: [[0, 0], [1, 90]] }
                spinner:
                  kind: controller
                  states:
                    - { name: Spin, clip: spin }
                """);
            return dir;
        }

        string a = Folder(2f), b = Folder(5f);
        try
        {
            ContentLibrary first = ContentLibrary.Load(a);
            // The order matters: the second library is loaded after the first but before the first
            // is asked for its controller. A clip lookup shared between libraries would by then
            // find the later "spin".
            ContentLibrary.Load(b);
            AnimatorController? controller = first.GetAsset<AnimatorController>("spinner");
            Assert.NotNull(controller);
            // 2 is the length written in the first folder; 5 here would mean the clip was taken
            // from the second.
            Assert.Equal(2f, controller.BaseLayer.States[0].Clip!.Length);
        }
        finally
        {
            Directory.Delete(a, true);
            Directory.Delete(b, true);
        }
    }
}
