using System.Text.RegularExpressions;

namespace Reel.Core;

/// <summary>
/// What a recipe reader asked for while making an asset from a recipe: each key with its type and default, the
/// keys it accepts, and the keys whose value picks among alternatives. The reference page is written from it.
/// </summary>
internal sealed partial class RecipeProbe
{
    private readonly List<string> _order = new();
    private readonly Dictionary<string, (string Type, string Default)> _keys = new(StringComparer.Ordinal);

    public IEnumerable<(string Key, string Type, string Default)> Keys => _order.Select(k => (k, _keys[k].Type, _keys[k].Default));

    /// <summary>The keys each map accepts ("" for the recipe's own top level), as its reader lists them.</summary>
    public Dictionary<string, SortedSet<string>> Accepted { get; } = new(StringComparer.Ordinal);

    /// <summary>Top-level keys whose value chooses among alternatives, with the alternatives.</summary>
    public Dictionary<string, string[]> Choices { get; } = new(StringComparer.Ordinal);

    public bool Has(string key) => _keys.ContainsKey(key);

    public void Read(string field, string type, string fallback)
    {
        string key = Normal(field);
        if (_keys.TryAdd(key, (type, fallback)))
        {
            _order.Add(key);
        }
    }

    public void Choice(string field, string fallback, string[] allowed)
    {
        Read(field, "one of " + string.Join(", ", allowed), "\"" + fallback + "\"");
        if (!field.Contains('.', StringComparison.Ordinal) && !field.Contains('[', StringComparison.Ordinal))
        {
            Choices.TryAdd(field, allowed);
        }
    }

    public void Known(string field, string[] known)
    {
        string key = Normal(field);
        if (!Accepted.TryGetValue(key, out SortedSet<string>? set))
        {
            set = new SortedSet<string>(StringComparer.Ordinal);
            Accepted[key] = set;
        }

        set.UnionWith(known);
    }

    // "curves[2].keys[0].time" and "curves[0].keys[3].time" are one key of the page: "curves[].keys[].time".
    private static string Normal(string field) => Index().Replace(field, "[]");

    [GeneratedRegex(@"\[\d+\]")]
    private static partial Regex Index();
}
