/*
 * Damages the content of one file in a random but repeatable way and describes the damage. Mutate
 * draws one kind of change; the byte change works on the raw bytes and returns directly, while the
 * others edit the decoded text, which is encoded again at the end. Kinds that find nothing to work
 * on fall through to truncation. The class keeps no state between calls: all randomness comes from
 * the caller's Random, so the same bytes and the same generator state give the same result.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Reel.Piece.Tests.Fuzz;

/// <summary>Seeded mutations of a content file's text: byte flips, token swaps, deletions, deep nesting, huge numbers.</summary>
internal static partial class ContentMutator
{
    /// <summary>
    /// Chosen around numeric limits: 3.5e38 and 1e39 exceed a float but fit a double, 1e400 exceeds
    /// a double too, 2147483648 is one past the largest int, and 1e-46 is too small for a float and
    /// rounds to zero.
    /// </summary>
    private static readonly string[] HugeNumbers =
    [
        "1e39", "-1e39", "1e308", "-1e308", "1e400", "3.5e38", "2147483648", "-2147483649", "1e-46", ".nan", ".inf", "-.inf",
        "0", "-0", "99999999", "-1", "0.0000001",
    ];

    /// <summary>
    /// Replacements of a different shape or type than many keys expect. The last two contain a line
    /// break, so they also shift the lines after them.
    /// </summary>
    private static readonly string[] Values =
    [
        "[]", "{}", "~", "\"\"", "-1", "true", "/Nowhere", "\"#FF0000\"", "[1, 2]", "[[0, 0], [0, 0]]", "{ template: Nobody }",
        "\"/A#Nope.Nope\"", "0", "1e39", "[1e39, 0, 0]", "&a [1, 2, 3]", "*a", "!!binary AAAA", "|\n  text", "? complex\n: key",
    ];

    /// <summary>
    /// Mostly characters with a meaning in YAML syntax, plus digits, so that a changed byte is
    /// likely to alter the structure.
    /// </summary>
    private static readonly byte[] Significant = "{}[]:,-#&*!|>'\"%@` \t\n\\?~0123456789."u8.ToArray();

    /// <summary>What was done, for the failure report.</summary>
    public static string Mutate(ref byte[] bytes, Random rng)
    {
        // Numbers are changed more often than the rest: the text stays valid YAML, so more cases load and run.
        int kind = rng.Next(14);
        // Draws 10 to 13 join 5, so number changes get 5 chances in 14. The other kinds get 1
        // each, with 9 going to the default.
        kind = kind >= 10 ? 5 : kind;
        // Bytes that are not valid UTF-8 decode to the replacement character, so a text mutation
        // that follows a byte change may alter those bytes as well.
        string text = Encoding.UTF8.GetString(bytes);
        string what;
        switch (kind)
        {
            case 0:
            {
                int at = rng.Next(Math.Max(1, bytes.Length));
                byte b = rng.Next(3) == 0 ? (byte)rng.Next(256) : Significant[rng.Next(Significant.Length)];
                if (bytes.Length > 0)
                {
                    // The caller keeps the old array to restore the file, so the change goes into
                    // a clone.
                    bytes = (byte[])bytes.Clone();
                    bytes[at] = b;
                }

                // Returns here because the encoding step at the end would overwrite the new bytes
                // with the unchanged text.
                return "byte " + at.ToString(CultureInfo.InvariantCulture) + " set to 0x" + b.ToString("X2", CultureInfo.InvariantCulture);
            }

            case 1:
            {
                MatchCollection tokens = Token().Matches(text);
                if (tokens.Count < 2)
                {
                    goto default;
                }

                Match a = tokens[rng.Next(tokens.Count)];
                Match b = tokens[rng.Next(tokens.Count)];
                if (a.Index > b.Index)
                {
                    (a, b) = (b, a);
                }

                // Matches never overlap, so this is true only when the same token was drawn twice.
                if (a.Index + a.Length > b.Index)
                {
                    goto default;
                }

                // Needs a before b, as ordered above. Swapping x and 1 in "x: 1" gives "1: x".
                text = text[..a.Index] + b.Value + text[(a.Index + a.Length)..b.Index] + a.Value + text[(b.Index + b.Length)..];
                what = "swapped \"" + a.Value + "\" and \"" + b.Value + "\"";
                break;
            }

            case 2:
            {
                int at = rng.Next(Math.Max(1, text.Length));
                // Between 1 and 40 characters, cut short at the end of the text; empty text gives
                // 0.
                int length = Math.Min(text.Length - at, 1 + rng.Next(40));
                what = "deleted " + length.ToString(CultureInfo.InvariantCulture) + " characters at " + at.ToString(CultureInfo.InvariantCulture);
                text = text.Remove(at, Math.Max(0, length));
                break;
            }

            case 3:
            {
                string[] lines = text.Split('\n');
                int i = rng.Next(lines.Length);
                bool duplicate = rng.Next(2) == 0;
                var list = lines.ToList();
                if (duplicate)
                {
                    list.Insert(i, lines[i]);
                }
                else
                {
                    list.RemoveAt(i);
                }

                what = (duplicate ? "duplicated" : "deleted") + " line " + (i + 1).ToString(CultureInfo.InvariantCulture);
                text = string.Join('\n', list);
                break;
            }

            case 4:
            {
                int depth = new[] { 40, 300, 5000, 20_000 }[rng.Next(4)];
                bool list = rng.Next(2) == 0;
                // Depth 2 would give [[1]] or {a: {a: 1}}. The large depths matter because
                // unchecked recursion would overflow the stack, which .NET code cannot catch.
                string deep = list ? new string('[', depth) + "1" + new string(']', depth) : string.Concat(Enumerable.Repeat("{a: ", depth)) + "1" + new string('}', depth);
                (text, what) = ReplaceValue(text, rng, deep, (list ? "list" : "mapping") + " nested " + depth.ToString(CultureInfo.InvariantCulture) + " deep");
                break;
            }

            case 5:
            {
                MatchCollection numbers = Number().Matches(text);
                if (numbers.Count == 0)
                {
                    goto default;
                }

                Match n = numbers[rng.Next(numbers.Count)];
                string huge = HugeNumbers[rng.Next(HugeNumbers.Length)];
                text = text[..n.Index] + huge + text[(n.Index + n.Length)..];
                what = "number \"" + n.Value + "\" at " + n.Index.ToString(CultureInfo.InvariantCulture) + " replaced by " + huge;
                break;
            }

            case 6:
            {
                // Each level lists the previous one nine times, so bomb8 stands for 9 to the 9th,
                // or 387,420,489, scalars if its aliases are expanded, from only a few lines of
                // text.
                var bomb = new StringBuilder("\nbomb0: &b0 [x, x, x, x, x, x, x, x, x]\n");
                for (int i = 1; i < 9; i++)
                {
                    bomb.Append("bomb").Append(i).Append(": &b").Append(i).Append(" [")
                        .Append(string.Join(", ", Enumerable.Repeat("*b" + (i - 1).ToString(CultureInfo.InvariantCulture), 9))).Append("]\n");
                }

                text = bomb + text;
                what = "alias bomb prepended";
                break;
            }

            case 7:
            {
                string[] lines = text.Split('\n');
                int i = rng.Next(lines.Length);
                // Half the draws indent by two spaces; the others remove two, if the line has
                // them.
                lines[i] = rng.Next(2) == 0 ? "  " + lines[i] : lines[i].StartsWith("  ", StringComparison.Ordinal) ? lines[i][2..] : lines[i];
                what = "indentation of line " + (i + 1).ToString(CultureInfo.InvariantCulture) + " changed";
                text = string.Join('\n', lines);
                break;
            }

            case 8:
                (text, what) = ReplaceValue(text, rng, Values[rng.Next(Values.Length)], null);
                break;
            // Also reached by goto from the token and number cases. The cut is always before the
            // end of non-empty text, and a cut at 0 empties it.
            default:
            {
                int at = rng.Next(Math.Max(1, text.Length));
                what = "truncated at " + at.ToString(CultureInfo.InvariantCulture);
                text = text[..Math.Min(at, text.Length)];
                break;
            }
        }

        bytes = Encoding.UTF8.GetBytes(text);
        return what;
    }

    /// <summary>
    /// Replaces one randomly chosen value, or puts the new one on a line of its own at the top when
    /// the text has none. The label stands in for the value in the report, so that a very long
    /// nested one is not printed.
    /// </summary>
    private static (string Text, string What) ReplaceValue(string text, Random rng, string value, string? label)
    {
        MatchCollection values = KeyValue().Matches(text);
        if (values.Count == 0)
        {
            return (value + "\n" + text, "prepended " + (label ?? value));
        }

        Match m = values[rng.Next(values.Count)];
        Group g = m.Groups["value"];
        return (text[..g.Index] + value + text[(g.Index + g.Length)..], "value at " + g.Index.ToString(CultureInfo.InvariantCulture) + " replaced by " + (label ?? value));
    }

    [GeneratedRegex(@"[^\s,:\[\]{}]+")]
    private static partial Regex Token();

    /// <summary>
    /// Matches digits anywhere, also inside names and colours: door2 yields 2.
    /// </summary>
    [GeneratedRegex(@"-?\d+(\.\d+)?([eE][-+]?\d+)?")]
    private static partial Regex Number();

    /// <summary>
    /// Takes a value on the same line as its key, up to a line break, comma, bracket, brace or
    /// hash. A value that opens with a bracket or brace is not matched itself, but pairs inside
    /// braces are.
    /// </summary>
    [GeneratedRegex(@"\w: (?<value>[^\n{}\[\],#]+)")]
    private static partial Regex KeyValue();
}
