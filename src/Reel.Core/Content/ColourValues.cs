using System.Collections;
using System.Globalization;

namespace Reel.Core;

/// <summary>
/// The one colour grammar of content: "#RRGGBB" or "#RRGGBBAA", a list [r, g, b] or [r, g, b, a], or a map
/// { r, g, b } with an optional a; channels of lists and maps are numbers, alpha is 1 when left out.
/// </summary>
internal static class ColourValues
{
    /// <summary>The forms, for messages.</summary>
    public const string Forms = "[r, g, b] or [r, g, b, a] in 0..1, \"#RRGGBB\", \"#RRGGBBAA\" or { r, g, b, a }";

    /// <summary>Reads a colour from a plain value (text, list or string-keyed map); channel ranges are the caller's to check.</summary>
    public static bool TryParse(object? plain, out Rgba colour)
    {
        colour = default;
        switch (plain)
        {
            case string s:
                return TryHex(s, out colour);
            case IReadOnlyDictionary<string, object?> map:
                foreach (string key in map.Keys)
                {
                    if (key is not ("r" or "g" or "b" or "a"))
                    {
                        return false;
                    }
                }

                if (!Channel(map, "r", out float r) || !Channel(map, "g", out float g) || !Channel(map, "b", out float b))
                {
                    return false;
                }

                float a = 1f;
                if (map.ContainsKey("a") && !Channel(map, "a", out a))
                {
                    return false;
                }

                colour = new Rgba(r, g, b, a);
                return true;
            case IList list when list.Count is 3 or 4:
                var f = new float[] { 0, 0, 0, 1 };
                for (int i = 0; i < list.Count; i++)
                {
                    if (!TryNumber(list[i], out f[i]))
                    {
                        return false;
                    }
                }

                colour = new Rgba(f[0], f[1], f[2], f[3]);
                return true;
            default:
                return false;
        }
    }

    /// <summary>"#RRGGBB" (opaque) or "#RRGGBBAA", hexadecimal digits in either case.</summary>
    public static bool TryHex(string s, out Rgba colour)
    {
        colour = default;
        s = s.Trim();
        if (!s.StartsWith('#') || (s.Length != 7 && s.Length != 9) ||
            !uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint bits))
        {
            return false;
        }

        if (s.Length == 7)
        {
            bits = (bits << 8) | 0xFF;
        }

        colour = new Rgba(((bits >> 24) & 0xFF) / 255f, ((bits >> 16) & 0xFF) / 255f, ((bits >> 8) & 0xFF) / 255f, (bits & 0xFF) / 255f);
        return true;
    }

    private static bool Channel(IReadOnlyDictionary<string, object?> map, string key, out float value)
    {
        value = 0f;
        return map.TryGetValue(key, out object? o) && TryNumber(o, out value);
    }

    private static bool TryNumber(object? o, out float value)
    {
        switch (o)
        {
            case double d when YamlText.FitsFloat(d):
                value = (float)d;
                return true;
            case float f when float.IsFinite(f):
                value = f;
                return true;
            case int i:
                value = i;
                return true;
            case long l:
                value = l;
                return true;
            case string s when float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value):
                return true;
            default:
                value = 0f;
                return false;
        }
    }
}
