/*
 * Turns a YAML mapping into an AnimationCurve, reporting each problem at the node that caused it.
 * Read checks the mapping's keys, then the key frames in order, then both wrap modes through
 * ReadWrap, and carries on past a bad entry so that one load can show several mistakes. Whether a
 * curve comes back depends on the shared error list: if it grew during the call, the result is
 * null.
 */
using System.Globalization;
using YamlDotNet.RepresentationModel;

namespace Reel.Core;

/// <summary>
/// Reads an authored curve: keys: [[time, value], [time, value, inTangent, outTangent], ...] in rising time,
/// with optional preWrap and postWrap (Clamp, Loop, PingPong).
/// </summary>
internal static class CurveReader
{
    /// <summary>
    /// "kind" is accepted here but left out of the hints, where Skip(1) drops it, so it must stay
    /// first.
    /// </summary>
    private static readonly string[] Keys = ["kind", "keys", "preWrap", "postWrap"];

    public static AnimationCurve? Read(YamlMappingNode map, string file, string field, ErrorList errors)
    {
        // The list may already hold errors from elsewhere, so only growth past this count marks
        // this curve as bad.
        int before = errors.Count;
        foreach (KeyValuePair<YamlNode, YamlNode> kv in map.Children)
        {
            string key = YamlText.Key(kv.Key);
            if (!Keys.Contains(key))
            {
                errors.Add(file, kv.Key, field + "." + key, "a curve has no \"" + key + "\"", NameHints.Fix(key, Keys.Skip(1), "a curve has keys, preWrap and postWrap"));
            }
        }

        var frames = new List<Keyframe>();
        YamlNode? keys = YamlText.Get(map, "keys");
        if (keys is not YamlSequenceNode seq || seq.Children.Count == 0)
        {
            errors.Add(file, keys ?? map, field + ".keys", "the curve has no keys", "write keys: [[time, value], ...]");
        }
        else
        {
            for (int i = 0; i < seq.Children.Count; i++)
            {
                string at = field + ".keys[" + i.ToString(CultureInfo.InvariantCulture) + "]";
                YamlNode k = seq.Children[i];
                if (k is not YamlSequenceNode parts || (parts.Children.Count != 2 && parts.Children.Count != 4))
                {
                    errors.Add(file, k, at, "expected a key [time, value] or [time, value, inTangent, outTangent], found " + YamlText.Describe(k), "write the key as a list of 2 or 4 numbers");
                    continue;
                }

                // Unwritten slots stay zero, so a two-number key gets flat tangents: [1, 5]
                // becomes Keyframe(1, 5, 0, 0).
                var f = new float[4];
                bool ok = true;
                for (int j = 0; j < parts.Children.Count; j++)
                {
                    if (!YamlText.TryNumber(parts.Children[j], out double d) || !YamlText.FitsFloat(d))
                    {
                        errors.Add(file, parts.Children[j], at, "expected a finite number in the range of a float, found " + YamlText.Describe(parts.Children[j]), "write a number");
                        ok = false;
                        break;
                    }

                    f[j] = (float)d;
                }

                if (!ok)
                {
                    continue;
                }

                // Times are compared after narrowing to float, against the last accepted key. With
                // times 0, 2, 1, 1.5, both 1 and 1.5 are reported, because 2 remains the last
                // accepted. Two doubles that round to the same float count as equal and are
                // refused.
                if (frames.Count > 0 && f[0] <= frames[^1].Time)
                {
                    errors.Add(file, parts.Children[0], at, "key time " + f[0].ToString(CultureInfo.InvariantCulture) + " does not come after the previous key's", "list the keys in rising time");
                    continue;
                }

                frames.Add(new Keyframe(f[0], f[1], f[2], f[3]));
            }
        }

        CurveWrap pre = ReadWrap(map, "preWrap", file, field, errors);
        CurveWrap post = ReadWrap(map, "postWrap", file, field, errors);
        if (errors.Count > before)
        {
            return null;
        }

        return new AnimationCurve(frames.ToArray()) { PreWrap = pre, PostWrap = post };
    }

    /// <summary>
    /// A missing wrap mode means Clamp without an error. An unreadable one is reported and also
    /// yields Clamp, which lets Read go on to check the rest.
    /// </summary>
    private static CurveWrap ReadWrap(YamlMappingNode map, string key, string file, string field, ErrorList errors)
    {
        if (YamlText.Get(map, key) is not { } node)
        {
            return CurveWrap.Clamp;
        }

        string[] names = Enum.GetNames<CurveWrap>();
        // The name is matched exactly before parsing because Enum.Parse alone would also accept
        // numeric text such as "1".
        if (YamlText.Text(node) is { } text && names.Contains(text, StringComparer.Ordinal))
        {
            return Enum.Parse<CurveWrap>(text);
        }

        errors.Add(file, node, field + "." + key, YamlText.Describe(node) + " is not a CurveWrap; one of " + NameHints.List(names), "write Clamp, Loop or PingPong");
        return CurveWrap.Clamp;
    }
}
