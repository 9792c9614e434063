namespace Reel.Core;

public sealed partial class Engine
{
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

        Retire(c);
        c.Removed = true;
        node.RemoveComponentEntry(c);
    }

    // A component that goes for good: out of the hook lists and systems (with its disable hook) and its tasks ended.
    private void Retire(Component c)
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
                Retire(c);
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
}
