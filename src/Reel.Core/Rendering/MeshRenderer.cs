namespace Reel.Core;

/// <summary>Draws the mesh of the node's <see cref="MeshFilter"/> with its materials, one per sub-mesh.</summary>
public sealed class MeshRenderer : Renderer
{
    [NonSerialized]
    private MeshFilter? _filter;

    /// <summary>The mesh holder on the same node, looked up once and kept while it stays on the node.</summary>
    public MeshFilter? Filter
    {
        get
        {
            if (_filter is null || _filter.NodeOrNull != NodeOrNull)
            {
                _filter = NodeOrNull?.GetComponent<MeshFilter>();
            }

            return _filter;
        }
    }

    /// <summary>The mesh drawn: the holder's shown mesh, or none.</summary>
    public Mesh? DrawnMesh => Filter?.SharedMesh;
}
