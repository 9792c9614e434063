/*
 * Drives the command palette through Open, Type, Move, Run and Refresh, then checks its matches,
 * selection, notice, last result and the engine's log. Small nested command sources with known
 * lists cover filtering, failure and refresh. The tests on real scenes use EngineAuthoringCommands
 * instead, with an engine built from one content library shared through a static field. Those
 * scenes advance by fixed frames of a sixtieth of a second, so the outcome does not hang on the
 * clock.
 */
using Reel.Core;
using Reel.Desktop.Input;
using Reel.Desktop.Tests.Window;
using Xunit;

namespace Reel.Desktop.Tests.Input;

public sealed class CommandPaletteTests
{
    private sealed class Commands : IAuthoringCommands
    {
        /// <summary>
        /// Holds the commands that ran to the end, in running order; one that throws is not added.
        /// </summary>
        public List<string> Invoked { get; } = new();

        /// <summary>
        /// The filters below rely on these names: two contain "tape", one contains "blink" and none
        /// contains the letter q.
        /// </summary>
        public IReadOnlyList<string> List(Engine engine) => ["/Tape#Tape.Reset", "/Tape#Tape.StealCol", "/Rig#Blink.BlinkIn"];

        public string Invoke(Engine engine, string command)
        {
            if (command.Contains("Blink", StringComparison.Ordinal))
            {
                throw new InvalidOperationException("no material");
            }

            Invoked.Add(command);
            return "Ran " + command;
        }
    }

    [Fact]
    public void Typing_filters_the_commands_and_enter_runs_the_chosen_one()
    {
        // Lower-case "tape" has to find "Tape", so the filter must ignore case. With two matches
        // left and the first chosen, Move(1) reaches index 1 and runs StealCol. The next Move(1)
        // passes the end and returns to index 0, Reset. That order also shows that Run keeps the
        // filter and does not reset the choice.
        var engine = new Engine();
        var cmds = new Commands();
        var p = new CommandPalette(cmds);
        p.Open(engine);
        Assert.Equal(3, p.Matches.Count);
        foreach (char c in "tape")
        {
            p.Type(c);
        }

        Assert.Equal(["/Tape#Tape.Reset", "/Tape#Tape.StealCol"], p.Matches);
        p.Move(1);
        p.Run(engine);
        p.Move(1); // wraps to the first
        p.Run(engine);
        Assert.Equal(["/Tape#Tape.StealCol", "/Tape#Tape.Reset"], cmds.Invoked);
        Assert.True(engine.Log.Contains("Ran /Tape#Tape.Reset"));
    }

    [Fact]
    public void A_command_that_throws_is_logged_as_an_error_line()
    {
        var engine = new Engine();
        var p = new CommandPalette(new Commands());
        p.Open(engine);
        foreach (char c in "blink")
        {
            p.Type(c);
        }

        // The source throws here, and Run has to catch it: an exception escaping from Run would
        // fail the test before the result and the log are read.
        p.Run(engine);
        Assert.StartsWith("Error: command /Rig#Blink.BlinkIn failed: no material", p.LastResult, StringComparison.Ordinal);
        Assert.True(engine.Log.Contains("Error: command /Rig#Blink.BlinkIn failed"));
    }

    [Fact]
    public void The_opening_backquote_and_control_characters_are_not_typed()
    {
        var p = new CommandPalette(new EngineAuthoringCommands());
        p.Open(new Engine());
        p.Type('`');
        p.Type('\n');
        p.Type('x');
        p.Backspace();
        // With only the x let in, the filter is already empty by now, so this call also checks
        // that erasing nothing does no harm.
        p.Backspace();
        Assert.Equal(string.Empty, p.Filter);
    }

    private sealed class NoCommands : IAuthoringCommands
    {
        public IReadOnlyList<string> List(Engine engine) => [];

        public string Invoke(Engine engine, string command) => "Ran " + command;
    }

    [Fact]
    public void The_palette_says_plainly_when_the_scene_has_no_commands_and_when_none_matches()
    {
        var engine = new Engine();
        var empty = new CommandPalette(new NoCommands());
        empty.Open(engine);
        Assert.Equal("This scene has no authoring commands.", empty.Notice);
        // Typed text must not turn this notice into the one about no match: an empty scene takes
        // precedence over the filter.
        empty.Type('x');
        Assert.Equal("This scene has no authoring commands.", empty.Notice);

        var some = new CommandPalette(new Commands());
        some.Open(engine);
        Assert.Equal(string.Empty, some.Notice);
        some.Type('q');
        Assert.StartsWith("No command matches", some.Notice, StringComparison.Ordinal);
    }

    /// <summary>
    /// Loaded once and shared by the scene tests, each of which builds its own engine from it, so
    /// the commands one test runs act on that test's engine.
    /// </summary>
    private static readonly ContentLibrary Shipped = LoadShipped();

    private static ContentLibrary LoadShipped()
    {
        Reel.Piece.PieceComponents.Register();
        ContentLibrary lib = ContentLibrary.Load(Path.Combine(ProgramProcess.RepositoryRoot, "content"));
        // A content error throws out of the static initialiser, so a test that reads Shipped fails
        // at once, not later on a puzzling assertion.
        Assert.Empty(lib.Errors);
        return lib;
    }

    private static Engine Shipped_scene(int index)
    {
        var engine = new Engine(Shipped.BuildScenes);
        Assert.True(engine.LoadScene(index));
        // Half a second of frames lets the scene run before a test looks up its nodes or lists its
        // commands.
        Step(engine, 0.5f);
        return engine;
    }

