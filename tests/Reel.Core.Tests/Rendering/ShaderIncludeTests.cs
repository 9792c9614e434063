/*
 * Checks how #include lines in shader sources are expanded, how lines of the result are traced
 * back to their files, and how bad includes are reported. The first tests call
 * ShaderIncludes.Expand directly, with parts served from a dictionary in place of a folder.
 * Expansion leaves //#part and //#back marks in the text, and ShaderLineMap uses these to name a
 * line's file and the chain of includes above it. The last tests write real files with TempContent
 * and go through the content library, where a bad part must cost the shader and give one error at
 * the right line.
 */
using Reel.Core.Tests.Content;

namespace Reel.Core.Tests.Rendering;

public class ShaderIncludeTests
{
    /// <summary>
    /// The dictionary plays the part reader: null from it means that there is no such part. Each
    /// problem is kept as "file:line: message", so a test can compare the location and the text
    /// together.
    /// </summary>
    private static string? Expand(string source, Dictionary<string, string> parts, List<string> errors) =>
        ShaderIncludes.Expand(source, "shaders/a.fs", p => parts.GetValueOrDefault(p), (file, line, message) => errors.Add(file + ":" + line + ": " + message));

    [Fact]
    public void Parts_are_put_in_place_of_their_lines_between_marks_that_keep_their_files_and_lines()
    {
        var parts = new Dictionary<string, string>
        {
            ["fog.glsl"] = "uniform vec2 fogRange;\n#include \"util.glsl\"\n",
            ["util.glsl"] = "float twice(float x) { return 2.0 * x; }",
        };
        var errors = new List<string>();

        // The include line is indented, which must not stop it from being recognised.
        string? full = Expand("#version 330\nin vec3 p;\n  #include \"fog.glsl\"\nvoid main() {}\n", parts, errors);

        Assert.Empty(errors);
        Assert.Equal(
            "#version 330\nin vec3 p;\n//#part 1 \"fog.glsl\" from 0:3\nuniform vec2 fogRange;\n//#part 2 \"util.glsl\" from 1:2\n"
            + "float twice(float x) { return 2.0 * x; }\n//#back 1:3\n//#back 0:4\nvoid main() {}\n",
            full);
    }

    [Fact]
    public void Each_part_is_put_in_once_per_shader_however_often_parts_include_it()
    {
        // Eight levels of parts, each including the next twenty times: without the once-per-shader rule this
        // is 20^8 copies of the last part.
        var parts = new Dictionary<string, string>();
        for (int level = 0; level < 8; level++)
        {
            // The last level includes nothing, so the chain ends without a cycle.
            string next = level < 7 ? string.Concat(Enumerable.Repeat("#include \"p" + (level + 1) + ".glsl\"\n", 20)) : string.Empty;
            parts["p" + level + ".glsl"] = "float f" + level + "() { return 1.0; }\n" + next;
        }

        var errors = new List<string>();
        string? full = Expand("#include \"p0.glsl\"\n#include \"p0.glsl\"\nvoid main() {}\n", parts, errors);

        Assert.Empty(errors);
        Assert.NotNull(full);
        for (int level = 0; level < 8; level++)
        {
            Assert.Single(full.Split('\n'), l => l == "float f" + level + "() { return 1.0; }");
        }

        // This bound also rules out leaving the repeated include lines in the text: the parts hold
        // 7 × 19 = 133 of them at 19 characters, which is 2,527 by themselves.
        Assert.True(full.Length < 2_000, "the expansion is " + full.Length + " characters long");
    }

    [Fact]
    public void A_shader_that_grows_past_the_expanded_limit_is_an_error_at_the_include_line()
    {
        var parts = new Dictionary<string, string>
        {
            ["a.glsl"] = new string('x', ContentLimits.MaxExpandedShaderChars / 2) + "\n#include \"b.glsl\"\n",
            ["b.glsl"] = new string('y', ContentLimits.MaxExpandedShaderChars / 2 + 10),
        };
        var errors = new List<string>();

        Assert.Null(Expand("void main() {}\n#include \"a.glsl\"\n", parts, errors));
        Assert.Equal("a.glsl:2: with \"b.glsl\" put in, the shader is longer than 1048576 characters (the expanded shader limit)", Assert.Single(errors));
    }

