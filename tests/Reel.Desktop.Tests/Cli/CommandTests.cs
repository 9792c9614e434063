/*
 * Exercises validate, export-obj, --invoke and --kiosk through CommandLine.Run, with string
 * writers in place of the console. Three kinds of scenes feed it: the repository's shipped
 * content, small folders written by Content, and scenes built in code that Catalog hands over
 * through DesktopSeams. The last kiosk test drives ContentLibrary and Engine directly, since it
 * has to load a scene twice and look at the nodes. Files go into a temporary folder of each test's
 * own, deleted by Dispose.
 */
using Reel.Core;
using Reel.Desktop.Cli;
using Reel.Desktop.Tests.Window;
using Reel.Piece.MeshTools;
using Xunit;

namespace Reel.Desktop.Tests.Cli;

/// <summary>The program's commands (validate, export-obj) and the run options that act after the first frame.</summary>
public sealed class CommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("reel-commands-").FullName;

    /// <summary>
    /// Found from the repository root, so the tests read the content as it stands there. The scene
    /// counts, numbers and names they expect change with it.
    /// </summary>
    private static string ShippedContent => Path.Combine(ProgramProcess.RepositoryRoot, "content");

    private static (int Code, string Out, string Err) Run(DesktopSeams seams, params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = CommandLine.Run(args, seams, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>A content folder with one scene and the given extra files (path relative to content/, text).</summary>
    private string Content(string sceneText, params (string Path, string Text)[] files)
    {
        // The folder is the same at each call, so a test can have one such content at a time; a
        // second call would write over the first.
        string root = Path.Combine(_dir, "content");
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.WriteAllText(Path.Combine(root, "build.yaml"), "scenes:\n  - only\n");
        File.WriteAllText(Path.Combine(root, "scenes", "only.yaml"), sceneText);
        foreach ((string path, string text) in files)
        {
            string full = Path.Combine(root, path);
            // An extra file may lie in a folder that does not exist yet, such as templates.
            // Creating one that exists does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }

        return root;
    }

    [Fact]
    public void Validate_passes_the_shipped_content_with_a_summary()
    {
        (int code, string o, _) = Run(DesktopSeams.Default, "validate", "--content", ShippedContent);
        Assert.True(code == 0, o);
        Assert.Contains("is sound: 8 scenes in the build list", o, StringComparison.Ordinal);
    }

    [Fact]
    public void Validate_prints_every_error_with_its_place_and_fails()
    {
        // Two separate mistakes, an unknown component and an unknown field, show that checking
        // goes on after the first error.
        string content = Content(
            "nodes:\n  - name: A\n    components:\n      - NoSuchKind: {}\n  - name: B\n    components:\n      - TextLabel:\n          m_Sise: 1\n");
        (int code, string o, _) = Run(DesktopSeams.Default, "validate", "--content", content);
        Assert.Equal(1, code);
        string[] lines = o.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Line and column count from 1. NoSuchKind is on the fourth line after six spaces and "-
        // ", so it starts at column 9.
        Assert.Contains(lines, l => l.StartsWith("content/scenes/only.yaml:4:9: ", StringComparison.Ordinal) && l.Contains("NoSuchKind", StringComparison.Ordinal));
        // m_Sise is on the eighth line after ten spaces, which gives column 11.
        Assert.Contains(lines, l => l.StartsWith("content/scenes/only.yaml:8:11: ", StringComparison.Ordinal) && l.Contains("m_Sise", StringComparison.Ordinal));
        Assert.EndsWith("errors in content/.", lines[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void Export_obj_writes_the_scene_meshes_into_the_out_folder()
    {
        // A content folder without a build list runs the built-in scenes: scene 0 has a box, a ball and a floor.
        string empty = Directory.CreateDirectory(Path.Combine(_dir, "nothing")).FullName;
        // This folder does not exist beforehand, so the command has to create it.
        string outDir = Path.Combine(_dir, "objs");
        (int code, string o, _) = Run(DesktopSeams.Default, "export-obj", "--content", empty, "--scene", "0", "--out", outDir, "--combined");
        Assert.True(code == 0, o);
        string[] files = Directory.GetFiles(outDir, "*.obj");
        Assert.NotEmpty(files);
        Assert.Contains("Exported sub-mesh 1 of", o, StringComparison.Ordinal);
        string text = File.ReadAllText(files[0]);
        // The line break put in front lets a vertex on the very first line match as well, while
        // still requiring "v " to start a line.
        Assert.Contains("\nv ", "\n" + text, StringComparison.Ordinal);
        Assert.Contains("\nf ", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Export_obj_writes_one_file_per_mesh_of_the_workshop_named_after_its_node()
    {
        string outDir = Path.Combine(_dir, "export");
        (int code, string o, _) = Run(DesktopSeams.Default, "export-obj", "--content", ShippedContent, "--scene", "6", "--out", outDir);
        Assert.True(code == 0, o);
        string[] names = Directory.GetFiles(outDir, "*.obj").Select(f => Path.GetFileName(f)!).ToArray();
        Assert.Contains("Specimen.obj", names);
        Assert.True(names.Length > 3, string.Join(", ", names));
        // Nothing but meshes and their material files may be written; the file's name is passed
        // along so that a failure shows which one was wrong.
        Assert.All(Directory.GetFiles(outDir), f => Assert.True(f.EndsWith(".obj", StringComparison.Ordinal) || f.EndsWith(".mtl", StringComparison.Ordinal), f));
        Assert.StartsWith("g Specimen\n", File.ReadAllText(Path.Combine(outDir, "Specimen.obj")), StringComparison.Ordinal);
        // The number reported must be that of the files found on disk, with the material files
        // left out.
        Assert.Contains("Wrote " + names.Length + " OBJ files of scene workshop under " + outDir + ".", o, StringComparison.Ordinal);
    }

    [Fact]
    public void Export_obj_into_a_plain_file_says_the_output_must_be_a_folder_and_leaves_it_alone()
    {
        string file = Path.Combine(_dir, "taken.obj");
        // Known content makes it visible if the command opens the file for writing before it
        // refuses.
        File.WriteAllText(file, "mine");
        (int code, string o, _) = Run(DesktopSeams.Default, "export-obj", "--content", ShippedContent, "--scene", "6", "--out", file);
        Assert.Equal(1, code);
        Assert.Contains("--out must be a folder", o, StringComparison.Ordinal);
        Assert.Equal("mine", File.ReadAllText(file));
    }

    [Fact]
    public void Export_obj_refuses_a_scene_outside_the_list()
    {
        (int code, string o, _) = Run(DesktopSeams.Default, "export-obj", "--content", ShippedContent, "--scene", "99", "--out", _dir);
        Assert.Equal(1, code);
        Assert.Contains("scene 99 is not in the scene list", o, StringComparison.Ordinal);
        // The search goes through subfolders too, so a refused export cannot have left a mesh
        // deeper down.
        Assert.Empty(Directory.GetFiles(_dir, "*.obj", SearchOption.AllDirectories));
    }

    /// <summary>Counts its command's runs and whether it had started by then.</summary>
    private sealed class Counter : Component
    {
        public bool Started { get; private set; }

        /// <summary>
        /// One entry per call of Bump, holding the value of Started at that moment. The length
        /// therefore gives the number of runs and the values show whether Start came first.
        /// </summary>
        public List<bool> RunsAfterStart { get; } = new();

        protected override void Start() => Started = true;

        public void Bump() => RunsAfterStart.Add(Started);
    }

    /// <summary>
    /// Gives the run one scene made in code; the content folder and the log are ignored, so nothing
    /// is read from disk.
    /// </summary>
    private sealed class Catalog(SceneSource scene) : ISceneCatalog
    {
        public IReadOnlyList<SceneSource> Load(string? contentFolder, Log log) => [scene];
    }

    [Fact]
    public void Invoke_runs_each_named_command_in_order_after_the_first_frame()
    {
        // Filled in when the scene is built, which happens inside Run; until then it is null, so
        // it can be read only afterwards.
        Counter? counter = null;
        var scene = new CodeScene("S", e =>
        {
            counter = e.CreateNode("N").AddComponent<Counter>();
            // The name joins the node's path, the component and the method, and --invoke must give
            // it in exactly this form.
            AuthoringCommands.Of(e).Add("/N#Counter.Bump", counter, counter.Bump);
        });
        (int code, string o, _) = Run(new DesktopSeams { Scenes = new Catalog(scene) },
            "--headless", "--frames", "3", "--invoke", "/N#Counter.Bump", "--invoke", "/N#Counter.Bump");
        Assert.True(code == 0, o);
        // Two entries show that naming a command twice runs it twice, and true in both that Start
        // had been called before either.
        Assert.Equal([true, true], counter!.RunsAfterStart);
        Assert.Contains("Ran authoring command /N#Counter.Bump.", o, StringComparison.Ordinal);
    }

    [Fact]
    public void Invoking_a_command_that_does_not_exist_is_an_error_line_and_a_failed_run()
    {
        var scene = new CodeScene("S", e => e.CreateNode("N"));
        (int code, string o, _) = Run(new DesktopSeams { Scenes = new Catalog(scene) }, "--headless", "--frames", "2", "--invoke", "/N#Nope.Go");
        Assert.Equal(1, code);
        // The scene registers no commands, hence the ending of the message. The error is looked
        // for in the standard output, where the run's log lines go.
        Assert.Contains("Error: There is no authoring command \"/N#Nope.Go\"; the scene has no authoring commands.", o, StringComparison.Ordinal);
    }

    [Fact]
    public void Kiosk_without_a_kiosk_template_says_so_and_runs_normally()
    {
        string content = Content("nodes:\n  - name: A\n");
        (int code, string o, _) = Run(DesktopSeams.Default, "--headless", "--content", content, "--frames", "3", "--kiosk");
        // A missing template is a message and not a failure: the exit code stays 0.
        Assert.True(code == 0, o);
        Assert.Contains("Kiosk mode: there is no content template named \"Kiosk\"", o, StringComparison.Ordinal);
    }

    [Fact]
    public void Kiosk_makes_the_kiosk_template_once_the_first_scene_is_loaded_and_keeps_it_across_loads()
    {
        // The template is recognised by its file name, Kiosk, and its label text is what tells the
        // finished node from an empty one of that name.
        string content = Content("nodes:\n  - name: A\n", ("templates/Kiosk.yaml", "components:\n  - TextLabel:\n      m_Text: \"kiosk\"\n"));
        ContentLibrary lib = ContentLibrary.Load(content);
        var engine = new Engine(lib.BuildScenes);
        engine.LoadScene(0);
        engine.Step(0.02f);
        // Enabled after a scene has been loaded and stepped. Loading the same scene again then
        // tests that the kiosk node is still found afterwards, when the scene's own nodes have
        // been made anew.
        new TemplateKiosk().Enable(engine, lib);
        engine.LoadScene(0);
        engine.Step(0.02f);
        Node? kiosk = engine.FindNode("Kiosk");
        Assert.NotNull(kiosk);
        Assert.Equal("kiosk", kiosk.GetComponent<TextLabel>()!.m_Text);
        Assert.NotNull(engine.FindNode("A"));
        // The nodes could be found even if something had gone wrong on the way, so the log is
        // searched for errors as well.
        Assert.DoesNotContain(engine.Log.Lines, l => l.StartsWith("Error: ", StringComparison.Ordinal));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
