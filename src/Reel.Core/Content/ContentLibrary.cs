using System.Runtime.CompilerServices;
using YamlDotNet.RepresentationModel;

namespace Reel.Core;

/// <summary>
/// The content folder: the build's ordered scene list, object templates, materials, shaders and asset recipes.
/// Assets are made once, on first use, and shared by name; templates are built once per engine. Loading never
/// throws on bad content: problems are collected as content errors.
/// </summary>
public sealed partial class ContentLibrary
{
    private readonly object _gate = new();
    private readonly Dictionary<string, string> _templateFiles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (YamlNode Root, string File)> _generatedTemplates = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedOutside = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (YamlNode? Root, string File, ErrorList Errors)> _templateSources = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TemplateDesc> _templates = new(StringComparer.Ordinal);
    private readonly ConditionalWeakTable<Engine, Dictionary<string, TemplateBuild>> _built = new();
    private readonly ErrorList _errors = new();
    private readonly List<ContentScene> _buildScenes = new();

    private ContentLibrary(string directory)
    {
        Directory = Path.GetFullPath(directory);
    }

    /// <summary>The content folder's full path.</summary>
    public string Directory { get; }

    /// <summary>Problems found while reading the build list and indexing the folder.</summary>
    public IReadOnlyList<ContentError> Errors => Shown(_errors.Items);

    /// <summary>The build's ordered scene list: a scene's index is its position.</summary>
    public IReadOnlyList<SceneSource> BuildScenes => _buildScenes;

    /// <summary>How many scenes the build list names, a missing one included (it fails when loaded).</summary>
    public int SceneCount => _buildScenes.Count;

    /// <summary>Names of the object templates (file names under templates/ without extension, and glTF recipes' names).</summary>
    public IReadOnlyCollection<string> TemplateNames =>
        _generatedTemplates.Count == 0 ? _templateFiles.Keys : [.. _templateFiles.Keys, .. _generatedTemplates.Keys];

    /// <summary>Names of every asset: materials, shaders, curves and recipes.</summary>
    public IReadOnlyList<string> AssetNames => Assets.All.Select(e => e.Name).Distinct().ToArray();

    internal AssetCatalog Assets { get; } = new();

    /// <summary>Reads content/build.yaml and indexes templates, materials, shaders and asset recipes.</summary>
    public static ContentLibrary Load(string contentDirectory)
    {
        RegisterEngineFactories();
        var lib = new ContentLibrary(contentDirectory);
        lib.Index();
        // Controller recipes name their clips; the most recently loaded library answers.
        AnimationAssets.FindClip = lib.GetAsset<AnimationClip>;
        return lib;
    }

    /// <summary>Registers the engine's own recipe makers (textures, meshes, sound clips, animation); idempotent.</summary>
    public static void RegisterEngineFactories()
    {
        RenderingAssets.RegisterFactories();
        AudioAssets.RegisterFactories();
        AnimationAssets.RegisterFactories();
    }

    /// <summary>Hands the build list to an engine (its current scene stays).</summary>
    public void Attach(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.SetScenes(BuildScenes);
    }

    /// <summary>The scene in content/scenes/<paramref name="name"/>.yaml, in the build list or not.</summary>
    public ContentScene Scene(string name) =>
        _buildScenes.FirstOrDefault(s => s.Name == name) ?? new ContentScene(this, name, Path.Combine(Directory, "scenes", name + ".yaml"));

    /// <summary>A scene given as text (tests, generated scenes); <paramref name="file"/> names it in messages.</summary>
    public ContentScene SceneFromText(string name, string text, string? file = null) => new(this, name, text, file ?? name + ".yaml");

    /// <summary>The asset named <paramref name="name"/> of kind <typeparamref name="T"/>, or none when there is none or it has errors.</summary>
    public T? GetAsset<T>(string name)
        where T : Asset => Assets.Find(name, typeof(T), new ErrorList(), out _, out _) as T;

