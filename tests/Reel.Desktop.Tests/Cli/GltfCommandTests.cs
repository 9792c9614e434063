/*
 * Runs "export-gltf" in this process on one shipped scene, once into a new folder and once onto an
 * existing file. The first test loads the written GLB with SharpGLTF and checks its nodes, meshes
 * and materials; the second checks that the command refuses and leaves the file alone.
 */
using Reel.Desktop.Cli;
using Reel.Desktop.Tests.Window;
using SharpGLTF.Schema2;
using Xunit;

namespace Reel.Desktop.Tests.Cli;

/// <summary>"export-gltf" on a shipped scene.</summary>
public sealed class GltfCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("reel-gltf-command-").FullName;

    private static string ShippedContent => Path.Combine(ProgramProcess.RepositoryRoot, "content");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static (int Code, string Out) Run(params string[] args)
    {
        var o = new StringWriter();
        int code = CommandLine.Run(args, DesktopSeams.Default, o, new StringWriter());
        return (code, o.ToString());
    }

    [Fact]
    public void Export_gltf_writes_the_workshop_as_one_glb_with_its_hierarchy()
    {
        string outDir = Path.Combine(_dir, "out");
        (int code, string o) = Run("export-gltf", "--content", ShippedContent, "--scene", "6", "--out", outDir);
        Assert.True(code == 0, o);
        string file = Path.Combine(outDir, "workshop.glb");
        // The full listing is compared, so a separate buffer or picture file beside the GLB would
        // fail.
        Assert.Equal([file], Directory.GetFiles(outDir));
        Assert.Contains("Wrote " + file + ": ", o, StringComparison.Ordinal);

        ModelRoot model = ModelRoot.Load(file);
        // Single fails on a missing node and on a double one. Each step looks only at direct
        // children, which pins the chain from scene to Turntable to Specimen.
        Node turntable = model.DefaultScene.VisualChildren.Single(n => n.Name == "Turntable");
        Node specimen = turntable.VisualChildren.Single(n => n.Name == "Specimen");
        Assert.NotNull(specimen.Mesh);
        Assert.Contains(model.LogicalMaterials, m => m.Name == "workshop-gem");
        Assert.All(model.LogicalNodes.Where(n => n.Mesh is not null), n => Assert.NotEmpty(n.Mesh.Primitives));
    }

    [Fact]
    public void Export_gltf_into_a_plain_file_says_the_output_must_be_a_folder()
    {
        string file = Path.Combine(_dir, "taken.glb");
        File.WriteAllText(file, "mine");
        (int code, string o) = Run("export-gltf", "--content", ShippedContent, "--scene", "6", "--out", file);
        Assert.Equal(1, code);
        // The refusal is looked for in the normal output, as Run drops the error writer.
        Assert.Contains("--out must be a folder", o, StringComparison.Ordinal);
        Assert.Equal("mine", File.ReadAllText(file));
    }
}
