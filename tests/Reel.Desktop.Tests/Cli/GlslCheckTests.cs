/*
 * Checks how shader compile errors are found and which file and line they are pinned to. Three
 * tests take fixture folders with a broken shader and one takes the shipped content; these need
 * glslangValidator and are skipped where it is missing. The last two run anywhere: one gives
 * FolderValidator a finder that returns null, the other hands GlslCheck.Place a text with its part
 * markers written by hand.
 */
using Reel.Desktop.Cli;
using Reel.Desktop.Tests.Window;
using Xunit;

namespace Reel.Desktop.Tests.Cli;

/// <summary>validate compiles the shaders' GLSL and places an error in a shared part at the part's own line.</summary>
public sealed class GlslCheckTests
{
    /// <summary>
    /// The only error expected in this folder is one the GLSL compiler finds, so without the tool
    /// the same folder passes as sound.
    /// </summary>
    private static string Fixture => Path.Combine(ProgramProcess.RepositoryRoot, "tests", "Reel.Desktop.Tests", "Window", "Fixtures", "broken-part");

    [SkippableFact]
    public void An_error_in_a_part_is_placed_at_the_part_line_included_from_the_shader_line()
    {
        Skip.If(GlslCheck.Find() is null, "glslangValidator is not installed (apt-get install glslang-tools)");
        var output = new StringWriter();
        int code = new FolderValidator().Validate(Fixture, output);
        Assert.Equal(1, code);
        string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The whole output is compared, so the same error reported twice, or any further message,
        // would fail the test.
        Assert.Equal(
            ["broken-part/shaders/tint.glsl:4:1: broken: 'undeclaredTint' : undeclared identifier (included from broken-part/shaders/broken.fs:5)", "1 error in broken-part/."],
            lines);
    }

    [SkippableFact]
    public void An_error_only_the_skinned_path_compiles_is_placed_in_its_part_and_says_so()
    {
        Skip.If(GlslCheck.Find() is null, "glslangValidator is not installed (apt-get install glslang-tools)");
        string fixture = Path.Combine(ProgramProcess.RepositoryRoot, "tests", "Reel.Desktop.Tests", "Window", "Fixtures", "broken-skin");
        // Check is called directly, so the list holds only the errors, without the closing count
        // that validate prints.
        List<string> errors = GlslCheck.Check(Reel.Core.ContentLibrary.Load(fixture), GlslCheck.Find()!).Select(e => e.ToString()).ToList();
        // The position is still the part's own line. The path that failed and the line that
        // included the part follow in brackets, in that order.
        Assert.Equal(
            ["broken-skin/shaders/bend.glsl:5:1: bent: 'undeclaredBend' : undeclared identifier (in the skinned path) (included from broken-skin/shaders/bent.vs:6)"],
            errors);
    }

    [SkippableFact]
    public void An_error_only_the_instanced_path_compiles_is_an_error_of_validate_at_its_line()
    {
        Skip.If(GlslCheck.Find() is null, "glslangValidator is not installed (apt-get install glslang-tools)");
        string fixture = Path.Combine(ProgramProcess.RepositoryRoot, "tests", "Reel.Desktop.Tests", "Window", "Fixtures", "broken-instance");
        var output = new StringWriter();
        int code = new FolderValidator().Validate(fixture, output);
        string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The spelling 'instanceTransfrom' is the undeclared name the compiler quotes from the
        // fixture, so the two must stay the same.
        Assert.Equal(
            ["broken-instance/shaders/copies.vs:8:1: copies: 'instanceTransfrom' : undeclared identifier (in the instanced path)", "1 error in broken-instance/."],
            lines);
        Assert.Equal(1, code);
    }

    [SkippableFact]
    public void The_shipped_shaders_compile()
    {
        Skip.If(GlslCheck.Find() is null, "glslangValidator is not installed (apt-get install glslang-tools)");
        Reel.Piece.PieceComponents.Register();
        string content = Path.Combine(ProgramProcess.RepositoryRoot, "content");
        Assert.Empty(GlslCheck.Check(Reel.Core.ContentLibrary.Load(content), GlslCheck.Find()!).Select(e => e.ToString()));
    }

    [Fact]
    public void Without_the_tool_the_check_is_one_line_and_the_rest_of_validate_still_runs()
    {
        var output = new StringWriter();
        // Replacing the finder gives the same result whether or not the tool is installed.
        int code = new FolderValidator { FindGlslang = () => null }.Validate(Fixture, output);
        Assert.Equal(0, code);
        string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(GlslCheck.Missing, lines[0]);
        Assert.StartsWith("Content in broken-part/ is sound", lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_line_the_shader_wrote_itself_keeps_its_file_and_a_part_line_names_every_including_line()
    {
        // lit.fs line 3 includes a.glsl, whose line 2 includes b.glsl; b's line 1 is the fifth line of the text.
        string expanded = string.Join('\n',
            "#version 330",
            "void f();",
            "//#part 1 \"a.glsl\" from 0:3",
            "float a;",
            "//#part 2 \"b.glsl\" from 1:2",
            "float b = bad;",
            "//#back 1:3",
            "//#back 0:4",
            "void main() {}");
        Assert.Equal("content/shaders/lit.fs:2:1: lit: x", GlslCheck.Place("lit", expanded, "content/shaders/lit.fs", 2, "x").ToString());
        Assert.Equal(
            "content/shaders/b.glsl:1:1: lit: x (included from content/shaders/a.glsl:2, included from content/shaders/lit.fs:3)",
            GlslCheck.Place("lit", expanded, "content/shaders/lit.fs", 6, "x").ToString());
        Assert.Equal("content/shaders/lit.fs:4:1: lit: x", GlslCheck.Place("lit", expanded, "content/shaders/lit.fs", 9, "x").ToString());
    }
}
