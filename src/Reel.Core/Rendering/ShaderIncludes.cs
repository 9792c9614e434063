using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Reel.Core;

/// <summary>
/// Shared GLSL parts: a line <c>#include "fog.glsl"</c> in a shader is replaced by that part's text, so code that
/// several shaders need is written once. A part is a plain file name ending in ".glsl" that the caller looks up
/// (the content's shader folder, then the program's own shaders); parts may include parts. #line directives keep
/// the driver's line numbers those of the file that holds the line.
/// </summary>
public static partial class ShaderIncludes
{
    private const int MaxDepth = 8;

    [GeneratedRegex(@"^[ \t]*#[ \t]*include\b[ \t]*(.*?)[ \t]*\r?$")]
    private static partial Regex IncludeLine();

    [GeneratedRegex(@"^""([A-Za-z0-9_\-]+\.glsl)""$")]
    private static partial Regex PartName();

    /// <summary>
    /// <paramref name="source"/> with every include replaced, or none when one cannot be: each fault is handed to
    /// <paramref name="error"/> with the file and line that hold it. <paramref name="parts"/> gets every part
    /// read, once each, with its text as written.
    /// </summary>
    public static string? Expand(string source, string file, Func<string, string?> read, Action<string, int, string> error, List<(string Name, string Text)>? parts = null)
    {
        if (!HasInclude(source))
        {
            return source;
        }

        var output = new StringBuilder(source.Length * 2);
        bool ok = Append(source, file, read, error, parts, new List<string>(), output);
        return ok ? output.ToString() : null;
    }

    private static bool HasInclude(string source)
    {
        foreach (string line in source.Split('\n'))
        {
            if (IncludeLine().IsMatch(line))
            {
                return true;
            }
        }

        return false;
    }

    private static bool Append(string text, string file, Func<string, string?> read, Action<string, int, string> error, List<(string, string)>? parts, List<string> chain, StringBuilder output)
    {
        bool ok = true;
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            Match m = IncludeLine().Match(line);
            if (!m.Success)
            {
                output.Append(line);
                if (i < lines.Length - 1)
                {
                    output.Append('\n');
                }

                continue;
            }

            int lineNumber = i + 1;
            Match name = PartName().Match(m.Groups[1].Value);
            if (!name.Success)
            {
                error(file, lineNumber, "#include takes a part's file name in double quotes, such as \"fog.glsl\" (letters, digits, - and _, ending in .glsl; no folders)");
                ok = false;
                continue;
            }

            string part = name.Groups[1].Value;
            if (chain.Contains(part, StringComparer.Ordinal))
            {
                error(file, lineNumber, "\"" + part + "\" includes itself (" + string.Join(" → ", chain) + " → " + part + ")");
                ok = false;
                continue;
            }

            if (chain.Count >= MaxDepth)
            {
                error(file, lineNumber, "parts are included more than " + MaxDepth.ToString(CultureInfo.InvariantCulture) + " deep");
                ok = false;
                continue;
            }

            string? partText = read(part);
            if (partText is null)
            {
                error(file, lineNumber, "there is no shader part \"" + part + "\" beside the shaders");
                ok = false;
                continue;
            }

            if (parts is not null && !parts.Exists(p => p.Item1 == part))
            {
                parts.Add((part, partText));
            }

            chain.Add(part);
            output.Append("#line 1\n");
            ok &= Append(partText.TrimEnd('\n', '\r'), part, read, error, parts, chain, output);
            chain.RemoveAt(chain.Count - 1);
            output.Append("\n#line ").Append((lineNumber + 1).ToString(CultureInfo.InvariantCulture));
            if (i < lines.Length - 1)
            {
                output.Append('\n');
            }
        }

        return ok;
    }
}