    [Fact]
    public void The_line_map_names_the_part_its_line_and_the_lines_that_included_it()
    {
        var parts = new Dictionary<string, string>
        {
            ["fog.glsl"] = "uniform vec2 fogRange;\nfloat fog() {\n#include \"util.glsl\"\n}\n",
            ["util.glsl"] = "// helpers\nfloat twice(float x) { return 2.0 * x; }\n",
        };
        string source = "#version 330\nin vec3 p;\n#include \"fog.glsl\"\nvoid main() {}\n";

        // This overload also hands out the line map. Errors are dropped here, because a failure
        // would show as a null result.
        string? full = ShaderIncludes.Expand(source, "lit.fs", p => parts.GetValueOrDefault(p), (_, _, _) => { }, out ShaderLineMap map);

        Assert.NotNull(full);
        // A file's place in this list is its part number: 0 for the shader, then the parts in the
        // order they were first put in.
        Assert.Equal(["lit.fs", "fog.glsl", "util.glsl"], map.Files);
        string[] lines = full.Split('\n');
        // Locate counts lines from 1 and Array.IndexOf from 0, hence the added one here and below.
        int twice = Array.IndexOf(lines, "float twice(float x) { return 2.0 * x; }") + 1;
        Assert.Equal("util.glsl:2, included from fog.glsl:3, included from lit.fs:3", map.Locate(twice)!.ToString());
        Assert.Equal("lit.fs:4", map.Locate(Array.IndexOf(lines, "void main() {}") + 1)!.ToString());
        Assert.Equal("fog.glsl:4, included from lit.fs:3", map.Locate(Array.IndexOf(lines, "}") + 1)!.ToString());
        // A line given by part number, and the same map read back from the text alone.
        Assert.Equal("fog.glsl:2, included from lit.fs:3", map.Locate(1, 2)!.ToString());
        Assert.Equal(map.Locate(twice)!.ToString(), ShaderLineMap.Parse(full, "lit.fs").Locate(twice)!.ToString());
        // Neither a part number that was not handed out nor a mark line has a place in a source
        // file, so both give null.
        Assert.Null(map.Locate(7, 1));
        Assert.Null(map.Locate(Array.FindIndex(lines, l => l.StartsWith("//#part", StringComparison.Ordinal)) + 1));
    }

    [Fact]
    public void A_source_without_includes_comes_back_as_it_is()
    {
        const string source = "#version 330\n#define X 1\nvoid main() {}\n";
        // Assert.Same asks for the very same string object: with nothing to include, no new text
        // is built.
        Assert.Same(source, Expand(source, new Dictionary<string, string>(), new List<string>()));
    }

    [Theory]
    [InlineData("#include \"missing.glsl\"", "shaders/a.fs:1: there is no shader part \"missing.glsl\" beside the shaders")]
    [InlineData("#include \"../secret.glsl\"", "shaders/a.fs:1: #include takes a part's file name in double quotes")]
    [InlineData("#include \"/etc/passwd\"", "shaders/a.fs:1: #include takes a part's file name in double quotes")]
    [InlineData("#include <fog.glsl>", "shaders/a.fs:1: #include takes a part's file name in double quotes")]
    [InlineData("void f() {}\n#include \"loop.glsl\"", "loop.glsl:1: \"loop.glsl\" includes itself (loop.glsl → loop.glsl)")]
    public void A_bad_include_is_named_with_its_file_and_line_and_nothing_is_made(string source, string expected)
    {
        // The looping part is on offer in each case, but only the last source includes it. Its
        // error is placed in the part, at the line that closes the loop.
        var parts = new Dictionary<string, string> { ["loop.glsl"] = "#include \"loop.glsl\"\n" };
        var errors = new List<string>();
        bool asked = false;

        string? full = ShaderIncludes.Expand(source, "shaders/a.fs", p =>
        {
            // Only plain part names reach the reader: nothing outside the shader folder is ever asked for.
            asked |= p.Contains('/', StringComparison.Ordinal) || p.Contains("..", StringComparison.Ordinal);
            return parts.GetValueOrDefault(p);
        }, (file, line, message) => errors.Add(file + ":" + line + ": " + message));

        Assert.Null(full);
        // Names with a path in them must be turned down from the include line's text, before the
        // reader is called.
        Assert.False(asked);
        Assert.StartsWith(expected, Assert.Single(errors), StringComparison.Ordinal);
    }

