using System.Collections;
using System.Globalization;

namespace Reel.Core;

/// <summary>
/// An authored description of an asset: its kind ("texture", "mesh", "clip", "animation", "controller", ...),
/// its name and its values as a plain tree (string, double, bool, lists of values, string-keyed dictionaries),
/// read from a content file. It is also the one reader of those values: every getter reports a wrong value
/// through <see cref="Error"/> under its field path ("curves[2].keys"), which content places at that field.
/// </summary>
public sealed class AssetRecipe
{
    private readonly Action<string, string> _report;

    /// <summary>
    /// A recipe read at <paramref name="location"/>; <paramref name="report"/> takes each problem as (field path, message),
    /// and <paramref name="baseDirectory"/> is where the recipe's relative file names are resolved (none: used as written).
    /// </summary>
    public AssetRecipe(string kind, string name, IReadOnlyDictionary<string, object?> values, string location, Action<string, string> report, string? baseDirectory = null)
    {
        Kind = kind;
        Name = name;
        Values = values;
        Location = location;
        _report = report;
        BaseDirectory = baseDirectory;
    }

    /// <summary>The kind that picks the factory (<see cref="AssetFactories.Find"/>), "texture" or "clip" for example.</summary>
    public string Kind { get; }

    /// <summary>The name the made asset is registered under.</summary>
    public string Name { get; }

    /// <summary>The recipe's fields.</summary>
    public IReadOnlyDictionary<string, object?> Values { get; }

    /// <summary>"file:line:column" of the recipe, for messages.</summary>
    public string Location { get; }

    /// <summary>Notes every key the reader asks for, with its type and default, for the generated reference page.</summary>
    internal RecipeProbe? Probe { get; init; }

    /// <summary>Finds "file:line:column" of a field written "a.b" or "a[2]"; none for recipes made in code.</summary>
    public Func<string, string?>? LocateField { get; init; }

    /// <summary>"file:line:column" of <paramref name="field"/> in the content file, where the recipe came from one.</summary>
    public string? Where(string field) => LocateField?.Invoke(field);

    /// <summary>Where <see cref="Warn"/> sends its lines; none for recipes made in code, whose warnings go nowhere.</summary>
    public Action<string>? Warnings { get; init; }

    /// <summary>
    /// Says, in one line, that the asset is made but not quite as written (a sound file whose samples are not
    /// numbers); unlike <see cref="Error"/>, a warning does not refuse the recipe.
    /// </summary>
    public void Warn(string message) => Warnings?.Invoke(message);

    /// <summary><paramref name="path"/> as messages name it: inside the content folder relative to it ("content/assets/hum.wav"), else as it is.</summary>
    public string Display(string path) => ContentDirectory is { } root ? ContentPaths.Display(root, path) : path;

    /// <summary>The folder that relative file names in the recipe are read from.</summary>
    public string? BaseDirectory { get; }

    /// <summary>The content folder that files named by the recipe must stay inside; none for recipes made in code.</summary>
    public string? ContentDirectory { get; init; }

    /// <summary>
    /// The file named by <paramref name="field"/>, resolved through <see cref="ContentPaths"/> against
    /// <see cref="BaseDirectory"/>; none when the field is absent, or after reporting a rooted path or one that
    /// leads outside the content folder.
    /// </summary>
    public string? FilePath(string field = "file")
    {
        string written = GetString(field, string.Empty);
        if (written.Length == 0)
        {
            return null;
        }

        if (BaseDirectory is null)
        {
            return written;
        }

        string? path = ContentPaths.Resolve(ContentDirectory ?? BaseDirectory, BaseDirectory, written, out string error);
        if (path is null)
        {
            Error(field, error);
        }

        return path;
    }

    /// <summary>
    /// Finds another asset of the same content by name and kind (none when there is none or it has errors), for
    /// recipes that name other assets; not set for recipes made outside a content library.
    /// </summary>
    public Func<string, Type, Asset?>? FindAsset { get; init; }

    /// <summary>Whether any problem has been reported through this recipe.</summary>
    public bool Failed { get; private set; }

    /// <summary>Reports a problem with field <paramref name="field"/> (the recipe is then refused).</summary>
    public void Error(string field, string message)
    {
        Failed = true;
        _report(field, message);
    }

    /// <summary>The text of a top-level field (numbers and bools in their invariant form), or the fallback when absent.</summary>
    public string GetString(string field, string fallback)
    {
        Probe?.Read(field, "text", "\"" + fallback + "\"");
        return Values.TryGetValue(field, out object? v) && v is not null ? Convert.ToString(v, CultureInfo.InvariantCulture) ?? fallback : fallback;
    }

