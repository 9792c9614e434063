/*
 * Checks how the program is packaged, first by its refusals and then by a real package.
 * PackageTests asks PackageBuilder.Check directly and runs the package command with a bad
 * platform, so neither of its tests gets as far as a build. PackageRunTests builds a linux-x64
 * package, runs it with the .NET folder covered, and then packages over it again. For that it
 * borrows the static helpers of PackageTests: CanHideFolders decides whether to skip, DotnetRoot
 * finds the folder to cover, and Quote and Shell build and run the script. Both classes work in a
 * temporary folder that Dispose deletes.
 */
using System.Diagnostics;
using Reel.Desktop.Packaging;
using Reel.Desktop.Tests.Window;
using Xunit;

namespace Reel.Desktop.Tests.Packaging;

public sealed class PackageTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test starts with an empty
    /// folder of its own.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("reel-package-").FullName;

    [Fact]
    public void Unknown_platforms_files_and_folders_holding_other_things_are_refused_before_anything_is_built()
    {
        // Check answers with the reason for a refusal, or with null when the target may be used.
        // The folder here is empty and would pass, so the refusal comes from the platform alone.
        Assert.Contains("linux-x64, win-x64, osx-x64, osx-arm64", PackageBuilder.Check("linux-arm", _dir, out _));

        string file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "x");
        Assert.Contains("is a file", PackageBuilder.Check("linux-x64", file, out _));

        string busy = Directory.CreateDirectory(Path.Combine(_dir, "busy")).FullName;
        File.WriteAllText(Path.Combine(busy, "notes.txt"), "mine");
        Assert.Contains("not a package", PackageBuilder.Check("win-x64", busy, out _));

        // An earlier package may be replaced, and so may an empty or new folder.
        string earlier = Directory.CreateDirectory(Path.Combine(_dir, "earlier")).FullName;
        // The marker file is what tells an earlier package from a folder of someone's own files,
        // such as the one above with only notes.txt in it.
        File.WriteAllText(Path.Combine(earlier, PackageBuilder.MarkerFile), "Reel");
        Assert.Null(PackageBuilder.Check("osx-arm64", earlier, out string target));
        Assert.Equal(earlier, target);
        // Neither "new" nor its child "deeper" exists, so a target may be missing by more than one
        // level.
        Assert.Null(PackageBuilder.Check("linux-x64", Path.Combine(_dir, "new", "deeper"), out _));
    }

    [Fact]
    public void The_package_command_says_in_one_line_what_is_wrong()
    {
        ProgramProcess.Result r = ProgramProcess.Run(null, "package", "--runtime", "amiga-68k", "--out", Path.Combine(_dir, "p"));
        Assert.Equal(1, r.ExitCode);
        Assert.Equal("reel package: --runtime must be one of linux-x64, win-x64, osx-x64, osx-arm64 (not \"amiga-68k\").", r.Error.Trim());
        // The refusal has to come before the output folder is created, or a mistyped platform
        // would leave an empty folder behind.
        Assert.False(Directory.Exists(Path.Combine(_dir, "p")));
    }

    /// <summary>
    /// Tries the real thing by running "true" in a new mount namespace. Without the rights unshare
    /// exits with another code, and where unshare is not installed Shell gives -1, so both cases
    /// read as false.
    /// </summary>
    internal static bool CanHideFolders() => Shell("unshare", "-m", "true").Code == 0;

    /// <summary>
    /// Finds the folder that holds the real dotnet program, following links to the end. If
    /// /usr/bin/dotnet links to /usr/share/dotnet/dotnet, the answer is /usr/share/dotnet; covering
    /// /usr/bin instead would hide the shell's own tools. ResolveLinkTarget gives null for a plain
    /// file, and then the path is used as found.
    /// </summary>
    internal static string DotnetRoot()
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? ProgramProcess.FindOnPath("dotnet")!;
        return Path.GetDirectoryName(new FileInfo(dotnet).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? dotnet)!;
    }

    /// <summary>
    /// Makes one word of a POSIX shell script from any text. A single quote cannot stand inside
    /// single quotes, so each one closes the string, adds an escaped quote and opens it again: it's
    /// becomes 'it'\''s'.
    /// </summary>
    internal static string Quote(string s) => "'" + s.Replace("'", "'\\''", StringComparison.Ordinal) + "'";

    internal static (int Code, string Output) Shell(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        try
        {
            using Process p = Process.Start(psi)!;
            // Standard error is read in the background while standard output is read to its end.
            // Reading one after the other could hang both processes once the child fills the pipe
            // nobody is reading.
            Task<string> err = p.StandardError.ReadToEndAsync();
            string text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, text + err.Result);
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            // Process.Start throws this when the program cannot be started, for instance when it
            // is not installed. The code -1 lets callers treat that like any failed run.
            return (-1, ex.Message);
        }
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}

