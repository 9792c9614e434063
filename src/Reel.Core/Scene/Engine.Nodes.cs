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
    /// whole tree is in place (fields included) before any of its components wakes.
    /// </summary>
    public void Build(Action build)
    {
        _buildDepth++;
        try
        {
            build();
        }
        finally
        {
            _buildDepth--;
        }

        if (_buildDepth == 0)
        {
            var made = new List<Node>(_built);
            var added = new List<Component>(_builtComponents);
            _built.Clear();
            _builtComponents.Clear();
            _builtChildren.Clear();
            ActivateTrees(made);
            // Components added in the batch to nodes that were already in the world.
            foreach (Component c in added)
            {
                RefreshLive(c);
            }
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

    /// <summary>Brings the live state of every component in a subtree up to date (after activation or reparenting).</summary>
    internal void RefreshTree(Node node)
    {
        if (_buildDepth > 0 || node.IsTemplate)
        {
            return;
        }

        // Activation changes happen during frames (flip-books, explosions), so the walk list is pooled; hooks
        // that run during the walk may change activation again, hence a pool rather than one list.
        List<Node> nodes = _nodeLists.Count > 0 ? _nodeLists.Pop() : new List<Node>();
        node.CollectTree(nodes);
        foreach (Node n in nodes)
        {
            RefreshNode(n);
        }

        nodes.Clear();
        _nodeLists.Push(nodes);
    }

    private readonly Stack<List<Node>> _nodeLists = new();

    private void RefreshNode(Node n)
    {
        IReadOnlyList<Component> comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            RefreshLive(comps[i]);
        }
    }

    /// <summary>
    /// Runs the creation, enable and disable hooks that a component's new situation calls for and keeps the
    /// hook lists in step with it.
    /// </summary>
    internal void RefreshLive(Component c)
    {
        Node? node = c.NodeOrNull;
        if (node is null || c.Removed || node.IsTemplate)
        {
            return;
        }

        if (_buildDepth > 0)
        {
            if (!c.Created)
            {
                _builtComponents.Add(c);
            }

            return;
        }

        bool active = node.ActiveInHierarchy && !node.IsDestroyed;
        if (active && !c.Created)
        {
            c.Created = true;
            if (c.Hooks.Has(HookSet.OnCreate))
            {
                Invoke(c, HookSet.OnCreate);
            }

            // The creation hook may have changed everything (destroyed the node, disabled the component).
            active = c.NodeOrNull is { } n2 && n2.ActiveInHierarchy && !n2.IsDestroyed && !c.Removed;
        }

        bool live = active && c.Enabled;
        if (live == c.Live)
        {
            return;
        }

        c.Live = live;
        if (live)
        {
            Register(c);
            if (c.Hooks.Has(HookSet.OnEnable))
            {
                Invoke(c, HookSet.OnEnable);
            }

            if (!c.Started && !c.PendingStart && c.Live)
            {
                c.PendingStart = true;
                _startQueue.Add(c);
            }
        }
        else
        {
            Unregister(c);
            if (c.Hooks.Has(HookSet.OnDisable))
            {
                Invoke(c, HookSet.OnDisable);
            }
        }
    }

    private void Register(Component c)
    {
        if (c.Hooks.Has(HookSet.Update))
        {
            _update.Add(c);
        }

        if (c.Hooks.Has(HookSet.LateUpdate))
        {
            _late.Add(c);
        }

        if (c.Hooks.Has(HookSet.FixedUpdate))
        {
            _fixed.Add(c);
        }

        foreach (EngineSystem s in _systems)
        {
            s.ComponentLive(c, true);
        }
    }

    private void Unregister(Component c)
    {
        _update.Remove(c);
        _late.Remove(c);
        _fixed.Remove(c);
        foreach (EngineSystem s in _systems)
        {
            s.ComponentLive(c, false);
        }
    }

    /// <summary>Destroys a node and its subtree after the current frame's hooks.</summary>
    public void Destroy(Node node)
    {
        if (node.IsDestroyed || node.PendingDestroy)
        {
            return;
        }

        node.PendingDestroy = true;
        _pendingDestroy.Add(node);
    }

    /// <summary>Removes a component from its node after the current frame's hooks.</summary>
    public void Destroy(Component component)
    {
        if (component.Removed || component.NodeOrNull is null)
        {
            return;
        }

        _pendingComponentRemovals.Add(component);
    }

    private readonly List<Component> _pendingComponentRemovals = new();

    private void RemoveDestroyed()
    {
        if (_pendingComponentRemovals.Count > 0)
        {
            foreach (Component c in _pendingComponentRemovals)
            {
                RemoveComponentNow(c);
            }

            _pendingComponentRemovals.Clear();
        }

        if (_pendingDestroy.Count == 0)
        {
            return;
        }

        // Destroy hooks may destroy more; those go in the same pass.
        for (int i = 0; i < _pendingDestroy.Count; i++)
        {
            DestroyNow(_pendingDestroy[i]);
        }

        _pendingDestroy.Clear();
    }

    private void RemoveComponentNow(Component c)
    {
        Node? node = c.NodeOrNull;
        if (c.Removed || node is null)
        {
            return;
        }

        if (c.Live)
        {
            c.Live = false;
            Unregister(c);
            if (c.Hooks.Has(HookSet.OnDisable))
            {
                Invoke(c, HookSet.OnDisable);
            }
        }

        Tasks.StopAll(c);
        c.Removed = true;
        node.RemoveComponentEntry(c);
    }

    /// <summary>Takes a node and its subtree out of the world at once.</summary>
    internal void DestroyNow(Node node)
    {
        if (node.IsDestroyed)
        {
            return;
        }

        var nodes = new List<Node>();
        node.CollectTree(nodes);
        foreach (Node n in nodes)
        {
            foreach (Component c in n.Components)
            {
                if (c.Live)
                {
                    c.Live = false;
                    Unregister(c);
                    if (c.Hooks.Has(HookSet.OnDisable))
                    {
                        Invoke(c, HookSet.OnDisable);
                    }
                }

                Tasks.StopAll(c);
            }
        }

        foreach (Node n in nodes)
        {
            n.IsDestroyed = true;
            n.PendingDestroy = false;
            foreach (EngineSystem s in _systems)
            {
                s.NodeRemoved(n);
            }
        }

        if (node.Parent is null)
        {
            node.InWorld = false;
            RemoveRoot(node);
        }
        else
        {
            node.DetachFromParent();
        }
    }

    /// <summary>The first active node named exactly <paramref name="name"/> anywhere in the loaded scenes, or none.</summary>
    public Node? FindNode(string name)
    {
        foreach (Node root in _roots)
        {
            Node? found = FindActive(root, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static Node? FindActive(Node node, string name)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
        {
            return null;
        }

        if (node.Name == name)
        {
            return node;
        }

        foreach (Node c in node.Children)
        {
            Node? found = FindActive(c, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>A node by absolute path ("/Rig/Main Camera"), active or not, or none.</summary>
    public Node? FindByPath(string path)
    {
        string trimmed = path.TrimStart('/');
        int slash = trimmed.IndexOf('/', StringComparison.Ordinal);
        string rootName = slash < 0 ? trimmed : trimmed[..slash];
        foreach (Node root in _roots)
        {
            if (root.Name == rootName && !root.IsDestroyed)
            {
                Node? n = slash < 0 ? root : root.Find(trimmed[(slash + 1)..]);
                if (n is not null)
                {
                    return n;
                }
            }
        }

        return null;
    }

    /// <summary>A component of kind <typeparamref name="T"/> on an active node anywhere in the loaded scenes, or none.</summary>
    public T? FindComponent<T>()
        where T : class
    {
        foreach (Node root in _roots)
        {
            T? found = root.ActiveSelf ? root.GetComponentInChildren<T>() : null;
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every component of kind <typeparamref name="T"/> on active nodes of the loaded scenes.</summary>
    public List<T> FindComponents<T>(List<T>? results = null)
        where T : class
    {
        results ??= new List<T>();
        foreach (Node root in _roots)
        {
            root.GetComponentsInChildren(false, results);
        }

        return results;
    }

    /// <summary>The camera designated as main, on an active node; none when there is none. Known, not searched.</summary>
    public Camera? MainCamera => Rendering.MainCamera;

    /// <summary>
    /// Makes an instance of an object template (or a copy of any node tree) as a new topmost node named like the
    /// original. Its components wake before this returns.
    /// </summary>
    public Node Instantiate(Node original, Node? parent = null)
    {
        Node copy = null!;
        Build(() =>
        {
            copy = NodeCloner.Clone(this, original);
            if (parent is not null)
            {
                copy.SetParent(parent, keepWorldPose: false);
            }
        });
        return copy;
    }
}
