/*
 * Copies the repository's files into a temporary folder and starts the reel script there, to see
 * when it builds and what it does when the build fails. CopyRepository asks git for the file list,
 * and RunReel starts the script and collects its exit code and both streams. The calls in the
 * first test depend on their order, because each one finds the build output and file times left by
 * those before it.
 */
using System.Diagnostics;
using Reel.Desktop.Tests.Window;
using Xunit;

namespace Reel.Desktop.Tests.Cli;

/// <summary>The ./reel command at the repository root, run in a fresh copy of the repository's files.</summary>
[Collection(HeavyRuns.Name)]
public sealed class ReelCommandTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test, so each has its own copy and no build output
    /// passes between them.
    /// </summary>
    private readonly string _copy = Directory.CreateTempSubdirectory("reel-clone-").FullName;

    [Fact]
    public void Reel_builds_a_fresh_copy_once_then_only_after_a_source_changes()
    {
        // On other systems the test returns here and counts as passed, not as skipped.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return;
        }

        CopyRepository(ProgramProcess.RepositoryRoot, _copy);

        (int code, string output, string error) = RunReel("--help");
        Assert.True(code == 0, output + error);
        Assert.Contains("export-obj", output, StringComparison.Ordinal);
        Assert.Contains("reel: building", error, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(_copy, "src", "Reel.Desktop", "bin", "Release", "net10.0", "reel.dll")));

        (code, output, error) = RunReel("--version");
        Assert.True(code == 0, output + error);
        Assert.DoesNotContain("reel: building", error, StringComparison.Ordinal);

        // A change to the content's scenes needs no build; a change to code does.
        File.SetLastWriteTimeUtc(Path.Combine(_copy, "content", "build.yaml"), DateTime.UtcNow.AddMinutes(1));
        (_, _, error) = RunReel("--version");
        Assert.DoesNotContain("reel: building", error, StringComparison.Ordinal);
        // The time is set a minute ahead so that the source is surely newer than the build made
        // moments ago.
        File.SetLastWriteTimeUtc(Path.Combine(_copy, "src", "Reel.Desktop", "Program.cs"), DateTime.UtcNow.AddMinutes(1));
        (code, output, error) = RunReel("validate");
        Assert.Contains("reel: building", error, StringComparison.Ordinal);
        Assert.True(code == 0, output + error);
    }

    [Fact]
    public void A_failed_build_is_shown_and_the_program_does_not_start()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return;
        }

        CopyRepository(ProgramProcess.RepositoryRoot, _copy);
        // The added text cannot compile, and the compiler's message then has to name Program.cs.
        File.AppendAllText(Path.Combine(_copy, "src", "Reel.Desktop", "Program.cs"), "\nthis is not C#\n");
        (int code, string output, string error) = RunReel("--help");
        Assert.NotEqual(0, code);
        Assert.Contains("Program.cs", error, StringComparison.Ordinal);
        Assert.Contains("reel: the build failed.", error, StringComparison.Ordinal);
        // The help text holds "export-obj" when the program runs, as the first test checks, so its
        // absence shows the program did not start.
        Assert.DoesNotContain("export-obj", output, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        try
        {
            // An IOException here is swallowed, so a file still in use leaves the folder behind
            // without failing the test.
            Directory.Delete(_copy, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The files git knows or would add (tracked and new, not ignored): what a fresh clone has, plus work in progress.</summary>
    private static void CopyRepository(string from, string to)
    {
        var psi = new ProcessStartInfo("git") { RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = from };
        // With -z the names end in NUL and are not quoted, so spaces and unusual characters in a
        // path survive the split below.
        foreach (string a in new[] { "ls-files", "-z", "--cached", "--others", "--exclude-standard" })
        {
            psi.ArgumentList.Add(a);
        }

        using Process git = Process.Start(psi)!;
        // Read before waiting: git would block on a full pipe and never exit if nobody emptied it.
        string list = git.StandardOutput.ReadToEnd();
        git.WaitForExit();
        Assert.Equal(0, git.ExitCode);
        foreach (string rel in list.Split('\0', StringSplitOptions.RemoveEmptyEntries))
        {
            string source = Path.Combine(from, rel);
            // git also lists a tracked file that has been deleted from the working tree, and there
            // is nothing to copy for it.
            if (!File.Exists(source))
            {
                continue;
            }

            string target = Path.Combine(to, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(source, target);
            if (!OperatingSystem.IsWindows())
            {
                // The mode carries the execute bit, which RunReel needs because it starts the
                // script directly.
                File.SetUnixFileMode(target, File.GetUnixFileMode(source));
            }
        }
    }

    private (int Code, string Output, string Error) RunReel(string arg)
    {
        var psi = new ProcessStartInfo(Path.Combine(_copy, "reel"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = _copy,
        };
        psi.ArgumentList.Add(arg);
        using Process p = Process.Start(psi)!;
        // Both streams are read at once, since a build can fill one pipe while the test waits on
        // the other.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(600_000))
        {
            // The script starts other processes, so the whole tree is ended and not just the
            // script.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("./reel " + arg + " did not finish within ten minutes");
        }

        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
