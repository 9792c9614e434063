/*
 * Runs SceneMeshExport.RunPerMesh over small scenes and compares the files, failures and log lines
 * it leaves. Each test fills its own engine through the Holder fixture, exports into a folder that
 * does not exist beforehand, and reads the results from disk. Expected OBJ text comes from
 * MeshToString on the same holder, so these tests cover file naming, selection and error handling,
 * not the OBJ format itself.
 */
using Reel.Core;
using Reel.Piece.MeshTools;
using Xunit;
using static Reel.Piece.Tests.MeshTools.MeshFixtures;

namespace Reel.Piece.Tests.MeshTools;

/// <summary>The scene's meshes exported one file per holder, into a folder the caller names.</summary>
public sealed class SceneMeshExportTests : IDisposable
{
    /// <summary>
    /// Only the parent is created here; "out" is left to the export, which lets a test see whether
    /// a folder was made.
    /// </summary>
    private readonly string _folder = Path.Combine(Directory.CreateTempSubdirectory("reel-per-mesh-").FullName, "out");
    private readonly Engine _engine = new();

    /// <summary>
    /// Deletes the parent, which exists even when the export made no folder.
    /// </summary>
    public void Dispose() => Directory.Delete(Path.GetDirectoryName(_folder)!, recursive: true);

    [Fact]
    public void Each_active_holder_gets_a_file_named_after_its_node_with_the_holders_own_text()
    {
        MeshFilter gem = Holder(_engine, "Gem", Triangle(), new Material("Glass"));
        gem.Node.Position = new Vec3(4, 0, 0);
        MeshFilter twin = Holder(_engine, "Gem", UnitQuad(split: true), new Material("Stone"), new Material("Moss"));
        MeshFilter odd = Holder(_engine, "Lamp: \"left\"?", Triangle(), new Material("Brass"));
        // An inactive holder and one without a mesh are both skipped silently: they give no file
        // and no failure.
        Holder(_engine, "Hidden", Triangle(), new Material("M")).Node.SetActive(false);
        Holder(_engine, "Empty", null, new Material("M"));

        SceneMeshExport.Result r = SceneMeshExport.RunPerMesh(_engine, _folder, null);

        Assert.Empty(r.Failures);
        // The second "Gem" gets " 2" so that it does not overwrite the first, and the colon,
        // quotes and question mark each become an underscore. In ordinal order a space sorts
        // before a dot, hence "Gem 2" first.
        Assert.Equal(
            new[] { "Gem 2.mtl", "Gem 2.obj", "Gem.mtl", "Gem.obj", "Lamp_ _left__.mtl", "Lamp_ _left__.obj" },
            Directory.GetFiles(_folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("newmtl Stone\nKd 1 1 1\nd 1\n\nnewmtl Moss\nKd 1 1 1\nd 1\n", File.ReadAllText(Path.Combine(_folder, "Gem 2.mtl")));
        // The mesh tools' text of each holder, unchanged: its own mesh as stored, grouped under its node's name.
        Assert.Equal(gem.MeshToString(), File.ReadAllText(Path.Combine(_folder, "Gem.obj")));
        Assert.Equal(twin.MeshToString(), File.ReadAllText(Path.Combine(_folder, "Gem 2.obj")));
        Assert.Equal(odd.MeshToString(), File.ReadAllText(Path.Combine(_folder, "Lamp_ _left__.obj")));
        Assert.StartsWith("g Gem\n", File.ReadAllText(Path.Combine(_folder, "Gem.obj")), StringComparison.Ordinal);
    }

    [Fact]
    public void A_holder_that_cannot_be_written_is_named_and_the_others_are_still_written()
    {
        Holder(_engine, "Bare", Triangle());
        Holder(_engine, "Good", Triangle(), new Material("M"));
        // A directory already holding the target name makes the write of Blocked.obj fail; "Bare"
        // fails for want of a material.
        Directory.CreateDirectory(Path.Combine(_folder, "Blocked.obj"));
        Holder(_engine, "Blocked", Triangle(), new Material("M"));

        SceneMeshExport.Result r = SceneMeshExport.RunPerMesh(_engine, _folder, null);

        Assert.Equal(new[] { Path.Combine(_folder, "Good.obj") }, r.Files);
        Assert.Equal(2, r.Failures.Count);
        // Failures keep the holders' order, and each starts with the node's path.
        Assert.StartsWith("/Bare: ", r.Failures[0], StringComparison.Ordinal);
        Assert.StartsWith("/Blocked: ", r.Failures[1], StringComparison.Ordinal);
    }

    [Fact]
    public void Nothing_to_export_says_so_and_makes_no_folder()
    {
        var lines = new List<string>();
        SceneMeshExport.Result r = SceneMeshExport.RunPerMesh(_engine, _folder, lines.Add);
        Assert.Empty(r.Files);
        Assert.Equal(new[] { "No meshes to export in the current scene." }, lines);
        // The folder may only be created once there is something to write.
        Assert.False(Directory.Exists(_folder));
    }
}
