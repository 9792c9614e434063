using YamlDotNet.RepresentationModel;

namespace Reel.Core;

/// <summary>A node as a content file describes it, checked but not yet built.</summary>
internal sealed class NodeDesc
{
    public NodeDesc(string name, NodeDesc? parent, YamlNode at)
    {
        Name = name;
        Parent = parent;
        At = at;
    }

    public string Name { get; set; }

    public NodeDesc? Parent { get; }

    public YamlNode At { get; }

    public bool Active { get; set; } = true;

    public int Layer { get; set; }

    public Vec3 Position { get; set; }

    /// <summary>Euler angles in degrees.</summary>
    public Vec3 Rotation { get; set; }

    public Vec3 Scale { get; set; } = Vec3.One;

    public List<ComponentDesc> Components { get; } = new();

    public List<NodeDesc> Children { get; } = new();

    /// <summary>
    /// The node's path from its root ("/Root/Child"). Each node keeps the path it made with the parent's path it
    /// was made from, so a deep tree costs one string per node rather than one per ancestor per lookup.
    /// </summary>
    public string Path
    {
        get
        {
            string prefix = Parent is null ? string.Empty : Parent.Path;
            if (_path is null || !ReferenceEquals(prefix, _pathPrefix) || !ReferenceEquals(Name, _pathName))
            {
                _path = prefix + "/" + Name;
                _pathPrefix = prefix;
                _pathName = Name;
            }

            return _path;
        }
    }

    private string? _path;
    private string? _pathPrefix;
    private string? _pathName;

    /// <summary>Every node of the subtree, this one first, depth first.</summary>
    public void Collect(List<NodeDesc> into)
    {
        var pending = new Stack<NodeDesc>();
        pending.Push(this);
        while (pending.Count > 0)
        {
            NodeDesc n = pending.Pop();
            into.Add(n);
            for (int i = n.Children.Count - 1; i >= 0; i--)
            {
                pending.Push(n.Children[i]);
            }
        }
    }
}

/// <summary>A component as a content file describes it: its kind and the plans of its authored values.</summary>
internal sealed class ComponentDesc
{
    public ComponentDesc(Type type, NodeDesc node, YamlNode at)
    {
        Type = type;
        Node = node;
        At = at;
    }

    public Type Type { get; }

    public NodeDesc Node { get; }

    public YamlNode At { get; }

    public bool Enabled { get; set; } = true;

    public List<(MemberSlot Slot, ValuePlan Plan)> Values { get; } = new();

    /// <summary>The machine's states and variables, for a state machine.</summary>
    public StateMachinePlan? Machine { get; set; }
}

/// <summary>Where a value is read: the file, the node whose component holds it and the roots that "/" paths start from.</summary>
internal sealed record ReadScope(string File, NodeDesc Owner, IReadOnlyList<NodeDesc> Roots);
