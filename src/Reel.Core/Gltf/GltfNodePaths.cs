using SharpGLTF.Schema2;
using GltfNode = SharpGLTF.Schema2.Node;

namespace Reel.Core;

/// <summary>
/// Where each glTF node of the default scene lands in the model's template: its path from the template root
/// ("Armature/Hips"), named as the template names it (see <see cref="GltfImport"/>), so animation curves and
/// skin bones find the nodes the template makes.
/// </summary>
internal sealed class GltfNodePaths
{
    private readonly Dictionary<int, string> _paths = new();

    public GltfNodePaths(Scene? scene)
    {
        if (scene is null)
        {
            return;
        }

        var pending = new Stack<(GltfNode[] Level, string Prefix)>();
        pending.Push((scene.VisualChildren.ToArray(), string.Empty));
        while (pending.Count > 0)
        {
            (GltfNode[] level, string prefix) = pending.Pop();
            string?[] names = GltfImport.UniqueNames(level.Select(n => n.Name).ToArray(), "node");
            for (int i = 0; i < level.Length; i++)
            {
                string path = prefix + names[i];
                if (!_paths.TryAdd(level[i].LogicalIndex, path))
                {
                    continue;
                }

                pending.Push((level[i].VisualChildren.ToArray(), path + "/"));
            }
        }
    }

    /// <summary>The node's path from the template root; none when the node is not in the default scene.</summary>
    public string? PathOf(GltfNode node) => _paths.GetValueOrDefault(node.LogicalIndex);

    /// <summary>A path from <paramref name="from"/> to <paramref name="to"/> as node references in a template take it ("../Armature/Hips").</summary>
    public string? Relative(GltfNode from, GltfNode to)
    {
        if (PathOf(from) is not { } a || PathOf(to) is not { } b)
        {
            return null;
        }

        int depth = a.Count(c => c == '/') + 1;
        return string.Concat(Enumerable.Repeat("../", depth)) + b;
    }
}
