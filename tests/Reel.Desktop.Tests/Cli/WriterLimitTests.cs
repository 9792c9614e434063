/*
 * Starts the real program through bash so that the system itself refuses its writes, either by a
 * file-size limit or by a full tmpfs. Writers supplies the argument lines, Run starts one of them
 * and joins its two output streams, and AssertFailedCleanly holds the checks both theories share.
 * An older file is put at the target path before each of those runs, to show that a failed write
 * leaves it alone. Screenshot cases need xvfb-run and are skipped without it.
 */
using System.Diagnostics;
using Reel.Desktop.Tests.Window;
using Xunit;

namespace Reel.Desktop.Tests.Cli;

/// <summary>
/// Every writer of the program under a file-size limit (`ulimit -f`) and onto a full file system: one line saying
/// why, exit 1, the file already at the path whole, and nothing left beside it.
/// </summary>
[Collection(RealTimeCollection.Name)]
public sealed class WriterLimitTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("reel-limits-").FullName;
    /// <summary>
    /// Set only once a mount has succeeded, so Dispose knows whether there is something to unmount.
    /// </summary>
    private string? _mounted;

    /// <summary>Each writer: its arguments ({0} the output folder) and the file it writes there.</summary>
    public static TheoryData<string, string, string> Writers => new()
    {
        { "sound recording", "--headless --demo --frames 600 --record-audio {0}/take.wav", "take.wav" },
        { "screenshot", "--demo --frames 3 --log-file /dev/null --screenshot {0}/shot.png", "shot.png" },
        { "export-obj", "export-obj --scene 1 --combined --out {0}", "player0.obj" },
        { "export-gltf", "export-gltf --scene 1 --out {0}", "player.glb" },
    };

    private (int Code, string Output) Run(string args, string folder, string? limitKb)
    {
        // exec replaces bash with the program, so the exit code is the program's own and the limit
        // set before it still applies.
        string command = "exec dotnet '" + ProgramProcess.ProgramPath + "' " + string.Format(System.Globalization.CultureInfo.InvariantCulture, args, folder);
        // bash counts this limit in units of 1024 bytes, so "4" allows files of up to 4096 bytes.
        // A null limitKb sets none.
        string script = (limitKb is null ? string.Empty : "ulimit -f " + limitKb + "; ") + command;
        // Only the screenshot opens a window, so only that case is wrapped in a virtual display.
        var psi = new ProcessStartInfo(args.Contains("--screenshot", StringComparison.Ordinal) ? "xvfb-run" : "bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = ProgramProcess.RepositoryRoot,
        };
        if (psi.FileName == "xvfb-run")
        {
            // -a picks a free display number and -s hands the next argument to the X server. The
            // last entry is the command to run inside it, which takes the -c and script added
            // below.
            foreach (string a in new[] { "-a", "-s", "-screen 0 1280x720x24 -noreset", "bash" })
            {
                psi.ArgumentList.Add(a);
            }
        }

        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(script);
        // The runtime's double-mapped code memory is a file as large as the code heap: under a small
        // file-size limit the runtime could not even start with it.
        psi.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        using Process p = Process.Start(psi)!;
        // Both streams are read while the program runs, so a full pipe cannot stop it.
        Task<string> o = p.StandardOutput.ReadToEndAsync();
        Task<string> e = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the program did not finish");
        // Standard output comes first and errors after it, whatever order they were written in.
        return (p.ExitCode, o.GetAwaiter().GetResult() + e.GetAwaiter().GetResult());
    }

    private static void AssertFailedCleanly(int code, string output, string folder, string file, byte[] old)
    {
        // Exactly 1 and not just any failure: a process ended by the size limit's signal would
        // report a different code.
        Assert.True(code == 1, output);
        // Other lines, such as those of the display wrapper, are left out of the count; the two
        // prefixes are the ones the program's own refusals start with.
        string[] lines = output.Split('\n').Where(l => l.StartsWith("reel:", StringComparison.Ordinal) || l.StartsWith("reel export-", StringComparison.Ordinal)).ToArray();
        Assert.True(lines.Length == 1, output);
        Assert.DoesNotContain("Exception", output, StringComparison.Ordinal);
        Assert.DoesNotContain("partial", lines[0], StringComparison.Ordinal);
        // Fails if the writer opened the target itself and truncated it before running out of
        // room.
        Assert.Equal(old, File.ReadAllBytes(Path.Combine(folder, file)));
        // Looks for a partly written file left beside the target under a name containing "part".
        Assert.Empty(Directory.GetFiles(folder, "*part*"));
    }

    private static void SkipWithoutDisplayFor(string args) =>
        Skip.If(args.Contains("--screenshot", StringComparison.Ordinal) && !ProgramProcess.HasXvfb, "xvfb-run is not installed, so no window can be opened");

    [SkippableTheory]
    [MemberData(nameof(Writers))]
    public void A_write_past_the_file_size_limit_fails_with_one_line_and_the_old_file_whole(string what, string args, string file)
    {
        SkipWithoutDisplayFor(args);
        byte[] old = "the older file, whole"u8.ToArray();
        File.WriteAllBytes(Path.Combine(_dir, file), old);

        (int code, string output) = Run(args, _dir, limitKb: "4");

        AssertFailedCleanly(code, output, _dir, file, old);
        Assert.Contains("file-size limit", output, StringComparison.Ordinal);
        // The two run options report as "reel: the screenshot", the export commands as "reel
        // export-obj", so the expected start depends on the row.
        Assert.Contains(what == "sound recording" || what == "screenshot" ? "reel: the " + what : "reel " + what, output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_per_mesh_export_that_the_file_system_refuses_stops_at_the_first_mesh_with_one_line()
    {
        (int code, string output) = Run("export-obj --scene 1 --out {0}", _dir, limitKb: "1");

        Assert.True(code == 1, output);
        // One line in all, so a failure repeated for each mesh would not pass.
        string line = Assert.Single(output.Split('\n'), l => l.StartsWith("reel", StringComparison.Ordinal));
        // The number of meshes and the number written are left open, so the pattern does not
        // depend on how many meshes the scene has.
        Assert.Matches(@"^reel export-obj: (a mesh|\d+ meshes) of scene player could not be written under .* \(\d+ written\): /.*: the file-size limit", line);
        Assert.DoesNotContain("Error: ", output, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(_dir, "*part*"));
    }

    [SkippableTheory]
    [MemberData(nameof(Writers))]
    public void A_write_onto_a_full_file_system_fails_with_one_line_and_the_old_file_whole(string what, string args, string file)
    {
        SkipWithoutDisplayFor(args);
        string small = Path.Combine(_dir, "small");
        Directory.CreateDirectory(small);
        // Mounting needs root. The exit code decides between running and skipping, and the error
        // text is redirected so that it stays out of the test output.
        using (Process? mount = Process.Start(new ProcessStartInfo("mount", ["-t", "tmpfs", "-o", "size=64k", "tmpfs", small]) { UseShellExecute = false, RedirectStandardError = true }))
        {
            mount!.WaitForExit();
            Skip.If(mount.ExitCode != 0, "a small file system cannot be mounted here (mount needs root)");
        }

        // Recorded before anything else can fail, so that Dispose unmounts even when an assertion
        // below throws.
        _mounted = small;
        // 20 KB here and the 40 KB filler leave about 4 KB of the 64 KB.
        byte[] old = new byte[20 * 1024];
        new Random(3).NextBytes(old);
        File.WriteAllBytes(Path.Combine(small, file), old);
        // Leave about 4 KB free: less than any of the files takes.
        File.WriteAllBytes(Path.Combine(small, "filler"), new byte[40 * 1024]);

        (int code, string output) = Run(args, small, limitKb: null);

        AssertFailedCleanly(code, output, small, file, old);
        Assert.Contains("No space left on device", output, StringComparison.Ordinal);
        // The message has to name the target the user asked for.
        Assert.Contains(Path.Combine(small, file), output, StringComparison.Ordinal);
        _ = what;
    }

    public void Dispose()
    {
        // Unmounting has to come first, because a folder with a file system mounted on it cannot
        // be deleted.
        if (_mounted is not null)
        {
            using Process? p = Process.Start(new ProcessStartInfo("umount", [_mounted]) { UseShellExecute = false });
            p?.WaitForExit();
        }

        Directory.Delete(_dir, recursive: true);
    }
}
