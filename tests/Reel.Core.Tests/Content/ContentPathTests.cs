/*
 * Checks that content can name only files inside its own folder, and that paths in messages are
 * shortened for reading. The first tests build a temporary content folder, validate or load it,
 * and compare the single error's file, position and text. The later ones call ContentPaths
 * directly: Resolve turns a reference into a full path or null, while Display and InMessage
 * shorten full paths. Symbolic links get their own tests because a link's text can look local
 * while its target lies elsewhere.
 */
namespace Reel.Core.Tests.Content;

public class ContentPathTests
{
    private const string Scene = "nodes:\n  - name: A\n";

    /// <summary>
    /// References resolve from the assets folder, so two upward steps are needed to leave the
    /// content folder. In sub/../../../model.obj the first step only cancels sub, the second
    /// reaches the content folder and the third leaves it.
    /// </summary>
    [Theory]
    [InlineData("tex:\n  kind: texture\n  file: /etc/hostname\n", 3, "is a rooted path")]
    [InlineData("tex:\n  kind: texture\n  file: ../../outside.png\n", 3, "leads outside the content folder")]
    [InlineData("mesh:\n  kind: mesh\n  file: /tmp/model.obj\n", 3, "is a rooted path")]
    [InlineData("mesh:\n  kind: mesh\n  file: sub/../../../model.obj\n", 3, "leads outside the content folder")]
    [InlineData("boom:\n  kind: clip\n  file: ../../boom.wav\n", 3, "leads outside the content folder")]
    [InlineData("boom:\n  kind: clip\n  file: /dev/zero\n", 3, "is a rooted path")]
    public void A_recipe_file_outside_the_content_folder_is_a_located_error(string recipe, int line, string message)
    {
        using var content = new TempContent(("build.yaml", "scenes:\n  - s\n"), ("scenes/s.yaml", Scene), ("assets/files.yaml", recipe));

        ContentError e = Assert.Single(content.Validate());

        Assert.EndsWith("assets/files.yaml", e.File, StringComparison.Ordinal);
        // The value starts at column 9 because "  file: " takes up eight characters, so the error
        // points at the path and not at its key.
        Assert.Equal((line, 9), (e.Line, e.Column));
        Assert.EndsWith(".file", e.Field, StringComparison.Ordinal);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("../../../etc/hostname", "leads outside the content folder")]
    [InlineData("/etc/hostname", "is a rooted path")]
    public void A_build_list_entry_outside_the_scenes_is_a_located_error(string entry, string message)
    {
        using var content = new TempContent(("build.yaml", "scenes:\n  - s\n  - " + entry + "\n"), ("scenes/s.yaml", Scene));

        ContentLibrary lib = content.Library();

        ContentError e = Assert.Single(lib.Errors);
        // The bad entry is the third line of build.yaml, and "  - " puts its text at column 5.
        Assert.Equal((3, 5), (e.Line, e.Column));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        // A refused entry keeps its place in the build list, so the indexes of other scenes do not
        // shift. The scene in that place reports errors when validated.
        Assert.Equal(2, lib.SceneCount);
        Assert.NotEmpty(((ContentScene)lib.BuildScenes[1]).Validate());
    }

