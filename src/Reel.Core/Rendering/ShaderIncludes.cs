using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Reel.Core;

/// <summary>
/// Shared GLSL parts: a line <c>#include "fog.glsl"</c> in a shader is replaced by that part's text, so code that
/// several shaders need is written once. A part is a plain file name ending in ".glsl" that the caller looks up
/// (the content's shader folder, then the program's own shaders); parts may include parts, at most
/// <see cref="MaxDepth"/> deep. Each part is put in once per shader: a later include of the same part adds
/// nothing, so parts that include each other many times cannot multiply. The expanded shader is held to
/// <see cref="ContentLimits.MaxExpandedShaderChars"/>. A comment line marks where each part starts and ends (not
/// a #line directive: drivers differ in what they print for those), so a compiler's line numbers are those of the
/// expanded text and the <see cref="ShaderLineMap"/> turns them back into the part's file and line.
/// </summary>
public static partial class ShaderIncludes
{
    /// <summary>How deep parts may include parts.</summary>
    public const int MaxDepth = 8;

    [GeneratedRegex(@"^[ \t]*#[ \t]*include\b[ \t]*(.*?)[ \t]*\r?$")]
    private static partial Regex IncludeLine();

    [GeneratedRegex(@"^""([A-Za-z0-9_\-]+\.glsl)""$")]
    private static partial Regex PartName();

    /// <summary>
    /// <paramref name="source"/> with every include replaced, or none when one cannot be: each fault is handed to
    /// <paramref name="error"/> with the file and line that hold it. <paramref name="read"/> gives a part's text,
    /// none when there is no such part; an <see cref="IOException"/> from it (a part refused as a file) is reported
    /// at the include line. <paramref name="parts"/> gets every part read, once each, with its text as written.
    /// </summary>
    public static string? Expand(string source, string file, Func<string, string?> read, Action<string, int, string> error, List<(string Name, string Text)>? parts = null) =>
        Expand(source, file, read, error, out _, parts);

    /// <summary>As <see cref="Expand(string, string, Func{string, string?}, Action{string, int, string}, List{ValueTuple{string, string}}?)"/>, with the map from the expanded text's lines back to the files.</summary>
    public static string? Expand(string source, string file, Func<string, string?> read, Action<string, int, string> error, out ShaderLineMap map, List<(string Name, string Text)>? parts = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(read);
        ArgumentNullException.ThrowIfNull(error);
        if (!HasInclude(source))
        {
            source = Unmarked(source);
            map = ShaderLineMap.Single(file, source);
            return source;
        }

        var state = new State(file, read, error, parts);
        var output = new StringBuilder(source.Length * 2);
        bool ok = Append(source, 0, state, new List<string>(), output);
        string text = output.ToString();
        map = ShaderLineMap.Parse(text, file);
        return ok ? text : null;
    }

    // A shader's own lines that read as the expansion's part marks, made plain comments (see ShaderLineMap.Unmarked).
    private static string Unmarked(string source) =>
        source.Contains("//#", StringComparison.Ordinal) ? string.Join('\n', source.Split('\n').Select(ShaderLineMap.Unmarked)) : source;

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

    private sealed class State(string file, Func<string, string?> read, Action<string, int, string> error, List<(string, string)>? parts)
    {
        public readonly List<string> Files = [file];
        public readonly Func<string, string?> Read = read;
        public readonly Action<string, int, string> Error = error;
        public readonly List<(string, string)>? Parts = parts;
        public readonly HashSet<string> Included = new(StringComparer.Ordinal);
        public bool TooLong;
    }

    private static bool Append(string text, int source, State state, List<string> chain, StringBuilder output)
    {
        bool ok = true;
        string file = state.Files[source];
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            Match m = IncludeLine().Match(line);
            if (!m.Success)
            {
                output.Append(ShaderLineMap.Unmarked(line));
                if (i < lines.Length - 1)
                {
                    output.Append('\n');
                }

                continue;
            }

            int lineNumber = i + 1;
            ok &= Include(m, file, lineNumber, source, state, chain, output);
            if (i < lines.Length - 1)
            {
                output.Append('\n');
            }
        }

        return ok;
    }

    /// <summary>Puts one part in place of its include line (or nothing, when this shader has it already).</summary>
    private static bool Include(Match m, string file, int lineNumber, int source, State state, List<string> chain, StringBuilder output)
    {
        Match name = PartName().Match(m.Groups[1].Value);
        if (!name.Success)
        {
            state.Error(file, lineNumber, "#include takes a part's file name in double quotes, such as \"fog.glsl\" (letters, digits, - and _, ending in .glsl; no folders)");
            return false;
        }

        string part = name.Groups[1].Value;
        if (chain.Contains(part, StringComparer.Ordinal))
        {
            state.Error(file, lineNumber, "\"" + part + "\" includes itself (" + string.Join(" → ", chain) + " → " + part + ")");
            return false;
        }

        if (!state.Included.Add(part))
        {
            // Already in this shader: the line stays empty so the lines after it keep their numbers.
            return true;
        }

        if (chain.Count >= MaxDepth)
        {
            state.Error(file, lineNumber, "parts are included more than " + MaxDepth.ToString(CultureInfo.InvariantCulture) + " deep (the shader include depth limit)");
            return false;
        }

        string? partText;
        try
        {
            partText = state.Read(part);
        }
        catch (IOException ex)
        {
            state.Error(file, lineNumber, ex.Message);
            return false;
        }
        catch (UnauthorizedAccessException ex)
        {
            state.Error(file, lineNumber, "\"" + part + "\" cannot be read: " + ex.Message);
            return false;
        }

        if (partText is null)
        {
            state.Error(file, lineNumber, "there is no shader part \"" + part + "\" beside the shaders");
            return false;
        }

        if (output.Length + partText.Length > ContentLimits.MaxExpandedShaderChars)
        {
            if (!state.TooLong)
            {
                state.TooLong = true;
                state.Error(file, lineNumber, "with \"" + part + "\" put in, the shader is longer than "
                    + ContentLimits.MaxExpandedShaderChars.ToString(CultureInfo.InvariantCulture) + " characters (the expanded shader limit)");
            }

            return false;
        }

        if (state.Parts is not null && !state.Parts.Exists(p => p.Item1 == part))
        {
            state.Parts.Add((part, partText));
        }

        int partSource = state.Files.Count;
        state.Files.Add(part);
        chain.Add(part);
        output.Append(ShaderLineMap.PartStart(partSource, part, source, lineNumber)).Append('\n');
        bool ok = Append(partText.TrimEnd('\n', '\r'), partSource, state, chain, output);
        chain.RemoveAt(chain.Count - 1);
        output.Append('\n').Append(ShaderLineMap.PartEnd(source, lineNumber + 1));
        return ok;
    }
}
