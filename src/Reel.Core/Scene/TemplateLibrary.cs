namespace Reel.Core;

/// <summary>The object templates known to the engine, by name.</summary>
public sealed class TemplateLibrary
{
    private readonly Dictionary<string, Node> _byName = new(StringComparer.Ordinal);

    // While a build batch runs: each registration with what the name held before, so a failed batch can put
    // the library back as it was. The list is kept for the next batch; a batch that registers nothing costs nothing.
    private readonly List<(string Name, Node? Before)> _batch = new();
    private bool _batching;

    internal TemplateLibrary(Engine engine) => Engine = engine;

    /// <summary>The engine whose templates these are.</summary>
    public Engine Engine { get; }

    /// <summary>Every registered template's root node, one per name (a later registration of a name replaces the earlier).</summary>
    public IEnumerable<Node> All => _byName.Values;

    internal void Register(Node template)
    {
        if (_batching)
        {
            _batch.Add((template.Name, _byName.GetValueOrDefault(template.Name)));
        }

        _byName[template.Name] = template;
    }

    internal void BeginBatch()
    {
        _batching = true;
        _batch.Clear();
    }

    /// <summary>Ends the batch; without <paramref name="keep"/> its registrations are taken back, latest first.</summary>
    internal void EndBatch(bool keep)
    {
        _batching = false;
        for (int i = _batch.Count - 1; !keep && i >= 0; i--)
        {
            (string name, Node? before) = _batch[i];
            if (before is null)
            {
                _byName.Remove(name);
            }
            else
            {
                _byName[name] = before;
            }
        }

        _batch.Clear();
    }

    /// <summary>The template named <paramref name="name"/>, or none.</summary>
    public Node? Find(string name) => _byName.GetValueOrDefault(name);
}
