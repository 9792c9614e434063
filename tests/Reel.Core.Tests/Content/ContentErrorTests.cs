/*
 * Pins what an author is told when content is wrong: the place, the message and the suggested fix.
 * Most tests use the "bad" fixture folder, validating one of its scenes, the whole folder, or a
 * scene loaded into a running engine. Line and column numbers refer to the fixture files, so an
 * edit that shifts text there must be matched here. The build list test writes its own folder
 * instead, because its error belongs to the library and not to a scene.
 */
namespace Reel.Core.Tests.Content;

public class ContentErrorTests
{
    /// <summary>
    /// The first value is the scene to validate and the second the file blamed, which need not be
    /// the same: validating template_loop blames templates/LoopB.yaml, where the inclusion that
    /// closes the circle is written.
    /// </summary>
    public static TheoryData<string, string, int, int, string, string> Cases => new()
    {
        // scene, file reported, line, column, message part, fix part
        { "unknown_kind", "scenes/unknown_kind.yaml", 4, 9, "unknown component kind \"Prbe\"", "did you mean \"Probe\"?" },
        { "unknown_field", "scenes/unknown_field.yaml", 5, 11, "Kinds has no field \"m_Intt\"", "did you mean \"m_Int\"?" },
        { "wrong_type", "scenes/wrong_type.yaml", 5, 20, "expected a number, found \"fast\"", "write a number" },
        { "out_of_range", "scenes/out_of_range.yaml", 5, 18, "is out of range for a whole number here", "in that range" },
        { "bad_colour", "scenes/bad_colour.yaml", 5, 22, "colour component 2 is out of range", "from 0 to 1" },
        { "bad_layer", "scenes/bad_layer.yaml", 3, 12, "layer 40 is out of range", "from 0 to 31" },
        { "bad_enum", "scenes/bad_enum.yaml", 5, 19, "\"Happy\" is not a Mood", "write one of the names" },
        { "dangling_node", "scenes/dangling_node.yaml", 5, 19, "no node at path \"/A/Mising\"", "did you mean \"Missing\"?" },
        { "dangling_component", "scenes/dangling_component.yaml", 5, 20, "node /A has no Probe component", "add a Probe to /A" },
        { "missing_asset", "scenes/missing_asset.yaml", 5, 18, "no material asset named \"nothere\"", "known names: wrongprop" },
        { "missing_template", "scenes/missing_template.yaml", 5, 35, "no object template named \"Nobody\"", "add content/templates/Nobody.yaml" },
        { "unknown_entry", "scenes/unknown_entry.yaml", 9, 25, "Probe has no operation \"Hitt\" taking 0 arguments", "did you mean \"Hit\"?" },
        { "wrong_arg", "scenes/wrong_arg.yaml", 10, 26, "expected a list [r, g, b] or [r, g, b, a], found \"red\"", "write a list" },
        { "unknown_state", "scenes/unknown_state.yaml", 7, 21, "the machine has no state \"Nowhere\"", "its states: Begin" },
        { "bad_handler", "scenes/bad_handler.yaml", 6, 24, "Probe has no method \"Hit\" taking (colour)", "its operations:" },
        { "template_loop", "templates/LoopB.yaml", 4, 19, "template \"LoopA\" includes itself (LoopA -> LoopB -> LoopA)", "remove the inclusion" },
        { "syntax", "scenes/syntax.yaml", 3, 17, "YAML syntax error", "unclosed bracket" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_kind_of_error_is_reported_with_its_place_and_how_to_fix_it(string scene, string file, int line, int column, string message, string fix)
    {
        ContentLibrary lib = Fixtures.Library("bad");
        IReadOnlyList<ContentError> errors = lib.Scene(scene).Validate();
        // Each scene named in the table must hold exactly one mistake; a second error, even a
        // follow-on of the first, fails here.
        ContentError e = Assert.Single(errors);
        Assert.Equal("bad/" + file, e.File);
        Assert.Equal((line, column), (e.Line, e.Column));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        Assert.Contains(fix, e.Fix, StringComparison.Ordinal);
        // The text form begins "file:line:column: ", for example "bad/scenes/bad_layer.yaml:3:12:
        // ".
        Assert.StartsWith("bad/" + file + ":" + line + ":" + column + ": ", e.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Errors_name_the_field_path()
    {
        ContentError e = Assert.Single(Fixtures.Library("bad").Scene("wrong_type").Validate());
        // The field path joins the node path, the component kind after # and the field name after
        // a dot.
        Assert.Equal("/A#Kinds.m_Float", e.Field);
    }

    [Fact]
    public void Every_error_of_a_scene_is_collected_not_just_the_first()
    {
        IReadOnlyList<ContentError> errors = Fixtures.Library("bad").Scene("many").Validate();
        Assert.Equal(
            ["4:9 unknown component kind \"Nope\"", "6:19 expected true or false, found \"maybe\"", "7:19 no node at path \"/B\" (nothing named \"B\" there)"],
            errors.Select(e => e.Line + ":" + e.Column + " " + e.Message));
    }

    [Fact]
    public void A_scene_with_errors_is_refused_whole_and_the_current_scene_stays()
    {
        ContentLibrary lib = Fixtures.Library("bad");
        Engine engine = Fixtures.Run(lib, 0);
        // This node is kept so that the test can later tell the same scene from a rebuilt copy
        // with the same paths.
        Node fine = engine.FindByPath("/Fine")!;

        // True means only that the request was taken. The scene change happens in the following
        // Step, and that is where the errors must turn it away, so the assertions have to come
        // after it.
        Assert.True(engine.LoadScene(2));
        engine.Step(0.02f);

        Assert.Equal(0, engine.ActiveSceneIndex);
        Assert.Same(fine, engine.FindByPath("/Fine"));
        Assert.False(fine.IsDestroyed);
        // No node of the refused scene may appear, not even one that is sound in itself.
        Assert.Null(engine.FindByPath("/A"));
        Assert.Contains(engine.Log.Lines, l => l.StartsWith("Error: bad/scenes/many.yaml:4:9: ", StringComparison.Ordinal));
        Assert.Contains(engine.Log.Lines, l => l.StartsWith("Error: bad/scenes/many.yaml:7:19: ", StringComparison.Ordinal));
        Assert.Contains("Error: Scene many was refused (3 errors); the current scene stays.", engine.Log.Lines);
    }

    [Fact]
    public void The_validator_reports_every_file_of_the_folder()
    {
        // Errors are flattened to "file:line:column message" so that one string pins both place
        // and wording; rows checked with StartsWith leave the rest of the message open.
        string[] errors = ContentValidator.Validate(Fixtures.Dir("bad")).Select(e => e.File + ":" + e.Line + ":" + e.Column + " " + e.Message).ToArray();

        // Scenes outside the build list are checked too.
        Assert.Contains(errors, e => e.StartsWith("bad/scenes/bad_layer.yaml:3:12 ", StringComparison.Ordinal));
        Assert.Contains("bad/materials/wrongprop.yaml:3:3 shader \"unlit\" declares no property \"_Fde\"", errors);
        Assert.Contains("bad/shaders/broken.fs:2:34 the default \"lots\" does not fit a float", errors);
        Assert.Contains("bad/assets/recipes.yaml:2:9 unknown asset kind \"texure\"", errors);
        Assert.Contains("bad/assets/recipes.yaml:6:9 the size must be positive", errors);
        Assert.Contains(errors, e => e.StartsWith("bad/templates/LoopB.yaml:4:19 template \"LoopA\" includes itself", StringComparison.Ordinal));
        // A sound scene among broken neighbours must not be blamed for them.
        Assert.DoesNotContain(errors, e => e.StartsWith("bad/scenes/fine.yaml", StringComparison.Ordinal));
    }

    [Fact]
    public void A_build_list_entry_without_a_scene_file_is_an_error_and_keeps_its_index()
    {
        // The random name keeps runs that overlap from sharing a folder; the finally block removes
        // it even when an assertion fails.
        string dir = Path.Combine(Path.GetTempPath(), "reel-build-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "build.yaml"), "scenes:\n  - missing\n  - here\n");
            File.WriteAllText(Path.Combine(dir, "scenes", "here.yaml"), "nodes:\n  - name: Here\n");
            ContentLibrary lib = ContentLibrary.Load(dir);
            ContentError e = Assert.Single(lib.Errors);
            Assert.Equal((2, 5), (e.Line, e.Column));
            Assert.Contains("no scene file scenes/missing.yaml", e.Message, StringComparison.Ordinal);
            // Scenes are loaded by index, so "here" must stay at 1; dropping the missing entry
            // would move it to 0 and shift the scenes after it.
            Assert.Equal("here", lib.BuildScenes[1].Name);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
