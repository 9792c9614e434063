/*
 * Makes the reference pages in memory with ReferenceDocs.Pages from the repository's content
 * folder and checks them in two ways. The first test compares each page with its file under docs,
 * and the others look for chosen rows and headings in the text. Section cuts out the part under
 * one heading, so a check can be tied to one component or recipe kind.
 */
using Reel.Desktop.Cli;
using Reel.Desktop.Tests.Window;
using Xunit;

namespace Reel.Desktop.Tests.Cli;

/// <summary>The generated reference pages: current with the code, and saying what the code does.</summary>
public sealed class ReferenceDocsTests
{
    [Fact]
    public void The_pages_in_docs_are_what_the_code_makes_now()
    {
        foreach ((string file, string text) in ReferenceDocs.Pages(Path.Combine(ProgramProcess.RepositoryRoot, "content")))
        {
            string path = Path.Combine(ProgramProcess.RepositoryRoot, "docs", file);
            // The file is read only if it exists, so a missing page gives the same "is stale"
            // message as a differing one. The comparison is exact, line endings included.
            Assert.True(File.Exists(path) && File.ReadAllText(path) == text, "docs/" + file + " is stale: run ./reel reference-docs");
        }
    }

    [Fact]
    public void The_components_page_gives_each_authored_field_its_type_default_and_range_and_leaves_code_only_fields_out()
    {
        // Single throws unless exactly one page has this name.
        string page = ReferenceDocs.Pages(Path.Combine(ProgramProcess.RepositoryRoot, "content")).Single(p => p.File == "components.md").Text;
        Assert.Contains("### MeshFilter", page, StringComparison.Ordinal);
        Assert.Contains("| `m_Mesh` | Mesh asset | none |", page, StringComparison.Ordinal);
        Assert.Contains("### SkinnedMeshRenderer", page, StringComparison.Ordinal);
        Assert.Contains("| `m_Bones` | list of nodes | [] |", page, StringComparison.Ordinal);
        string skinned = Section(page, "### SkinnedMeshRenderer");
        // Looked for in this section alone, so the same text under another component would not
        // fail the test.
        Assert.DoesNotContain("`_skin`", skinned, StringComparison.Ordinal);
        Assert.Contains("### Tape", page, StringComparison.Ordinal);
        Assert.Contains("colour", page, StringComparison.Ordinal);
        Assert.Contains("Draws a mesh deformed by bone nodes", skinned, StringComparison.Ordinal);
    }

    [Fact]
    public void The_recipes_page_names_every_kind_and_the_keys_of_each_alternative()
    {
        string page = ReferenceDocs.Pages(Path.Combine(ProgramProcess.RepositoryRoot, "content")).Single(p => p.File == "recipes.md").Text;
        foreach (string kind in new[] { "texture", "mesh", "clip", "curve", "animation", "controller", "gltf" })
        {
            // The newlines on both sides make this match a whole second-level heading: "### mesh"
            // or "## mesh parts" would not do.
            Assert.Contains("\n## " + kind + "\n", page, StringComparison.Ordinal);
        }

        // Keys read only for one alternative of a choosing key are listed under it.
        string texture = Section(page, "## texture");
        Assert.Contains("With `generator: gradient` also:", texture, StringComparison.Ordinal);
        Assert.Contains("| `wrap` | one of repeat, clamp | \"repeat\" |", texture, StringComparison.Ordinal);
        Assert.Contains("| `segments` | whole number 3 to 1000 | 24 |", Section(page, "## mesh"), StringComparison.Ordinal);
        Assert.Contains("| `autoplay` | true or false | true |", Section(page, "## gltf"), StringComparison.Ordinal);
    }

    private static string Section(string page, string heading)
    {
        // The newline after the heading keeps a longer heading with the same start from matching.
        int start = page.IndexOf(heading + "\n", StringComparison.Ordinal);
        Assert.True(start >= 0, heading + " is missing");
        // Keeps the marks and the space: "## texture" gives "## ". The search for "\n## " then
        // passes over "### " headings, so subsections stay in the section.
        string level = heading[..(heading.IndexOf(' ') + 1)];
        int end = page.IndexOf("\n" + level, start + heading.Length, StringComparison.Ordinal);
        // With no later heading of that level the section runs to the end of the page.
        return end < 0 ? page[start..] : page[start..end];
    }
}
