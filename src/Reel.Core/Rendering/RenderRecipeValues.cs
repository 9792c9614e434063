using System.Collections;
using System.Globalization;

namespace Reel.Core;

/// <summary>Reads the rendering recipes' colour, choice and file fields, reporting bad values through the recipe.</summary>
internal static class RenderRecipeValues
{
    /// <summary>
    /// A colour written as a list of three or four numbers in 0..1 ([1, 0.5, 0] or [1, 0.5, 0, 1]), as
    /// "#RRGGBB" / "#RRGGBBAA", or as a map with r, g, b and optional a.
    /// </summary>
    public static Rgba Colour(AssetRecipe recipe, string field, Rgba fallback)
    {
        if (!recipe.Values.TryGetValue(field, out object? v) || v is null)
        {
            return fallback;
        }

        switch (v)
        {
            case string s when TryHex(s, out Rgba hex):
                return hex;
            case IList list when list.Count is 3 or 4 && TryNumber(list[0], out float r) && TryNumber(list[1], out float g) && TryNumber(list[2], out float b):
                float a = 1f;
                if (list.Count == 4 && !TryNumber(list[3], out a))
                {
                    break;
                }

                return new Rgba(r, g, b, a);
            case IReadOnlyDictionary<string, object?> map when Channel(map, "r", out float mr) && Channel(map, "g", out float mg) && Channel(map, "b", out float mb):
                return new Rgba(mr, mg, mb, map.ContainsKey("a") && Channel(map, "a", out float ma) ? ma : 1f);
        }

        recipe.Error(field, "expected a colour: [r, g, b] or [r, g, b, a] in 0..1, or \"#RRGGBB\"");
        return fallback;
    }

    /// <summary>One of the allowed words (case-insensitive), else the fallback after reporting the choices.</summary>
    public static string Choice(AssetRecipe recipe, string field, string fallback, params string[] allowed)
    {
        string s = recipe.GetString(field, fallback).Trim();
        foreach (string a in allowed)
        {
            if (string.Equals(a, s, StringComparison.OrdinalIgnoreCase))
            {
                return a;
            }
        }

        recipe.Error(field, "unknown value '" + s + "'; expected one of " + string.Join(", ", allowed));
        return fallback;
    }

    /// <summary>An integer in lo..hi; a value outside is reported and the fallback used.</summary>
    public static int Int(AssetRecipe recipe, string field, int fallback, int lo, int hi)
    {
        int v = recipe.GetInt(field, fallback);
        if (v < lo || v > hi)
        {
            recipe.Error(field, "expected a whole number from " + lo + " to " + hi + ", got " + v);
            return fallback;
        }

        return v;
    }

    /// <summary>A positive float; zero, negative or non-finite values are reported and the fallback used.</summary>
    public static float Positive(AssetRecipe recipe, string field, float fallback)
    {
        float v = recipe.GetFloat(field, fallback);
        if (!(v > 0f) || !float.IsFinite(v))
        {
            recipe.Error(field, "expected a number greater than 0, got " + v.ToString(CultureInfo.InvariantCulture));
            return fallback;
        }

        return v;
    }

    /// <summary>The recipe's "file" field resolved against its base directory, or none when the field is absent.</summary>
    public static string? FilePath(AssetRecipe recipe) => recipe.FilePath();

    /// <summary>Reports every field that is not one of <paramref name="known"/>, so misspellings are not silently ignored.</summary>
    public static void RejectUnknown(AssetRecipe recipe, params string[] known)
    {
        foreach (string key in recipe.Values.Keys)
        {
            if (Array.IndexOf(known, key) < 0 && key is not ("kind" or "name"))
            {
                recipe.Error(key, "unknown field for a " + recipe.Kind + " recipe; known fields: " + string.Join(", ", known));
            }
        }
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
            case double d:
                value = (float)d;
                return true;
            case float f:
                value = f;
                return true;
            case int i:
                value = i;
                return true;
            case long l:
                value = l;
                return true;
            case string s:
                return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
            default:
                value = 0f;
                return false;
        }
    }

    private static bool TryHex(string s, out Rgba colour)
    {
        colour = default;
        s = s.Trim();
        if (!s.StartsWith('#') || (s.Length != 7 && s.Length != 9) ||
            !uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint bits))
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
}
