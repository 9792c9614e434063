namespace Reel.Core;

public sealed partial class Engine
{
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
}
