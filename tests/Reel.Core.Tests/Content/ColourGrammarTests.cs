/*
 * Checks that a colour can be written in the same forms wherever content takes one, and that a
 * malformed one is reported at its place. The accepting test puts one text into a scene field, a
 * call argument, a material and a texture recipe, runs the scene and reads the colour back from
 * all four. The refusing tests are split because scene fields and recipes word and place their
 * errors differently: a scene error points inside the value, a recipe error at the start of it.
 */
namespace Reel.Core.Tests.Content;

/// <summary>One colour grammar wherever a colour is authored: scene values, material values, recipes and call arguments.</summary>
public class ColourGrammarTests
{
    private const string Shader = "uniform vec4 _Color; // default: 1, 1, 1, 1\n";

    /// <summary>
    /// The four texts spell one colour: hex 99 is 153, and 153/255 = 0.6; hex 66 is 102, and
    /// 102/255 = 0.4. The hex forms are quoted because a bare # after a space starts a YAML
    /// comment.
    /// </summary>
    public static TheoryData<string> Forms => new()
    {
        "[1, 0.6, 0, 0.4]",
        "\"#FF990066\"",
        "'#ff990066'",
        "{ r: 1, g: 0.6, b: 0, a: 0.4 }",
    };

    /// <summary>
    /// Two decimals are compared, so rounding in the hex or pixel forms does not matter. The four
    /// channels differ from one another, so a swapped channel would fail.
    /// </summary>
    private static void AssertOrange(Rgba c)
    {
        Assert.Equal(1f, c.R, 2);
        Assert.Equal(0.6f, c.G, 2);
        Assert.Equal(0f, c.B, 2);
        Assert.Equal(0.4f, c.A, 2);
    }

    [Theory]
    [MemberData(nameof(Forms))]
    public void Every_colour_form_is_read_in_scenes_materials_recipes_and_call_arguments(string colour)
    {
        // The call to Probe.Recolour sits in the actions of the machine's Begin state, so the
        // argument reaches Tinted only once the scene runs; validating alone would not set it.
        using var content = new TempContent(
            ("build.yaml", "scenes:\n  - s\n"),
            ("scenes/s.yaml", "nodes:\n  - name: A\n    components:\n      - Kinds: { m_Col: " + colour + " }\n"
                + "      - Probe\n      - StateMachine:\n          states:\n            Begin:\n              actions:\n"
                + "                - call: /A#Probe.Recolour\n                  args: [" + colour + "]\n"),
            ("shaders/tint.vs", "void main() {}\n"),
            ("shaders/tint.fs", Shader),
            ("materials/tint.yaml", "shader: tint\nproperties:\n  _Color: " + colour + "\n"),
            ("assets/tex.yaml", "solid:\n  kind: texture\n  generator: solid\n  size: 1\n  color: " + colour + "\n"));
        ContentLibrary lib = content.Library();

        Engine engine = Fixtures.Run(lib);

        Assert.Empty(content.Validate());
        AssertOrange(engine.FindByPath("/A")!.GetComponent<Kinds>()!.m_Col);
        AssertOrange(engine.FindByPath("/A")!.GetComponent<Probe>()!.Tinted);
        AssertOrange(lib.GetAsset<Material>("tint")!.GetColor("_Color"));
        AssertOrange(lib.GetAsset<Texture>("solid")!.GetPixel(0, 0));
    }

    /// <summary>
    /// The second value is the part of the colour text that the error must point at. The number
    /// 1e39 is beyond the largest float, so it tests overflow as well as range.
    /// </summary>
    [Theory]
    [InlineData("\"#FF99\"", "\"", "expected a list [r, g, b] or [r, g, b, a], found \"#FF99\"")]
    [InlineData("\"#GG9900\"", "\"", "expected a list [r, g, b] or [r, g, b, a], found \"#GG9900\"")]
    [InlineData("{ r: 1, g: 2, b: 0 }", "2", "colour component 2 is out of range")]
    [InlineData("{ r: 1, g: 0.5 }", "{", "a colour map needs r, g and b")]
    [InlineData("{ r: 1, g: 0.5, b: 0, alpha: 1 }", "alpha", "a colour has channels r, g, b and a")]
    [InlineData("{ r: 1, g: 1e39, b: 0 }", "1e39", "expected a number from 0 to 1")]
    public void A_wrong_colour_is_a_located_error(string colour, string at, string message)
    {
        using var content = new TempContent(
            ("build.yaml", "scenes:\n  - s\n"),
            ("scenes/s.yaml", "nodes:\n  - name: A\n    components:\n      - Kinds: { m_Col: " + colour + " }\n"));

        ContentError e = Assert.Single(content.Validate());

        const string Before = "      - Kinds: { m_Col: ";
        // Columns count from 1 and Before is 24 characters long, so the colour starts at column
        // 25. In "{ r: 1, g: 2, b: 0 }" the 2 is at index 11, which gives column 36.
        Assert.Equal((4, Before.Length + 1 + colour.IndexOf(at, StringComparison.Ordinal)), (e.Line, e.Column));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("\"#12345\"")]
    [InlineData("{ r: 1, g: 0, b: 0, w: 1 }")]
    [InlineData("[1, 0]")]
    [InlineData("[1, 0, 1e39]")]
    public void A_wrong_recipe_colour_is_reported_at_its_field(string colour)
    {
        using var content = new TempContent(
            ("build.yaml", "scenes:\n  - s\n"),
            ("scenes/s.yaml", "nodes:\n  - name: A\n"),
            ("assets/tex.yaml", "solid:\n  kind: texture\n  generator: solid\n  size: 1\n  color: " + colour + "\n"));

        ContentError e = Assert.Single(content.Validate());

        // The color field is the fifth line of the recipe, and "  color: " takes nine characters,
        // so the value starts at column 10 whichever part of it is wrong.
        Assert.Equal((5, 10), (e.Line, e.Column));
        Assert.Equal("solid.color", e.Field);
        Assert.Contains("expected a colour", e.Message, StringComparison.Ordinal);
    }
}
