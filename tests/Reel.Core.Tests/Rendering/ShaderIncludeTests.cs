using Reel.Core.Tests.Content;

namespace Reel.Core.Tests.Rendering;

public class ShaderIncludeTests
{
    private static string? Expand(string source, Dictionary<string, string> parts, List<string> errors) =>
        ShaderIncludes.Expand(source, "shaders/a.fs", p => parts.GetValueOrDefault(p), (file, line, message) => errors.Add(file + ":" + line + ": " + message));

    [Fact]
    public void Parts_are_put_in_place_of_their_lines_with_line_numbers_kept_for_the_driver()
    {
        var parts = new Dictionary<string, string>
        {
            ["fog.glsl"] = "uniform vec2 fogRange;\n#include \"util.glsl\"\n",
            ["util.glsl"] = "float twice(float x) { return 2.0 * x; }",
        };
        var errors = new List<string>();

        string? full = Expand("#version 330\nin vec3 p;\n  #include \"fog.glsl\"\nvoid main() {}\n", parts, errors);

        Assert.Empty(errors);
        Assert.Equal(
            "#version 330\nin vec3 p;\n#line 1\nuniform vec2 fogRange;\n#line 1\nfloat twice(float x) { return 2.0 * x; }\n#line 3\n#line 4\nvoid main() {}\n",
            full);
    }

    [Fact]
    public void A_source_without_includes_comes_back_as_it_is()
    {
        const string source = "#version 330\n#define X 1\nvoid main() {}\n";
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
        Assert.Contains("uniform float _Glow;", tint.FragmentSource, StringComparison.Ordinal);
        Assert.Contains(tint.Properties, p => p.Name == "_Glow" && p.DefaultFloat == 0.25f);

        Assert.Null(lib.GetAsset<Shader>("broken"));
        ContentError error = Assert.Single(content.Validate(), e => e.Message.Contains("nowhere.glsl", StringComparison.Ordinal));
        Assert.EndsWith("shaders/broken.fs", error.File, StringComparison.Ordinal);
        Assert.Equal(3, error.Line);
    }
}
