namespace Reel.Core;

public sealed partial class Engine
{
    private int _buildDepth;
    private readonly List<Node> _built = new();
    private readonly List<Component> _builtComponents = new();

    /// <summary>Creates a node in the running world, as a new topmost node or under <paramref name="parent"/>.</summary>
    public Node CreateNode(string name, Node? parent = null)
    {
        var node = new Node(this, name, parent?.IsTemplate ?? false);
        if (parent is null)
        {
            AddRoot(node);
        }
        else
        {
            node.SetParent(parent, keepWorldPose: false);
            if (_buildDepth > 0 && !parent.IsTemplate)
            {
                _builtChildren.Add(node);
            }
        }

        return node;
    }

    // Nodes made in the running batch under a parent, so that a scene build that fails can take them away.
    private readonly List<Node> _builtChildren = new();

    /// <summary>Creates the root of a new object template; it never runs, and instances are made from it.</summary>
    public Node CreateTemplate(string name)
    {
        var node = new Node(this, name, isTemplate: true);
        Templates.Register(node);
        return node;
    }

    /// <summary>
    /// Creates nodes in a batch: creation and enable hooks are held back until the outermost batch ends, so a
    /// whole tree is in place (fields included) before any of its components wakes. An outermost batch that throws
    /// is taken back whole before the exception goes on: what it made is gone, templates it registered are
    /// forgotten (one it replaced by name is back), and no hook of it ever runs.
    /// </summary>
    public void Build(Action build)
    {
        bool outermost = _buildDepth == 0;
        if (outermost)
        {
            Templates.BeginBatch();
        }

        _buildDepth++;
        bool built = false;
        try
        {
            build();
            built = true;
        }
        finally
        {
            _buildDepth--;
            if (outermost && !built)
            {
                UndoBatch();
                Templates.EndBatch(keep: false);
            }
        }

        if (outermost)
        {
            Templates.EndBatch(keep: true);
            WakeBuilt();
        }
    }

    /// <summary>Removes what the running batch made (no hook of it has run yet).</summary>
    private void UndoBatch()
    {
        var made = new List<Node>(_built);
        var added = new List<Component>(_builtComponents);
        _built.Clear();
        _builtComponents.Clear();
        foreach (Component c in added)
        {
            RemoveComponentNow(c);
        }

        foreach (Node n in made)
        {
            DestroyNow(n);
        }

        // Nodes the batch made under nodes that stay (one already gone with its parent is skipped).
        var children = new List<Node>(_builtChildren);
        _builtChildren.Clear();
        foreach (Node n in children)
        {
            DestroyNow(n);
        }
    }

    /// <summary>
    /// Runs the held-back creation and enable hooks of what the finished batch made: the new trees, then components
    /// added in the batch to nodes that were already in the world.
    /// </summary>
    private void WakeBuilt()
    {
        var made = new List<Node>(_built);
        var added = new List<Component>(_builtComponents);
        _built.Clear();
        _builtComponents.Clear();
        _builtChildren.Clear();
        ActivateTrees(made);
        foreach (Component c in added)
        {
            RefreshLive(c);
        }
    }

    private void ActivateTrees(List<Node> roots)
    {
        var nodes = new List<Node>();
        foreach (Node r in roots)
        {
            if (!r.IsDestroyed)
            {
                r.CollectTree(nodes);
            }
        }

        foreach (Node n in nodes)
        {
            RefreshNode(n);
        }
    }

    internal void AddRoot(Node node)
    {
        if (node.IsTemplate)
        {
            return;
        }

        node.InWorld = true;
        _roots.Add(node);
        if (_buildDepth > 0)
        {
            _built.Add(node);
        }
    }

    internal void RemoveRoot(Node node)
    {
        _roots.Remove(node);
    }
}
