using Reel.Core;
using Reel.Desktop.Input;
using Xunit;

namespace Reel.Desktop.Tests.Input;

public sealed class CommandPaletteTests
{
    private sealed class Commands : IAuthoringCommands
    {
        public List<string> Invoked { get; } = new();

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
        empty.Type('x');
        Assert.Equal("This scene has no authoring commands.", empty.Notice);

        var some = new CommandPalette(new Commands());
        some.Open(engine);
        Assert.Equal(string.Empty, some.Notice);
        some.Type('q');
        Assert.StartsWith("No command matches", some.Notice, StringComparison.Ordinal);
    }
}
