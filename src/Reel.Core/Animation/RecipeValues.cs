/*
 * Wraps an AssetRecipe and converts loosely typed values into lists, maps, numbers, text and
 * flags. Errors go through Error, which marks this reader as failed and forwards the message to
 * the recipe. After reporting, the getters return null, an empty text or the caller's fallback
 * instead of throwing, so a caller can read on and look at Failed at the end.
 */
using System.Collections;
using System.Globalization;

namespace Reel.Core;

/// <summary>
/// Reads the plain value trees of recipes (strings, doubles, bools, lists, string-keyed maps), reporting a
/// wrong shape through the recipe under a field path such as "curves[2].keys".
/// </summary>
internal sealed class RecipeValues
{
    private readonly AssetRecipe _recipe;

    public RecipeValues(AssetRecipe recipe) => _recipe = recipe;

    /// <summary>
    /// Covers only errors reported through this reader; the recipe's own Failed flag also includes
    /// those reported to it directly.
    /// </summary>
    public bool Failed { get; private set; }

    public void Error(string field, string message)
    {
        Failed = true;
        _recipe.Error(field, message);
    }

    /// <summary>
    /// A map that already has the read-only interface, such as a Dictionary, is returned as it is.
    /// One with only the writable interface is copied, so later changes to it don't show in the
    /// result. Null gives null, without a report.
    /// </summary>
    public static IReadOnlyDictionary<string, object?>? AsMap(object? value) => value switch
    {
        IReadOnlyDictionary<string, object?> m => m,
        IDictionary<string, object?> d => new Dictionary<string, object?>(d),
        _ => null,
    };

    /// <summary>
    /// Null means there was no usable list, which differs from an empty one. A null value is
    /// reported only when required, but a value of the wrong shape is reported either way.
    /// </summary>
    public List<object?>? List(object? value, string field, bool required = true)
    {
        if (value is null)
        {
            if (required)
            {
                Error(field, "expected a list");
            }

            return null;
        }

        // A string is itself enumerable, so without the first test "abc" would be read as a list
        // of three characters.
        if (value is string || value is not IEnumerable items)
        {
            Error(field, "expected a list");
            return null;
        }

        var list = new List<object?>();
        foreach (object? item in items)
        {
            list.Add(item);
        }

        return list;
    }

    public IReadOnlyDictionary<string, object?>? Map(object? value, string field)
    {
        IReadOnlyDictionary<string, object?>? map = AsMap(value);
        if (map is null)
        {
            Error(field, "expected a map of fields");
        }

        return map;
    }

    /// <summary>
    /// An absent key and a null value both give the fallback silently; only a value that is present
    /// but unreadable is reported, for example under "curves[2].time" for key "time" at
    /// "curves[2]".
    /// </summary>
    public float Number(IReadOnlyDictionary<string, object?> map, string key, string field, float fallback)
    {
        if (!map.TryGetValue(key, out object? v) || v is null)
        {
            return fallback;
        }

        return Number(v, field + "." + key, fallback);
    }

    /// <summary>
    /// Unlike the overload above, null is reported here, as are numeric types not listed, such as
    /// long. Text is parsed in the invariant culture, so "0.5" reads the same under any system
    /// locale; ".inf" is not a form the parser takes and needs its own case.
    /// </summary>
    public float Number(object? v, string field, float fallback)
    {
        switch (v)
        {
            case double d:
                return (float)d;
            case float f:
                return f;
            case int i:
                return i;
            case string s when float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float parsed):
                return parsed;
            case string s when s is "inf" or "infinity" or ".inf":
                return float.PositiveInfinity;
            default:
                Error(field, "expected a number");
                return fallback;
        }
    }

    /// <summary>
    /// Leaving out the fallback makes the key required. Values that are not text are converted in
    /// the invariant culture, so 1.5 gives "1.5" and true gives "True".
    /// </summary>
    public string Text(IReadOnlyDictionary<string, object?> map, string key, string field, string? fallback = null)
    {
        if (map.TryGetValue(key, out object? v) && v is not null)
        {
            return Convert.ToString(v, CultureInfo.InvariantCulture) ?? string.Empty;
        }

        if (fallback is null)
        {
            Error(field + "." + key, "missing");
            return string.Empty;
        }

        return fallback;
    }

    /// <summary>
    /// Takes a bool or the words true and false in any case; 1 or "yes" is reported and gives the
    /// fallback.
    /// </summary>
    public bool Flag(IReadOnlyDictionary<string, object?> map, string key, string field, bool fallback)
    {
        if (!map.TryGetValue(key, out object? v) || v is null)
        {
            return fallback;
        }

        if (v is bool b)
        {
            return b;
        }

        if (v is string s && bool.TryParse(s, out bool parsed))
        {
            return parsed;
        }

        Error(field + "." + key, "expected true or false");
        return fallback;
    }

    /// <summary>Reports the keys of <paramref name="map"/> that are not in <paramref name="known"/>.</summary>
    public void Known(IReadOnlyDictionary<string, object?> map, string field, params string[] known)
    {
        foreach (string key in map.Keys)
        {
            // The comparison is case-sensitive, so "Name" is reported where "name" is known.
            // Values are not looked at, so an unknown key is reported even when it holds null.
            if (Array.IndexOf(known, key) < 0)
            {
                Error(field.Length == 0 ? key : field + "." + key, "unknown field; expected one of: " + string.Join(", ", known));
            }
        }
    }
}
