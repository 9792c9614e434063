using System.Diagnostics;
using Reel.Core;
using Reel.Desktop.Cli;

namespace Reel.Desktop.Packaging;

/// <summary>
/// "reel package": a self-contained folder for one platform with the program, its native drawing library and the
/// content, which runs where no .NET is installed. The SDK's publish step does the building (from the source
/// tree this program was started in); the folder is put together beside the target and moved into place only
/// when complete, so a failed or stopped run leaves no half package under the target's name.
/// </summary>
internal static class PackageBuilder
{
    /// <summary>The platforms a package can be made for.</summary>
    public static readonly IReadOnlyList<string> Runtimes = new[] { "linux-x64", "win-x64", "osx-x64", "osx-arm64" };

    /// <summary>The file that marks a folder as a package, so that packaging again may replace it.</summary>
    public const string MarkerFile = "reel-package.txt";

    /// <summary>Makes the package; returns the exit code (0 done, 1 failed), saying why in one line on failure.</summary>
    public static int Run(string runtime, string outDir, TextWriter output, TextWriter error, CancellationToken cancel)
    {
        string? problem = Check(runtime, outDir, out string target);
        if (problem is not null)
        {
            error.WriteLine("reel package: " + problem);
            return 1;
        }

        string? root = SourceTree.Find(Directory.GetCurrentDirectory(), AppContext.BaseDirectory);
        if (root is null)
        {
            error.WriteLine("reel package: packages are made from the source tree (src/Reel.Desktop and content/); run this from inside the repository.");
            return 1;
        }

        string? dotnet = SdkHost();
        if (dotnet is null)
        {
            error.WriteLine("reel package: the .NET SDK's dotnet command is not on the PATH; install the .NET 10 SDK to make packages.");
            return 1;
        }

        string staging = target + ".partial-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string artifacts = Path.Combine(Path.GetTempPath(), "reel-package-" + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            DeleteFolder(staging);
            output.WriteLine("Packaging Reel for " + runtime + " (dotnet publish, self-contained)...");
            string? failed = Publish(dotnet, root, runtime, staging, artifacts, cancel);
            if (cancel.IsCancellationRequested)
            {
                error.WriteLine("reel package: stopped; nothing was written to " + target + ".");
                return 1;
            }

            if (failed is not null)
            {
                error.WriteLine(failed);
                error.WriteLine("reel package: dotnet publish failed (its last lines are above); nothing was written to " + target + ".");
                return 1;
            }

            CopyFolder(Path.Combine(root, "content"), Path.Combine(staging, "content"));
            File.WriteAllText(Path.Combine(staging, MarkerFile), Describe(runtime));
            PutInPlace(staging, target);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine("reel package: the package could not be written to " + target + ": " + RunSession.Sentence(ex.Message));
            return 1;
        }
        finally
        {
            DeleteFolder(staging);
            DeleteFolder(artifacts);
        }

        (int files, long bytes) = Measure(target);
        output.WriteLine("Packaged Reel for " + runtime + " in " + target + ": " + NumberText.Format(files) + " files, "
            + NumberText.Format((float)Math.Round(bytes / 1048576.0, 1)) + " MB. Start it with " + Path.Combine(target, ProgramName(runtime)) + ".");
        return 0;
    }

    /// <summary>Why the package cannot be made for these arguments, or none; <paramref name="target"/> is the full folder path.</summary>
    internal static string? Check(string runtime, string outDir, out string target)
    {
        target = string.Empty;
        if (!Runtimes.Contains(runtime))
        {
            return "--runtime must be one of " + string.Join(", ", Runtimes) + " (not \"" + runtime + "\").";
        }

        if (string.IsNullOrWhiteSpace(outDir))
        {
            return "give the folder the package goes into with --out DIR.";
        }

        target = Path.GetFullPath(outDir).TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        if (File.Exists(target))
        {
            return target + " is a file; give a folder for the package.";
        }

        if (Directory.Exists(target) && Directory.EnumerateFileSystemEntries(target).Any() && !File.Exists(Path.Combine(target, MarkerFile)))
        {
            return target + " already holds files that are not a package; give an empty or new folder (an earlier package there is replaced).";
        }

        return null;
    }

    /// <summary>The program's file name in a package for <paramref name="runtime"/>.</summary>
    public static string ProgramName(string runtime) => runtime.StartsWith("win-", StringComparison.Ordinal) ? "reel.exe" : "reel";

    // The framework's own assemblies are trimmed to what is used; the program's, the piece's and the libraries'
    // are kept whole, since content binds components and fields by name through reflection.
    private static string? Publish(string dotnet, string root, string runtime, string staging, string artifacts, CancellationToken cancel)
    {
        var psi = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = root,
        };
        foreach (string a in new[]
        {
            "publish", Path.Combine(root, "src", "Reel.Desktop", "Reel.Desktop.csproj"), "-c", "Release", "-r", runtime,
            "--self-contained", "true", "-o", staging, "-nologo", "-v", "quiet",
            // Built apart from the working tree, so a package never disturbs (or is disturbed by) a normal build.
            "-p:UseArtifactsOutput=true", "-p:ArtifactsPath=" + artifacts,
            "-p:PublishTrimmed=true", "-p:TrimMode=partial", "-p:EnableTrimAnalyzer=false", "-p:SuppressTrimAnalysisWarnings=true",
            "-p:SatelliteResourceLanguages=en", "-p:InvariantGlobalization=true",
        })
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        psi.Environment["DOTNET_NOLOGO"] = "1";
        using Process p = Process.Start(psi)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync(CancellationToken.None);
        Task<string> stderr = p.StandardError.ReadToEndAsync(CancellationToken.None);
        using (cancel.Register(() => Kill(p)))
        {
            p.WaitForExit();
        }

        if (p.ExitCode == 0 && !cancel.IsCancellationRequested)
        {
            return null;
        }

        string[] lines = (stdout.Result + stderr.Result).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return string.Join(Environment.NewLine, lines.TakeLast(20));
    }

    private static void Kill(Process p)
    {
        try
        {
            p.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It had already ended.
        }
    }

    // An earlier package is set aside, the new one moved in, then the old one removed: the target's name never
    // names a half-made folder.
    private static void PutInPlace(string staging, string target)
    {
        string? parent = Path.GetDirectoryName(target);
        if (!string.IsNullOrEmpty(parent))
        {
            Directory.CreateDirectory(parent);
        }

        if (!Directory.Exists(target))
        {
            Directory.Move(staging, target);
            return;
        }

        string old = target + ".old-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        DeleteFolder(old);
        Directory.Move(target, old);
        Directory.Move(staging, target);
        DeleteFolder(old);
    }

    private static string Describe(string runtime) =>
        "Reel, packaged for " + runtime + ".\n"
        + "Start " + ProgramName(runtime) + " in this folder (--kiosk --fullscreen for an unattended showing); it reads the content/ folder beside it.\n"
        + "Nothing else needs to be installed: the .NET runtime is inside.\n";

    private static string? SdkHost()
    {
        // Under the SDK's own commands (dotnet run, dotnet test) the host that started us is named here.
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }

        string name = OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet";
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.EnumerateFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }

        foreach (string dir in Directory.EnumerateDirectories(from))
        {
            CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
        }
    }

    private static void DeleteFolder(string path)
    {
        if (Directory.Exists(path))
        {
            Directory.Delete(path, recursive: true);
        }
    }

    private static (int Files, long Bytes) Measure(string folder)
    {
        int files = 0;
        long bytes = 0;
        foreach (string f in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            files++;
            bytes += new FileInfo(f).Length;
        }

        return (files, bytes);
    }
}
