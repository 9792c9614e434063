/*
 * Writes a content folder full of broken files and checks how the messages about it name those
 * files. The constructor builds the folder below Root for each test, and Messages runs one source
 * of messages, such as validate or a live reload, and returns its lines for the tests to search.
 * _top holds the content folder, while _elsewhere is a separate place for links to lead to and for
 * exports to land in. The export test uses the shipped content instead and starts the program as
 * its own process, because it needs a different working folder.
 */
using System.Diagnostics;
using Reel.Core;
using Reel.Desktop.Authoring;
using Reel.Desktop.Cli;
using Xunit;

namespace Reel.Desktop.Tests.Cli;

/// <summary>
/// Every message about content names its files relative to the folder that holds the content folder
/// ("content/assets/hum.wav"), however deep the content folder lies: a content folder at an absolute temporary
/// path, full of broken files, and every way a message comes out.
/// </summary>
public sealed class MessagePathTests : IDisposable
{
    private readonly string _top = Directory.CreateTempSubdirectory("reel-paths-").FullName;
    /// <summary>
    /// A second temporary folder, not one below _top, so that a link into it leaves even the folder
    /// that holds the content folder.
    /// </summary>
    private readonly string _elsewhere = Directory.CreateTempSubdirectory("reel-elsewhere-").FullName;

    private string Root => Path.Combine(_top, "content");

    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets its own files and may change
    /// them, as the live reload case does.
    /// </summary>
    public MessagePathTests()
    {
        Reel.Piece.PieceComponents.Register();
        // No scene file is written for "nowhere", so the build list names a scene that is missing.
        Write("build.yaml", "scenes:\n  - only\n  - nowhere\n");
        // Each sound source uses a clip that fails in its own way: missing, a folder, not a real
        // WAV, a named pipe, and a link out of the content folder. The shapes do the same for
        // meshes, a material and a model.
        Write("scenes/only.yaml", """
            nodes:
              - name: Main Camera
                components:
                  - Camera: {}
              - name: Sounds
                components:
                  - AudioSource: { m_Clip: gone }
                  - AudioSource: { m_Clip: folder }
                  - AudioSource: { m_Clip: junk }
                  - AudioSource: { m_Clip: pipe }
                  - AudioSource: { m_Clip: outside }
              - name: Shapes
                components:
                  - MeshFilter: { m_Mesh: gone-mesh }
                  - MeshRenderer: { m_Materials: [pictured] }
              - name: Junk shape
                components:
                  - MeshFilter: { m_Mesh: junk-mesh }
              - name: Models
                components:
                  - MeshFilter: { m_Mesh: junk-model/mesh0 }
            """);
        Write("assets/sounds.yaml", """
            gone: { kind: clip, file: gone.wav }
            folder: { kind: clip, file: a-folder }
            junk: { kind: clip, file: junk.wav }
            pipe: { kind: clip, file: pipe.wav }
            outside: { kind: clip, file: outside.wav }
            """);
        // The scene and the materials do not use gone-picture, gone-model or no-buffer, so only a
        // check of the asset list itself has reason to look at them.
        Write("assets/pictures.yaml", """
            gone-picture: { kind: texture, file: gone.png }
            junk-picture: { kind: texture, file: junk.png }
            outside-picture: { kind: texture, file: outside.png }
            gone-mesh: { kind: mesh, file: gone.obj }
            junk-mesh: { kind: mesh, file: junk.obj }
            gone-model: { kind: gltf, file: gone.glb }
            junk-model: { kind: gltf, file: junk.gltf }
            no-buffer: { kind: gltf, file: no-buffer.gltf }
            """);
        // "RIFF" and "WAVE" stand where a WAV file has them, so a check of the signature alone
        // would accept this file.
        Write("assets/junk.wav", "RIFF????WAVEjunk");
        Write("assets/junk.png", "not a picture");
        // The face asks for vertices 1 to 5, but the file defines only one.
        Write("assets/junk.obj", "v 1 2\nf 1 2 3 4 5\n");
        Write("assets/junk.gltf", "{ \"asset\": ");
        // Valid JSON whose buffer file, missing.bin, is not written, so the failure comes from the
        // file it refers to.
        Write("assets/no-buffer.gltf", """
            { "asset": { "version": "2.0" }, "buffers": [ { "uri": "missing.bin", "byteLength": 12 } ],
              "bufferViews": [ { "buffer": 0, "byteLength": 12 } ],
              "accessors": [ { "bufferView": 0, "componentType": 5126, "count": 1, "type": "VEC3", "min": [0,0,0], "max": [0,0,0] } ],
              "meshes": [ { "primitives": [ { "attributes": { "POSITION": 0 } } ] } ],
              "nodes": [ { "mesh": 0 } ], "scenes": [ { "nodes": [0] } ] }
            """);
        Directory.CreateDirectory(Path.Combine(Root, "assets", "a-folder"));
        // Opening a named pipe for reading waits until something writes to it. Nothing does so
        // here, so a loader that simply opened it would hang the test.
        Fifo(Path.Combine(Root, "assets", "pipe.wav"));
        File.WriteAllText(Path.Combine(_elsewhere, "outside.wav"), "RIFF");
        File.CreateSymbolicLink(Path.Combine(Root, "assets", "outside.wav"), Path.Combine(_elsewhere, "outside.wav"));
        // beside.png is never created. The link leads to a place next to the content folder, which
        // a message should name relative to _top and not in full.
        File.CreateSymbolicLink(Path.Combine(Root, "assets", "outside.png"), Path.Combine(_top, "beside.png"));
        Write("materials/pictured.yaml", "shader: lit\nproperties:\n  _MainTex: junk-picture\n");
        Write("materials/outside.yaml", "shader: lit\nproperties:\n  _MainTex: outside-picture\n");
        Write("shaders/lit.vs", "void main() {}\n");
        // nope.glsl does not exist, so this include cannot be resolved.
        Write("shaders/lit.fs", "uniform sampler2D _MainTex;\n#include \"nope.glsl\"\nvoid main() {}\n");
        Write("shaders/linked.vs", "void main() {}\n");
        Write("shaders/linked.fs", "#include \"away.glsl\"\nvoid main() {}\n");
        File.CreateSymbolicLink(Path.Combine(Root, "shaders", "away.glsl"), Path.Combine(_elsewhere, "away.glsl"));
        Write("templates/broken.yaml", "name: [unclosed\n");
        Fifo(Path.Combine(Root, "templates", "pipe.yaml"));
    }

