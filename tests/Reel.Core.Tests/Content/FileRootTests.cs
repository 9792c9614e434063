/*
 * Checks what validation reports when a file's root is empty, of the wrong type or not valid YAML.
 * A table gives the file to write, its text and the exact errors expected; the test writes that
 * file over a small valid folder and compares the whole list. A separate test checks that an empty
 * build list is still reported when another file is wrong too.
 */
namespace Reel.Core.Tests.Content;

public class FileRootTests
{
    private const string Build = "scenes:\n  - a\n";
    private const string Scene = "nodes: []\n";
    /// <summary>
    /// The template name starts at column 15, after the fourteen characters of "  - template: ",
    /// which is where the scene's own error points.
    /// </summary>
    private const string UsesTemplate = "nodes:\n  - template: T\n";

    /// <summary>
    /// An empty scene or recipe file is valid, while an empty material, build list or used template
    /// is not. The empty template gives two errors, one in its own file and one where the scene
    /// places it; the "hello" template gives only the first. {dir} marks where the temporary
    /// folder's name goes, as that is known only when the test runs.
    /// </summary>
    public static TheoryData<string, string, string, string[]> Cases => new()
    {
        // file written, its text, the scene, every error the folder gives (file relative to the folder)
        { "scenes/a.yaml", "- one\n- two\n", Scene, ["scenes/a.yaml:1:1: expected a scene (nodes, commands), found a list (start the file with \"nodes:\")"] },
        { "scenes/a.yaml", "", Scene, [] },
        { "materials/m.yaml", "- shader\n", Scene, ["materials/m.yaml:1:1: m: expected a material (shader, properties), found a list (write \"shader: unlit\" and \"properties:\")"] },
        { "materials/m.yaml", "", Scene, ["materials/m.yaml:1:1: m: expected a material (shader, properties), found an empty file (write \"shader: unlit\" and \"properties:\")"] },
        // A syntax error is the one error: the file is not also called empty.
        { "materials/m.yaml", "shader: [unlit\n", Scene, ["materials/m.yaml:2:1: YAML syntax error: While parsing a flow sequence, did not find expected ',' or ']'. (check indentation, colons and quotes around this place)"] },
        { "assets/r.yaml", "- a\n", Scene, ["assets/r.yaml:1:1: expected a mapping of asset name to recipe, found a list (write \"name:\" then its kind and values, indented)"] },
        { "assets/r.yaml", "", Scene, [] },
        { "build.yaml", "- a\n", Scene, ["build.yaml:1:1: scenes: the build list has no \"scenes:\" list (write \"scenes:\" followed by \"- name\" lines)"] },
        { "build.yaml", "", Scene, ["build.yaml:1:1: scenes: the build list has no \"scenes:\" list (write \"scenes:\" followed by \"- name\" lines)"] },
        { "build.yaml", "scenes: [a\n", Scene, ["build.yaml:2:1: YAML syntax error: While parsing a flow sequence, did not find expected ',' or ']'. (check indentation, colons and quotes around this place)"] },
        { "templates/T.yaml", "", UsesTemplate, ["templates/T.yaml:1:1: T: the template file is empty (describe the template's root node)", "scenes/a.yaml:2:15: nodes[0].template: the object template \"T\" could not be read: the template file is empty (fix the errors in {dir}/templates/T.yaml)"] },
        { "templates/T.yaml", "hello\n", UsesTemplate, ["templates/T.yaml:1:1: T: expected a node (a mapping with name, components, children), found \"hello\" (write \"- name: NodeName\")"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_file_whose_root_is_not_what_it_should_be_is_reported_once_at_its_start(string path, string text, string scene, string[] expected)
    {
        using var content = new TempContent(("build.yaml", Build), ("scenes/a.yaml", scene));
        // This comes after the folder is built so that a case can replace build.yaml or
        // scenes/a.yaml, not just add a file.
        content.Write(path, text);
        string dir = Path.GetFileName(content.Dir);
        // Errors that mention glslang are dropped, so the comparison covers only what the content
        // files themselves cause.
        string[] errors = content.Validate().Select(e => e.ToString()).Where(e => !e.Contains("glslang", StringComparison.Ordinal)).ToArray();
        // Comparing whole sequences checks order and count as well as text, so a second report of
        // the same fault would fail.
        Assert.Equal(expected.Select(e => dir + "/" + e.Replace("{dir}", dir, StringComparison.Ordinal)), errors);
    }

    [Fact]
    public void An_empty_build_list_is_reported_though_another_file_has_errors_too()
    {
        using var content = new TempContent(("build.yaml", string.Empty), ("scenes/a.yaml", Scene), ("assets/r.yaml", "- a\n"));
        // The broken recipe file causes an error of its own, so the test looks for the build
        // list's error among several instead of expecting just one.
        Assert.Contains(content.Validate(), e => e.File.EndsWith("build.yaml", StringComparison.Ordinal) && e.Message.Contains("no \"scenes:\" list", StringComparison.Ordinal));
    }
}
