/*
 * Feeds the content loader extreme or broken input and checks that each fault becomes an error
 * with a position, not a crash, a hang or a huge allocation. The cases cover deep nesting, aliases
 * that multiply or contain themselves, numbers too large for a float, templates that do not parse,
 * fields reserved for code, and oversized textures. Most tests write a small temporary folder and
 * inspect the result of Validate; a few run an engine to check its log and active scene.
 * Neighbouring tests confirm that deep nesting and aliases within the limits still load.
 */
using System.Text;

namespace Reel.Core.Tests.Content;

public class HostileContentTests
{
    /// <summary>
    /// Writes one-line nested YAML mappings: a depth of 2 gives {a: {a: 1}}. Each level costs five
    /// characters, four to open and one to close, which sets the builder's starting capacity.
    /// </summary>
    private static string DeepFlowMapping(int depth)
    {
        var b = new StringBuilder(depth * 5);
        for (int i = 0; i < depth; i++)
        {
            b.Append("{a: ");
        }

        b.Append('1');
        b.Append('}', depth);
        return b.ToString();
    }

    [Theory]
    [InlineData("scenes/deep.yaml", "nodes:\n  - name: A\n    components:\n      - Kinds: ")]
    [InlineData("assets/deep.yaml", "deep:\n  kind: testtexture\n  size: 4\n  extra: ")]
    [InlineData("templates/Deep.yaml", "components:\n  - Kinds: ")]
    [InlineData("materials/deep.yaml", "shader: ")]
    [InlineData("build.yaml", "scenes:\n  - deep\nnotes: ")]
    public void A_flow_mapping_nested_twenty_thousand_deep_is_a_located_error_naming_the_limit(string file, string prefix)
    {
        using var content = new TempContent(("build.yaml", "scenes:\n  - deep\n"), ("scenes/deep.yaml", "nodes:\n  - name: A\n"));
        // The deep text replaces or joins the valid files, so each kind of content file is tried
        // in turn, including the build list itself.
        content.Write(file, prefix + DeepFlowMapping(20_000) + "\n");

        IReadOnlyList<ContentError> errors = content.Validate();

        // The filter allows other errors beside this one, but the limit itself must be reported
        // exactly once.
        ContentError e = Assert.Single(errors, e => e.Message.Contains("nesting depth limit", StringComparison.Ordinal));
        // Drops the first path segment, the temporary folder's name, to leave the path relative to
        // the content folder.
        Assert.Equal(file, e.File[(e.File.IndexOf('/', StringComparison.Ordinal) + 1)..]);
        Assert.Equal(prefix.Count(c => c == '\n') + 1, e.Line);
        Assert.Contains(YamlText.MaxDepth.ToString(System.Globalization.CultureInfo.InvariantCulture), e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_deeply_nested_scene_loaded_in_the_background_is_refused_and_the_current_scene_stays()
    {
        using var content = new TempContent(
            ("build.yaml", "scenes:\n  - fine\n  - deep\n"),
            ("scenes/fine.yaml", "nodes:\n  - name: Fine\n"),
            ("scenes/deep.yaml", "nodes:\n  - name: A\n    components:\n      - Kinds: " + DeepFlowMapping(20_000) + "\n"));
        // Scene 0 is valid and loads normally even though the library also lists a scene that
        // cannot be parsed.
        Engine engine = Fixtures.Run(content.Library());

        BackgroundLoad? load = engine.LoadSceneInBackground(1);
        // Several frames are stepped so that the background load has a chance to reach its outcome
        // before the checks.
        for (int i = 0; i < 10; i++)
        {
            engine.Step(0.02f);
        }

        // The request still returns a load object. Refusal shows in the log and in the active
        // scene staying at 0, not as a null result.
        Assert.NotNull(load);
        Assert.Equal(0, engine.ActiveSceneIndex);
        Assert.NotNull(engine.FindByPath("/Fine"));
        Assert.Contains(engine.Log.Lines, l => l.Contains("nesting depth limit", StringComparison.Ordinal));
    }

    [Fact]
    public void Nesting_within_the_limit_still_loads()
    {
        // The mapping stops three levels short of the limit because the levels around it count
        // too: the file's root mapping and the recipe's own mapping enclose it.
        using var content = new TempContent(
            ("build.yaml", "scenes:\n  - s\n"),
            ("scenes/s.yaml", "nodes:\n  - name: A\n"),
            ("assets/nested.yaml", "nested:\n  kind: testtexture\n  size: 4\n  extra: " + DeepFlowMapping(YamlText.MaxDepth - 3) + "\n"));

        Assert.Empty(content.Validate());
    }

    [Fact]
    public void An_alias_bomb_in_a_recipe_is_a_located_error_naming_the_limit()
    {
        // Each list holds nine aliases of the one before, so the size grows ninefold per line: l0
        // has 9 values, l1 has 81, and l8 would expand to 9 to the power of 9, or 387,420,489
        // values, from a file of a few short lines.
        var b = new StringBuilder("l0: &l0 [x, x, x, x, x, x, x, x, x]\n");
        for (int i = 1; i < 9; i++)
        {
            b.Append("l").Append(i).Append(": &l").Append(i).Append(" [")
                .Append(string.Join(", ", Enumerable.Repeat("*l" + (i - 1), 9))).Append("]\n");
        }

        b.Append("bomb:\n  kind: testtexture\n  size: 4\n  extra: *l8\n");
        using var content = new TempContent(("build.yaml", "scenes:\n  - s\n"), ("scenes/s.yaml", "nodes:\n  - name: A\n"), ("assets/bomb.yaml", b.ToString()));

        ContentError e = Assert.Single(content.Validate());

        Assert.EndsWith("assets/bomb.yaml", e.File, StringComparison.Ordinal);
        Assert.Contains("alias expansion limit", e.Message, StringComparison.Ordinal);
        Assert.True(e.Line is > 1 and <= 9, "the error is placed at the alias that passes the limit, line " + e.Line);
    }

    [Fact]
    public void An_alias_of_the_value_that_contains_it_is_an_error_not_an_endless_tree()
    {
        using var content = new TempContent(
            ("build.yaml", "scenes:\n  - s\n"),
            ("scenes/s.yaml", "nodes:\n  - name: A\n"),
            ("assets/loop.yaml", "loop: &me\n  kind: testtexture\n  size: 4\n  extra: [*me]\n"));

        ContentError e = Assert.Single(content.Validate());

        Assert.Equal((4, 11), (e.Line, e.Column));
        Assert.Contains("*me names no complete value", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Aliases_within_the_limit_are_expanded_as_before()
    {
        using var content = new TempContent(
            ("build.yaml", "scenes:\n  - s\n"),
            ("scenes/s.yaml", "nodes:\n  - name: A\n    components:\n      - Kinds: { m_Vec3: &v [1, 2, 3], m_Points: [*v, *v] }\n"));

        Engine engine = Fixtures.Run(content.Library());

        Kinds k = engine.FindByPath("/A")!.GetComponent<Kinds>()!;
        // One anchored vector is used twice in a list, and both places must receive its full
        // value.
        Assert.Equal([new Vec3(1, 2, 3), new Vec3(1, 2, 3)], k.m_Points);
    }

    /// <summary>
    /// These numbers fit a double but not a float, whose largest value is about 3.4e38, so they
    /// parse as numbers and must be caught when narrowed. The expected field includes the list
    /// index, except in the curve, where it stops at the key.
    /// </summary>
    [Theory]
    [InlineData("m_Vec3: [0, 1e39, 0]", "1e39", "m_Vec3[1]")]
    [InlineData("m_Vec2: [-1e308, 0]", "-1e308", "m_Vec2[0]")]
    [InlineData("m_Col: [0, 0, 0, 1e39]", "1e39", "m_Col[3]")]
    [InlineData("m_Points: [[0, 0, 0], [1, 1e39, 1]]", "1e39", "m_Points[1][1]")]
    [InlineData("m_StatsArray: [{ m_Speed: 1e39 }]", "1e39", "m_StatsArray[0].m_Speed")]
    [InlineData("m_InlineCurve: { keys: [[0, 0], [1, 1e39]] }", "1e39", "m_InlineCurve.keys[1]")]
    public void A_number_too_large_for_a_float_inside_a_list_is_a_located_error(string value, string number, string field)
    {
        using var content = new TempContent(
            ("build.yaml", "scenes:\n  - s\n"),
            ("scenes/s.yaml", "nodes:\n  - name: A\n    components:\n      - Kinds: { " + value + " }\n"));

        ContentError e = Assert.Single(content.Validate());

        const string Before = "      - Kinds: { ";
        // IndexOf counts from 0 and columns from 1, hence the added 1. For m_Vec3 the prefix is 17
        // characters and 1e39 sits at index 12, so the column is 17 + 1 + 12 = 30.
        Assert.Equal((4, Before.Length + 1 + value.IndexOf(number, StringComparison.Ordinal)), (e.Line, e.Column));
        Assert.EndsWith(field, e.Field, StringComparison.Ordinal);
    }

    /// <summary>
    /// A template can be reached by placing it as a node or by naming it in a component's field,
    /// and both routes must give the same explanation.
    /// </summary>
    [Theory]
    [InlineData("  - template: Kiosk\n")]
    [InlineData("  - name: A\n    components:\n      - Kinds: { m_Template: { template: Kiosk } }\n")]
    public void A_template_that_fails_to_parse_is_said_to_be_unreadable_not_missing(string placement)
    {
        using var content = new TempContent(
            ("build.yaml", "scenes:\n  - s\n"),
            ("scenes/s.yaml", "nodes:\n" + placement),
            ("templates/Kiosk.yaml", "components:\n  - Kinds: { m_Int: [1, 2\n"));

        IReadOnlyList<ContentError> errors = content.Library().Scene("s").Validate();

        Assert.Contains(errors, e => e.File.EndsWith("templates/Kiosk.yaml", StringComparison.Ordinal) && e.Message.StartsWith("YAML syntax error", StringComparison.Ordinal));
        // The syntax error belongs to the template's file, and the scene adds one error at the
        // place of use, whose fix names the file to repair.
        ContentError placed = Assert.Single(errors, e => e.File.EndsWith("scenes/s.yaml", StringComparison.Ordinal));
        Assert.StartsWith("the object template \"Kiosk\" could not be read: YAML syntax error", placed.Message, StringComparison.Ordinal);
        Assert.Contains("templates/Kiosk.yaml", placed.Fix, StringComparison.Ordinal);
        Assert.DoesNotContain(errors, e => e.Message.Contains("no object template", StringComparison.Ordinal));
    }

    [Fact]
    public void A_template_that_fails_to_parse_is_logged_as_unreadable_when_code_asks_for_it()
    {
        using var content = new TempContent(
            ("build.yaml", "scenes:\n  - s\n"),
            ("scenes/s.yaml", "nodes:\n  - name: A\n"),
            ("templates/Kiosk.yaml", "components: [\n"));
        ContentLibrary lib = content.Library();
        Engine engine = Fixtures.Run(lib);

        // Code asking for a broken template gets null, and the log must separate "could not be
        // read" from "does not exist", since the two call for different repairs.
        Assert.Null(lib.GetTemplate(engine, "Kiosk"));
        Assert.Contains("Error: Object template \"Kiosk\" could not be read.", engine.Log.Lines);
        Assert.DoesNotContain(engine.Log.Lines, l => l.Contains("There is no object template", StringComparison.Ordinal));
    }

    [Fact]
    public void A_code_only_field_of_a_record_is_refused_and_left_out_of_the_hints()
    {
        // The first record names the real field m_Seen, and the second misspells it so that a fix
        // with suggestions is produced.
        using var content = new TempContent(
            ("build.yaml", "scenes:\n  - s\n"),
            ("scenes/s.yaml", "nodes:\n  - name: A\n    components:\n      - Kinds: { m_Stats: { m_Seen: 3 }, m_StatsArray: [{ m_Seeen: 1 }] }\n"));

        IReadOnlyList<ContentError> errors = content.Validate();

        Assert.Equal(2, errors.Count);
        Assert.Equal("Stats.m_Seen is written only by code and cannot be given in content", errors[0].Message);
        Assert.Equal("/A#Kinds.m_Stats.m_Seen", errors[0].Field);
        // The suggestions must not offer a field that content may not set. The misspelling m_Seeen
        // does not contain the text m_Seen, so repeating the typo would not trip this check.
        Assert.DoesNotContain("m_Seen", errors[1].Fix, StringComparison.Ordinal);
    }

    /// <summary>
    /// The same float range applies to recipe values: a plain length, a number inside a curve key
    /// and a generator setting. The curve case is located at its key, on the line that holds the
    /// whole curve.
    /// </summary>
    [Theory]
    [InlineData("a:\n  kind: animation\n  length: 1e39\n  curves: []\n", 3, "a.length")]
    [InlineData("a:\n  kind: animation\n  length: 1\n  curves:\n    - { path: \"\", property: position.x, keys: [[0, 0], [1, -1e308]] }\n", 5, "a.curves[0].keys[1]")]
    [InlineData("t:\n  kind: texture\n  generator: vignette\n  radius: 1e39\n", 4, "t.radius")]
    public void A_recipe_number_too_large_for_a_float_is_reported_at_its_field(string recipe, int line, string field)
    {
        using var content = new TempContent(("build.yaml", "scenes:\n  - s\n"), ("scenes/s.yaml", "nodes:\n  - name: A\n"), ("assets/a.yaml", recipe));

        ContentError e = Assert.Single(content.Validate());

        Assert.Equal(line, e.Line);
        Assert.StartsWith(field, e.Field, StringComparison.Ordinal);
    }

    /// <summary>
    /// The limit of 16,777,216 texels equals 4096 × 4096. A size of 8192 means a square of
    /// 67,108,864 texels and is blamed on size; 8192 × 4097 is 33,562,624 texels and is blamed on
    /// height.
    /// </summary>
    [Theory]
    [InlineData("  size: 8192\n", "t.size")]
    [InlineData("  width: 8192\n  height: 4097\n", "t.height")]
    public void A_generated_texture_past_the_size_limit_is_refused_at_its_field(string size, string field)
    {
        using var content = new TempContent(
            ("build.yaml", "scenes:\n  - s\n"),
            ("scenes/s.yaml", "nodes:\n  - name: A\n"),
            ("assets/t.yaml", "t:\n  kind: texture\n  generator: solid\n" + size));

        ContentError e = Assert.Single(content.Validate());

        Assert.Equal(field, e.Field);
        Assert.Contains("texture size limit of 16777216", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases break the limits in different ways: 16,000 × 16,000 passes both, 8193 × 1 passes
    /// only the side limit, and 4097 × 4097 is 16,785,409 texels, just over the total with each
    /// side allowed.
    /// </summary>
    [Theory]
    [InlineData(16_000, 16_000)]
    [InlineData(8193, 1)]
    [InlineData(4097, 4097)]
    public void An_image_file_whose_header_claims_more_than_the_size_limit_is_refused_before_it_is_decoded(int width, int height)
    {
        // A one-pixel PNG whose header is made to claim the size (the decoder would make room for all of it).
        byte[] png = Gltf.GltfFixture.Png(1, [0xFF0000FF]);
        // In a PNG the width is a big-endian integer at byte 16 and the height follows at byte 20,
        // after the signature and the header chunk's length and name. Only these fields change;
        // the pixel data still describes one pixel.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        using var content = new TempContent(
            ("build.yaml", "scenes:\n  - s\n"),
            ("scenes/s.yaml", "nodes:\n  - name: A\n"),
            ("assets/t.yaml", "t:\n  kind: texture\n  file: big.png\n"));
        // The image is binary, so it is written separately from the text files. The assets folder
        // already exists because the recipe was written there first.
        File.WriteAllBytes(Path.Combine(content.Dir, "assets", "big.png"), png);

        ContentError e = Assert.Single(content.Validate());

        Assert.Equal(("t.file", 3), (e.Field, e.Line));
        Assert.Contains("the image is " + width + " × " + height + " pixels, past the texture size limit (8,192 a side, 16,777,216 texels in all)", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_faults_the_content_fuzzer_found_are_located_errors()
    {
        // File, position and message are joined into one string so that a single prefix can check
        // all three.
        string[] errors = ContentValidator.Validate(Fixtures.Dir("fuzzfinds")).Select(e => e.File + ":" + e.Line + ":" + e.Column + " " + e.Message).ToArray();

        Assert.Equal(3, errors.Length);
        Assert.Contains(errors, e => e.StartsWith("fuzzfinds/scenes/huge_position.yaml:4:19 -1E+39 is out of range for a number", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("fuzzfinds/templates/HugeChest.yaml:4:19 -1E+308 is out of range for a number", StringComparison.Ordinal));
        // The alias error is matched without a line number, so only the file and the kind of limit
        // are fixed here.
        Assert.Contains(errors, e => e.StartsWith("fuzzfinds/assets/bomb.yaml:", StringComparison.Ordinal) && e.Contains("alias expansion limit", StringComparison.Ordinal));
    }
}
