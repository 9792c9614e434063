/*
 * Builds the recipe reference page as Markdown by running each registered asset factory and noting
 * which keys it asks for, so the tables follow the readers themselves. Recipes registers the
 * factories, then takes the kinds in order. Probe runs a factory against a recipe whose
 * RecipeProbe records every read, first with no keys, then with each shipped recipe, then with
 * each alternative of a choosing key. The empty and shipped runs share one probe, which becomes
 * the main table; each alternative has its own, from which only the additional keys are printed.
 * AppendKeys and AppendRows write the tables.
 */
using System.Text;

namespace Reel.Core;

/// <summary>docs/recipes.md: every asset recipe kind with its keys.</summary>
public static partial class ReferencePages
{
    /// <summary>
    /// docs/recipes.md: each registered recipe kind with every key its reader takes (type and default), learnt by
    /// running the reader on an empty recipe and once more for each alternative of a key that chooses among
    /// several, and once for each recipe of that kind in <paramref name="contentFolder"/>'s assets (so the keys the
    /// content uses are there too); the glTF recipe's keys are its reader's list.
    /// </summary>
    public static string Recipes(string? contentFolder = null)
    {
        Dictionary<string, List<Dictionary<string, object?>>> shipped = ShippedRecipes(contentFolder);
        string? assets = contentFolder is null ? null : Path.Combine(contentFolder, "assets");
        // Registration has to come before AssetFactories.Kinds is read below, or the kinds these
        // calls add would have no section.
        RenderingAssets.RegisterFactories();
        AudioAssets.RegisterFactories();
        AnimationAssets.RegisterFactories();
        var docs = new CodeDocs();
        var sb = new StringBuilder();
        sb.Append(Generated).Append("\n\n# Recipes\n\n");
        sb.Append("Assets made from recipes: each top-level entry of a file in `content/assets/` is one recipe, named by its key, with\n");
        sb.Append("`kind:` and the kind's own keys. A key left out takes the default shown. Numbers, colours and lists are written as in\n");
        sb.Append("components (see `components.md`); a colour is ").Append(ColourValues.Forms).Append(".\n");

        // Ordinal order keeps the page the same whatever the registration order or the machine's
        // culture.
        foreach (string kind in AssetFactories.Kinds.Order(StringComparer.Ordinal))
        {
            IAssetFactory factory = AssetFactories.Find(kind)!;
            (RecipeProbe plain, Asset? made) = Probe(factory, kind, new Dictionary<string, object?>());
            string summary = docs.Of(factory.GetType());
            // The factory's own summary wins; the made asset's type stands in only when the empty
            // probe succeeded, so a kind whose factory threw may have no summary line.
            if (summary.Length == 0 && made is not null)
            {
                summary = docs.Of(made.GetType());
            }

            sb.Append("\n## ").Append(kind).Append("\n\n");
            if (summary.Length > 0)
            {
                sb.Append(summary).Append("\n\n");
            }

            var alternatives = new List<(string Key, string Value, RecipeProbe Probe)>();
            // This runs after the empty probe because a probe keeps the first type and default it
            // is told for a key; shipped recipes can therefore add keys but not replace what the
            // empty run recorded.
            foreach (Dictionary<string, object?> values in shipped.GetValueOrDefault(kind) ?? [])
            {
                // A shipped recipe adds the keys it reads to the plain table.
                (RecipeProbe p, _) = Probe(factory, kind, values, assets, plain);
            }

            // Each alternative is probed into a fresh RecipeProbe. Passing the plain one here
            // could add to Choices while this loop enumerates it, which throws, and would also mix
            // the alternative's keys into the main table. A choice found only inside an
            // alternative is not followed further.
            foreach ((string key, string[] allowed) in plain.Choices)
            {
                foreach (string value in allowed)
                {
                    (RecipeProbe p, _) = Probe(factory, kind, new Dictionary<string, object?> { [key] = value });
                    alternatives.Add((key, value, p));
                }
            }

            AppendKeys(sb, plain, null, alternatives.Select(a => a.Probe));
            foreach ((string key, string value, RecipeProbe p) in alternatives)
            {
                // Only keys missing from the main table are listed, so a key read under two
                // alternatives appears in both of their tables, and an alternative that adds
                // nothing gets no heading.
                var extra = p.Keys.Where(k => !plain.Has(k.Key)).ToList();
                if (extra.Count == 0)
                {
                    continue;
                }

                sb.Append("\nWith `").Append(key).Append(": ").Append(value).Append("` also:\n\n");
                AppendRows(sb, extra);
            }
        }

        sb.Append("\n## gltf\n\n").Append(docs.Of(typeof(GltfRecipe))).Append("\n\n");
        // These rows are literal text and not probed, so a change to the keys of this recipe has
        // to be made here by hand.
        AppendRows(sb,
        [
            ("file", "text: a .glb or .gltf under content/assets/", "(required)"),
            ("autoplay", "true or false", "true"),
        ]);
        return sb.ToString();
    }

