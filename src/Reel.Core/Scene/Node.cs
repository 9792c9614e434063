namespace Reel.Core;

/// <summary>
/// An object of the scene graph: a name, an own active flag, a layer, a transform relative to its parent,
/// ordered children and components.
/// </summary>
public sealed partial class Node
{
    // Most nodes are leaves, so the child list is made with the first child.
    private List<Node>? _children;
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private string _name;

    internal Node(Engine engine, string name, bool isTemplate)
    {
        Engine = engine;
        _name = name;
        IsTemplate = isTemplate;
    }

    /// <summary>The engine this node belongs to.</summary>
    public Engine Engine { get; }

    /// <summary>The name that <see cref="Find"/> and <see cref="Path"/> go by; setting null gives the empty name, and names need not be unique.</summary>
    public string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>Layer number from 0 to 31; layer 2 is ignored by ray casts.</summary>
    public int Layer { get; set; }

    /// <summary>Whether this node belongs to an object template rather than to the running world.</summary>
    public bool IsTemplate { get; }

    /// <summary>True once the node has been removed from the world; a reference to it then counts as none.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True between a destroy request and the node's removal at the end of the frame.</summary>
    public bool PendingDestroy { get; internal set; }

    /// <summary>
    /// Marks the node to survive scene loads. The mark matters on topmost nodes: a node with a parent survives
    /// only through its topmost ancestor.
    /// </summary>
    public bool SurvivesSceneLoads { get; set; }

    /// <summary>
    /// The node this one's transform is relative to; null for a topmost node. Change it with <see cref="SetParent"/>,
    /// which keeps the world pose unless told otherwise.
    /// </summary>
    public Node? Parent { get; private set; }

    /// <summary>The children in order, as the scene lists them and <see cref="SetParent"/> appends them; a live view, so copy it before reparenting in a loop.</summary>
    public IReadOnlyList<Node> Children => (IReadOnlyList<Node>?)_children ?? [];

    /// <summary>How many children the node has, without making a child list.</summary>
    public int ChildCount => _children?.Count ?? 0;

    /// <summary>The child at <paramref name="index"/> in child order; throws when there is no such child.</summary>
    public Node GetChild(int index) => _children is { } c ? c[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The children for a walk that changes no child list.</summary>
    private ReadOnlySpan<Node> ChildSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_children);

    /// <summary>The components in the order they were added, disabled ones included; a live view.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The node's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active only if the node and all its ancestors are, and it is part of the running world.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (Node? n = this; n is not null; n = n.Parent)
            {
                if (!n._activeSelf)
                {
                    return false;
                }

                if (n.Parent is null)
                {
                    return !n.IsTemplate && !n.IsDestroyed && n.InWorld;
                }
            }

