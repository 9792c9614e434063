/*
 * Runs the command line with arguments it has to refuse and checks the exit code, the one line
 * printed and that no frames were run. Most tests call CommandLine.Run inside the test process
 * with string writers for the two outputs; the window test starts the real program under a virtual
 * display. One test gives the same kind of folder together with --demo, to show that the refusal
 * does not reach the built-in scenes.
 */
using Reel.Desktop.Cli;
using Xunit;

namespace Reel.Desktop.Tests.Cli;

/// <summary>Mistakes on the command line: each is one line that says what is wrong, and a failed exit.</summary>
[Collection(RealTimeCollection.Name)]
public sealed class CommandLineErrorTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("reel-cli-").FullName;

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = CommandLine.Run(args, DesktopSeams.Default, o, e);
        return (code, o.ToString(), e.ToString());
    }

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Fact]
    public void A_content_folder_without_a_build_list_is_an_error_naming_the_file_and_runs_nothing()
    {
        // The folder exists and is not empty, so what is refused is the missing build.yaml and
        // nothing else.
        File.WriteAllText(Path.Combine(_dir, "notes.txt"), "not content");
        (int code, string o, string err) = Run("--headless", "--content", _dir, "--frames", "5");
        Assert.Equal(1, code);
        // Assert.Single fails on no line as well as on two, which is what holds the error to one
        // line.
        string line = Assert.Single(Lines(err));
        Assert.Contains(_dir, line, StringComparison.Ordinal);
        Assert.Contains("has no build.yaml", line, StringComparison.Ordinal);
        Assert.Contains("--demo", line, StringComparison.Ordinal);
        Assert.DoesNotContain("built-in", o, StringComparison.Ordinal);
        Assert.DoesNotContain("Ran ", o, StringComparison.Ordinal);
    }

    [Fact]
    public void The_built_in_scenes_still_run_beside_any_content_folder_with_demo()
    {
        (int code, string o, string err) = Run("--headless", "--demo", "--content", _dir, "--frames", "5");
        // The folder has no build.yaml here either, and without --demo that alone would end the
        // run with 1.
        Assert.True(code == 0, err);
        Assert.Contains("Ran 5 frames", o, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Validate_of_a_folder_that_does_not_exist_says_so_naming_it_as_given(bool full)
    {
        // One path is absolute and one relative, because the message must repeat the path as typed
        // and not a resolved form of it. The random part makes sure that the relative folder does
        // not exist.
        string missing = full ? Path.Combine(_dir, "nonexistent") : Path.Combine("no-such-folder-" + Guid.NewGuid().ToString("N"), "content");
        (int code, string o, _) = Run("validate", "--content", missing);
        Assert.Equal(1, code);
        // Validate reports on standard output, unlike a refused run, which uses the error output.
        string line = Assert.Single(Lines(o));
        Assert.Equal("reel validate: the content folder " + missing + " does not exist.", line);
    }

    /// <summary>
    /// With --demo there are two scenes, so 2 is the first number past the end. Without it the
    /// default content's eight scenes apply, and the range changes when one is added.
    /// </summary>
    [Theory]
    [InlineData("--demo", "99", "(0 to 1)")]
    [InlineData("--demo", "2", "(0 to 1)")]
    [InlineData(null, "99", "(0 to 7)")]
    public void A_scene_outside_the_list_is_one_line_that_says_nothing_ran(string? demo, string scene, string range)
    {
        var args = new List<string> { "--headless", "--scene", scene, "--frames", "3" };
        if (demo is not null)
        {
            args.Add(demo);
        }

        (int code, string o, string err) = Run([.. args]);
        Assert.Equal(1, code);
        Assert.Equal("reel: scene " + scene + " is not in the scene list " + range + "; nothing was run.", Assert.Single(Lines(err)));
        // The engine's own refusal speaks of a current scene that stays; before the first scene there is none.
        Assert.DoesNotContain("the current scene stays", o, StringComparison.Ordinal);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableFact]
    public void A_window_run_of_a_scene_outside_the_list_prints_only_the_refusal()
    {
        Skip.IfNot(Window.ProgramProcess.HasXvfb, "xvfb-run is not installed, so no window can be opened (apt-get install xvfb xauth)");
        Window.ProgramProcess.Result r = Window.ProgramProcess.RunWithDisplay("--scene", "99", "--frames", "3");
        Assert.Equal(1, r.ExitCode);
        Assert.Empty(Lines(r.Output));
        // Lines from elsewhere may also reach the error output of a real window run, so just those
        // starting with "reel:" are counted.
        Assert.Equal("reel: scene 99 is not in the scene list (0 to 7); nothing was run.",
            Assert.Single(Lines(r.Error), l => l.StartsWith("reel:", StringComparison.Ordinal)));
    }
}
