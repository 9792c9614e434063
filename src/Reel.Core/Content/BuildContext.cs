namespace Reel.Core;

/// <summary>What one build of a described tree made: the node and component for each description.</summary>
internal class BuildContext
{
    public BuildContext(Engine engine, ContentLibrary library)
    {
        Engine = engine;
        Library = library;
    }

    public Engine Engine { get; }

    public ContentLibrary Library { get; }

    public Dictionary<NodeDesc, Node> Nodes { get; } = new();

    public Dictionary<ComponentDesc, Component> Components { get; } = new();

    /// <summary>Commands the build registered (from attributes and the scene's command list).</summary>
    public List<(string? Name, Component Owner, string Operation, Action Run)> Commands { get; } = new();

    public Node? NodeOf(NodeDesc d) => Nodes.GetValueOrDefault(d);

    public Component? ComponentOf(ComponentDesc d) => Components.GetValueOrDefault(d);
}

/// <summary>An object template built for one engine: its root and what each description became.</summary>
internal sealed class TemplateBuild : BuildContext
{
    public TemplateBuild(Engine engine, ContentLibrary library)
        : base(engine, library)
    {
    }

    public Node Root { get; set; } = null!;
}