    [Theory]
    [InlineData("templates/Linked.yaml")]
    [InlineData("materials/linked.yaml")]
    [InlineData("assets/linked.yaml")]
    [InlineData("scenes/linked.yaml")]
    public void A_content_file_that_links_outside_the_folder_is_reported_and_not_read(string link)
    {
        using var content = new TempContent(("build.yaml", "scenes:\n  - s\n"), ("scenes/s.yaml", Scene));
        // The link's target really exists, so the expected error can come only from where it lies
        // and not from a missing file.
        using var outside = new TempContent(("secret.yaml", "name: secret\n"));
        // The link's parent folder may not have been written by the fixture, and creating a link
        // fails without it. CreateDirectory does nothing if the folder is already there.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(content.Dir, link))!);
        File.CreateSymbolicLink(Path.Combine(content.Dir, link), Path.Combine(outside.Dir, "secret.yaml"));

        ContentError e = Assert.Single(content.Validate());

        Assert.EndsWith(link, e.File, StringComparison.Ordinal);
        Assert.Contains("leads outside the content folder", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_folder_link_out_of_the_content_folder_is_refused_and_one_inside_is_followed()
    {
        using var content = new TempContent(("assets/real/tex.png", "x"));
        using var outside = new TempContent(("tex.png", "x"));
        Directory.CreateSymbolicLink(Path.Combine(content.Dir, "assets", "out"), outside.Dir);
        Directory.CreateSymbolicLink(Path.Combine(content.Dir, "assets", "in"), Path.Combine(content.Dir, "assets", "real"));
        string assets = Path.Combine(content.Dir, "assets");

        Assert.Null(ContentPaths.Resolve(content.Dir, assets, "out/tex.png", out string error));
        Assert.Contains("leads outside", error, StringComparison.Ordinal);
        // An inner link is followed for the check, but the result keeps the link's own name "in"
        // instead of its target "real".
        Assert.Equal(Path.Combine(assets, "in", "tex.png"), ContentPaths.Resolve(content.Dir, assets, "in/tex.png", out _));
        // Dot segments are folded away: "in/.." cancels out and "." vanishes, leaving
        // assets/real/tex.png.
        Assert.Equal(Path.Combine(assets, "real", "tex.png"), ContentPaths.Resolve(content.Dir, assets, "in/../real/./tex.png", out _));
        // The boundary is the first argument, not the base folder in the second, so stepping out
        // of assets into scenes is allowed. The test never writes this scene file, so resolving
        // does not require it to exist.
        Assert.Equal(Path.Combine(content.Dir, "scenes", "s.yaml"), ContentPaths.Resolve(content.Dir, assets, "../scenes/s.yaml", out _));
        Assert.Null(ContentPaths.Resolve(content.Dir, assets, string.Empty, out _));
    }

    /// <summary>
    /// Shortening removes the parent of the content folder, here /r/proj/, and only at a whole
    /// folder name: /r/project shares the letters but stays unchanged. The parent itself also stays
    /// whole, since nothing would be left to show.
    /// </summary>
    [Theory]
    [InlineData("/r/proj/content/assets/a.wav", "content/assets/a.wav")]
    [InlineData("/r/proj/content", "content")]
    [InlineData("/r/proj/content/", "content")]
    [InlineData("/r/proj/beside.png", "beside.png")]
    [InlineData("/r/proj", "/r/proj")]
    [InlineData("/r/project/content/a.wav", "/r/project/content/a.wav")]
    [InlineData("/elsewhere/objs", "/elsewhere/objs")]
    public void Messages_name_paths_from_the_folder_that_holds_the_content_folder(string path, string shown) =>
        Assert.Equal(shown, ContentPaths.Display("/r/proj/content", path));

    [Theory]
    [InlineData("Could not find file '/r/proj/content/assets/a.wav'.", "Could not find file 'content/assets/a.wav'.")]
    [InlineData("'/r/proj/content/a.png' and '/r/proj/content/b.png' differ", "'content/a.png' and 'content/b.png' differ")]
    [InlineData("no such file /r/project/content/a.wav", "no such file /r/project/content/a.wav")]
    [InlineData("nothing to shorten", "nothing to shorten")]
    public void A_message_that_quotes_full_paths_names_them_as_files_are_named(string message, string shown) =>
        Assert.Equal(shown, ContentPaths.InMessage("/r/proj/content", message));

    [Fact]
    public void A_content_error_that_picked_up_a_full_path_is_shown_relative()
    {
        using var content = new TempContent(("build.yaml", "scenes: []\n"));
        ContentLibrary lib = content.Library();
        string full = Path.Combine(content.Dir, "assets", "a.wav");
        // The full path is put in both the message and the fix, because Shown has to shorten each
        // of them.
        var picked = new ContentError("x/assets/files.yaml", 1, 1, "a.file", "Could not find file '" + full + "'.", "look in " + content.Dir);

        ContentError shown = Assert.Single(lib.Shown([picked]));

        string folder = Path.GetFileName(content.Dir);
        Assert.Equal("Could not find file '" + folder + "/assets/a.wav'.", shown.Message);
        Assert.Equal("look in " + folder, shown.Fix);
    }
}