    private static void Step(Engine engine, float seconds)
    {
        // Counts time by adding frames, so 0.1 seconds is about six steps; float rounding at the
        // boundary can add one more.
        for (float t = 0f; t < seconds; t += 1f / 60f)
        {
            engine.Step(1f / 60f);
        }
    }

    /// <summary>
    /// Gives the greatest distance of a vertex from the mesh's own origin. It reads the mesh and
    /// not the node's transform, so it sees growth only when the vertices themselves move.
    /// </summary>
    private static float Radius(Node n)
    {
        float r = 0f;
        foreach (Vec3 v in n.GetComponent<MeshFilter>()!.SharedMesh!.Vertices)
        {
            r = MathF.Max(r, v.Length);
        }

        return r;
    }

    [Fact]
    public void In_the_workshop_the_palette_opens_on_the_rooms_named_command_and_enter_keeps_to_its_size_cap()
    {
        Engine engine = Shipped_scene(6);
        Node gem = engine.FindNode("Specimen")!;
        float r0 = Radius(gem);
        var p = new CommandPalette(new EngineAuthoringCommands());

        // Opened and run straight away, six times over: the named command is the chosen one each time.
        for (int i = 0; i < 6; i++)
        {
            p.Open(engine);
            Assert.Equal("Grow the specimen", p.Matches[p.Selected]);
            p.Run(engine);
            p.Close();
            Step(engine, 0.1f);
        }

        // The component's own command is still offered, after the scene's.
        Assert.Contains("/Turntable/Specimen#MeshScaler.Scale", p.Matches);
        // Six runs give only four growths: 1.18 to the fourth is about 1.939 times the starting
        // radius, while a fifth would reach about 2.288. The other runs must leave the mesh as it
        // is and log the pedestal message.
        Assert.Equal(r0 * MathF.Pow(1.18f, 4), Radius(gem), 3);
        Assert.True(engine.Log.Contains("workshop: the specimen is as large as its pedestal allows"));
    }

    [Fact]
    public void A_palette_open_across_a_scene_change_lists_the_new_scenes_commands_and_runs_none_of_the_old()
    {
        Engine engine = Shipped_scene(6);
        var p = new CommandPalette(new EngineAuthoringCommands());
        // The link from scene change to palette is made here by hand: LoadScene raises
        // SceneLoaded, and the handler rebuilds the open palette's list for the new engine state.
        engine.SceneLoaded += _ => p.Refresh(engine);
        p.Open(engine);
        Assert.Contains("Grow the specimen", p.Matches);
        p.Run(engine);
        Assert.NotEqual(string.Empty, p.LastResult);

        Assert.True(engine.LoadScene(7));
        Step(engine, 0.2f);
        Assert.True(p.IsOpen);
        Assert.DoesNotContain("Grow the specimen", p.Matches);
        Assert.DoesNotContain(p.Matches, m => m.Contains("Specimen", StringComparison.Ordinal));
        // The result of the command run in the old scene must be cleared, or it would read as if
        // it belonged to the new one.
        Assert.Equal(string.Empty, p.LastResult);
        // The new scene may list nothing, so Run is tried only when there is a match to choose.
        if (p.Matches.Count > 0)
        {
            p.Run(engine);
            Assert.DoesNotContain("did not run", p.LastResult, StringComparison.Ordinal);
        }

        Assert.False(engine.Log.Contains("There is no authoring command"));
    }

    private sealed class SwitchingCommands : IAuthoringCommands
    {
        /// <summary>
        /// Replacing this list between refreshes imitates a scene change without loading a scene.
        /// </summary>
        public string[] Current { get; set; } = [];

        public IReadOnlyList<string> List(Engine engine) => Current;

        public string Invoke(Engine engine, string command) => "Ran " + command;
    }

    [Fact]
    public void A_refresh_keeps_the_filter_and_the_chosen_command_when_the_new_list_still_has_it()
    {
        var engine = new Engine();
        var cmds = new SwitchingCommands { Current = ["/A#Tape.Reset", "/A#Tape.Seek", "/A#Tape.Fade"] };
        var p = new CommandPalette(cmds);
        p.Refresh(engine); // closed: nothing to do
        Assert.False(p.IsOpen);

        p.Open(engine);
        p.Type('t');
        // All three names contain a t, so this moves from index 0 to index 2, the last match.
        p.Move(2);
        Assert.Equal("/A#Tape.Fade", p.Matches[p.Selected]);

        // The chosen one is still there, in another place.
        cmds.Current = ["/B#Blink.BlinkIn", "/A#Tape.Fade", "/A#Tape.Reset"];
        // Blink has no t and is filtered out, so Fade goes from index 2 to index 0. The choice has
        // to follow the command's name: a kept index of 2 would lie past the end of the two
        // matches.
        p.Refresh(engine);
        Assert.Equal("t", p.Filter);
        Assert.Equal(["/A#Tape.Fade", "/A#Tape.Reset"], p.Matches);
        Assert.Equal("/A#Tape.Fade", p.Matches[p.Selected]);

        // Gone: the first match is chosen; none left: the palette says so.
        cmds.Current = ["/C#Tape.Seek", "/C#Blink.BlinkIn"];
        p.Refresh(engine);
        Assert.Equal(0, p.Selected);
        Assert.Equal(["/C#Tape.Seek"], p.Matches);
        cmds.Current = [];
        p.Refresh(engine);
        Assert.Equal("This scene has no authoring commands.", p.Notice);
    }
}
