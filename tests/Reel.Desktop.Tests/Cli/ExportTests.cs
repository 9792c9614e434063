/*
 * Runs the export commands from the command line to the finished files, then reads those files
 * back. Two tests call CommandLine.Run in this process through Run; the fresh home test starts the
 * program as its own process, since it has to change environment variables. All output goes below
 * _dir, a temporary folder that Dispose removes.
 */
using Reel.Desktop.Cli;
using Reel.Desktop.Tests.Window;
using SharpGLTF.Schema2;
using Xunit;

namespace Reel.Desktop.Tests.Cli;

/// <summary>Exports as a new user meets them: a fresh home, content with an unrelated error, the view's own overlays.</summary>
public sealed class ExportTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("reel-export-").FullName;

    private static string ShippedContent => Path.Combine(ProgramProcess.RepositoryRoot, "content");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static (int Code, string Out) Run(params string[] args)
    {
        var o = new StringWriter();
        // The error writer is thrown away, so a failed assertion can show only what the command
        // wrote to its normal output.
        int code = CommandLine.Run(args, DesktopSeams.Default, o, new StringWriter());
        return (code, o.ToString());
    }

    [Fact]
    public void The_eyelids_that_ride_on_the_view_are_left_out_of_both_exports()
    {
        string outDir = Path.Combine(_dir, "out");
        (int code, string o) = Run("export-gltf", "--content", ShippedContent, "--scene", "6", "--out", outDir);
        Assert.True(code == 0, o);
        ModelRoot model = ModelRoot.Load(Path.Combine(outDir, "workshop.glb"));
        Assert.DoesNotContain(model.LogicalNodes, n => n.Name == "Lids");
        // Specimen must be there, or the check for Lids would also pass on an empty model.
        Assert.Contains(model.LogicalNodes, n => n.Name == "Specimen");

        (code, o) = Run("export-obj", "--content", ShippedContent, "--scene", "6", "--out", outDir);
        // Both exports share outDir and the GLB is still in it, so the checks below pick out *.obj
        // files.
        Assert.True(code == 0, o);
        Assert.DoesNotContain(Directory.GetFiles(outDir, "*.obj"), f => Path.GetFileName(f).StartsWith("Lids", StringComparison.Ordinal));
        // Without this, the check above and the loop below would pass on an export that wrote no
        // OBJ file.
        Assert.NotEmpty(Directory.GetFiles(outDir, "*.obj"));

        // Each OBJ file has its material file beside it, with an entry for every material it uses.
        foreach (string obj in Directory.GetFiles(outDir, "*.obj"))
        {
            string mtl = Path.ChangeExtension(obj, ".mtl");
            Assert.True(File.Exists(mtl), mtl);
            // "newmtl " and "usemtl " are both seven characters long, so l[7..] leaves the bare
            // name: "newmtl gem" gives "gem".
            string[] defined = File.ReadAllLines(mtl).Where(l => l.StartsWith("newmtl ", StringComparison.Ordinal)).Select(l => l[7..]).ToArray();
            foreach (string used in File.ReadAllLines(obj).Where(l => l.StartsWith("usemtl ", StringComparison.Ordinal)).Select(l => l[7..]))
            {
                Assert.Contains(used, defined);
            }
        }
    }

    [Fact]
    public void An_error_in_content_the_scene_does_not_use_is_a_warning_and_the_scene_is_exported()
    {
        string content = Path.Combine(_dir, "content");
        // The broken scene goes into a copy, so the shipped content stays as it is for the other
        // tests.
        CopyFolder(ShippedContent, content);
        // NoSuchKind stands on the fourth line of this text, which is the 4 that the warning must
        // give.
        File.WriteAllText(Path.Combine(content, "scenes", "end.yaml"), "nodes:\n  - name: Broken\n    components:\n      - NoSuchKind\n");
        string outDir = Path.Combine(_dir, "out");
        (int code, string o) = Run("export-gltf", "--content", content, "--scene", "6", "--out", outDir);
        Assert.True(code == 0, o);
        Assert.Contains("Warning: content/scenes/end.yaml:4:", o, StringComparison.Ordinal);
        Assert.DoesNotContain("Error: ", o, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(outDir, "workshop.glb")));
    }

    [Fact]
    public void On_a_fresh_home_an_export_makes_the_data_folder()
    {
        string home = Path.Combine(_dir, "home");
        Directory.CreateDirectory(home);
        // No --out is given, so the program chooses the folder. With XDG_DATA_HOME null, the file
        // is expected below .local/share in the empty home.
        ProgramProcess.Result r = ProgramProcess.Run(
            new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null },
            "export-gltf", "--content", ShippedContent, "--scene", "6");
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "Reel", "workshop.glb")), r.Output);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        }

        // The loop above makes only subfolders, so a source without any would leave the target
        // missing and File.Copy would fail.
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
        }
    }
}
