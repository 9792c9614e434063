/*
 * Checks HelpKeys.For, which lists the program's own keys together with the inputs that the
 * components in an engine answer. Shipped scenes show which inputs appear and that shared ones are
 * merged into one line. A hand-built engine shows which components are left out.
 */
using Reel.Core;
using Reel.Desktop.Input;
using Reel.Desktop.Tests.Window;
using Xunit;

namespace Reel.Desktop.Tests.Input;

public sealed class HelpKeysTests
{
    private static readonly ContentLibrary Shipped = ContentLibrary.Load(Path.Combine(ProgramProcess.RepositoryRoot, "content"));

    private static List<InputHint> HelpOf(int scene)
    {
        var engine = new Engine(Shipped.BuildScenes);
        Assert.True(engine.LoadScene(scene));
        // Thirty frames make half a second, so the components have been running when the help is
        // read.
        for (int i = 0; i < 30; i++)
        {
            engine.Step(1f / 60f);
        }

        return HelpKeys.For(engine);
    }

    // Each scene's listing names the inputs its components answer and none that only another scene's do.
    [Theory]
    [InlineData(0, "B / V|P|C", "T|A / D|S|Left click")]
    [InlineData(1, "Left click|B / V|Shift + mouse", "T|A / D|S")]
    [InlineData(2, "T|F|R|P held|Shift + mouse", "A / D|S|Left click")]
    [InlineData(3, "A / D|S|C|B / V|Shift + mouse", "T|Left click")]
    [InlineData(4, "Shift + mouse|B / V", "T|A / D|S|Left click")]
    [InlineData(5, "Left click|Shift + mouse", "T|A / D|S")]
    [InlineData(6, "Left click|Mouse", "T|A / D|S")]
    [InlineData(7, "B / V|Shift + mouse", "T|A / D|S|Left click")]
    public void The_help_lists_the_keys_that_work_in_each_scene(int scene, string present, string absent)
    {
        List<InputHint> help = HelpOf(scene);
        string[] inputs = help.Select(h => h.Input).ToArray();
        foreach (InputHint program in HelpKeys.ProgramKeys)
        {
            Assert.Contains(program.Input, inputs);
        }

        // The bar separates whole inputs, and each must equal an entry exactly: "B / V" is one
        // input, and "T" is not found inside a longer name.
        foreach (string key in present.Split('|'))
        {
            Assert.Contains(key, inputs);
        }

        foreach (string key in absent.Split('|'))
        {
            Assert.DoesNotContain(key, inputs);
        }

        // One line per input: two components on one key share it.
        Assert.Equal(inputs.Length, inputs.Distinct().Count());
    }

    [Fact]
    public void Two_components_on_one_key_share_a_line_and_the_charge_is_named_in_the_runners_scene()
    {
        // Single throws if C has no line or more than one, so this also checks the merging.
        InputHint c = HelpOf(3).Single(h => h.Input == "C");
        Assert.Contains("cross-fade the main theme", c.Action, StringComparison.Ordinal);
        Assert.Contains("the figures charge", c.Action, StringComparison.Ordinal);
        // Merged actions are joined with "; ", so splitting counts the phrases: the charge must be
        // named once, not once per component that answers it.
        Assert.Equal(1, c.Action.Split("; ").Count(a => a == "the figures charge"));
    }

    [Fact]
    public void A_disabled_component_or_an_inactive_node_adds_no_keys()
    {
        var engine = new Engine();
        Node figures = engine.CreateNode("Figures");
        figures.AddComponent<Reel.Piece.Characters.OffsetAnims>().Enabled = false;
        Node tape = engine.CreateNode("Tape");
        tape.AddComponent<Reel.Piece.Tape.Tape>();
        tape.SetActive(false);
        Node moon = engine.CreateNode("Moon");
        moon.AddComponent<GazeItem>();

        // Three cases add nothing here: a disabled component, a component on an inactive node, and
        // a GazeItem with no click handler.
        Assert.Equal(HelpKeys.ProgramKeys, HelpKeys.For(engine));
        // The same item gains a line once it has a handler, with no scene load between, so For
        // must read the engine's present state at each call.
        moon.GetComponent<GazeItem>()!.OnClick = () => { };
        Assert.Contains(HelpKeys.For(engine), h => h.Input == "Left click");
    }
}