    /// <summary>
    /// Runs the factory once for the keys it reads. The records go into the given probe, or a new
    /// one, and survive a throw; the asset is null when creation failed. The kind is written into
    /// the caller's dictionary.
    /// </summary>
    private static (RecipeProbe Probe, Asset? Made) Probe(IAssetFactory factory, string kind, Dictionary<string, object?> values, string? folder = null, RecipeProbe? into = null)
    {
        RecipeProbe probe = into ?? new RecipeProbe();
        values["kind"] = kind;
        // The content directory is the parent of the assets folder, so "content/assets" gives
        // "content"; both stay null for probes that are not of shipped recipes.
        var recipe = new AssetRecipe(kind, "probe", values, "reference", static (_, _) => { }, folder) { Probe = probe, ContentDirectory = folder is null ? null : Path.GetDirectoryName(folder) };
        Asset? made = null;
        try
        {
            made = factory.Create(recipe);
        }
#pragma warning disable CA1031 // A reader that needs more than an empty recipe has told what it read up to there.
        catch (Exception)
#pragma warning restore CA1031
        {
        }

        return (probe, made);
    }

    /// <summary>
    /// Reads the recipes in the assets folder itself, not its subfolders, grouped by kind. Files
    /// are taken in ordinal order, which keeps the order of newly found keys stable between runs.
    /// </summary>
    private static Dictionary<string, List<Dictionary<string, object?>>> ShippedRecipes(string? contentFolder)
    {
        var byKind = new Dictionary<string, List<Dictionary<string, object?>>>(StringComparer.Ordinal);
        string folder = contentFolder is null ? string.Empty : Path.Combine(contentFolder, "assets");
        // Without an assets folder the map is empty and the page rests on the empty and
        // alternative probes alone.
        if (!Directory.Exists(folder))
        {
            return byKind;
        }

        foreach (string file in Directory.GetFiles(folder, "*.yaml").Order(StringComparer.Ordinal))
        {
            // A file that does not read as recipes is the content checker's to report; here it only adds no keys.
            if (YamlText.ParseFile(file, file, new ErrorList(), out _) is not YamlDotNet.RepresentationModel.YamlMappingNode root)
            {
                continue;
            }

            foreach (KeyValuePair<YamlDotNet.RepresentationModel.YamlNode, YamlDotNet.RepresentationModel.YamlNode> entry in root.Children)
            {
                // An entry that is not a map, or has no readable kind, cannot be matched to a
                // factory and is passed over; the file's other entries still count.
                if (entry.Value is not YamlDotNet.RepresentationModel.YamlMappingNode recipe || YamlText.Get(recipe, "kind") is not { } k || YamlText.Text(k) is not { } kind)
                {
                    continue;
                }

                var values = new Dictionary<string, object?>(StringComparer.Ordinal);
                foreach (KeyValuePair<YamlDotNet.RepresentationModel.YamlNode, YamlDotNet.RepresentationModel.YamlNode> kv in recipe.Children)
                {
                    values[YamlText.Key(kv.Key)] = YamlText.ToPlain(kv.Value);
                }

                if (!byKind.TryGetValue(kind, out List<Dictionary<string, object?>>? list))
                {
                    list = new List<Dictionary<string, object?>>();
                    byKind[kind] = list;
                }

                list.Add(values);
            }
        }

        return byKind;
    }

    /// <summary>
    /// Writes the main table: the keys the plain probe read, then the accepted top-level keys that
    /// no probe read, with blank type and default. If the reader accepts a, b and c, the plain
    /// probe read a and an alternative read b, the rows are a and a blank c; b is left to its
    /// alternative's table.
    /// </summary>
    private static void AppendKeys(StringBuilder sb, RecipeProbe plain, string? _, IEnumerable<RecipeProbe> others)
    {
        var rows = plain.Keys.ToList();
        var accepted = new SortedSet<string>(StringComparer.Ordinal);
        foreach (RecipeProbe p in others.Prepend(plain))
        {
            // The empty field name stands for the recipe's top level; accepted keys of nested maps
            // are not gathered here.
            if (p.Accepted.TryGetValue(string.Empty, out SortedSet<string>? top))
            {
                accepted.UnionWith(top);
            }
        }

        // Keys the reader accepts that no alternative read (read only in combinations): named without a default.
        var others2 = others.ToList();
        foreach (string key in accepted)
        {
            if (key is not ("kind" or "name") && !plain.Has(key) && !others2.Any(o => o.Has(key)))
            {
                rows.Add((key, string.Empty, string.Empty));
            }
        }

        if (rows.Count == 0)
        {
            sb.Append("No keys besides `kind`.\n");
            return;
        }

        AppendRows(sb, rows);
    }

    private static void AppendRows(StringBuilder sb, IEnumerable<(string Key, string Type, string Default)> rows)
    {
        sb.Append("| key | type | default |\n|---|---|---|\n");
        foreach ((string key, string type, string def) in rows)
        {
            sb.Append("| `").Append(key).Append("` | ").Append(Cell(type)).Append(" | ").Append(Cell(def)).Append(" |\n");
        }
    }
}
