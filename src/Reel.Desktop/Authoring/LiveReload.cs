using Reel.Core;

namespace Reel.Desktop.Authoring;

/// <summary>
/// Puts saved content into the running program. Each batch of changed files from the <see cref="ContentWatcher"/>
/// is read and checked whole on a worker thread (a fresh library, every scene, template, material, shader and
/// recipe); only content without errors is taken in, on the main thread: changed materials and shaders are
/// updated in place on everything that draws with them, and a change to a scene, template, recipe or the
/// build list reloads the current scene from the new content (nodes that survive scene loads, the managers and
/// their music among them, stay as they are). Content with errors changes nothing: its errors, each with
/// file:line:column, stay in <see cref="Problems"/> until the next good save. Saves are taken in order, one
/// check at a time: what is taken in is exactly what was read and checked, and a check that a newer save
/// overtook while it ran is dropped for the newer one, so an older save never lands after a newer one.
/// </summary>
internal sealed class LiveReload : IDisposable
{
    private readonly Engine _engine;
    private readonly ContentWatcher _watcher;
    private readonly Func<Shader, bool>? _shaderCompiles;
    private readonly Action<Shader>? _release;
    private readonly Func<Shader, string?>? _shaderProblem;
    private readonly TaskScheduler _checks;
    private Task<Outcome>? _checking;
    private int _started;
    private int _judged;

    // Files of saves refused since the last one taken in: their changes reach what runs with the next good save.
    private readonly SortedSet<string> _refused = new(StringComparer.Ordinal);
    private IReadOnlyList<string> _problems = Array.Empty<string>();

    /// <param name="shaderCompiles">Whether a shader's GLSL compiles on the GPU; a shader that does not is kept out.</param>
    /// <param name="release">Lets the GPU copy of a shader that running materials no longer use go.</param>
    /// <param name="shaderProblem">Where and why a shader that does not compile fails ("FILE:LINE:COLUMN: name: message"), for the banner.</param>
    /// <param name="checks">Where the saved content is read and checked (the thread pool; tests run the checks when they choose).</param>
    public LiveReload(Engine engine, ContentLibrary library, ContentWatcher watcher, Func<Shader, bool>? shaderCompiles, Action<Shader>? release = null, Func<Shader, string?>? shaderProblem = null, TaskScheduler? checks = null)
    {
        _checks = checks ?? TaskScheduler.Default;
        _shaderProblem = shaderProblem;
        _engine = engine;
        Library = library;
        _watcher = watcher;
        _shaderCompiles = shaderCompiles;
        _release = release;
    }

    /// <summary>The line that says live reload has started, naming the folder as messages name content files.</summary>
    internal static string WatchingLine(ContentLibrary library) =>
        "Live reload: watching " + ContentPaths.Display(library.Directory, library.Directory) + "/ for saved changes.";

    /// <summary>The content the running program uses now: the last one taken in.</summary>
    public ContentLibrary Library { get; private set; }

    /// <summary>The errors of the last save that was not taken in, as "file:line:column: field: message"; empty after a good one.</summary>
    public IReadOnlyList<string> Problems => _problems;

    /// <summary>Reloads taken in so far.</summary>
    public int Reloads { get; private set; }

    /// <summary>
    /// Called once per frame on the main thread: takes in a checked batch, or starts checking the next one once
    /// the folder has been quiet. Allocates nothing while nothing changes.
    /// </summary>
    public void Update()
    {
        if (_checking is not null)
        {
            if (!_checking.IsCompleted)
            {
                return;
            }

            Outcome done = _checking.GetAwaiter().GetResult();
            _checking = null;
            if (_watcher.HasPending)
            {
                // A newer save came in while this one was being checked: what was judged is already out of
                // date (and may have been read half before, half after that save), so it is not taken in. Its
                // files go out again with the newer save, which is checked next.
                Supersede(done);
                return;
            }

            Apply(done);
            return;
        }

        if (_watcher.TryTake(out IReadOnlyList<string> changed))
        {
            string folder = Library.Directory;
            int generation = ++_started;
            _checking = Task.Factory.StartNew(() => Check(folder, changed, generation), CancellationToken.None, TaskCreationOptions.DenyChildAttach, _checks);
        }
    }

