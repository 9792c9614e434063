/*
 * Calls CommandLine.Run in process with string writers for output and errors, so exit code and
 * text are checked without starting a second program. One theory feeds it option sets that must be
 * refused, the other makes short headless runs and reads the closing line.
 */
using Reel.Desktop.Cli;
using Xunit;

namespace Reel.Desktop.Tests.Cli;

/// <summary>Options that cannot run together are refused in one line, before anything runs; counts read as words do.</summary>
[Collection(RealTimeCollection.Name)]
public sealed class OptionCheckTests
{
    [Theory]
    [InlineData("--fullscreen sizes the window; a headless run has none", "--headless", "--fullscreen")]
    [InlineData("--screenshot needs a window", "--headless", "--screenshot", "x.png", "--frames", "2")]
    [InlineData("--frames must be at least 1", "--headless", "--frames", "0")]
    [InlineData("--screenshot is taken after the last frame", "--screenshot", "x.png")]
    public void Options_that_cannot_run_together_are_one_line_and_a_failed_exit(string refusal, params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = CommandLine.Run(["--demo", .. args], DesktopSeams.Default, o, e);
        Assert.NotEqual(0, code);
        // Assert.Single fails on no line as well as on two, so a silent refusal is caught too.
        string line = Assert.Single(e.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(refusal, line, StringComparison.Ordinal);
        // A finished run prints a line with "Ran ", as the test below shows, so its absence means
        // no run was reported.
        Assert.DoesNotContain("Ran ", o.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("1", "Ran 1 frame of ")]
    [InlineData("2", "Ran 2 frames of ")]
    public void A_headless_run_counts_its_frames_and_error_lines_in_words(string frames, string ran)
    {
        var o = new StringWriter();
        int code = CommandLine.Run(["--headless", "--demo", "--frames", frames], DesktopSeams.Default, o, new StringWriter());
        Assert.Equal(0, code);
        Assert.Contains(ran, o.ToString(), StringComparison.Ordinal);
        Assert.Contains("; 0 error lines.", o.ToString(), StringComparison.Ordinal);
    }
}
