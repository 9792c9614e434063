namespace Reel.Core;

public sealed partial class Engine
{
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
}