    /// <summary>A top-level number (see <see cref="Number(object?, string, float)"/>), or the fallback when absent.</summary>
    public float GetFloat(string field, float fallback)
    {
        Probe?.Read(field, "number", NumberText.Format(fallback));
        return Values.TryGetValue(field, out object? v) && v is not null ? Number(v, field, fallback) : fallback;
    }

    /// <summary>A top-level number rounded to a whole one, or the fallback when absent.</summary>
    public int GetInt(string field, int fallback)
    {
        Probe?.Read(field, "whole number", NumberText.Format(fallback));
        return (int)MathF.Round(GetFloat(field, fallback));
    }

    /// <summary>A top-level true or false, or the fallback when absent.</summary>
    public bool GetBool(string field, bool fallback)
    {
        Probe?.Read(field, "true or false", fallback ? "true" : "false");
        return Flag(Values, field, string.Empty, fallback);
    }

    /// <summary>A whole number in lo..hi; a value outside is reported and the fallback used.</summary>
    public int IntInRange(string field, int fallback, int lo, int hi)
    {
        Probe?.Read(field, "whole number " + NumberText.Format(lo) + " to " + NumberText.Format(hi), NumberText.Format(fallback));
        int v = GetInt(field, fallback);
        if (v < lo || v > hi)
        {
            Error(field, "expected a whole number from " + lo.ToString(CultureInfo.InvariantCulture) + " to " + hi.ToString(CultureInfo.InvariantCulture)
                + ", got " + v.ToString(CultureInfo.InvariantCulture));
            return fallback;
        }

        return v;
    }

    /// <summary>A positive finite number; zero, negative or non-finite values are reported and the fallback used.</summary>
    public float Positive(string field, float fallback)
    {
        Probe?.Read(field, "number more than 0", NumberText.Format(fallback));
        float v = GetFloat(field, fallback);
        if (!(v > 0f) || !float.IsFinite(v))
        {
            Error(field, "expected a number greater than 0, got " + v.ToString(CultureInfo.InvariantCulture));
            return fallback;
        }

        return v;
    }

    /// <summary>One of the allowed words (case-insensitive), else the fallback after reporting the choices.</summary>
    public string Choice(string field, string fallback, params string[] allowed)
    {
        Probe?.Choice(field, fallback, allowed);
        string s = GetString(field, fallback).Trim();
        foreach (string a in allowed)
        {
            if (string.Equals(a, s, StringComparison.OrdinalIgnoreCase))
            {
                return a;
            }
        }

        Error(field, "unknown value '" + s + "'; expected one of " + string.Join(", ", allowed));
        return fallback;
    }

    /// <summary>A top-level colour in any of the colour forms (<see cref="ColourValues"/>), or the fallback when absent.</summary>
    public Rgba Colour(string field, Rgba fallback)
    {
        Probe?.Read(field, "colour", "[" + NumberText.Format(fallback.R) + ", " + NumberText.Format(fallback.G) + ", " + NumberText.Format(fallback.B) + ", " + NumberText.Format(fallback.A) + "]");
        if (!Values.TryGetValue(field, out object? v) || v is null)
        {
            return fallback;
        }

        if (ColourValues.TryParse(v, out Rgba colour))
        {
            return colour;
        }

        Error(field, "expected a colour: " + ColourValues.Forms);
        return fallback;
    }

