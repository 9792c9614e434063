using YamlDotNet.RepresentationModel;

namespace Reel.Core;

/// <summary>
/// The assets of a content folder by name: materials, shaders, curves, and recipes that registered factories
/// turn into textures, meshes, clips and animations. Each is made once, on first use, and then shared.
/// </summary>
internal sealed class AssetCatalog
{
    private readonly object _gate = new();
    private readonly Dictionary<string, List<Entry>> _byName = new(StringComparer.Ordinal);

    public IEnumerable<Entry> All
    {
        get
        {
            lock (_gate)
            {
                return _byName.Values.SelectMany(l => l).ToArray();
            }
        }
    }

    /// <summary>A short word for an asset type, for messages ("material", "texture").</summary>
    public static string KindName(Type type) => type == typeof(AudioClip) ? "sound clip" : type == typeof(AnimationCurve) ? "curve" : type.Name.ToLowerInvariant();

    public void Add(Entry entry, ErrorList errors, YamlNode? at)
    {
        lock (_gate)
        {
            if (!_byName.TryGetValue(entry.Name, out List<Entry>? list))
            {
                list = new List<Entry>();
                _byName[entry.Name] = list;
            }

            Entry? clash = list.FirstOrDefault(e => e.Kind == entry.Kind);
            if (clash is not null)
            {
                errors.Add(entry.File, at, entry.Name, "a " + entry.Kind + " named \"" + entry.Name + "\" is already defined in " + clash.File, "give one of them another name");
                return;
            }

            list.Add(entry);
        }
    }

    /// <summary>
    /// The asset named <paramref name="name"/> that fits <paramref name="type"/>, made on first use. The asset's
    /// own errors are added to <paramref name="sink"/>; <paramref name="error"/> says why none was found.
    /// </summary>
    public Asset? Find(string name, Type type, ErrorList sink, out string error, out IEnumerable<string> known)
    {
        lock (_gate)
        {
            List<Entry> candidates = _byName.TryGetValue(name, out List<Entry>? list) ? list : new List<Entry>();
            bool broken = false;
            foreach (Entry e in candidates)
            {
                if (!e.MayBe(type))
                {
                    continue;
                }

                Asset? asset = e.Get();
                if (asset is null)
                {
                    broken = true;
                    sink.AddRange(e.Errors.Items);
                    continue;
                }

                if (type.IsInstanceOfType(asset))
                {
                    error = string.Empty;
                    known = Array.Empty<string>();
                    return asset;
                }
            }

            string kind = KindName(type);
            error = broken ? "the " + kind + " \"" + name + "\" has errors of its own" : "no " + kind + " asset named \"" + name + "\"";
            known = _byName.Where(kv => kv.Value.Any(e => e.MayBe(type))).Select(kv => kv.Key).ToArray();
            return null;
        }
    }

    /// <summary>Makes every asset and adds every asset's errors to <paramref name="sink"/>.</summary>
    public void LoadAll(ErrorList sink)
    {
        foreach (Entry e in All)
        {
            lock (_gate)
            {
                e.Get();
                sink.AddRange(e.Errors.Items);
            }
        }
    }

    /// <summary>One named asset: how to make it, and once made, the result and its errors.</summary>
    internal sealed class Entry(string name, string kind, string file, Type? produces, Func<ErrorList, Asset?> make)
    {
        private bool _made;
        private Asset? _asset;

        public string Name { get; } = name;

        /// <summary>"material", "shader", "curve" or a recipe kind.</summary>
        public string Kind { get; } = kind;

        public string File { get; } = file;

        public ErrorList Errors { get; } = new();

        /// <summary>Whether the entry could make an asset of <paramref name="type"/> (recipe kinds are only known once made).</summary>
        public bool MayBe(Type type) => produces is null || type.IsAssignableFrom(produces) || produces.IsAssignableFrom(type);

        public Asset? Get()
        {
            if (!_made)
            {
                _made = true;
                try
                {
                    _asset = make(Errors);
                }
#pragma warning disable CA1031 // A factory that fails is reported as a content error; loading goes on.
                catch (Exception ex)
#pragma warning restore CA1031
                {
                    Errors.Add(new ContentError(File, 1, 1, Name, "making the " + Kind + " failed: " + ex.Message, "check the recipe's values"));
                    _asset = null;
                }

                if (Errors.Count > 0)
                {
                    // A recipe with reported problems is refused even if the factory returned something.
                    _asset = null;
                }

                if (_asset is not null)
                {
                    _asset.Name = Name;
                }
            }

            return _asset;
        }
    }
}