    /// <summary>
    /// These names must match the cases in Messages. Its switch has no default, so an unknown name
    /// gives no lines and the test fails on Assert.NotEmpty.
    /// </summary>
    public static TheoryData<string> Sources => ["validate", "run", "live reload", "export-obj"];

    [Theory]
    [MemberData(nameof(Sources))]
    public void No_message_names_the_content_folder_by_its_full_path(string source)
    {
        string[] lines = Messages(source);
        // Assert.All passes on an empty list, so the lines are first shown to exist.
        Assert.NotEmpty(lines);
        // The search is for _top and not Root, which also catches a full path to a file beside the
        // content folder. Paths into _elsewhere are allowed in full.
        Assert.All(lines, l => Assert.DoesNotContain(_top, l, StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("content/", StringComparison.Ordinal));
    }

    [Fact]
    public void The_files_are_named_from_the_folder_that_holds_the_content_folder()
    {
        string[] lines = Messages("validate");
        string text = string.Join("\n", lines);
        // The quote marks and colons are part of the text searched for: sounds stand in double
        // quotes, pictures and meshes in single quotes, and YAML and shader files with a line and
        // column.
        foreach (string file in new[] { "\"content/assets/gone.wav\"", "\"content/assets/a-folder\"", "\"content/assets/junk.wav\":",
                     "'content/assets/gone.png'", "'content/assets/junk.png'", "'content/assets/gone.obj'", "'content/assets/junk.obj'",
                     "content/templates/pipe.yaml:1:1: ", "content/shaders/linked.fs:1:1: " })
        {
            Assert.True(text.Contains(file, StringComparison.Ordinal), file + " is not named in:\n" + text);
        }

        // A link out of the content folder names where it leads: beside the content folder as content files are
        // named, anywhere else in full.
        Assert.Contains(lines, l => l.Contains("\"outside.png\" leads outside the content folder (to beside.png)", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("\"outside.wav\" leads outside the content folder (to " + Path.Combine(_elsewhere, "outside.wav") + ")", StringComparison.Ordinal));
        // The count takes in all that the constructor writes, so adding or removing a broken file
        // there changes the 29.
        Assert.Equal("29 errors in content/.", lines[^1]);
    }

    [Fact]
    public void The_watching_line_names_the_content_folder_as_content_files_are_named()
    {
        ContentLibrary lib = ContentLibrary.Load(Root);
        Assert.Equal("Live reload: watching content/ for saved changes.", LiveReload.WatchingLine(lib));
    }

    [Theory]
    [InlineData("export-obj", "under objs.")]
    [InlineData("export-gltf", "Wrote objs/workshop.glb: ")]
    public async Task An_export_names_the_out_folder_as_it_was_given(string command, string named)
    {
        // The working folder makes the relative "objs" land in _elsewhere. Setting it for a child
        // process leaves the test process's own folder alone.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = _elsewhere };
        foreach (string a in new[] { Reel.Desktop.Tests.Window.ProgramProcess.ProgramPath, command, "--content", Path.Combine(Reel.Desktop.Tests.Window.ProgramProcess.RepositoryRoot, "content"), "--scene", "6", "--out", "objs" })
        {
            psi.ArgumentList.Add(a);
        }

        using Process p = Process.Start(psi)!;
        // Both streams are read at once. If error were read only after output had ended, a child
        // that filled the error pipe would stop and wait, and the test with it.
        Task<string> error = p.StandardError.ReadToEndAsync();
        string output = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();

        Assert.True(p.ExitCode == 0, output + await error);
        Assert.Contains(named, output, StringComparison.Ordinal);
        Assert.DoesNotContain(_elsewhere, output, StringComparison.Ordinal);
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(_elsewhere, "objs")));
    }