    /// <summary>Checks and takes in one batch at once (tests); a check still running is older and will not be taken in.</summary>
    internal void ReloadNow(IReadOnlyList<string> changed) => Apply(Check(Library.Directory, changed, ++_started));

    private static Outcome Check(string folder, IReadOnlyList<string> changed, int generation)
    {
        try
        {
            // Every file is read once into the fresh library, and what is taken in is that library: the very
            // text that was checked, whatever is saved over the files meanwhile.
            ContentLibrary fresh = ContentLibrary.Load(folder);
            return new Outcome(fresh, ContentValidator.Validate(fresh).Select(e => e.ToString()).ToArray(), changed, generation);
        }
#pragma warning disable CA1031 // Whatever reading the saved content throws is shown as its error; the program goes on.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            return new Outcome(null, [ContentPaths.Display(folder, folder) + ": reading the saved content failed: " + ex.GetType().Name + ": " + ContentPaths.InMessage(folder, ex.Message)], changed, generation);
        }
    }

    private void Supersede(Outcome o)
    {
        _watcher.Requeue(o.Changed);
        _engine.Log.Write("Live reload: a newer save came in while " + string.Join(", ", o.Changed) + " was being checked; the newer one is checked instead.");
    }

    private void Apply(Outcome o)
    {
        if (o.Generation < _judged)
        {
            // Checked before a batch that has already been judged: taking it in now would undo a newer save.
            Supersede(o);
            return;
        }

        _judged = o.Generation;
        string what = string.Join(", ", o.Changed);
        if (o.Errors.Count > 0 || o.Library is null)
        {
            _refused.UnionWith(o.Changed);
            // Loading a library points the clip lookup at it; the running content keeps its own.
            AnimationAssets.FindClip = Library.GetAsset<AnimationClip>;
            _problems = o.Errors;
            _engine.Log.Write("Live reload: " + NumberText.Count(o.Errors.Count, "error") + " after a change to " + what + "; what is running stays until the next good save.");
            foreach (string e in o.Errors)
            {
                _engine.Log.Write("  " + e);
            }

            return;
        }

        IReadOnlyList<string> changed = o.Changed;
        if (_refused.Count > 0)
        {
            _refused.UnionWith(o.Changed);
            changed = _refused.ToArray();
            _refused.Clear();
            what = string.Join(", ", changed);
        }

        var problems = new List<string>();
        var shaders = new List<string>();
        var materials = new List<string>();
        bool structural = false;
        foreach (string file in changed)
        {
            if ((Under(file, "shaders/", ".vs") ?? Under(file, "shaders/", ".fs")) is { } s)
            {
                if (!shaders.Contains(s))
                {
                    shaders.Add(s);
                }
            }
            else if (Under(file, "shaders/", ".glsl") is not null)
            {
                // A shared part: any shader may include it, so every shader is taken in again (one whose text
                // did not change keeps its compiled program).
                foreach (string name in o.Library.AssetNames)
                {
                    if (!shaders.Contains(name) && o.Library.GetAsset<Shader>(name) is not null)
                    {
                        shaders.Add(name);
                    }
                }
            }
            else if (Under(file, "materials/", ".yaml") is { } m)
            {
                materials.Add(m);
            }
            else
            {
                structural = true;
            }
        }

        (List<Material> live, int drawn) = LiveMaterials(shaders.Count > 0 ? null : materials);
        int updated = 0;
        var replaced = new HashSet<Shader>(ReferenceEqualityComparer.Instance);
        foreach (string name in shaders)
        {
            if (o.Library.GetAsset<Shader>(name) is not { } shader)
            {
                structural = true;
                continue;
            }

            if (_shaderCompiles is not null && !_shaderCompiles(shader))
            {
                // The compiler's own located line where there is one: the same line the log and validate give.
                problems.Add((_shaderProblem?.Invoke(shader)
                    ?? Path.GetFileName(Path.TrimEndingDirectorySeparator(Library.Directory)) + "/shaders/" + name + ".fs:1:1: " + name + ": the GLSL does not compile or link (the driver's message is in the log)")
                    + "; the running shader stays");
                continue;
            }

            for (int i = 0; i < live.Count; i++)
            {
                Material m = live[i];
                if (m.Shader.Name == name && !ReferenceEquals(m.Shader, shader))
                {
                    replaced.Add(m.Shader);
                    m.Shader = shader;
                    updated += i < drawn ? 1 : 0;
                }
            }
        }

        foreach (string name in materials)
        {
            if (o.Library.GetAsset<Material>(name) is not { } fresh)
            {
                // A removed material: whatever named it has been checked, so reloading the scene is safe.
                structural = true;
                continue;
            }

            for (int i = 0; i < live.Count; i++)
            {
                Material m = live[i];
                if (BaseName(m) == name)
                {
                    if ((_shaderCompiles is null || fresh.Shader.Name != m.Shader.Name || _shaderCompiles(fresh.Shader))
                        && !ReferenceEquals(m.Shader, fresh.Shader))
                    {
                        replaced.Add(m.Shader);
                        m.Shader = fresh.Shader;
                    }

                    m.CopyPropertiesFrom(fresh);
                    updated += i < drawn ? 1 : 0;
                }
            }
        }

        // The programs of shaders nothing draws with any more go now, not at the next scene change.
        foreach (Material m in live)
        {
            replaced.Remove(m.Shader);
        }

        foreach (Shader old in replaced)
        {
            _release?.Invoke(old);
        }

        // What the running content has already said is not said again; what is new is said now.
        o.Library.MarkWarningsLogged(Library.Warnings);
        o.Library.LogWarnings(_engine.Log);
        Library = o.Library;
        _engine.SetScenes(o.Library.BuildScenes);
        _problems = problems;
        Reloads++;
        int index = _engine.ActiveSceneIndex;
        if (structural && index >= 0 && index < o.Library.BuildScenes.Count)
        {
            _engine.Log.Write("Live reload: scene " + o.Library.BuildScenes[index].Name + " reloads after a change to " + what + ".");
            _engine.LoadScene(index);
        }
        else
        {
            _engine.Log.Write("Live reload: " + NumberText.Format(updated) + " materials in use updated in place after a change to " + what + ".");
        }
    }

    /// <summary>
    /// Every material something in the running world draws with, shared or own instance, once each (the first
    /// <c>Drawn</c>), then the running library's materials of the given names (every material file when none
    /// are given) that nothing draws with.
    /// </summary>
    private (List<Material> All, int Drawn) LiveMaterials(List<string>? names)
    {
        var seen = new HashSet<Material>(ReferenceEqualityComparer.Instance);
        var list = new List<Material>();
        var renderers = new List<Renderer>();
        foreach (Node root in _engine.Roots)
        {
            root.GetComponentsInChildren(includeInactive: true, renderers);
        }

        foreach (Renderer r in renderers)
        {
            Material?[] shared = r.SharedMaterials;
            for (int i = 0; i < shared.Length; i++)
            {
                Add(shared[i]);
                Add(r.DrawnMaterial(i));
            }
        }

        int drawn = list.Count;

        // Materials held by components (and templates not yet placed) come from the library.
        string folder = Path.Combine(Library.Directory, "materials");
        IEnumerable<string> files = names ?? (Directory.Exists(folder)
            ? Directory.GetFiles(folder, "*.yaml").Select(f => Path.GetFileNameWithoutExtension(f)!)
            : []);
        foreach (string name in files)
        {
            Add(Library.GetAsset<Material>(name));
        }

        return (list, drawn);

        void Add(Material? m)
        {
            if (m is not null && seen.Add(m))
            {
                list.Add(m);
            }
        }
    }

    private static string BaseName(Material m) => m.Name.Replace("(instance)", string.Empty, StringComparison.Ordinal).Trim();

    private static string? Under(string file, string folder, string extension) =>
        file.StartsWith(folder, StringComparison.Ordinal) && file.EndsWith(extension, StringComparison.OrdinalIgnoreCase) && file.IndexOf('/', folder.Length) < 0
            ? file[folder.Length..^extension.Length]
            : null;

    /// <summary>Stops watching; a check still reading the folder finishes on its own and is not taken in.</summary>
    public void Dispose() => _watcher.Dispose();

    private sealed record Outcome(ContentLibrary? Library, IReadOnlyList<string> Errors, IReadOnlyList<string> Changed, int Generation);
}