    /// <summary>
    /// A number: a double of the plain tree (in the range of a float), a number written as text, or "inf" /
    /// "infinity" / ".inf" for an endless value; anything else is reported under <paramref name="field"/>.
    /// </summary>
    public float Number(object? v, string field, float fallback)
    {
        switch (v)
        {
            case double d when double.IsNaN(d) || Math.Abs(d) > float.MaxValue:
                Error(field, d.ToString(CultureInfo.InvariantCulture) + " is out of range for a number");
                return fallback;
            case double d:
                return (float)d;
            case float f:
                return f;
            case int i:
                return i;
            case string s when s is "inf" or "infinity" or ".inf":
                return float.PositiveInfinity;
            case string s when float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float parsed) && float.IsFinite(parsed):
                return parsed;
            default:
                Error(field, "expected a number");
                return fallback;
        }
    }

    /// <summary>The number under <paramref name="key"/> of a map read at <paramref name="field"/>, or the fallback when absent.</summary>
    public float Number(IReadOnlyDictionary<string, object?> map, string key, string field, float fallback)
    {
        ArgumentNullException.ThrowIfNull(map);
        Probe?.Read(Join(field, key), "number", NumberText.Format(fallback));
        return map.TryGetValue(key, out object? v) && v is not null ? Number(v, Join(field, key), fallback) : fallback;
    }

    /// <summary>The text under <paramref name="key"/>; without a fallback a missing key is reported.</summary>
    public string Text(IReadOnlyDictionary<string, object?> map, string key, string field, string? fallback = null)
    {
        ArgumentNullException.ThrowIfNull(map);
        Probe?.Read(Join(field, key), "text", fallback is null ? "(required)" : "\"" + fallback + "\"");
        if (map.TryGetValue(key, out object? v) && v is not null)
        {
            return Convert.ToString(v, CultureInfo.InvariantCulture) ?? string.Empty;
        }

        if (fallback is null)
        {
            Error(Join(field, key), "missing");
            return string.Empty;
        }

        return fallback;
    }

    /// <summary>The true or false under <paramref name="key"/>, or the fallback when absent.</summary>
    public bool Flag(IReadOnlyDictionary<string, object?> map, string key, string field, bool fallback)
    {
        ArgumentNullException.ThrowIfNull(map);
        Probe?.Read(Join(field, key), "true or false", fallback ? "true" : "false");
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

        Error(Join(field, key), "expected true or false");
        return fallback;
    }

    /// <summary>The items of a list value; none (reported when <paramref name="required"/>) for anything else.</summary>
    public List<object?>? List(object? value, string field, bool required = true)
    {
        if (value is null || value is string || value is not IEnumerable items)
        {
            if (value is not null || required)
            {
                Error(field, "expected a list");
            }

            return null;
        }

        var list = new List<object?>();
        foreach (object? item in items)
        {
            list.Add(item);
        }

        return list;
    }

    /// <summary>A map value; none after reporting anything else.</summary>
    public IReadOnlyDictionary<string, object?>? Map(object? value, string field)
    {
        IReadOnlyDictionary<string, object?>? map = AsMap(value);
        if (map is null)
        {
            Error(field, "expected a map of fields");
        }

        return map;
    }

    /// <summary>A map value of the plain tree, or none.</summary>
    public static IReadOnlyDictionary<string, object?>? AsMap(object? value) => value switch
    {
        IReadOnlyDictionary<string, object?> m => m,
        IDictionary<string, object?> d => new Dictionary<string, object?>(d),
        _ => null,
    };

    /// <summary>Reports the keys of <paramref name="map"/> (read at <paramref name="field"/>) that are not in <paramref name="known"/>.</summary>
    public void Known(IReadOnlyDictionary<string, object?> map, string field, params string[] known)
    {
        ArgumentNullException.ThrowIfNull(map);
        Probe?.Known(field, known);
        foreach (string key in map.Keys)
        {
            if (Array.IndexOf(known, key) < 0)
            {
                Error(Join(field, key), "unknown field; expected one of: " + string.Join(", ", known));
            }
        }
    }

    /// <summary>Reports every top-level field that is not one of <paramref name="known"/> (kind and name are always known).</summary>
    public void RejectUnknown(params string[] known)
    {
        Probe?.Known(string.Empty, known);
        foreach (string key in Values.Keys)
        {
            if (Array.IndexOf(known, key) < 0 && key is not ("kind" or "name"))
            {
                Error(key, "unknown field for a " + Kind + " recipe; known fields: " + string.Join(", ", known));
            }
        }
    }

    private static string Join(string field, string key) => field.Length == 0 ? key : field + "." + key;
}

/// <summary>Makes assets of one kind from recipes. Factories register once, at start-up.</summary>
public interface IAssetFactory
{
    /// <summary>The recipe kind this factory serves ("texture", "mesh", "clip", ...).</summary>
    string Kind { get; }

    /// <summary>Makes the asset, or returns none after reporting what was wrong through the recipe.</summary>
    Asset? Create(AssetRecipe recipe);
}

/// <summary>The registered asset factories, by kind.</summary>
public static class AssetFactories
{
    private static readonly Dictionary<string, IAssetFactory> Factories = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    /// <summary>Makes <paramref name="factory"/> the one for its kind, replacing any earlier one; safe from any thread.</summary>
    public static void Register(IAssetFactory factory)
    {
        lock (Gate)
        {
            Factories[factory.Kind] = factory;
        }
    }

    /// <summary>The factory registered for <paramref name="kind"/> (case-sensitive), or null; safe from any thread.</summary>
    public static IAssetFactory? Find(string kind)
    {
        lock (Gate)
        {
            return Factories.GetValueOrDefault(kind);
        }
    }

    /// <summary>A copy of the registered kinds, in no set order.</summary>
    public static IReadOnlyCollection<string> Kinds
    {
        get
        {
            lock (Gate)
            {
                return Factories.Keys.ToArray();
            }
        }
    }
}
