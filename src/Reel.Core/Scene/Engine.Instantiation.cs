namespace Reel.Core;

public sealed partial class Engine
{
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
