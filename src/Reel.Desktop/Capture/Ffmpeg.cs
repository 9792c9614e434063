using System.Diagnostics;
using System.Globalization;

namespace Reel.Desktop.Capture;

/// <summary>
/// The ffmpeg program that encodes the captured video: found on the PATH, started with its arguments as a list
/// (nothing goes through a shell), its messages kept for the one line that says why it failed.
/// </summary>
internal static class Ffmpeg
{
    /// <summary>The one line a capture prints where ffmpeg is not installed.</summary>
    public const string Missing = "ffmpeg is not installed; install Debian's ffmpeg package (sudo apt-get install ffmpeg) or put ffmpeg on the PATH.";

    /// <summary>The full path of the ffmpeg program, or none. REEL_FFMPEG names another one (tests name a missing one).</summary>
    public static string? Find()
    {
        string? given = Environment.GetEnvironmentVariable("REEL_FFMPEG");
        if (given is not null)
        {
            return File.Exists(given) ? given : null;
        }

        string name = OperatingSystem.IsWindows() ? "ffmpeg.exe" : "ffmpeg";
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

    /// <summary>Starts ffmpeg with <paramref name="args"/>, its standard input open for writing when <paramref name="input"/>.</summary>
    public static Process Start(string ffmpeg, IEnumerable<string> args, bool input)
    {
        var psi = new ProcessStartInfo(ffmpeg)
        {
            RedirectStandardInput = input,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { "-hide_banner", "-nostdin", "-loglevel", "error", "-y" }.Where(a => !(input && a == "-nostdin")))
        {
            psi.ArgumentList.Add(a);
        }

        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        return Process.Start(psi) ?? throw new IOException("ffmpeg could not be started.");
    }

    /// <summary>Runs ffmpeg to its end; throws an <see cref="IOException"/> with its last message when it fails.</summary>
    public static void Run(string ffmpeg, IEnumerable<string> args, CancellationToken cancel)
    {
        using Process p = Start(ffmpeg, args, input: false);
        Task<string> errors = p.StandardError.ReadToEndAsync(CancellationToken.None);
        _ = p.StandardOutput.ReadToEndAsync(CancellationToken.None);
        using (cancel.Register(() => Kill(p)))
        {
            p.WaitForExit();
        }

        cancel.ThrowIfCancellationRequested();
        if (p.ExitCode != 0)
        {
            throw new IOException("ffmpeg failed: " + LastLine(errors.Result));
        }
    }

    /// <summary>The last line ffmpeg wrote, or what its exit said.</summary>
    public static string LastLine(string text)
    {
        string[] lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length > 0 ? lines[^1] : "it gave no message.";
    }

    public static void Kill(Process p)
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

    /// <summary>A whole number as ffmpeg reads it.</summary>
    public static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);
}
