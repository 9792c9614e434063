namespace Reel.Core;

/// <summary>
/// An authored description of an asset: its kind ("texture", "mesh", "clip", "animation", "controller", ...),
/// its name and its values as a plain tree (string, double, bool, lists of values, string-keyed dictionaries),
/// read from a content file. Factories report problems through <see cref="Error"/>, naming the field.
/// </summary>
public sealed class AssetRecipe
{
    private readonly Action<string, string> _report;

    public AssetRecipe(string kind, string name, IReadOnlyDictionary<string, object?> values, string location, Action<string, string> report, string? baseDirectory = null)
    {
        Kind = kind;
        Name = name;
        Values = values;
        Location = location;
        _report = report;
        BaseDirectory = baseDirectory;
    }

    public string Kind { get; }

    public string Name { get; }

    /// <summary>The recipe's fields.</summary>
    public IReadOnlyDictionary<string, object?> Values { get; }

    /// <summary>"file:line:column" of the recipe, for messages.</summary>
    public string Location { get; }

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

    /// <summary>Reports a problem with field <paramref name="field"/> (the recipe is then refused).</summary>
    public void Error(string field, string message) => _report(field, message);

    public string GetString(string field, string fallback) =>
        Values.TryGetValue(field, out object? v) && v is not null ? Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? fallback : fallback;

    public float GetFloat(string field, float fallback)
    {
        if (!Values.TryGetValue(field, out object? v) || v is null)
        {
            return fallback;
        }

        if (v is double d)
        {
            return (float)d;
        }

        if (v is string s && float.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float f))
        {
            return f;
        }

        Error(field, "expected a number");
        return fallback;
    }

    public int GetInt(string field, int fallback) => (int)MathF.Round(GetFloat(field, fallback));

    public bool GetBool(string field, bool fallback)
    {
        if (!Values.TryGetValue(field, out object? v) || v is null)
        {
            return fallback;
        }

        if (v is bool b)
        {
            return b;
        }

        Error(field, "expected true or false");
        return fallback;
    }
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

    public static void Register(IAssetFactory factory)
    {
        lock (Gate)
        {
            Factories[factory.Kind] = factory;
        }
    }

    public static IAssetFactory? Find(string kind)
    {
        lock (Gate)
        {
            return Factories.GetValueOrDefault(kind);
        }
    }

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