    [Fact]
    public void A_content_shader_takes_its_parts_uniforms_as_its_own_and_a_missing_part_is_a_located_error()
    {
        using var content = new TempContent(
            ("build.yaml", "scenes: []\n"),
            ("shaders/tint.vs", "void main() {}\n"),
            ("shaders/tint.fs", "uniform vec4 _Color;\n#include \"glow.glsl\"\nvoid main() {}\n"),
            ("shaders/glow.glsl", "uniform float _Glow; // default: 0.25\n"),
            ("shaders/broken.vs", "void main() {}\n"),
            ("shaders/broken.fs", "void main() {}\n\n#include \"nowhere.glsl\"\n"));
        ContentLibrary lib = content.Library();

        Shader tint = lib.GetAsset<Shader>("tint")!;
        // FragmentSource holds the expanded text, so the part's uniform is found in it. Its
        // default of 0.25 comes from the comment beside the declaration in the part.
        Assert.Contains("uniform float _Glow;", tint.FragmentSource, StringComparison.Ordinal);
        Assert.Contains(tint.Properties, p => p.Name == "_Glow" && p.DefaultFloat == 0.25f);

        Assert.Null(lib.GetAsset<Shader>("broken"));
        ContentError error = Assert.Single(content.Validate(), e => e.Message.Contains("nowhere.glsl", StringComparison.Ordinal));
        Assert.EndsWith("shaders/broken.fs", error.File, StringComparison.Ordinal);
        Assert.Equal(3, error.Line);
    }

    /// <summary>
    /// The cases need a system with symbolic links, /dev/zero and the mkfifo command. Reading
    /// /dev/zero would never come to an end, and opening a pipe without a writer would wait for
    /// one.
    /// </summary>
    [Theory]
    [InlineData("outside", "leads outside the content folder")]
    [InlineData("zero", "leads outside the content folder (to /dev/zero)")]
    [InlineData("fifo", "\"evil.glsl\" is not a regular file")]
    public async Task A_part_that_is_a_link_out_of_the_folder_or_not_a_regular_file_is_refused_at_the_include_line(string kind, string message)
    {
        using var content = new TempContent(
            ("build.yaml", "scenes: []\n"),
            ("shaders/tint.vs", "void main() {}\n"),
            ("shaders/tint.fs", "uniform vec4 _Color;\n\n#include \"evil.glsl\"\nvoid main() {}\n"));
        string part = Path.Combine(content.Dir, "shaders", "evil.glsl");
        // The link's target lies in the temporary folder, beside the content folder and not in it,
        // so it has to be deleted separately at the end.
        string secret = Path.Combine(Path.GetTempPath(), "reel-secret-" + Guid.NewGuid().ToString("N") + ".glsl");
        File.WriteAllText(secret, "uniform float _Secret; // default: 7\n");
        try
        {
            switch (kind)
            {
                case "outside":
                    File.CreateSymbolicLink(part, secret);
                    break;
                case "zero":
                    File.CreateSymbolicLink(part, "/dev/zero");
                    break;
                default:
                    using (var p = System.Diagnostics.Process.Start("mkfifo", part))
                    {
                        // Waiting for the command to end makes sure that the pipe exists before
                        // validation looks for it.
                        p.WaitForExit();
                    }

                    break;
            }

            // A reader blocked on the pipe would never return: the wait ends the test instead of hanging it.
            IReadOnlyList<ContentError> errors = await Task.Factory.StartNew(content.Validate, TaskCreationOptions.LongRunning).WaitAsync(TimeSpan.FromSeconds(60));

            ContentError e = Assert.Single(errors);
            Assert.EndsWith("shaders/tint.fs", e.File, StringComparison.Ordinal);
            Assert.Equal(3, e.Line);
            Assert.Contains(message, e.Message, StringComparison.Ordinal);
            // The refusal must hold for loading as well as for validation.
            Assert.Null(content.Library().GetAsset<Shader>("tint"));
        }
        finally
        {
            File.Delete(secret);
        }
    }

    [Fact]
    public void A_shader_half_that_links_out_of_the_folder_is_reported_once_and_never_read()
    {
        using var content = new TempContent(("build.yaml", "scenes: []\n"), ("shaders/tint.vs", "void main() {}\n"));
        string secret = Path.Combine(Path.GetTempPath(), "reel-secret-" + Guid.NewGuid().ToString("N") + ".fs");
        File.WriteAllText(secret, "uniform float _Secret; // default: 7\nvoid main() {}\n");
        try
        {
            File.CreateSymbolicLink(Path.Combine(content.Dir, "shaders", "tint.fs"), secret);

            // Here the link is the fragment file itself, so the error names that file and no
            // include line. Assert.Single also rules out a second error for the same shader, such
            // as one about a missing half.
            ContentError e = Assert.Single(content.Validate());
            Assert.EndsWith("shaders/tint.fs", e.File, StringComparison.Ordinal);
            Assert.Contains("leads outside the content folder", e.Message, StringComparison.Ordinal);
            Assert.Null(content.Library().GetAsset<Shader>("tint"));
        }
        finally
        {
            File.Delete(secret);
        }
    }
}
