using System.Globalization;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

namespace Reel.Core;

/// <summary>Reading YAML documents and scalars; a syntax error becomes a content error, never an exception.</summary>
internal static class YamlText
{
    /// <summary>The deepest nesting of lists and mappings a content file may have.</summary>
    public const int MaxDepth = ContentLimits.MaxNesting;

    /// <summary>The most values a document may hold once every alias is expanded.</summary>
    public const int MaxExpandedValues = 200_000;

    /// <summary>
    /// The root node of the first document, or none (an empty file, a syntax error, or a limit passed: each
    /// reported with its place).
    /// </summary>
    public static YamlNode? Parse(string text, string file, ErrorList errors) => Parse(text, file, errors, out _);

    /// <summary>
    /// Reads and parses the content file at <paramref name="path"/>: the root node of its first document, or none.
    /// A file that cannot be read or parsed is reported; an empty one is not, and sets <paramref name="empty"/>.
    /// </summary>
    public static YamlNode? ParseFile(string path, string file, ErrorList errors, out bool empty)
    {
        empty = false;
        string? text = ReadFile(path, file, errors);
        return text is null ? null : Parse(text, file, errors, out empty);
    }

    /// <summary>
    /// <paramref name="root"/> as a mapping, or none: a root of another kind is reported at its place as "expected
    /// <paramref name="what"/>, found …" with <paramref name="fix"/>, and so is an empty file where
    /// <paramref name="reportEmpty"/> says the file was empty and must not be. No root for another reason (the file
    /// could not be read or parsed, and said so) adds nothing.
    /// </summary>
    public static YamlMappingNode? ExpectMapping(YamlNode? root, bool reportEmpty, string file, string field, string what, string fix, ErrorList errors)
    {
        if (root is YamlMappingNode map)
        {
            return map;
        }

        if (root is not null || reportEmpty)
        {
            errors.Add(file, root, field, "expected " + what + ", found " + (root is null ? "an empty file" : Describe(root)), fix);
        }

        return null;
    }

    // The root node of the first document, or none; `empty` when the text held no document at all.
    private static YamlNode? Parse(string text, string file, ErrorList errors, out bool empty)
    {
        empty = false;
        var stream = new YamlStream();
        try
        {
            // The tree reader recurses once per level and later walks expand aliases in full, so the events
            // are checked against both limits before the tree reader sees them.
            stream.Load(new LimitedParser(new Parser(new StringReader(text))));
        }
        catch (LimitPassed ex)
        {
            errors.Add(new ContentError(file, (int)ex.At.Line, (int)ex.At.Column, string.Empty, ex.Message, ex.Fix));
            return null;
        }
        catch (YamlException ex)
        {
            string message = ex.InnerException?.Message ?? ex.Message;
            errors.Add(new ContentError(file, (int)ex.Start.Line, (int)ex.Start.Column, string.Empty,
                "YAML syntax error: " + FirstLine(message), "check indentation, colons and quotes around this place"));
            return null;
        }
#pragma warning disable CA1031 // The parser throws more than its own exception type on some malformed input.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            Mark at = LastGoodMark(text);
            errors.Add(new ContentError(file, (int)at.Line, (int)at.Column, string.Empty,
                "YAML syntax error: the text stops making sense after this place (" + ex.GetType().Name + ")", "check for an unclosed bracket or quote, and the indentation"));
            return null;
        }

