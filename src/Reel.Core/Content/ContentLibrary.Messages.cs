namespace Reel.Core;

/// <summary>What the content folder says: warnings of content that loads but not quite as written, and errors as messages show them.</summary>
public sealed partial class ContentLibrary
{
    private readonly object _warningGate = new();
    private readonly List<string> _warnings = new();
    private readonly HashSet<string> _logged = new(StringComparer.Ordinal);

    /// <summary>
    /// What loads but not as written (a sound file whose samples are not numbers plays them as silence), one line
    /// each, in the order the assets were made; warnings never refuse content.
    /// </summary>
    public IReadOnlyList<string> Warnings
    {
        get
        {
            lock (_warningGate)
            {
                return _warnings.ToArray();
            }
        }
    }

    /// <summary>
    /// Writes each warning not written yet to <paramref name="log"/> as a "Warning: " line. Scenes and templates
    /// call it on the main thread as they are built, once the assets they name have been made (perhaps on a
    /// loading thread), so a run says each warning once, when what it concerns is loaded.
    /// </summary>
    public void LogWarnings(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        string[] pending;
        lock (_warningGate)
        {
            pending = _warnings.Where(_logged.Add).ToArray();
        }

        foreach (string w in pending)
        {
            log.Write("Warning: " + w);
        }
    }

    /// <summary>Counts <paramref name="lines"/> as written already: content read again after a save then says only what is new.</summary>
    public void MarkWarningsLogged(IEnumerable<string> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        lock (_warningGate)
        {
            _logged.UnionWith(lines);
        }
    }

    /// <summary>
    /// <paramref name="errors"/> as messages show them: a full path that a message picked up (from a library's
    /// exception, say) is written relative to the folder that holds the content folder, as files are named.
    /// </summary>
    internal IReadOnlyList<ContentError> Shown(IReadOnlyList<ContentError> errors)
    {
        ContentError[]? shown = null;
        for (int i = 0; i < errors.Count; i++)
        {
            ContentError e = errors[i];
            string message = ContentPaths.InMessage(Directory, e.Message);
            string fix = ContentPaths.InMessage(Directory, e.Fix);
            if (!ReferenceEquals(message, e.Message) || !ReferenceEquals(fix, e.Fix))
            {
                shown ??= errors.ToArray();
                shown[i] = new ContentError(e.File, e.Line, e.Column, e.Field, message, fix);
            }
        }

        return shown ?? errors;
    }

    private void Warn(string line)
    {
        line = ContentPaths.InMessage(Directory, line);
        lock (_warningGate)
        {
            if (!_warnings.Contains(line))
            {
                _warnings.Add(line);
            }
        }
    }
}
