using System.Text.RegularExpressions;

namespace Reel.Desktop.Rendering;

/// <summary>Reads the first error out of a GLSL compiler's info log, whichever driver wrote it.</summary>
internal static partial class GlslLog
{
    /// <summary>One located compiler error; <see cref="Column"/> is 0 where the driver gives none.</summary>
    public readonly record struct Error(int Line, int Column, string Message);

    /// <summary>The first error line of <paramref name="log"/> with its line (and column, if given); none when no line names a place.</summary>
    public static Error? First(string log)
    {
        foreach (string raw in log.Split('\n'))
        {
            string line = raw.Trim();
            Match m = MesaForm().Match(line);
            if (!m.Success)
            {
                m = BracketForm().Match(line);
            }

            if (!m.Success)
            {
                m = ColonForm().Match(line);
            }

            if (m.Success && int.TryParse(m.Groups["line"].Value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n))
            {
                int column = 0;
                if (m.Groups["col"].Success)
                {
                    int.TryParse(m.Groups["col"].Value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out column);
                }

                return new Error(n, column, m.Groups["msg"].Value.Trim());
            }
        }

        return null;
    }

    // "0:2(38): error: syntax error, unexpected IDENTIFIER"
    [GeneratedRegex(@"^\d+:(?<line>\d+)\((?<col>\d+)\):\s*error:?\s*(?<msg>.*)$", RegexOptions.IgnoreCase)]
    private static partial Regex MesaForm();

    // "0(2) : error C0000: syntax error, unexpected identifier"
    [GeneratedRegex(@"^\d+\((?<line>\d+)\)\s*:\s*error\s*(?:[A-Z]\d+)?:?\s*(?<msg>.*)$", RegexOptions.IgnoreCase)]
    private static partial Regex BracketForm();

    // "ERROR: 0:2: 'this' : undeclared identifier"
    [GeneratedRegex(@"^error:\s*\d+:(?<line>\d+):\s*(?<msg>.*)$", RegexOptions.IgnoreCase)]
    private static partial Regex ColonForm();
}