        empty = stream.Documents.Count == 0;
        return empty ? null : stream.Documents[0].RootNode;
    }

    /// <summary>
    /// Reads a file as text; a missing or unreadable file is reported, as is one that is not a regular file, is
    /// past the text file limit or (with <paramref name="contentRoot"/>) leads outside the content folder.
    /// </summary>
    public static string? ReadFile(string path, string file, ErrorList errors, string? contentRoot = null)
    {
        try
        {
            return ContentFile.ReadAllText(path, ContentLimits.MaxTextFileBytes, contentRoot);
        }
        catch (ContentLimitException ex)
        {
            errors.Add(new ContentError(file, 1, 1, string.Empty, ex.Message, ex.Fix));
        }
        catch (ContentFileException ex)
        {
            errors.Add(new ContentError(file, 1, 1, string.Empty, ex.Message, "put a plain file there"));
        }
        catch (IOException ex)
        {
            errors.Add(new ContentError(file, 1, 1, string.Empty, "cannot read the file: " + ex.Message, "check that the file exists and is readable"));
        }
        catch (UnauthorizedAccessException ex)
        {
            errors.Add(new ContentError(file, 1, 1, string.Empty, "cannot read the file: " + ex.Message, "check the file's permissions"));
        }

        return null;
    }

    /// <summary>Where the parser stood when it gave up: the end of the last event it read.</summary>
    private static Mark LastGoodMark(string text)
    {
        var parser = new Parser(new StringReader(text));
        Mark last = Mark.Empty;
        try
        {
            while (parser.MoveNext())
            {
                if (parser.Current is { } e)
                {
                    last = e.End;
                }
            }
        }
        catch (YamlException ex)
        {
            return ex.Start;
        }
#pragma warning disable CA1031 // Only the position is wanted here.
        catch (Exception)
#pragma warning restore CA1031
        {
        }

        return last;
    }

    private static string FirstLine(string s)
    {
        int i = s.IndexOf('\n', StringComparison.Ordinal);
        return (i < 0 ? s : s[..i]).Trim();
    }

    /// <summary>Whether the scalar was written without quotes (so true, 3 and ~ keep their plain meaning).</summary>
    public static bool IsPlain(YamlScalarNode s) => s.Style is ScalarStyle.Plain or ScalarStyle.Any;

    /// <summary>An unquoted empty value, "~" or "null".</summary>
    public static bool IsNull(YamlNode node) =>
        node is YamlScalarNode s && IsPlain(s) && (s.Value is null || s.Value.Length == 0 || s.Value == "~" || s.Value == "null");

    public static bool TryNumber(YamlNode node, out double value)
    {
        value = 0;
        return node is YamlScalarNode s && IsPlain(s) && s.Value is not null
            && double.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>Whether a number is finite and fits a float.</summary>
    public static bool FitsFloat(double d) => double.IsFinite(d) && Math.Abs(d) <= float.MaxValue;

    public static bool TryBool(YamlNode node, out bool value)
    {
        value = false;
        if (node is not YamlScalarNode s || !IsPlain(s))
        {
            return false;
        }

        switch (s.Value)
        {
            case "true":
                value = true;
                return true;
            case "false":
                return true;
            default:
                return false;
        }
    }

    /// <summary>The scalar's text (quoted or not), or none for mappings, sequences and nulls.</summary>
    public static string? Text(YamlNode node) => node is YamlScalarNode s && !IsNull(node) ? s.Value : null;

    /// <summary>A short description of what a node is, for "found ..." in messages.</summary>
    public static string Describe(YamlNode node) => node switch
    {
        YamlScalarNode s when IsNull(s) => "nothing",
        YamlScalarNode s => "\"" + s.Value + "\"",
        YamlSequenceNode => "a list",
        YamlMappingNode => "a mapping",
        _ => "a value",
    };

    /// <summary>The value under <paramref name="key"/> of a mapping, or none.</summary>
    public static YamlNode? Get(YamlMappingNode map, string key)
    {
        foreach (KeyValuePair<YamlNode, YamlNode> kv in map.Children)
        {
            if (kv.Key is YamlScalarNode k && k.Value == key)
            {
                return kv.Value;
            }
        }

        return null;
    }

    /// <summary>The key text of a mapping entry.</summary>
    public static string Key(YamlNode key) => key is YamlScalarNode s ? s.Value ?? string.Empty : string.Empty;

    /// <summary>
    /// Converts a node to a plain tree: plain scalars to double, bool or none, quoted ones to string, lists to
    /// List, mappings to string-keyed Dictionary.
    /// </summary>
    public static object? ToPlain(YamlNode node)
    {
        switch (node)
        {
            case YamlScalarNode s:
                if (IsNull(s))
                {
                    return null;
                }

                if (IsPlain(s))
                {
                    if (TryBool(s, out bool b))
                    {
                        return b;
                    }

                    if (TryNumber(s, out double d))
                    {
                        return d;
                    }
                }

                return s.Value;
            case YamlSequenceNode seq:
                var list = new List<object?>(seq.Children.Count);
                foreach (YamlNode item in seq.Children)
                {
                    list.Add(ToPlain(item));
                }

                return list;
            case YamlMappingNode map:
                var dict = new Dictionary<string, object?>(StringComparer.Ordinal);
                foreach (KeyValuePair<YamlNode, YamlNode> kv in map.Children)
                {
                    dict[Key(kv.Key)] = ToPlain(kv.Value);
                }

                return dict;
            default:
                return null;
        }
    }

    /// <summary>A limit passed while reading, with its place and how to fix it.</summary>
    private sealed class LimitPassed(Mark at, string message, string fix) : Exception(message)
    {
        public Mark At { get; } = at;

        public string Fix { get; } = fix;
    }

    /// <summary>Passes the parser's events on while it counts the nesting depth and the values aliases expand to.</summary>
    private sealed class LimitedParser(IParser inner) : IParser
    {
        private readonly Dictionary<string, long> _anchors = new(StringComparer.Ordinal);
        private readonly Stack<(string? Anchor, long Count)> _open = new();
        private long _total;

        public ParsingEvent? Current => inner.Current;

        public bool MoveNext()
        {
            if (!inner.MoveNext())
            {
                return false;
            }

            long size;
            switch (inner.Current)
            {
                case DocumentStart:
                    _anchors.Clear();
                    _open.Clear();
                    _total = 0;
                    return true;
                case SequenceStart or MappingStart:
                    var start = (NodeEvent)inner.Current;
                    if (_open.Count >= MaxDepth)
                    {
                        throw new LimitPassed(start.Start,
                            "lists and mappings are nested more than " + MaxDepth.ToString(CultureInfo.InvariantCulture) + " deep (the nesting depth limit)",
                            "flatten the data here");
                    }

                    _open.Push((start.Anchor.IsEmpty ? null : start.Anchor.Value, 0));
                    return true;
                case SequenceEnd or MappingEnd:
                    (string? anchor, long count) = _open.Pop();
                    size = count + 1;
                    if (anchor is not null)
                    {
                        _anchors[anchor] = size;
                    }

                    break;
                case YamlDotNet.Core.Events.Scalar scalar:
                    size = 1;
                    if (!scalar.Anchor.IsEmpty)
                    {
                        _anchors[scalar.Anchor.Value] = 1;
                    }

                    break;
                case AnchorAlias alias:
                    // An alias of a value that is still open would make the tree contain itself.
                    if (!_anchors.TryGetValue(alias.Value.Value, out size))
                    {
                        throw new LimitPassed(alias.Start, "the alias *" + alias.Value.Value + " names no complete value before it",
                            "define the anchor &" + alias.Value.Value + " before this place, outside the value that uses it");
                    }

                    break;
                default:
                    return true;
            }

            _total += size;
            if (_total > MaxExpandedValues)
            {
                throw new LimitPassed(inner.Current!.Start,
                    "the document holds more than " + MaxExpandedValues.ToString(CultureInfo.InvariantCulture) + " values once its aliases are expanded (the alias expansion limit)",
                    "write the values out, or use fewer aliases");
            }

            if (_open.Count > 0)
            {
                (string? a, long c) = _open.Pop();
                _open.Push((a, c + size));
            }

            return true;
        }
    }
}
