namespace Reel.Core;

/// <summary>The object templates known to the engine, by name.</summary>
public sealed class TemplateLibrary
{
    private readonly Dictionary<string, Node> _byName = new(StringComparer.Ordinal);

    internal TemplateLibrary(Engine engine) => Engine = engine;

    public Engine Engine { get; }

    public IEnumerable<Node> All => _byName.Values;

    internal void Register(Node template) => _byName[template.Name] = template;

    /// <summary>The template named <paramref name="name"/>, or none.</summary>
    public Node? Find(string name) => _byName.GetValueOrDefault(name);
}
