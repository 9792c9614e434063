/*
 * Points the program's output options at paths that cannot be written and checks what the user is
 * told. Target prepares the bad path, Run or a separate process gives the exit code and error
 * text, and AssertOneClearLine judges both. A sound recording can be made headless in this
 * process, but a screenshot needs a window, so that test runs the program under a virtual display.
 * One more test covers the good case, where a recording replaces an older file.
 */
using Reel.Desktop.Cli;
using Reel.Desktop.Tests.Window;
using Xunit;

namespace Reel.Desktop.Tests.Cli;

/// <summary>
/// The program's output files where they cannot be written: one line saying why, a failed exit, no stack trace,
/// and no file the user had damaged.
/// </summary>
[Collection(RealTimeCollection.Name)]
public sealed class FailedWriteTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("reel-writes-").FullName;

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = CommandLine.Run(args, DesktopSeams.Default, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>A path of each kind that cannot be a file: under a file, a folder, a device that is always full.</summary>
    private string Target(string kind, string extension)
    {
        // The file and the folder are made for every kind, so a test can check afterwards that
        // they are still there whichever path it used.
        File.WriteAllText(Path.Combine(_dir, "plain"), "a file");
        Directory.CreateDirectory(Path.Combine(_dir, "folder" + extension));
        // Any kind other than the first two gives /dev/full, where the extension plays no part.
        return kind switch
        {
            "parent is a file" => Path.Combine(_dir, "plain", "out" + extension),
            "target is a folder" => Path.Combine(_dir, "folder" + extension),
            _ => "/dev/full",
        };
    }

    private static void AssertOneClearLine(int code, string err, string what)
    {
        Assert.Equal(1, code);
        // The sound library's own lines about a missing sound card are not the program's.
        string[] lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !l.StartsWith("ALSA lib ", StringComparison.Ordinal)).ToArray();
        Assert.True(lines.Length == 1, err);
        Assert.StartsWith("reel: the " + what, lines[0], StringComparison.Ordinal);
        // Lines of a .NET stack trace begin with "   at ", so this and the next check catch an
        // exception printed as it is.
        Assert.DoesNotContain("   at ", err, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", err, StringComparison.Ordinal);
    }

    [SkippableTheory]
    [InlineData("parent is a file")]
    [InlineData("target is a folder")]
    [InlineData("/dev/full")]
    public void A_sound_recording_that_cannot_be_written_is_one_line_and_a_failed_run(string kind)
    {
        // /dev/full is a device that opens like a file but fails each write as if the disk were
        // full. Not every system has it.
        Skip.If(kind == "/dev/full" && !File.Exists("/dev/full"), "this system has no /dev/full");
        string target = Target(kind, ".wav");
        (int code, _, string err) = Run("--headless", "--demo", "--frames", "30", "--record-audio", target);
        AssertOneClearLine(code, err, "sound recording");
        Assert.Equal("a file", File.ReadAllText(Path.Combine(_dir, "plain")));
        Assert.True(Directory.Exists(Path.Combine(_dir, "folder.wav")));
    }

    [Fact]
    public void A_recording_over_an_existing_file_replaces_it_only_when_complete()
    {
        string path = Path.Combine(_dir, "take.wav");
        File.WriteAllText(path, "an older take");
        (int code, _, string err) = Run("--headless", "--demo", "--frames", "30", "--record-audio", path);
        Assert.True(code == 0, err);
        // The header takes 44 bytes. Each of the 30 frames adds 800 stereo samples of 4 bytes,
        // 1/60 s at 48 kHz, so the file is 44 + 96,000 = 96,044 bytes long.
        Assert.Equal(44 + 30 * 800 * 4, new FileInfo(path).Length);
        // A hidden file with "partial" in its name would be an unfinished recording left beside
        // the complete one.
        Assert.Empty(Directory.GetFiles(_dir, ".*partial*"));
    }

    [SkippableTheory]
    [InlineData("parent is a file")]
    [InlineData("target is a folder")]
    [InlineData("/dev/full")]
    public void A_screenshot_that_cannot_be_written_is_one_line_and_a_failed_run(string kind)
    {
        Skip.IfNot(ProgramProcess.HasXvfb, "xvfb-run is not installed, so no window can be opened (apt-get install xvfb xauth)");
        Skip.If(kind == "/dev/full" && !File.Exists("/dev/full"), "this system has no /dev/full");
        string target = Target(kind, ".png");
        ProgramProcess.Result r = ProgramProcess.RunWithDisplay("--demo", "--frames", "3", "--screenshot", target);
        AssertOneClearLine(r.ExitCode, r.Error, "screenshot");
        Assert.Equal("a file", File.ReadAllText(Path.Combine(_dir, "plain")));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
