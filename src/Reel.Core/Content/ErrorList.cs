/*
 * Gathers content errors in the order they first arrive, dropping repeats. Each way of adding ends
 * in the single-error Add, which is where repeats are caught.
 */
using YamlDotNet.RepresentationModel;

namespace Reel.Core;

/// <summary>Collects content errors; the same error reached twice (a template used in two places) is kept once.</summary>
internal sealed class ErrorList
{
    private readonly List<ContentError> _errors = new();
    /// <summary>
    /// Holds the text of each kept error; two errors count as the same when their ToString results
    /// match exactly.
    /// </summary>
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);

    public IReadOnlyList<ContentError> Items => _errors;

    public int Count => _errors.Count;

    public void Add(ContentError error)
    {
        if (_seen.Add(error.ToString()))
        {
            _errors.Add(error);
        }
    }

    public void Add(string file, YamlNode? at, string field, string message, string fix)
    {
        int line = at is null ? 1 : (int)at.Start.Line;
        int column = at is null ? 1 : (int)at.Start.Column;
        Add(new ContentError(file, line, column, field, message, fix));
    }

    public void AddRange(IEnumerable<ContentError> errors)
    {
        foreach (ContentError e in errors)
        {
            Add(e);
        }
    }
}
