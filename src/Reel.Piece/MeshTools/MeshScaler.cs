using Reel.Core;

namespace Reel.Piece.MeshTools;

/// <summary>
/// Scales the vertex positions of its node's mesh uniformly by the x component of <see cref="m_Scale"/> each time
/// the author runs <see cref="Scale"/>; scaling is cumulative.
/// </summary>
public sealed class MeshScaler : Component
{
    /// <summary>The mesh that <see cref="Scale"/> works on; at start it becomes the node holder's own mesh instance.</summary>
    public Mesh? mesh;

    /// <summary>Authored: only x is used, as a uniform factor.</summary>
    public Vec3 m_Scale;

    /// <summary>Set by code: the node's mesh holder, looked up on the first <see cref="Scale"/>.</summary>
    [CodeOnly]
    public MeshFilter? filter;

    /// <summary>Called once before the first frame: takes the holder's own mesh instance (a private copy of a shared mesh).</summary>
    protected override void Start()
    {
        // Without a holder there is no instance to take, and the authored mesh stays the one scaled.
        if (GetComponent<MeshFilter>()?.Mesh is { } own)
        {
            mesh = own;
        }
    }

    /// <summary>
    /// Authoring command: multiplies the positions of <see cref="mesh"/> by m_Scale.x again and makes it the mesh of
    /// the node's holder. Does nothing without a mesh.
    /// </summary>
    [AuthoringCommand]
    public void Scale()
    {
        if (mesh is null)
        {
            return;
        }

        MeshExtensions.ScaleVerts(mesh, m_Scale.X);
        filter ??= GetComponent<MeshFilter>();
        if (filter is not null)
        {
            filter.Mesh = mesh;
        }
    }
}
