/*
 * Compares what a run prints with what its log file holds, line by line. The window runs need a
 * virtual display and are skipped without one; the headless run calls the command line directly
 * with a StringWriter, so it needs none. Console output is first split into trimmed lines, and for
 * window runs the libraries' lines are taken out before comparing.
 */
using Xunit;

namespace Reel.Desktop.Tests.Window;

/// <summary>
/// A window run is quiet on the console: warnings, errors and one start-up line naming the log file, which
/// holds the whole log. "--verbose" prints the log as well.
/// </summary>
[Collection(RealTimeCollection.Name)]
public sealed class ConsoleTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("reel-console-").FullName;

    /// <summary>
    /// Trimming also takes off the '\r' of Windows line ends, which splitting on '\n' leaves
    /// behind.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// Case matters: "Warning: " is the program's own and counts as loud, while the libraries'
    /// "WARNING: " is dropped by Ours.
    /// </summary>
    private static bool Loud(string line) =>
        line.StartsWith("Error: ", StringComparison.Ordinal) || line.StartsWith("Warning: ", StringComparison.Ordinal);

    /// <summary>The program's own lines: the drawing and sound libraries print their warnings beside them.</summary>
    private static string[] Ours(string output) =>
        Lines(output).Where(l => !l.StartsWith("WARNING: ", StringComparison.Ordinal) && !l.StartsWith("INFO: ", StringComparison.Ordinal)).ToArray();

    [SkippableFact]
    public void A_window_run_prints_one_start_up_line_and_keeps_the_whole_log_in_its_file()
    {
        Skip.IfNot(ProgramProcess.HasXvfb, "xvfb-run is not installed, so no window can be opened (apt-get install xvfb xauth)");
        string logFile = Path.Combine(_dir, "run.log");
        ProgramProcess.Result r = ProgramProcess.RunWithDisplay("--scene", "4", "--seconds", "3", "--log-file", logFile);
        Assert.True(r.ExitCode == 0, r.Output + r.Error);

        string[] logged = File.ReadAllLines(logFile);
        string[] quietLines = logged.Where(l => !Loud(l)).ToArray();
        // This quiet line proves that the scene ran and logged, so its absence from the console
        // below means something.
        Assert.Contains("Corner: gunfire round the corner", quietLines);
        string[] printed = Ours(r.Output);
        string startUp = "Reel: the full log is in " + logFile + " (--verbose prints it here).";
        // Once warnings and errors are set aside, the start-up line must be the only line left; a
        // second quiet line fails the test.
        Assert.Equal([startUp], printed.Where(l => !Loud(l)));
        Assert.All(printed.Where(Loud), l => Assert.Contains(l, logged));
    }

    [SkippableFact]
    public void Verbose_prints_the_whole_log_as_it_goes_to_the_file()
    {
        Skip.IfNot(ProgramProcess.HasXvfb, "xvfb-run is not installed, so no window can be opened (apt-get install xvfb xauth)");
        string logFile = Path.Combine(_dir, "verbose.log");
        ProgramProcess.Result r = ProgramProcess.RunWithDisplay("--scene", "4", "--seconds", "3", "--verbose", "--log-file", logFile);
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        string[] printed = Ours(r.Output);
        // With --verbose the line ends after the path, as the hint to use that switch would be
        // pointless.
        string startUp = "Reel: the full log is in " + logFile + ".";
        Assert.Single(printed, startUp);
        // The comparison is in order and counts repeats, so a line missing, doubled or moved on
        // either side fails.
        Assert.Equal(File.ReadAllLines(logFile), printed.Where(l => l != startUp));
    }

    [SkippableFact]
    public void Without_a_log_file_named_the_log_goes_to_the_users_state_folder()
    {
        Skip.IfNot(ProgramProcess.HasXvfb, "xvfb-run is not installed, so no window can be opened (apt-get install xvfb xauth)");
        string state = Path.Combine(_dir, "state");
        // Pointing XDG_STATE_HOME into the temporary folder makes the default log path predictable
        // and keeps the run out of the user's own state folder.
        ProgramProcess.Result r = ProgramProcess.RunWithDisplay(
            new Dictionary<string, string?> { ["XDG_STATE_HOME"] = state }, "--demo", "--frames", "5");
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        string expected = Path.Combine(state, "reel", "reel.log");
        Assert.Contains("Reel: the full log is in " + expected + " (--verbose prints it here).", Ours(r.Output));
        Assert.True(new FileInfo(expected).Length > 0);
    }

    [Fact]
    public void A_headless_run_still_prints_its_log_and_writes_a_file_only_when_asked()
    {
        string logFile = Path.Combine(_dir, "headless.log");
        var o = new StringWriter();
        // Output is captured in o, and the writer passed after it discards what it gets.
        int code = Reel.Desktop.Cli.CommandLine.Run(["--headless", "--scene", "4", "--seconds", "2", "--log-file", logFile],
            Reel.Desktop.Cli.DesktopSeams.Default, o, TextWriter.Null);
        Assert.Equal(0, code);
        string[] printed = Lines(o.ToString());
        Assert.Contains("Corner: gunfire round the corner", printed);
        Assert.DoesNotContain(printed, l => l.StartsWith("Reel: the full log", StringComparison.Ordinal));
        // The console carries one line more than the file, its last, which the range leaves out:
        // 21 printed lines are compared as 20.
        Assert.Equal(File.ReadAllLines(logFile), printed[..^1]);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
