/*
 * Runs an engine on a small content tree in a temporary folder and checks what LiveReload does to
 * the running scene when files change. The constructor writes the files, loads and validates them,
 * loads scene 0, and adds a keeper node and a reload. Tests then rewrite files and either call
 * ReloadNow with the changed paths, which acts within the call, or note the paths on a watcher
 * with a hand-set clock. In the second way one Update sends out a check, ManualChecks.RunAll runs
 * it, and a later Update takes in the result. Object identity tells an update in place from a
 * rebuilt scene.
 */
using Reel.Core;
using Reel.Desktop.Authoring;
using Xunit;

namespace Reel.Desktop.Tests.Authoring;

/// <summary>Saved content taken into a running engine: in place, by reloading the scene, or not at all when it has errors.</summary>
public sealed class LiveReloadTests : IDisposable
{
    /// <summary>
    /// The text ends without a line break, so a test that appends a node starts with one and
    /// indents its list item by two spaces. The names box and paint must match the recipe and the
    /// material file that the constructor writes.
    /// </summary>
    private const string Scene = """
        nodes:
          - name: Main Camera
            components:
              - Camera: {}
          - name: Box
            position: [0, 0, 5]
            components:
              - MeshFilter: { m_Mesh: box }
              - MeshRenderer: { m_Materials: [paint] }
        """;

    private readonly string _top = Directory.CreateTempSubdirectory("reel-reload-").FullName;
    private readonly string _root;
    private readonly Engine _engine;
    private readonly LiveReload _reload;
    /// <summary>
    /// Lives through scene reloads, so it shows whether a change also reaches nodes that the new
    /// scene does not build.
    /// </summary>
    private readonly Node _keeper;

    public LiveReloadTests()
    {
        // The folder's name matters: the expected problem lines start with "content/".
        _root = Path.Combine(_top, "content");
        Write("build.yaml", "scenes:\n  - only\n");
        Write("scenes/only.yaml", Scene);
        Write("materials/paint.yaml", "shader: lit\nproperties:\n  _Color: [1, 0, 0, 1]\n");
        Write("assets/recipes.yaml", "box:\n  kind: mesh\n  primitive: cube\n  size: 1\n");
        Write("shaders/lit.vs", "uniform float _Unused;\n");
        // The default comment is read, not ignored: the tests below get 0.5 for _Glow from such a
        // comment alone.
        Write("shaders/lit.fs", "uniform vec4 _Color; // default: 1, 1, 1, 1\n");
        ContentLibrary lib = ContentLibrary.Load(_root);
        // A mistake in the starting content fails here, before it can look like a reload fault in
        // a test.
        Assert.Empty(ContentValidator.Validate(lib));
        _engine = new Engine(lib.BuildScenes);
        _engine.LoadScene(0);
        _engine.Step(0.02f);

        // A node that survives scene loads (as the managers do) and draws with the same material.
        _keeper = _engine.CreateNode("Keeper");
        _keeper.SurvivesSceneLoads = true;
        // The library hands the keeper the same material the box draws with, so the two count as
        // one material in use.
        _keeper.AddComponent<MeshRenderer>().SharedMaterials = [lib.GetAsset<Material>("paint")];
        // With the clock held at 0 and the folder not watched, changes reach this reload through
        // ReloadNow.
        _reload = new LiveReload(_engine, lib, new ContentWatcher(_root, () => 0, watch: false), shaderCompiles: null);
    }

    /// <summary>
    /// Looked up again at each read, so after a scene reload it gives the new node; a test that
    /// compares must keep the old one in a local first. Single throws if the scene has no Box or
    /// two.
    /// </summary>
    private Node Box => _engine.Roots.Single(n => n.Name == "Box");

    /// <summary>
    /// Reads the shared material, not Material, which would give the box an instance of its own and
    /// raise the count of materials in use.
    /// </summary>
    private Material BoxPaint => Box.GetComponent<MeshRenderer>()!.SharedMaterial!;