    /// <summary>
    /// The object template <paramref name="name"/> built for <paramref name="engine"/> (once; later calls return
    /// the same root), or none when there is no such template or it has errors (which are then logged).
    /// </summary>
    public Node? GetTemplate(Engine engine, string name)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return BuildTemplate(engine, name)?.Root;
    }

    /// <summary>The errors of template <paramref name="name"/> (none when it is sound, one when it does not exist).</summary>
    public IReadOnlyList<ContentError> ValidateTemplate(string name)
    {
        var errors = new ErrorList();
        if (TemplateDescription(name, errors) is null && errors.Count == 0)
        {
            errors.Add(new ContentError("content/templates", 1, 1, name, "no object template named \"" + name + "\"", "add templates/" + name + ".yaml"));
        }

        return Shown(errors.Items);
    }

    /// <summary>Every asset made, with the errors of each.</summary>
    public IReadOnlyList<ContentError> ValidateAssets()
    {
        var errors = new ErrorList();
        Assets.LoadAll(errors);
        return Shown(errors.Items);
    }

    /// <summary>"content/scenes/x.yaml" for a full path.</summary>
    internal string DisplayPath(string fullPath) => ContentPaths.Display(Directory, fullPath);

    /// <summary>
    /// Why template <paramref name="name"/> gave nothing, and how to fix it: there is no such file, or the file
    /// could not be read (with its first error).
    /// </summary>
    internal (string Message, string Fix) TemplateProblem(string name)
    {
        if (!_templateFiles.TryGetValue(name, out string? path))
        {
            return ("no object template named \"" + name + "\"", NameHints.Fix(name, TemplateNames, "add content/templates/" + name + ".yaml or fix the name"));
        }

        var errors = new ErrorList();
        TemplateDescription(name, errors);
        string first = errors.Count > 0 ? ": " + errors.Items[0].Message : string.Empty;
        return ("the object template \"" + name + "\" could not be read" + first, "fix the errors in " + DisplayPath(path));
    }

    internal (YamlNode Root, string File)? TemplateSource(string name, ErrorList sink)
    {
        lock (_gate)
        {
            if (_generatedTemplates.TryGetValue(name, out (YamlNode Root, string File) generated))
            {
                return generated;
            }

            if (!_templateSources.TryGetValue(name, out (YamlNode? Root, string File, ErrorList Errors) source))
            {
                if (!_templateFiles.TryGetValue(name, out string? path))
                {
                    return null;
                }

                var errors = new ErrorList();
                string file = DisplayPath(path);
                YamlNode? root = YamlText.ParseFile(path, file, errors, out bool empty);
                if (empty)
                {
                    errors.Add(new ContentError(file, 1, 1, name, "the template file is empty", "describe the template's root node"));
                }

                source = (root, file, errors);
                _templateSources[name] = source;
            }

            sink.AddRange(source.Errors.Items);
            return source.Root is null ? null : (source.Root, source.File);
        }
    }

    internal TemplateDesc? TemplateDescription(string name, ErrorList sink)
    {
        lock (_gate)
        {
            if (_templates.TryGetValue(name, out TemplateDesc? known))
            {
                sink.AddRange(known.Errors.Items);
                return known;
            }

            var parseErrors = new ErrorList();
            if (TemplateSource(name, parseErrors) is not { } source)
            {
                sink.AddRange(parseErrors.Items);
                return null;
            }

            var roots = new List<NodeDesc>(1);
            var scratch = new ErrorList();
            var reader = new ContentReader(this, scratch);
            reader.Including.Add(name);
            NodeDesc? root = reader.ReadNode(source.Root, null, source.File, roots, name, name);
            if (root is null)
            {
                sink.AddRange(scratch.Items);
                return null;
            }

            roots.Add(root);
            var desc = new TemplateDesc(name, source.File, root);
            // Registered before its references resolve, so templates may refer to one another.
            _templates[name] = desc;
            reader.Link();
            desc.Errors.AddRange(scratch.Items);
            sink.AddRange(desc.Errors.Items);
            return desc;
        }
    }

    // Template trees being built, so a template that refers to itself ends.
    private readonly Dictionary<(Engine, string), TemplateBuild> _inProgress = new();

    /// <summary>
    /// Template <paramref name="name"/> built for <paramref name="engine"/>: the one kept tree, or with
    /// <paramref name="fresh"/> a tree of its own that nothing else is given.
    /// </summary>
    internal TemplateBuild? BuildTemplate(Engine engine, string name, bool fresh = false)
    {
        lock (_gate)
        {
            Dictionary<string, TemplateBuild> built = _built.GetOrCreateValue(engine);
            if (!fresh && built.TryGetValue(name, out TemplateBuild? done))
            {
                return done;
            }

            // A template that refers to itself gets the tree being built, as a cached one would.
            if (_inProgress.TryGetValue((engine, name), out TemplateBuild? building))
            {
                return building;
            }

            var errors = new ErrorList();
            TemplateDesc? desc = TemplateDescription(name, errors);
            if (desc is null || errors.Count > 0)
            {
                foreach (ContentError e in Shown(errors.Items))
                {
                    engine.ReportError(e.ToString());
                }

                engine.ReportError(desc is null && !_templateFiles.ContainsKey(name)
                    ? "There is no object template named \"" + name + "\"."
                    : desc is null ? "Object template \"" + name + "\" could not be read." : "Object template \"" + name + "\" was not built because of its errors.");
                return null;
            }

            var build = new TemplateBuild(engine, this);
            if (!fresh)
            {
                built[name] = build;
            }

            _inProgress[(engine, name)] = build;
            try
            {
                build.Root = SceneBuilder.CreateTree(build, desc.Root, null, name);
                SceneBuilder.BindValues(build, desc.Root);
            }
            finally
            {
                _inProgress.Remove((engine, name));
            }

            LogWarnings(engine.Log);
            return build;
        }
    }

    private void Index()
    {
        if (!System.IO.Directory.Exists(Directory))
        {
            _errors.Add(new ContentError(DisplayPath(Directory), 1, 1, string.Empty, "the content folder does not exist", "pass the path of the folder that holds build.yaml"));
            return;
        }

        foreach (string path in Files("templates", "*.yaml"))
        {
            _templateFiles[Path.GetFileNameWithoutExtension(path)] = path;
        }

        IndexShaders();
        foreach (string path in Files("materials", "*.yaml"))
        {
            string name = Path.GetFileNameWithoutExtension(path);
            string file = DisplayPath(path);
            Assets.Add(new AssetCatalog.Entry(name, "material", file, typeof(Material), errors =>
            {
                YamlNode? root = YamlText.ParseFile(path, file, errors, out bool empty);
                return MaterialReader.Read(name, root, empty, file, this, errors);
            }), _errors, null);
        }

        foreach (string path in Files("assets", "*.yaml"))
        {
            IndexRecipes(path);
        }

        ReadBuildList();
    }

    /// <summary>content/scenes/<paramref name="name"/>.yaml, or none when the name leads outside the content folder.</summary>
    private string? ScenePath(string name, out string error) =>
        ContentPaths.Resolve(Directory, Path.Combine(Directory, "scenes"), name + ".yaml", out error);

    /// <summary>The files of a content folder; a file that links to a place outside the content folder is reported and left out.</summary>
    private IEnumerable<string> Files(string folder, string pattern)
    {
        string dir = Path.Combine(Directory, folder);
        if (!System.IO.Directory.Exists(dir))
        {
            return [];
        }

        var files = new List<string>();
        foreach (string path in System.IO.Directory.GetFiles(dir, pattern).Order(StringComparer.Ordinal))
        {
            if (ContentPaths.Inside(Directory, path, out string error))
            {
                files.Add(path);
            }
            else if (_reportedOutside.Add(path))
            {
                _errors.Add(new ContentError(DisplayPath(path), 1, 1, string.Empty, "the file " + error, "copy the file into the content folder instead of linking to it"));
            }
        }

        return files;
    }

    private void IndexShaders()
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string path in Files("shaders", "*.vs").Concat(Files("shaders", "*.fs")))
        {
            names.Add(Path.GetFileNameWithoutExtension(path));
        }

        foreach (string name in names)
        {
            string vs = Path.Combine(Directory, "shaders", name + ".vs");
            string fs = Path.Combine(Directory, "shaders", name + ".fs");
            Assets.Add(new AssetCatalog.Entry(name, "shader", DisplayPath(fs), typeof(Shader), errors => ShaderReader.Read(name, vs, fs, this, errors)), _errors, null);
        }
    }

    private void IndexRecipes(string path)
    {
        string file = DisplayPath(path);
        YamlNode? root = YamlText.ParseFile(path, file, _errors, out _);
        if (YamlText.ExpectMapping(root, false, file, string.Empty, "a mapping of asset name to recipe", "write \"name:\" then its kind and values, indented", _errors) is not { } map)
        {
            return;
        }

        foreach (KeyValuePair<YamlNode, YamlNode> kv in map.Children)
        {
            string name = YamlText.Key(kv.Key);
            if (kv.Value is not YamlMappingNode recipe || YamlText.Get(recipe, "kind") is not { } kindNode || YamlText.Text(kindNode) is not { } kind)
            {
                _errors.Add(file, kv.Value, name, "the recipe names no kind", "add \"kind: texture\" (or curve, mesh, clip, ...)");
                continue;
            }

            if (kind == GltfRecipe.Kind)
            {
                GltfRecipe.Index(this, name, recipe, file, kv.Key, _errors);
                continue;
            }

            if (kind == "curve")
            {
                Assets.Add(new AssetCatalog.Entry(name, kind, file, typeof(AnimationCurve), errors => CurveReader.Read(recipe, file, name, errors)), _errors, kv.Key);
                continue;
            }

            Assets.Add(new AssetCatalog.Entry(name, kind, file, null, errors => MakeFromRecipe(name, kind, kindNode, recipe, file, errors)), _errors, kv.Key);
        }
    }

    /// <summary>Adds a template made from an asset recipe (a glTF model's node tree); a name taken by a template file is an error.</summary>
    internal void AddGeneratedTemplate(string name, YamlNode root, string file, YamlNode at, ErrorList errors)
    {
        lock (_gate)
        {
            if (_templateFiles.ContainsKey(name) || _generatedTemplates.ContainsKey(name))
            {
                errors.Add(file, at, name, "a template named \"" + name + "\" already exists", "give the recipe or the template another name");
                return;
            }

            _generatedTemplates[name] = (root, file);
        }
    }

    private Asset? MakeFromRecipe(string name, string kind, YamlNode kindNode, YamlMappingNode recipe, string file, ErrorList errors)
    {
        IAssetFactory? factory = AssetFactories.Find(kind);
        if (factory is null)
        {
            string[] kinds = AssetFactories.Kinds.Append("curve").Append(GltfRecipe.Kind).Order(StringComparer.Ordinal).ToArray();
            errors.Add(file, kindNode, name + ".kind", "unknown asset kind \"" + kind + "\"", NameHints.Fix(kind, kinds, "known kinds: " + NameHints.List(kinds)));
            return null;
        }

        var values = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (KeyValuePair<YamlNode, YamlNode> kv in recipe.Children)
        {
            string key = YamlText.Key(kv.Key);
            if (key != "kind")
            {
                values[key] = YamlText.ToPlain(kv.Value);
            }
        }

        string location = file + ":" + NumberText.Format(recipe.Start.Line) + ":" + NumberText.Format(recipe.Start.Column);
        var recipeObject = new AssetRecipe(kind, name, values, location, (field, message) =>
        {
            YamlNode at = FieldNode(recipe, field) ?? recipe;
            errors.Add(file, at, name + "." + field, ContentPaths.InMessage(Directory, message), "fix the recipe's " + field);
        }, Path.Combine(Directory, "assets"))
        {
            ContentDirectory = Directory,
            Warnings = Warn,
            FindAsset = (n, t) => Assets.Find(n, t, new ErrorList(), out _, out _),
            LocateField = field => FieldNode(recipe, field) is { } node
                ? file + ":" + NumberText.Format(node.Start.Line) + ":" + NumberText.Format(node.Start.Column)
                : null,
        };
        return factory.Create(recipeObject);
    }

    /// <summary>The node of a recipe field written "a.b" or "a[2]", for placing a factory's message.</summary>
    private static YamlNode? FieldNode(YamlMappingNode recipe, string field)
    {
        YamlNode? current = recipe;
        foreach (string raw in field.Split('.'))
        {
            string part = raw;
            int? index = null;
            int bracket = raw.IndexOf('[', StringComparison.Ordinal);
            if (bracket > 0 && raw.EndsWith(']') && int.TryParse(raw[(bracket + 1)..^1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int i))
            {
                part = raw[..bracket];
                index = i;
            }

            current = current is YamlMappingNode m ? YamlText.Get(m, part) : null;
            if (index is { } k)
            {
                current = current is YamlSequenceNode s && k >= 0 && k < s.Children.Count ? s.Children[k] : null;
            }

            if (current is null)
            {
                return null;
            }
        }

        return current;
    }
}
