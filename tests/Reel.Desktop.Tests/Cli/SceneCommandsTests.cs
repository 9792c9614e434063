/*
 * Runs the commands listing and headless runs with --invoke against scene 6 of the shipped
 * content, all in process through Run. The expected names, calls and counts come from that scene,
 * so a change to its authoring commands has to be matched here.
 */
using Reel.Desktop.Cli;
using Reel.Desktop.Tests.Window;
using Xunit;

namespace Reel.Desktop.Tests.Cli;

/// <summary>"reel commands" lists what --invoke takes, and --invoke takes a command's name or the call behind it.</summary>
public sealed class SceneCommandsTests
{
    private static string ShippedContent => Path.Combine(ProgramProcess.RepositoryRoot, "content");

    private static (int Code, string Out) Run(params string[] args)
    {
        var o = new StringWriter();
        // The error writer is dropped and only standard output is returned, so the refusal checked
        // below has to appear there.
        int code = CommandLine.Run(args, DesktopSeams.Default, o, new StringWriter());
        return (code, o.ToString());
    }

    [Fact]
    public void Commands_lists_the_named_ones_first_with_their_calls()
    {
        (int code, string o) = Run("commands", "--content", ShippedContent, "--scene", "6");
        Assert.True(code == 0, o);
        // Trimming removes the indent of the listed commands, so the expected strings have none.
        string[] lines = o.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal("Scene 6 (workshop) has 2 authoring commands; run one with --invoke NAME:", lines[0]);
        Assert.Equal("\"Grow the specimen\" (/Specimen Size#StateMachine.SendEvent)", lines[1]);
        Assert.Equal("/Turntable/Specimen#MeshScaler.Scale", lines[2]);
    }

    [Theory]
    [InlineData("Grow the specimen", 0, "Ran authoring command Grow the specimen.")]
    [InlineData("/Specimen Size#StateMachine.SendEvent", 0, "Ran authoring command /Specimen Size#StateMachine.SendEvent.")]
    [InlineData("Grow", 1, "Error: There is no authoring command \"Grow\"; the scene's commands are ")]
    public void Invoke_takes_a_name_or_its_call_and_a_refusal_lists_the_commands(string command, int exit, string line)
    {
        (int code, string o) = Run("--headless", "--content", ShippedContent, "--scene", "6", "--frames", "3", "--invoke", command);
        // The output is the failure message, which shows why the exit code differed.
        Assert.True(code == exit, o);
        Assert.Contains(line, o, StringComparison.Ordinal);
        if (exit != 0)
        {
            Assert.Contains("\"Grow the specimen\" (/Specimen Size#StateMachine.SendEvent)", o, StringComparison.Ordinal);
        }
    }
}
