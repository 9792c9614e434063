/*
 * Checks the merging of several mesh holders into one mesh and its export as one OBJ file per
 * sub-mesh, both through MeshFilterExtensions directly and through SceneMeshExport, which gathers
 * the holders from the scene. Tests share the Rocks scene and its expected vertex section, worked
 * out by hand from the node positions and scales. Each test gets its own temporary folder, made
 * with the test object and deleted in Dispose.
 */
using Reel.Core;
using Reel.Piece.MeshTools;
using Xunit;
using static Reel.Piece.Tests.MeshTools.MeshFixtures;

namespace Reel.Piece.Tests.MeshTools;

/// <summary>Exports under a data folder of each test's own, passed in.</summary>
public sealed class MeshCombineExportTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("reel-export-").FullName;
    private readonly Engine _engine = new();

    /// <summary>
    /// The data folder has to exist even in tests that export nothing, because listing a missing
    /// folder throws.
    /// </summary>
    public MeshCombineExportTests()
    {
        Directory.CreateDirectory(DataFolder);
    }

    /// <summary>
    /// One level below the root, so that a file written outside it still lands in the temporary
    /// folder, where a test can see it.
    /// </summary>
    private string DataFolder => Path.Combine(_root, "data");

    public void Dispose()
    {
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>A: the split quad (two sub-meshes) at (10, 0, 0) with Stone and Moss; B: a triangle at (0, 0, 5) scaled 2 with Moss.</summary>
    private (MeshFilter A, MeshFilter B) Rocks()
    {
        MeshFilter a = Holder(_engine, "A", UnitQuad(split: true), new Material("Stone"), new Material("Moss"));
        a.Node.Position = new Vec3(10, 0, 0);
        MeshFilter b = Holder(_engine, "B", Triangle(), new Material("Moss"));
        b.Node.Position = new Vec3(0, 0, 5);
        b.Node.LocalScale = new Vec3(2, 2, 2);
        return (a, b);
    }

    /// <summary>
    /// World positions with X negated: A's corner (1, 0, 0) moves to 11 and is written as -11, B's
    /// is doubled to 2 and written as -2. The normals keep length 1 despite B's scale.
    /// </summary>
    private static readonly string[] RockVertexSection =
    {
        "v -10 0 0", "v -11 0 0", "v -10 1 0", "v -11 1 0",
        "v 0 0 5", "v -2 0 5", "v 0 2 5",
        "",
        "vn 0 0 -1", "vn 0 0 -1", "vn 0 0 -1", "vn 0 0 -1", "vn 0 0 -1", "vn 0 0 -1", "vn 0 0 -1",
        "",
        "vt 0 0", "vt 1 0", "vt 0 1", "vt 1 1", "vt 0 0", "vt 1 0", "vt 0 1",
    };

    [Fact]
    public void Two_holders_export_one_file_per_sub_mesh_with_every_vertex_and_that_sub_meshs_faces()
    {
        (MeshFilter a, MeshFilter b) = Rocks();

        // The save path is joined to the data folder as plain text, so it brings its own slashes.
        // The Export folder does not exist yet and is made by the call.
        IReadOnlyList<string> files = MeshFilterExtensions.CombineAndExport(new[] { a, b }, false, DataFolder, "/Export/", "Rock");

        Assert.Equal(new[] { DataFolder + "/Export/Rock0.obj", DataFolder + "/Export/Rock1.obj" }, files);
        Assert.Equal(new[] { "Rock0.obj", "Rock1.obj" }, Directory.GetFiles(Path.Combine(DataFolder, "Export")).Select(Path.GetFileName).Order());

        // Sub-mesh 0 of both holders. A's (0, 2, 1) becomes 1, 3, 2 counted from one and is
        // written backwards as 2 3 1; B's (0, 1, 2) is shifted by A's four vertices to 5, 6, 7 and
        // written as 7 6 5.
        string[] expected0 = new[] { "g " }.Concat(RockVertexSection)
            .Concat(new[] { "", "usemtl Stone", "usemap Stone", "f 2/2/2 3/3/3 1/1/1", "f 7/7/7 6/6/6 5/5/5" }).ToArray();
        // Only A has a second sub-mesh, so B adds vertices but no face here. Both files name
        // Stone, the first material of the first holder.
        string[] expected1 = new[] { "g " }.Concat(RockVertexSection)
            .Concat(new[] { "", "usemtl Stone", "usemap Stone", "f 2/2/2 4/4/4 3/3/3" }).ToArray();
        Assert.Equal(expected0, Lines(File.ReadAllText(files[0])));
        Assert.Equal(expected1, Lines(File.ReadAllText(files[1])));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Export_sets_every_holder_node_active_or_inactive(bool deactivateMeshes, bool activeAfter)
    {
        (MeshFilter a, MeshFilter b) = Rocks();
        // Starting from the opposite state means the export itself has to switch the nodes.
        a.Node.SetActive(!activeAfter);
        b.Node.SetActive(!activeAfter);

        MeshFilterExtensions.CombineAndExport(new[] { a, b }, deactivateMeshes, DataFolder, "/", "Set");

        Assert.Equal(activeAfter, a.Node.ActiveSelf);
        Assert.Equal(activeAfter, b.Node.ActiveSelf);
        Assert.True(File.Exists(Path.Combine(DataFolder, "Set1.obj")));
    }

    [Fact]
    public void No_holders_or_no_sub_meshes_write_nothing_and_change_nothing()
    {
        MeshFilter empty = Holder(_engine, "Empty", new Mesh("Nothing"), new Material("M"));
        empty.Node.SetActive(false);

        Assert.Empty(MeshFilterExtensions.CombineAndExport(Array.Empty<MeshFilter>(), false, DataFolder, "/", "None"));
        Assert.Empty(MeshFilterExtensions.CombineAndExport(new[] { empty }, false, DataFolder, "/", "None"));

        // An export that writes files with this flag switches its holders on; with nothing to
        // write, the node stays off.
        Assert.False(empty.Node.ActiveSelf);
        Assert.Empty(Directory.GetFileSystemEntries(DataFolder));
    }

    /// <summary>
    /// The first path climbs out directly and the second through the file name. The third has no
    /// slash, so "data" and "Glued" would join into a name beside the data folder.
    /// </summary>
    [Theory]
    [InlineData("/../", "Escape")]
    [InlineData("/Export/", "../../Escape")]
    [InlineData("", "Glued")]
    public void Names_that_would_leave_the_data_folder_are_refused_before_anything_changes(string savePath, string filename)
    {
        (MeshFilter a, MeshFilter b) = Rocks();
        // An inactive holder shows whether the refusal comes before the step that switches nodes
        // on.
        b.Node.SetActive(false);

        Assert.Throws<ArgumentException>(() => MeshFilterExtensions.CombineAndExport(new[] { a, b }, false, DataFolder, savePath, filename));

        Assert.False(b.Node.ActiveSelf);
        Assert.Equal(new[] { DataFolder }, Directory.GetFileSystemEntries(_root));
        Assert.Empty(Directory.GetFileSystemEntries(DataFolder));
    }

    [Fact]
    public void A_file_system_failure_reaches_the_caller_and_earlier_files_stay()
    {
        (MeshFilter a, MeshFilter b) = Rocks();
        // A folder where the second file should go makes that file impossible to create.
        Directory.CreateDirectory(Path.Combine(DataFolder, "Rock1.obj"));

        Exception? ex = Record.Exception(() => MeshFilterExtensions.CombineAndExport(new[] { a, b }, false, DataFolder, "/", "Rock"));

        // Opening a folder as a file throws one type or the other depending on the platform, so
        // both are accepted.
        Assert.True(ex is IOException or UnauthorizedAccessException, "unexpected " + ex);
        Assert.StartsWith("g \nv -10 0 0\n", File.ReadAllText(Path.Combine(DataFolder, "Rock0.obj")), StringComparison.Ordinal);
    }

    [Fact]
    public void Combine_bakes_shared_meshes_into_world_space_and_leaves_the_holders_alone()
    {
        (MeshFilter a, MeshFilter b) = Rocks();
        Mesh sharedA = a.SharedMesh!;
        b.Node.SetActive(false);

        Mesh combined = MeshFilterExtensions.Combine(new[] { a, b });

        Assert.Equal(1, combined.SubMeshCount);
        // Here the corners keep their order and the sub-meshes are joined into one; B's indices
        // start at 4, after A's vertices.
        Assert.Equal(new[] { 0, 2, 1, 2, 3, 1, 4, 5, 6 }, combined.GetTriangles(0));
        Assert.Equal(new Vec3(11, 1, 0), combined.Vertices[3]);
        // Index 5 is B's second corner: (1, 0, 0) doubled, then moved by (0, 0, 5).
        Assert.Equal(new Vec3(2, 0, 5), combined.Vertices[5]);
        // No own instance was asked for: the shared mesh is still the authored object, unchanged.
        Assert.Same(sharedA, a.SharedMesh);
        Assert.Equal(new Vec3(1, 1, 0), sharedA.Vertices[3]);
        Assert.Equal(2, sharedA.SubMeshCount);
        Assert.True(a.Node.ActiveSelf);
        Assert.False(b.Node.ActiveSelf);
    }

    [Fact]
    public void Scene_export_writes_the_active_holders_and_reports_each_file()
    {
        (MeshFilter a, _) = Rocks();
        MeshFilter child = Holder(_engine, "Pebble", Triangle(), new Material("Grit"));
        // Without keeping the world pose the pebble's local position stays zero, so it sits at A's
        // place.
        child.Node.SetParent(a.Node, keepWorldPose: false);
        MeshFilter hidden = Holder(_engine, "Hidden", Triangle(), new Material("Grit"));
        hidden.Node.SetActive(false);
        var progress = new List<string>();

        IReadOnlyList<string> files = SceneMeshExport.Run(_engine, DataFolder, "/Scene/", "All", progress.Add);

        // The number of files follows the holder with the most sub-meshes, which is A with two.
        Assert.Equal(2, files.Count);
        Assert.Equal(2, progress.Count);
        Assert.Equal("Exported sub-mesh 2 of 2 (3 meshes) to " + files[1], progress[1]);
        string[] lines = Lines(File.ReadAllText(files[0]));
        // A's four vertices, B's three and the pebble's three under A; the hidden holder is left out and stays hidden.
        Assert.Equal(10, lines.Count(l => l.StartsWith("v ", StringComparison.Ordinal)));
        // Two holders come before the last triangle and bring 4 + 3 = 7 vertices, so its corners
        // are 8, 9 and 10, written backwards.
        Assert.Contains("f 10/10/10 9/9/9 8/8/8", lines);
        Assert.False(hidden.Node.ActiveSelf);
    }

    [Fact]
    public void Scene_export_without_meshes_says_so()
    {
        _engine.CreateNode("Empty");
        var progress = new List<string>();

        Assert.Empty(SceneMeshExport.Run(_engine, DataFolder, "/", "X", progress.Add));
        Assert.Equal(new[] { "No meshes to export in the current scene." }, progress);
    }
}