            return false;
        }
    }

    /// <summary>Set on topmost nodes that the engine runs (not templates, not removed).</summary>
    internal bool InWorld { get; set; }

    /// <summary>The topmost ancestor; the node itself when it has no parent.</summary>
    public Node Root
    {
        get
        {
            Node n = this;
            while (n.Parent is not null)
            {
                n = n.Parent;
            }

            return n;
        }
    }

    /// <summary>"/Root/Child/Node".</summary>
    public string Path => Parent is null ? "/" + _name : Parent.Path + "/" + _name;

    /// <summary>
    /// Sets the node's own active flag. When that changes whether the subtree is active, the enable or disable hooks
    /// of the subtree's components run before this returns (creation hooks too, for components that have never run);
    /// inside a scene or template build they wait for the build to end.
    /// </summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        bool was = ActiveInHierarchy;
        _activeSelf = active;
        if (was != ActiveInHierarchy || active)
        {
            Engine.RefreshTree(this);
        }
    }

    /// <summary>Sets the parent; with <paramref name="keepWorldPose"/> the world position, rotation and scale stay.</summary>
    public void SetParent(Node? parent, bool keepWorldPose = true)
    {
        if (parent == Parent)
        {
            return;
        }

        if (parent is not null && (parent == this || parent.IsDescendantOf(this)))
        {
            throw new InvalidOperationException("A node cannot be parented under itself or its own descendant: " + Path);
        }

        Vec3 worldPos = Position;
        Quat worldRot = Rotation;
        Vec3 worldScale = LossyScale;

        if (Parent is not null)
        {
            Parent._children!.Remove(this);
        }
        else
        {
            Engine.RemoveRoot(this);
        }

        Parent = parent;
        if (parent is not null)
        {
            (parent._children ??= new List<Node>()).Add(this);
        }
        else if (!IsTemplate)
        {
            Engine.AddRoot(this);
        }

        MarkDirty();
        if (keepWorldPose)
        {
            Rotation = worldRot;
            Position = worldPos;
            Vec3 parentScale = parent?.LossyScale ?? Vec3.One;
            LocalScale = new Vec3(Div(worldScale.X, parentScale.X), Div(worldScale.Y, parentScale.Y), Div(worldScale.Z, parentScale.Z));
        }

        Engine.RefreshTree(this);
    }

    internal void DetachFromParent()
    {
        Parent?._children?.Remove(this);
        Parent = null;
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    /// <summary>True when <paramref name="ancestor"/> is somewhere above this node; a node is not its own descendant.</summary>
    public bool IsDescendantOf(Node ancestor)
    {
        for (Node? n = Parent; n is not null; n = n.Parent)
        {
            if (n == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The child at a relative path of names separated by '/', or none.</summary>
    public Node? Find(string relativePath)
    {
        Node? current = this;
        foreach (string part in relativePath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (Node c in current.ChildSpan)
            {
                if (c._name == part)
                {
                    next = c;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>Asks the engine to destroy this node and its subtree after the current frame's hooks.</summary>
    public void Destroy() => Engine.Destroy(this);

    /// <summary>Adds a component; on an active node its creation hook runs before this returns.</summary>
    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(new T());

    /// <summary>As <see cref="AddComponent{T}"/> for a kind known only at run time; throws when <paramref name="type"/> is not a concrete component kind.</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException(type.Name + " is not a component kind.", nameof(type));
        }

        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component component)
    {
        component.Attach(this);
        _components.Add(component);
        Engine.RefreshLive(component);
        return component;
    }

    internal void RemoveComponentEntry(Component component) => _components.Remove(component);

    /// <summary>The first component of kind <typeparamref name="T"/> on this node, or none.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>The first component on this node that is a <paramref name="type"/> (or derives from it), or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (Component c in _components)
        {
            if (type.IsInstanceOfType(c))
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Appends every component of kind <typeparamref name="T"/> on this node to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>
    /// The first component of kind <typeparamref name="T"/> in this node's tree: the node itself first, then its
    /// descendants depth first in child order; inactive nodes only when <paramref name="includeInactive"/>.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate)
        {
            return null;
        }

        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (Node c in ChildSpan)
        {
            if (!includeInactive && !c._activeSelf)
            {
                continue;
            }

            T? found = c.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every component of kind <typeparamref name="T"/> in this node's tree, in the same order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false, List<T>? results = null)
        where T : class
    {
        results ??= new List<T>();
        if (includeInactive || ActiveInHierarchy || IsTemplate)
        {
            CollectInChildren(results, includeInactive);
        }

        return results;
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive)
        where T : class
    {
        GetComponents(results);
        foreach (Node c in ChildSpan)
        {
            if (includeInactive || c._activeSelf)
            {
                c.CollectInChildren(results, includeInactive);
            }
        }
    }

    /// <summary>This node and its descendants, depth first in child order.</summary>
    public void CollectTree(List<Node> results)
    {
        results.Add(this);
        foreach (Node c in ChildSpan)
        {
            c.CollectTree(results);
        }
    }

    /// <summary>The node's <see cref="Path"/>, for messages.</summary>
    public override string ToString() => Path;
}

/// <summary>Helpers for references that may point at destroyed nodes.</summary>
public static class NodeReferences
{
    /// <summary>True when <paramref name="node"/> is set and not destroyed; a destroyed node counts as none.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this Node? node) =>
        node is not null && !node.IsDestroyed;

    /// <summary>True when <paramref name="component"/> is set and attached to a node that is not destroyed.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this Component? component) =>
        component is not null && component.NodeOrNull is { IsDestroyed: false } && !component.Removed;
}
