using Reel.Core;
using Reel.Desktop.Cli;
using Xunit;

namespace Reel.Desktop.Tests.Fuzz;

/// <summary>
/// What the shader part fuzzer found, kept as the smallest shaders that show it: a shader's own line that reads as
/// one of the expansion's part marks misplaced every error after it, and a compiler line that falls on a mark or
/// outside the text was placed at a line the file does not have.
/// </summary>
public sealed class ShaderPartFuzzFindsTests
{
    private static string Expand(string source, Dictionary<string, string> parts)
    {
        var errors = new List<string>();
        string? text = ShaderIncludes.Expand(source, "content/shaders/a.fs", p => parts.GetValueOrDefault(p), (f, l, m) => errors.Add(f + ":" + l + ": " + m));
        Assert.Empty(errors);
        return text!;
    }

    private static int LineOf(string expanded, string line) => Array.IndexOf(expanded.Split('\n'), line) + 1;

    [Theory]
    [InlineData("//#back 0:0")]
    [InlineData("//#back 0:99")]
    [InlineData("//#part 1 \"evil.glsl\" from 0:1")]
    [InlineData("//#part 0 \"a\" from 0:0")]
    public void A_line_that_reads_as_a_part_mark_leaves_the_lines_after_it_where_they_are(string forged)
    {
        var parts = new Dictionary<string, string> { ["p.glsl"] = "float p;\nbroken in part;" };
        foreach (string source in new[] { "void f();\n" + forged + "\nbroken here;\n#include \"p.glsl\"\n}", "void f();\n" + forged + "\nbroken here;\n}" })
        {
            string expanded = Expand(source, parts);
            ShaderLineMap map = ShaderLineMap.Parse(expanded, "content/shaders/a.fs");
            Assert.Equal("content/shaders/a.fs:3", map.Locate(LineOf(expanded, "broken here;"))!.ToString());
            Assert.Equal("content/shaders/a.fs:" + source.Split('\n').Length, map.Locate(LineOf(expanded, "}"))!.ToString());
            if (source.Contains("#include", StringComparison.Ordinal))
            {
                Assert.Equal("p.glsl:2, included from content/shaders/a.fs:4", map.Locate(LineOf(expanded, "broken in part;"))!.ToString());
            }
        }
    }

    [Fact]
    public void A_compiler_line_on_a_mark_or_outside_the_text_is_placed_at_a_line_the_files_have()
    {
        string expanded = Expand("void f();\n#include \"p.glsl\"\n}", new Dictionary<string, string> { ["p.glsl"] = "float p;" });
        string[] lines = expanded.Split('\n');
        int start = Array.FindIndex(lines, l => l.StartsWith("//#part", StringComparison.Ordinal)) + 1;
        int back = Array.FindIndex(lines, l => l.StartsWith("//#back", StringComparison.Ordinal)) + 1;

        // A mark is placed with the line written before it: the shader's line before the include, the part's last line.
        Assert.Equal(("content/shaders/a.fs", 1), Place(expanded, start));
        Assert.Equal(("content/shaders/p.glsl", 1), Place(expanded, back));
        // Past the end (an unexpected end of the text) at the last line; before the first at the first.
        foreach (int outside in new[] { lines.Length + 1, int.MaxValue })
        {
            Assert.Equal(("content/shaders/a.fs", 3), Place(expanded, outside));
        }

        foreach (int outside in new[] { 0, -5 })
        {
            Assert.Equal(("content/shaders/a.fs", 1), Place(expanded, outside));
        }
    }

    private static (string File, int Line) Place(string expanded, int line)
    {
        ContentError e = GlslCheck.Place("a", expanded, "content/shaders/a.fs", line, "fault");
        return (e.File, e.Line);
    }
}
