using System.Text.RegularExpressions;

namespace Reel.Desktop.Window;

/// <summary>
/// Whether a window can be opened at all. Opening one without a display ends the process without a word, so
/// this is asked first.
/// </summary>
internal static partial class DisplayCheck
{
    /// <summary>Null when a display is there; otherwise why not.</summary>
    public static string? Problem(Func<string, string?> env, Func<string, bool> socketExists)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        string? display = env("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return "no display to open a window on (DISPLAY is not set)";
        }

        // A local display ":N" has a socket; a missing one would fail just the same way.
        Match m = LocalDisplay().Match(display);
        if (m.Success && !socketExists("/tmp/.X11-unix/X" + m.Groups[1].Value))
        {
            return "no display to open a window on (DISPLAY=" + display + " has no X server)";
        }

        return null;
    }

    /// <summary>The check against this process's environment and file system.</summary>
    public static string? Problem() => Problem(Environment.GetEnvironmentVariable, p => File.Exists(p) || Directory.Exists(p));

    [GeneratedRegex(@"^(?:unix)?:(\d+)(?:\.\d+)?$")]
    private static partial Regex LocalDisplay();
}
