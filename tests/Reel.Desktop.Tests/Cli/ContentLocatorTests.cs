/*
 * Checks how ContentLocator.Find picks a content folder, using real folders below a temporary root
 * that Dispose deletes. The tests pin what marks a folder as content, a shaders folder or a
 * build.yaml inside it, and the order of the search.
 */
using Reel.Desktop.Cli;
using Xunit;

namespace Reel.Desktop.Tests.Cli;

public sealed class ContentLocatorTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("reel-content-").FullName;

    [Fact]
    public void Finds_the_content_folder_above_the_start_and_skips_folders_that_are_not_content()
    {
        // The search climbs from a/b/c, so it meets the empty a/b/content first and must pass over
        // it to reach the one at the root.
        string deep = Directory.CreateDirectory(Path.Combine(_root, "a", "b", "c")).FullName;
        Directory.CreateDirectory(Path.Combine(_root, "a", "b", "content")); // empty: not content
        Directory.CreateDirectory(Path.Combine(_root, "content", "shaders"));
        Assert.Equal(Path.Combine(_root, "content"), ContentLocator.Find(deep));
    }

    [Fact]
    public void A_build_list_marks_a_content_folder_and_the_first_start_folder_wins()
    {
        string first = Directory.CreateDirectory(Path.Combine(_root, "one", "content")).FullName;
        File.WriteAllText(Path.Combine(first, "build.yaml"), "scenes: []\n");
        string second = Directory.CreateDirectory(Path.Combine(_root, "two", "content", "shaders")).FullName;
        Assert.Equal(first, ContentLocator.Find(Path.Combine(_root, "one"), Path.Combine(_root, "two")));
        // second is the shaders folder itself, so its parent is the expected result.
        Assert.Equal(Path.GetDirectoryName(second), ContentLocator.Find(Path.Combine(_root, "two")));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
