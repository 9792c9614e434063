using System.Diagnostics;

namespace Reel.Desktop.Tests.Window;

/// <summary>Starts the built program in its own process (a window cannot be opened on a test thread).</summary>
internal static class ProgramProcess
{
    public sealed record Result(int ExitCode, string Output, string Error);

    /// <summary>The program's assembly, built by the project reference in the same configuration as the tests.</summary>
    public static string ProgramPath
    {
        get
        {
            string here = AppContext.BaseDirectory;
            // The tests run from tests/Reel.Desktop.Tests/bin/CONFIG/TFM/: the program sits at src/Reel.Desktop/bin/CONFIG/TFM/.
            var tfm = new DirectoryInfo(here.TrimEnd(Path.DirectorySeparatorChar));
            string config = tfm.Parent!.Name;
            DirectoryInfo root = tfm.Parent!.Parent!.Parent!.Parent!.Parent!;
            return Path.Combine(root.FullName, "src", "Reel.Desktop", "bin", config, tfm.Name, "reel.dll");
        }
    }

    /// <summary>
    /// Copies shipped shader files into <paramref name="shaders"/>, with every shared part (*.glsl) they may include.
    /// </summary>
    public static void CopyShippedShaders(string shaders, params string[] files)
    {
        string from = Path.Combine(RepositoryRoot, "content", "shaders");
        Directory.CreateDirectory(shaders);
        foreach (string file in files.Concat(Directory.GetFiles(from, "*.glsl").Select(p => Path.GetFileName(p))).Distinct())
        {
            File.Copy(Path.Combine(from, file), Path.Combine(shaders, file), overwrite: true);
        }
    }

    /// <summary>The repository's root folder.</summary>
    public static string RepositoryRoot => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(ProgramPath)!, "..", "..", "..", "..", ".."));

    public static bool HasXvfb => FindOnPath("xvfb-run") is not null;

    /// <summary>Runs the program under a virtual display.</summary>
    public static Result RunWithDisplay(params string[] args) => RunWithDisplay(null, args);

    /// <summary>Runs the program under a virtual display with environment variables removed or set.</summary>
    public static Result RunWithDisplay(IReadOnlyDictionary<string, string?>? env, params string[] args)
    {
        var all = new List<string> { "-a", "-s", "-screen 0 1280x720x24 -noreset", "dotnet", ProgramPath };
        all.AddRange(args);
        return Start("xvfb-run", all, env);
    }

    /// <summary>
    /// Runs a shell script under a virtual display; the script starts the program as <c>$REEL ARGS…</c> (for
    /// example in the background while xdotool drives it) and its output is the result's.
    /// </summary>
    public static Result RunScriptWithDisplay(string script)
    {
        var all = new List<string> { "-a", "-s", "-screen 0 1280x720x24 -noreset", "bash", "-c", script };
        return Start("xvfb-run", all, new Dictionary<string, string?> { ["REEL"] = "dotnet " + ProgramPath });
    }

    /// <summary>Runs the program directly, with environment variables removed or set.</summary>
    public static Result Run(IReadOnlyDictionary<string, string?>? env, params string[] args)
    {
        var all = new List<string> { ProgramPath };
        all.AddRange(args);
        return Start("dotnet", all, env);
    }

    private static Result Start(string file, List<string> args, IReadOnlyDictionary<string, string?>? env)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = RepositoryRoot,
        };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        if (env is not null)
        {
            foreach (KeyValuePair<string, string?> kv in env)
            {
                if (kv.Value is null)
                {
                    psi.Environment.Remove(kv.Key);
                }
                else
                {
                    psi.Environment[kv.Key] = kv.Value;
                }
            }
        }

        using Process p = Process.Start(psi)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not finish within two minutes: " + string.Join(' ', args));
        }

        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The full path of program <paramref name="name"/> on the PATH, or none.</summary>
    public static string? FindOnPath(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
