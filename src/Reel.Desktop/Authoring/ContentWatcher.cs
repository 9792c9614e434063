using System.Diagnostics;

namespace Reel.Desktop.Authoring;

/// <summary>
/// Watches a content folder for saved files and hands them over in batches once the folder has been quiet for
/// <see cref="QuietSeconds"/>: editors save in several steps (a temporary file, a rename, a second write), and
/// one batch per save keeps a half-written file from being read. Events arrive on the watcher's threads; the
/// batches are taken on the main thread.
/// </summary>
internal sealed class ContentWatcher : IDisposable
{
    /// <summary>How long the folder must stay quiet before a batch is handed over.</summary>
    public const double QuietSeconds = 0.25;

    /// <summary>A batch that stands for "anything may have changed" (the watcher's buffer overflowed).</summary>
    public const string Everything = "*";

    private static readonly string[] Watched = [".yaml", ".yml", ".vs", ".fs", ".glsl", ".gltf", ".glb", ".bin", ".png", ".jpg", ".wav", ".ogg", ".obj"];

    private static readonly Stopwatch Uptime = Stopwatch.StartNew();

    private readonly object _gate = new();
    private readonly HashSet<string> _pending = new(StringComparer.Ordinal);
    private readonly Func<double> _clock;
    private readonly FileSystemWatcher? _watcher;
    private double _lastEvent;

    /// <summary>Starts watching <paramref name="folder"/> and everything below it.</summary>
    public ContentWatcher(string folder)
        : this(folder, static () => Uptime.Elapsed.TotalSeconds, watch: true)
    {
    }

    /// <summary>A watcher fed by <see cref="Note"/> alone, on the given clock (tests).</summary>
    internal ContentWatcher(string folder, Func<double> clock, bool watch)
    {
        Folder = Path.GetFullPath(folder);
        _clock = clock;
        if (!watch)
        {
            return;
        }

        _watcher = new FileSystemWatcher(Folder)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        _watcher.Changed += (_, e) => Note(e.FullPath);
        _watcher.Created += (_, e) => Note(e.FullPath);
        _watcher.Deleted += (_, e) => Note(e.FullPath);
        _watcher.Renamed += (_, e) =>
        {
            Note(e.OldFullPath);
            Note(e.FullPath);
        };
        _watcher.Error += (_, _) => Note(Everything);
        _watcher.EnableRaisingEvents = true;
    }

    /// <summary>The watched folder's full path.</summary>
    public string Folder { get; }

    /// <summary>Records a change to <paramref name="fullPath"/>; files that are not content (editor backups, swap files) are ignored.</summary>
    public void Note(string fullPath)
    {
        string relative = fullPath == Everything ? Everything : Path.GetRelativePath(Folder, fullPath).Replace('\\', '/');
        if (relative != Everything && !IsContent(relative))
        {
            return;
        }

        lock (_gate)
        {
            _pending.Add(relative);
            _lastEvent = _clock();
        }
    }

    /// <summary>
    /// The files changed since the last batch (relative to the folder, with "/" separators), once nothing has
    /// changed for <see cref="QuietSeconds"/>; false while the folder is still being written or nothing changed.
    /// </summary>
    public bool TryTake(out IReadOnlyList<string> changed)
    {
        lock (_gate)
        {
            if (_pending.Count == 0 || _clock() - _lastEvent < QuietSeconds)
            {
                changed = Array.Empty<string>();
                return false;
            }

            changed = _pending.Order(StringComparer.Ordinal).ToArray();
            _pending.Clear();
            return true;
        }
    }

    /// <summary>Whether a change has been noted since the last batch was taken, whether the folder is quiet yet or not.</summary>
    public bool HasPending
    {
        get
        {
            lock (_gate)
            {
                return _pending.Count > 0;
            }
        }
    }

    /// <summary>
    /// Puts the files of a batch that was not taken in back with the changes noted since, so they go out in the
    /// next batch; the quiet time still runs from the newest change noted.
    /// </summary>
    public void Requeue(IReadOnlyList<string> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        lock (_gate)
        {
            if (_pending.Count == 0)
            {
                _lastEvent = _clock();
            }

            _pending.UnionWith(files);
        }
    }

    private static bool IsContent(string relative)
    {
        string name = Path.GetFileName(relative);
        if (name.Length == 0 || name.StartsWith('.') || name.StartsWith('#') || name.EndsWith('~'))
        {
            return false;
        }

        string ext = Path.GetExtension(name);
        foreach (string w in Watched)
        {
            if (ext.Equals(w, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    public void Dispose() => _watcher?.Dispose();
}