    /// <summary>
    /// Runs one source over the broken content and returns its lines, trimmed and without empty
    /// ones. Exit codes are ignored, since only the wording matters. For the run and the export,
    /// output and errors go to the same writer, so both are checked.
    /// </summary>
    private string[] Messages(string source)
    {
        var output = new StringWriter();
        switch (source)
        {
            case "validate":
                new FolderValidator { FindGlslang = GlslCheck.Find }.Validate(Root, output);
                break;
            case "run":
                CommandLine.Run(["--headless", "--content", Root, "--frames", "3", "--fixed-dt", "0.02"], DesktopSeams.Default, output, output);
                break;
            case "live reload":
            {
                ContentLibrary lib = ContentLibrary.Load(Root);
                var engine = new Engine(lib.BuildScenes);
                engine.LoadScene(0);
                engine.Step(0.02f);
                // The watcher does not watch and its clock stands at 0. ReloadNow below starts the
                // reload by hand, so nothing depends on when the system reports a file change.
                using var reload = new LiveReload(engine, lib, new ContentWatcher(Root, () => 0, watch: false), shaderCompiles: null);
                // Written only after the scene was loaded and stepped, so the syntax error is
                // first met by the reload.
                Write("scenes/only.yaml", "nodes:\n  - name: [unclosed\n");
                reload.ReloadNow(["scenes/only.yaml", "assets/sounds.yaml"]);
                // Messages can be in the engine's log or in the reload's own list of problems, so
                // both are collected.
                foreach (string line in engine.Log.Lines.Concat(reload.Problems))
                {
                    output.WriteLine(line);
                }

                break;
            }

            case "export-obj":
                CommandLine.Run(["export-obj", "--content", Root, "--scene", "0", "--out", Path.Combine(_elsewhere, "objs")], DesktopSeams.Default, output, output);
                break;
        }

        return output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    private void Write(string relative, string text)
    {
        string path = Path.Combine(Root, relative);
        // Creating the parent folder first lets the constructor write its files in any order.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static void Fifo(string path)
    {
        using var mk = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        mk.WaitForExit();
        // If mkfifo failed unnoticed, the pipe would merely be a missing file and its case would
        // go untested.
        Assert.Equal(0, mk.ExitCode);
    }

    public void Dispose()
    {
        // This removes the links but not the files they lead to, so _elsewhere needs its own
        // delete.
        Directory.Delete(_top, recursive: true);
        Directory.Delete(_elsewhere, recursive: true);
    }
}