/// <summary>Makes a real package: it builds the program, so it runs with the other heavy runs.</summary>
[Collection(HeavyRuns.Name)]
public sealed class PackageRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("reel-package-run-").FullName;

    /// <summary>
    /// The linux-x64 package runs a scene where no .NET is installed: in a private mount namespace with the
    /// installation's folder covered by an empty one, started from a folder that holds no content of its own.
    /// </summary>
    [SkippableFact]
    public void The_linux_package_runs_with_the_dotnet_installation_hidden()
    {
        // The platform is asked first, so unshare is only tried on Linux.
        Skip.IfNot(OperatingSystem.IsLinux(), "the package test runs the linux-x64 package");
        Skip.IfNot(PackageTests.CanHideFolders(), "unshare cannot make a private mount namespace here (needs root)");
        string package = Path.Combine(_dir, "Reel");
        ProgramProcess.Result made = ProgramProcess.Run(null, "package", "--runtime", "linux-x64", "--out", package);
        Assert.True(made.ExitCode == 0, made.Output + made.Error);
        Assert.Contains("Packaged Reel for linux-x64 in " + package, made.Output);
        Assert.True(File.Exists(Path.Combine(package, "reel")));
        Assert.True(File.Exists(Path.Combine(package, "libraylib.so")));
        Assert.True(File.Exists(Path.Combine(package, "content", "build.yaml")));
        // No folder with ".partial" in its name may remain beside the finished package.
        Assert.DoesNotContain(Directory.GetDirectories(_dir), d => d.Contains(".partial", StringComparison.Ordinal));

        string dotnetRoot = PackageTests.DotnetRoot();
        // The empty tmpfs is mounted only inside the namespace, so the installation stays in place
        // for every other process. Exit code 9 reports a dotnet that still runs, such as a second
        // installation on the path, since the test would then prove nothing. With exec the program
        // takes the shell's place, and its exit code is the one Shell returns.
        string script = "mount -t tmpfs none " + PackageTests.Quote(dotnetRoot) + " && cd / && "
            + "if command -v dotnet >/dev/null 2>&1 && dotnet --info >/dev/null 2>&1; then echo 'dotnet still runs'; exit 9; fi; "
            + "exec " + PackageTests.Quote(Path.Combine(package, "reel")) + " --headless --scene 2 --seconds 1";
        (int code, string output) = PackageTests.Shell("unshare", "-m", "sh", "-c", script);
        Assert.True(code == 0, output);
        // One second at 1/60 s a frame makes the 60 frames.
        Assert.Contains("Ran 60 frames of 0.01666667 s in scene ribbon; 0 error lines.", output);

        // Packaging again replaces the earlier package whole.
        File.WriteAllText(Path.Combine(package, "stale.txt"), "from before");
        ProgramProcess.Result again = ProgramProcess.Run(null, "package", "--runtime", "linux-x64", "--out", package);
        Assert.True(again.ExitCode == 0, again.Output + again.Error);
        Assert.False(File.Exists(Path.Combine(package, "stale.txt")));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