    private void Write(string relative, string text)
    {
        string path = Path.Combine(_root, relative);
        // Subfolders come into being with their first file; an existing file is overwritten, which
        // is how the tests save.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose()
    {
        // The reload goes first, while the folder it was built on still exists; deleting the top
        // folder takes the content with it.
        _reload.Dispose();
        Directory.Delete(_top, recursive: true);
    }

    [Fact]
    public void A_changed_material_is_updated_in_place_on_the_scene_and_on_surviving_nodes()
    {
        Node box = Box;
        Material paint = BoxPaint;
        // The box's own instance and the shared material, which the keeper draws with too.
        Material instance = box.GetComponent<MeshRenderer>()!.Material!;

        Write("materials/paint.yaml", "shader: lit\nproperties:\n  _Color: [0, 1, 0, 1]\n");
        _reload.ReloadNow(["materials/paint.yaml"]);
        _engine.Step(0.02f);

        Assert.Empty(_reload.Problems);
        // The same node and the same material object show that the scene was not reloaded and that
        // the colour was written into the existing material.
        Assert.Same(box, Box);
        Assert.Same(paint, BoxPaint);
        Assert.Equal(new Rgba(0, 1, 0, 1), paint.GetColor("_Color"));
        Assert.Equal(new Rgba(0, 1, 0, 1), instance.GetColor("_Color"));
        Assert.Equal(new Rgba(0, 1, 0, 1), _keeper.GetComponent<MeshRenderer>()!.SharedMaterial!.GetColor("_Color"));
        // The two are the shared paint and the box's own instance; the keeper adds none, since it
        // draws with the shared one.
        Assert.True(_engine.Log.Contains("Live reload: 2 materials in use updated in place after a change to materials/paint.yaml."), string.Join("\n", _engine.Log.Lines));
    }

    [Fact]
    public void Successive_saves_keep_updating_what_runs_and_later_scene_loads_use_the_last_one()
    {
        Material paint = BoxPaint;
        Write("materials/paint.yaml", "shader: lit\nproperties:\n  _Color: [0, 1, 0, 1]\n");
        _reload.ReloadNow(["materials/paint.yaml"]);
        // The second save has to find the material that the first one already updated; a reload
        // that matched only objects from the starting library would miss it.
        Write("materials/paint.yaml", "shader: lit\nproperties:\n  _Color: [0, 0, 1, 1]\n");
        _reload.ReloadNow(["materials/paint.yaml"]);

        Assert.Equal(new Rgba(0, 0, 1, 1), paint.GetColor("_Color"));
        // One this time, since nothing here asked the box for its own instance.
        Assert.True(_engine.Log.Lines[^1].StartsWith("Live reload: 1 materials in use updated in place", StringComparison.Ordinal), _engine.Log.Lines[^1]);
        _engine.LoadScene(0);
        _engine.Step(0.02f);
        // A scene load builds from the library of the last good save, so the material is a new
        // object but already blue.
        Assert.NotSame(paint, BoxPaint);
        Assert.Equal(new Rgba(0, 0, 1, 1), BoxPaint.GetColor("_Color"));
    }

    [Fact]
    public void A_changed_shader_replaces_the_shader_of_every_material_that_names_it()
    {
        Material paint = BoxPaint;
        Assert.False(paint.HasProperty("_Glow"));

        Write("shaders/lit.fs", "uniform vec4 _Color; // default: 1, 1, 1, 1\nuniform float _Glow; // default: 0.5\n");
        _reload.ReloadNow(["shaders/lit.fs"]);

        // The material object stays while its shader is exchanged, so the new property appears on
        // it with the default from the GLSL comment, 0.5.
        Assert.Same(paint, BoxPaint);
        Assert.True(paint.HasProperty("_Glow"));
        Assert.Equal(0.5f, paint.GetFloat("_Glow"));
        Assert.True(_keeper.GetComponent<MeshRenderer>()!.SharedMaterial!.HasProperty("_Glow"));
    }

    [Fact]
    public void A_changed_shared_part_reaches_every_shader_that_includes_it()
    {
        Write("shaders/glow.glsl", "uniform float _Glow; // default: 0.5\n");
        Write("shaders/lit.fs", "uniform vec4 _Color; // default: 1, 1, 1, 1\n#include \"glow.glsl\"\n");
        // Both files are named in one batch, since lit.fs now includes a file that did not exist
        // when the library was loaded.
        _reload.ReloadNow(["shaders/glow.glsl", "shaders/lit.fs"]);
        Material paint = BoxPaint;
        Assert.Equal(0.5f, paint.GetFloat("_Glow"));

        Write("shaders/glow.glsl", "uniform float _Glow; // default: 0.5\nuniform float _Pulse; // default: 2\n");
        // Only the included file is named, so the reload has to find lit through its include line.
        _reload.ReloadNow(["shaders/glow.glsl"]);

        Assert.Empty(_reload.Problems);
        Assert.Same(paint, BoxPaint);
        Assert.Equal(2f, paint.GetFloat("_Pulse"));
        // The fragment source holds the included text itself, which is why a change to glow.glsl
        // makes a different shader.
        Assert.Contains("uniform float _Pulse;", paint.Shader.FragmentSource, StringComparison.Ordinal);
        Assert.True(_keeper.GetComponent<MeshRenderer>()!.SharedMaterial!.HasProperty("_Pulse"));
    }

    [Fact]
    public void A_replaced_shader_is_let_go_once_no_running_material_draws_with_it()
    {
        Shader running = BoxPaint.Shader;
        var released = new List<Shader>();
        // A second reload on the same engine, as the one from the constructor has no release
        // callback. It starts from a freshly loaded library, while the nodes still draw with the
        // shader of the first.
        using var reload = new LiveReload(_engine, ContentLibrary.Load(_root), new ContentWatcher(_root, () => 0, watch: false), shaderCompiles: null, released.Add);

        Write("shaders/lit.fs", "uniform vec4 _Color; // default: 1, 1, 1, 1\nuniform float _Glow; // default: 0.5\n");
        reload.ReloadNow(["shaders/lit.fs"]);

        Assert.NotSame(running, BoxPaint.Shader);
        // The list is checked by membership and name, not by count, so it may hold further
        // replaced copies of lit. What must not be in it is the shader the box now draws with,
        // since letting that go would take away a program in use.
        Assert.Contains(running, released);
        Assert.DoesNotContain(BoxPaint.Shader, released);
        Assert.All(released, r => Assert.Equal("lit", r.Name));

        // A material saved with its shader unchanged keeps drawing with the running program: nothing goes.
        released.Clear();
        Write("materials/paint.yaml", "shader: lit\nproperties:\n  _Color: [0, 1, 0, 1]\n");
        reload.ReloadNow(["materials/paint.yaml"]);
        Assert.DoesNotContain(BoxPaint.Shader, released);
    }

    [Fact]
    public void A_shader_the_gpu_refuses_is_kept_out_and_named()
    {
        Material paint = BoxPaint;
        Shader running = paint.Shader;
        // The callback stands for the GPU's answer and refuses each shader it is asked about.
        using var reload = new LiveReload(_engine, ContentLibrary.Load(_root), new ContentWatcher(_root, () => 0, watch: false), shaderCompiles: _ => false);

        Write("shaders/lit.fs", "uniform vec4 _Color;\nthis is not glsl\n");
        reload.ReloadNow(["shaders/lit.fs"]);

        Assert.Same(running, paint.Shader);
        // With no located message from a compiler, the problem points at the first line and column
        // of the fragment file, 1:1.
        Assert.StartsWith("content/shaders/lit.fs:1:1: lit: the GLSL does not compile", Assert.Single(reload.Problems), StringComparison.Ordinal);
    }

    [Fact]
    public void The_banner_shows_the_compiler_located_line_of_a_refused_shader()
    {
        const string Located = "content/shaders/fog.glsl:3:5: lit: 'x' : undeclared identifier (included from content/shaders/lit.fs:30)";
        // The second callback supplies the compiler's message for lit and null for other shaders.
        // Its place is in fog.glsl, not the saved file, so the test can tell that the message's
        // own place is kept.
        using var reload = new LiveReload(_engine, ContentLibrary.Load(_root), new ContentWatcher(_root, () => 0, watch: false),
            shaderCompiles: _ => false, shaderProblem: s => s.Name == "lit" ? Located : null);

        Write("shaders/lit.fs", "uniform vec4 _Color;\nthis is not glsl\n");
        reload.ReloadNow(["shaders/lit.fs"]);

        Assert.Equal(Located + "; the running shader stays", Assert.Single(reload.Problems));
    }

    /// <summary>
    /// A message with a place loses its "failed to compile: " start and gets the shader's name
    /// after the place, whether that is line and column (3:5) or a line alone (12). A link failure
    /// has no place, so it is put at 1:1 of the fragment file with its whole text kept.
    /// </summary>
    [Theory]
    [InlineData("failed to compile: content/shaders/fog.glsl:3:5: 'x' : undeclared identifier (included from content/shaders/lit.fs:30)",
        "content/shaders/fog.glsl:3:5: lit: 'x' : undeclared identifier (included from content/shaders/lit.fs:30)")]
    [InlineData("failed to compile: content/shaders/lit.fs:12: syntax error", "content/shaders/lit.fs:12: lit: syntax error")]
    [InlineData("failed to link: the stages disagree", "content/shaders/lit.fs:1:1: lit: the GLSL failed to link: the stages disagree")]
    public void A_compile_failure_reads_as_a_located_line(string described, string located) =>
        Assert.Equal(located, Reel.Desktop.Rendering.ShaderCache.Located("lit", described, "content/shaders/lit"));

    [Fact]
    public void A_changed_scene_reloads_the_current_scene_and_surviving_nodes_stay()
    {
        Node oldBox = Box;
        // The appended item continues the nodes list at the end of the scene text.
        Write("scenes/only.yaml", Scene + "\n  - name: Added\n    position: [1, 2, 3]\n");
        _reload.ReloadNow(["scenes/only.yaml"]);
        _engine.Step(0.02f);

        Assert.Empty(_reload.Problems);
        Assert.Contains(_engine.Roots, n => n.Name == "Added" && n.Position == new Vec3(1, 2, 3));
        // Unlike a material change, a scene change rebuilds the nodes: the box is a new object,
        // while the keeper is the same one as before.
        Assert.NotSame(oldBox, Box);
        Assert.Contains(_keeper, _engine.Roots);
        Assert.Equal(0, _engine.ActiveSceneIndex);
        Assert.True(_engine.Log.Contains("Live reload: scene only reloads after a change to scenes/only.yaml."));
    }

    /// <summary>
    /// The cases are an unknown material name, a colour with two numbers, and YAML that does not
    /// parse. The first two pin the line of the fault (4 and 3); for the third the test asks for
    /// the file alone.
    /// </summary>
    [Theory]
    [InlineData("scenes/only.yaml", "nodes:\n  - name: Box\n    components:\n      - MeshRenderer: { m_Materials: [nope] }\n", "content/scenes/only.yaml:4:")]
    [InlineData("materials/paint.yaml", "shader: lit\nproperties:\n  _Color: [1, 0]\n", "content/materials/paint.yaml:3:")]
    [InlineData("scenes/only.yaml", "nodes:\n  - name: [unclosed\n", "content/scenes/only.yaml:")]
    public void Content_with_errors_changes_nothing_and_names_each_error_until_the_next_good_save(string file, string broken, string place)
    {
        Node box = Box;
        Material paint = BoxPaint;
        // Kept so that the same text can be saved again at the end.
        string good = File.ReadAllText(Path.Combine(_root, file));

        Write(file, broken);
        _reload.ReloadNow([file]);
        _engine.Step(0.02f);

        Assert.Contains(_reload.Problems, p => p.StartsWith(place, StringComparison.Ordinal));
        Assert.Same(box, Box);
        Assert.Equal(new Rgba(1, 0, 0, 1), paint.GetColor("_Color"));
        // The number of errors is taken from the reload, as the log line has to agree with it,
        // down to "1 error" without the plural.
        int n = _reload.Problems.Count;
        Assert.True(_engine.Log.Contains("Live reload: " + (n == 1 ? "1 error" : n + " errors") + " after a change to " + file + "; what is running stays until the next good save."));
        // A refused save is reported in the reload's own words, not as an "Error: " line of the
        // engine.
        Assert.DoesNotContain(_engine.Log.Lines, l => l.StartsWith("Error: ", StringComparison.Ordinal));

        Write(file, good);
        _reload.ReloadNow([file]);
        // A good save clears the problems even though its text equals what is already running.
        Assert.Empty(_reload.Problems);
    }

    [Fact]
    public void A_refused_save_leaves_later_scene_loads_on_the_running_content()
    {
        Write("scenes/only.yaml", "nodes:\n  - name: Box\n    components:\n      - NoSuchKind: {}\n");
        _reload.ReloadNow(["scenes/only.yaml"]);
        // Loads from the content the engine runs on, not from the broken file on disk.
        _engine.LoadScene(0);
        _engine.Step(0.02f);

        Assert.NotEmpty(_reload.Problems);
        // The broken scene has no camera, so finding one proves that the earlier scene was built.
        Assert.Contains(_engine.Roots, n => n.Name == "Main Camera");
    }

    /// <summary>
    /// Continues the Scene text, hence the leading line break and the two-space indent.
    /// </summary>
    private const string Added = "\n  - name: Added\n    position: [1, 2, 3]\n";

    /// <summary>
    /// Valid YAML with an unknown component on its fourth line, so its problem starts with
    /// "content/scenes/only.yaml:4:".
    /// </summary>
    private const string BrokenScene = "nodes:\n  - name: Box\n    components:\n      - NoSuchKind: {}\n";

    [Fact]
    public void A_save_judged_good_is_taken_in_as_judged_though_a_broken_save_landed_since()
    {
        var checks = new ManualChecks();
        double now = 0;
        var watcher = new ContentWatcher(_root, () => now, watch: false);
        using var reload = new LiveReload(_engine, ContentLibrary.Load(_root), watcher, shaderCompiles: null, checks: checks);

        Write("scenes/only.yaml", Scene + Added);
        watcher.Note(Path.Combine(_root, "scenes", "only.yaml"));
        // The note was made at 0, so at 1 the quiet time has passed and the next Update sends the
        // save out to be checked.
        now = 1;
        reload.Update();
        checks.RunAll();

        // The next save is broken and lands before the next frame, before the watcher has reported it.
        Write("scenes/only.yaml", BrokenScene);
        // Takes in the finished check. The added node must come from what the check read, since
        // the file on disk is already broken.
        reload.Update();
        _engine.Step(0.02f);

        Assert.Contains(_engine.Roots, n => n.Name == "Added");
        Assert.DoesNotContain(_engine.Log.Lines, l => l.StartsWith("Error: ", StringComparison.Ordinal));

        // Once reported, the broken save is checked and refused; what was taken in keeps running.
        watcher.Note(Path.Combine(_root, "scenes", "only.yaml"));
        now = 2;
        reload.Update();
        checks.RunAll();
        reload.Update();
        _engine.Step(0.02f);

        Assert.Contains(reload.Problems, p => p.StartsWith("content/scenes/only.yaml:4:", StringComparison.Ordinal));
        Assert.Contains(_engine.Roots, n => n.Name == "Added");
        // Counts what was taken in, so the refused save does not add to it.
        Assert.Equal(1, reload.Reloads);
    }

    [Fact]
    public void A_save_that_comes_in_while_an_older_one_is_checked_supersedes_it()
    {
        var checks = new ManualChecks();
        double now = 0;
        var watcher = new ContentWatcher(_root, () => now, watch: false);
        using var reload = new LiveReload(_engine, ContentLibrary.Load(_root), watcher, shaderCompiles: null, checks: checks);
        Material paint = BoxPaint;

        // A good material save is checked; a broken scene save comes in before the check is taken in.
        Write("materials/paint.yaml", "shader: lit\nproperties:\n  _Color: [0, 1, 0, 1]\n");
        watcher.Note(Path.Combine(_root, "materials", "paint.yaml"));
        now = 1;
        reload.Update();
        checks.RunAll();
        Write("scenes/only.yaml", BrokenScene);
        watcher.Note(Path.Combine(_root, "scenes", "only.yaml"));
        now = 1.1;
        // The check of the material has finished, but this Update drops its result because a newer
        // note is waiting; the paint stays red.
        reload.Update();

        Assert.Equal(0, reload.Reloads);
        Assert.Equal(new Rgba(1, 0, 0, 1), paint.GetColor("_Color"));
        Assert.True(_engine.Log.Contains("Live reload: a newer save came in while materials/paint.yaml was being checked; the newer one is checked instead."), string.Join("\n", _engine.Log.Lines));

        // The newer save goes out with the older one's files and is refused whole: nothing of either runs.
        now = 2;
        // Sends out one check for both files. The material's path is carried over, as its change
        // has not been taken in yet.
        reload.Update();
        checks.RunAll();
        reload.Update();
        Assert.NotEmpty(reload.Problems);
        Assert.Equal(0, reload.Reloads);
        Assert.Equal(new Rgba(1, 0, 0, 1), paint.GetColor("_Color"));
        // Both paths are in the message, the older one first, though the scene alone was noted
        // since the dropped check.
        Assert.True(_engine.Log.Contains("after a change to materials/paint.yaml, scenes/only.yaml; what is running stays until the next good save."), string.Join("\n", _engine.Log.Lines));

        // The scene mended: both saves are taken in together.
        Write("scenes/only.yaml", Scene + Added);
        // Only the scene is noted again, yet the paint turns green below: a refused batch also
        // keeps its files for the next check.
        watcher.Note(Path.Combine(_root, "scenes", "only.yaml"));
        now = 3;
        reload.Update();
        checks.RunAll();
        reload.Update();
        _engine.Step(0.02f);
        Assert.Empty(reload.Problems);
        Assert.Equal(1, reload.Reloads);
        Assert.Contains(_engine.Roots, n => n.Name == "Added");
        Assert.Equal(new Rgba(0, 1, 0, 1), BoxPaint.GetColor("_Color"));
        // The keeper is not rebuilt with the scene, so a batch that reloads the scene must still
        // update the materials of surviving nodes.
        Assert.Equal(new Rgba(0, 1, 0, 1), _keeper.GetComponent<MeshRenderer>()!.SharedMaterial!.GetColor("_Color"));
    }

    [Fact]
    public void A_check_overtaken_by_a_newer_reload_is_not_taken_in_after_it()
    {
        var checks = new ManualChecks();
        double now = 0;
        var watcher = new ContentWatcher(_root, () => now, watch: false);
        using var reload = new LiveReload(_engine, ContentLibrary.Load(_root), watcher, shaderCompiles: null, checks: checks);
        Material paint = BoxPaint;

        Write("materials/paint.yaml", "shader: lit\nproperties:\n  _Color: [0, 1, 0, 1]\n");
        watcher.Note(Path.Combine(_root, "materials", "paint.yaml"));
        now = 1;
        reload.Update();
        // The check has now read the green paint, and its result waits for the next Update.
        checks.RunAll();
        Write("materials/paint.yaml", "shader: lit\nproperties:\n  _Color: [0, 0, 1, 1]\n");
        // Saves blue and takes it in at once, overtaking the waiting green result.
        reload.ReloadNow(["materials/paint.yaml"]);
        reload.Update();

        Assert.Equal(new Rgba(0, 0, 1, 1), paint.GetColor("_Color"));
        // Had the Update taken in the old check as well, the count would be 2 and the paint green
        // again.
        Assert.Equal(1, reload.Reloads);
    }

    [Fact]
    public void A_warning_of_saved_content_is_logged_once_however_often_it_is_saved()
    {
        const string Said = "Warning: content/assets/hum.wav: 1 sample was not a number (NaN or infinite) and plays as silence";
        // Two samples, one of them NaN, which gives the "1 sample" of the expected warning.
        File.WriteAllBytes(Path.Combine(_root, "assets", "hum.wav"), Reel.Desktop.Tests.Cli.FloatWav.Mono(0.5f, float.NaN));
        // The recipe makes the sound file part of the content; the box recipe is repeated because
        // the write replaces the whole file.
        Write("assets/recipes.yaml", "box:\n  kind: mesh\n  primitive: cube\n  size: 1\nhum:\n  kind: clip\n  file: hum.wav\n");
        _reload.ReloadNow(["assets/hum.wav", "assets/recipes.yaml"]);
        _engine.Step(0.02f);
        Write("materials/paint.yaml", "shader: lit\nproperties:\n  _Color: [0, 1, 0, 1]\n");
        // The next two saves do not touch the sound, but each could bring its warning up again:
        // one updates a material in place, the other reloads the scene.
        _reload.ReloadNow(["materials/paint.yaml"]);
        Write("scenes/only.yaml", Scene + Added);
        _reload.ReloadNow(["scenes/only.yaml"]);
        _engine.Step(0.02f);

        Assert.Empty(_reload.Problems);
        Assert.Single(_engine.Log.Lines, l => l == Said);
    }

    /// <summary>Runs the reload's checks only when the test says, on the test's thread.</summary>
    private sealed class ManualChecks : TaskScheduler
    {
        /// <summary>
        /// Tasks wait here in the order they were queued until RunAll is called.
        /// </summary>
        private readonly List<Task> _queued = new();

        public void RunAll()
        {
            // Without a waiting check the test would prove nothing, so an Update that sent none
            // out fails here.
            Assert.NotEmpty(_queued);
            // Loops over a copy, because tasks are removed on the way and a running task may queue
            // another; that one waits for the next RunAll.
            foreach (Task t in _queued.ToArray())
            {
                _queued.Remove(t);
                TryExecuteTask(t);
            }
        }

        protected override void QueueTask(Task task) => _queued.Add(task);

        /// <summary>
        /// Refusing to run inline keeps a wait on a queued task from starting it before the test
        /// says so.
        /// </summary>
        protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => false;

        protected override IEnumerable<Task> GetScheduledTasks() => _queued;
    }
}
