using System.Globalization;
using System.Text.RegularExpressions;

namespace Reel.Core;

/// <summary>
/// Where each line of an expanded shader came from: the shader's own file or one of its parts, the line there, and
/// for a part the line of the shader (or part) that included it. A compiler's report on a line of the expanded text
/// (drivers and glslangValidator number its lines from 1) is placed with <see cref="Locate(int)"/>. The map can be
/// read back from the expanded text alone (<see cref="Parse"/>): the expansion marks each part's start and end with
/// a comment line.
/// </summary>
public sealed partial class ShaderLineMap
{
    private readonly List<(string File, int From, int FromLine)> _sources;
    private readonly List<(int Source, int Line)> _lines;

    private ShaderLineMap(List<(string File, int From, int FromLine)> sources, List<(int Source, int Line)> lines)
    {
        _sources = sources;
        _lines = lines;
    }

    /// <summary>The files by source number: 0 is the shader's own file, then its parts in the order they were put in.</summary>
    public IReadOnlyList<string> Files => _sources.Select(s => s.File).ToArray();

    /// <summary>The map of a shader that includes nothing: every line is its own.</summary>
    public static ShaderLineMap Single(string file, string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        int count = source.Count(c => c == '\n') + 1;
        return new ShaderLineMap([(file, -1, 0)], Enumerable.Range(1, count).Select(l => (0, l)).ToList());
    }

    /// <summary>The comment line that starts part number <paramref name="source"/>, put in at line <paramref name="fromLine"/> of source <paramref name="from"/>.</summary>
    internal static string PartStart(int source, string part, int from, int fromLine) =>
        "//#part " + N(source) + " \"" + part + "\" from " + N(from) + ":" + N(fromLine);

    /// <summary>The comment line after which the lines are those of source <paramref name="source"/> again, from <paramref name="line"/>.</summary>
    internal static string PartEnd(int source, int line) => "//#back " + N(source) + ":" + N(line);

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads the map back out of an expanded shader's part marks (as <see cref="ShaderIncludes"/> writes them), so
    /// whoever holds only the text can still name the files; <paramref name="file"/> is the shader's own file.
    /// </summary>
    public static ShaderLineMap Parse(string expanded, string file)
    {
        ArgumentNullException.ThrowIfNull(expanded);
        var sources = new List<(string File, int From, int FromLine)> { (file, -1, 0) };
        var lines = new List<(int Source, int Line)>();
        int source = 0;
        int next = 1;
        foreach (string raw in expanded.Split('\n'))
        {
            Match m = Mark().Match(raw);
            if (!m.Success)
            {
                lines.Add((source, next++));
                continue;
            }

            lines.Add((-1, 0));
            if (m.Groups["part"].Success)
            {
                int number = Number(m.Groups["source"].Value);
                if (number == sources.Count)
                {
                    sources.Add((m.Groups["part"].Value, Math.Min(Number(m.Groups["from"].Value), sources.Count - 1), Number(m.Groups["fromLine"].Value)));
                }

                source = Math.Min(number, sources.Count - 1);
                next = 1;
            }
            else
            {
                source = Math.Min(Number(m.Groups["source"].Value), sources.Count - 1);
                next = Math.Max(1, Number(m.Groups["line"].Value));
            }
        }

        return new ShaderLineMap(sources, lines);
    }

    /// <summary>Where line <paramref name="expandedLine"/> (from 1) of the expanded text was written; none for a line the expansion added.</summary>
    public ShaderLocation? Locate(int expandedLine)
    {
        if (expandedLine < 1 || expandedLine > _lines.Count || _lines[expandedLine - 1].Source < 0)
        {
            return null;
        }

        (int source, int line) = _lines[expandedLine - 1];
        return Locate(source, line);
    }

    /// <summary>Where line <paramref name="line"/> of source number <paramref name="source"/> (an index into <see cref="Files"/>) is, with the lines that included it; none for an unknown source.</summary>
    public ShaderLocation? Locate(int source, int line)
    {
        if (source < 0 || source >= _sources.Count)
        {
            return null;
        }

        var from = new List<(string File, int Line)>();
        for (int s = source; _sources[s].From >= 0 && from.Count < _sources.Count; s = _sources[s].From)
        {
            from.Add((_sources[_sources[s].From].File, _sources[s].FromLine));
        }

        return new ShaderLocation(_sources[source].File, line, from);
    }

    /// <summary>
    /// <paramref name="line"/> as the expansion writes a line of a source: a line that reads as a part mark gets a
    /// space at its end, so only the expansion's own marks are read back as marks (the line stays a comment).
    /// </summary>
    internal static string Unmarked(string line) => Mark().IsMatch(line) ? line + " " : line;

    private static int Number(string s) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;

    [GeneratedRegex(@"^//#(?:part (?<source>\d+) ""(?<part>[^""]+)"" from (?<from>\d+):(?<fromLine>\d+)|back (?<source>\d+):(?<line>\d+))\r?$")]
    private static partial Regex Mark();
}

/// <summary>
/// A place in a shader's files: <see cref="File"/> and <see cref="Line"/>, and for a part the including lines,
/// the nearest first ("fog.glsl:20, included from lit.fs:30").
/// </summary>
public sealed record ShaderLocation(string File, int Line, IReadOnlyList<(string File, int Line)> IncludedFrom)
{
    /// <summary>"file:line", then ", included from file:line" for each including line.</summary>
    public override string ToString() =>
        File + ":" + Line.ToString(CultureInfo.InvariantCulture)
        + string.Concat(IncludedFrom.Select(f => ", included from " + f.File + ":" + f.Line.ToString(CultureInfo.InvariantCulture)));
}
