using YamlDotNet.RepresentationModel;

namespace Reel.Core;

/// <summary>
/// A scene read from a content file: "nodes:" (the node trees) and optionally "commands:" (authoring
/// commands). Preparing reads and checks the whole file, so a scene with errors is refused whole; the file is
/// read once, so every later load builds the text that was checked.
/// </summary>
public sealed class ContentScene : SceneSource
{
    private static readonly string[] TopKeys = ["nodes", "commands"];
    private readonly ContentLibrary _library;
    private readonly object _gate = new();
    private readonly string? _path;
    private string? _text;

    internal ContentScene(ContentLibrary library, string name, string path)
    {
        _library = library;
        Name = name;
        _path = path;
        File = library.DisplayPath(path);
    }

    internal ContentScene(ContentLibrary library, string name, string text, string file)
    {
        _library = library;
        Name = name;
        _text = text;
        File = file;
    }

    /// <summary>The scene's name as the build list writes it: its file's name under scenes/ without ".yaml".</summary>
    public override string Name { get; }

    /// <summary>The file as messages name it ("content/scenes/intro.yaml").</summary>
    public string File { get; }

    /// <summary>Reads, checks and resolves the scene; touches no engine state, so it may run on a worker thread.</summary>
    public override PreparedScene Prepare()
    {
        var errors = new ErrorList();
        var roots = new List<NodeDesc>();
        var commands = new List<(string? Name, CallPlan Call)>();
        try
        {
            Read(errors, roots, commands);
        }
#pragma warning disable CA1031 // Whatever goes wrong while reading is a content error, never a crash.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            errors.Add(new ContentError(File, 1, 1, string.Empty, "the scene could not be read: " + ex.GetType().Name + ": " + ex.Message, "report this; the file may be malformed"));
        }

        return new ContentPreparedScene(_library, _library.Shown(errors.Items), roots, commands);
    }

    /// <summary>Every problem with the scene (empty when it would load).</summary>
    public IReadOnlyList<ContentError> Validate() => ((ContentPreparedScene)Prepare()).ContentErrors;

    private void Read(ErrorList errors, List<NodeDesc> roots, List<(string?, CallPlan)> commands)
    {
        if (_path is not null && !ContentPaths.Inside(_library.Directory, _path, out string outside))
        {
            errors.Add(new ContentError(File, 1, 1, string.Empty, "the scene file " + outside, "keep the scene inside content/scenes/"));
            return;
        }

        // The file is read once: a scene checked and then loaded (or loaded again) is built from the text that
        // was checked, not from whatever was saved over it since.
        string? text;
        lock (_gate)
        {
            text = _text ??= YamlText.ReadFile(_path!, File, errors);
        }

        if (text is null)
        {
            return;
        }

        YamlNode? root = YamlText.Parse(text, File, errors);
        if (YamlText.ExpectMapping(root, false, File, string.Empty, "a scene (nodes, commands)", "start the file with \"nodes:\"", errors) is not { } map)
        {
            return;
        }

        foreach (KeyValuePair<YamlNode, YamlNode> kv in map.Children)
        {
            string key = YamlText.Key(kv.Key);
            if (!TopKeys.Contains(key))
            {
                errors.Add(File, kv.Key, key, "a scene has no \"" + key + "\"", NameHints.Fix(key, TopKeys, "a scene has nodes and commands"));
            }
        }

        var reader = new ContentReader(_library, errors);
        if (YamlText.Get(map, "nodes") is { } nodes && !YamlText.IsNull(nodes))
        {
            reader.ReadNodes(nodes, null, File, roots, "nodes", roots);
        }

        if (YamlText.Get(map, "commands") is { } list && !YamlText.IsNull(list))
        {
            ReadCommands(reader, list, roots, errors, commands);
        }

        reader.Link();
    }

    private void ReadCommands(ContentReader reader, YamlNode list, List<NodeDesc> roots, ErrorList errors, List<(string?, CallPlan)> commands)
    {
        if (list is not YamlSequenceNode seq)
        {
            errors.Add(File, list, "commands", "expected a list of commands, found " + YamlText.Describe(list), "write each as \"- call: /Node#Kind.Operation\"");
            return;
        }

        // Paths in commands start from the scene's top: a stand-in node whose children are the roots.
        var top = new NodeDesc(string.Empty, null, list);
        top.Children.AddRange(roots);
        var scope = new ReadScope(File, top, roots);
        var nameKey = new HashSet<string>(StringComparer.Ordinal) { "name" };
        for (int i = 0; i < seq.Children.Count; i++)
        {
            string field = "commands[" + NumberText.Format(i) + "]";
            if (seq.Children[i] is not YamlMappingNode entry)
            {
                errors.Add(File, seq.Children[i], field, "expected a command (name, call, args), found " + YamlText.Describe(seq.Children[i]), "write \"- call: /Node#Kind.Operation\"");
                continue;
            }

            CallPlan? call = reader.ReadCall(entry, scope, field, nameKey);
            if (call is not null)
            {
                commands.Add((YamlText.Get(entry, "name") is { } n ? YamlText.Text(n) : null, call));
            }
        }
    }
}

/// <summary>A content scene that has been read and checked, ready to be built on the main thread.</summary>
internal sealed class ContentPreparedScene : PreparedScene
{
    private readonly ContentLibrary _library;
    private readonly List<NodeDesc> _roots;
    private readonly List<(string? Name, CallPlan Call)> _commands;

    public ContentPreparedScene(ContentLibrary library, IReadOnlyList<ContentError> errors, List<NodeDesc> roots, List<(string?, CallPlan)> commands)
        : base(errors.Select(e => e.ToString()).ToArray())
    {
        _library = library;
        ContentErrors = errors;
        _roots = roots;
        _commands = commands;
    }

    public IReadOnlyList<ContentError> ContentErrors { get; }

    public override void Build(Engine engine)
    {
        var ctx = new BuildContext(engine, _library);
        foreach (NodeDesc root in _roots)
        {
            SceneBuilder.CreateTree(ctx, root, null, null);
        }

        foreach (NodeDesc root in _roots)
        {
            SceneBuilder.BindValues(ctx, root);
        }

        AuthoringCommands registry = AuthoringCommands.Of(engine);
        foreach ((string? name, Component owner, string operation, Action run) in ctx.Commands)
        {
            registry.Add(name, owner, operation, run);
        }

        foreach ((string? name, CallPlan call) in _commands)
        {
            if (call.TargetOf(ctx) is { } owner && call.Bind(ctx) is { } run)
            {
                registry.Add(name, owner, call.Entry.Name, run);
            }
        }

        _library.LogWarnings(engine.Log);
    }
}
