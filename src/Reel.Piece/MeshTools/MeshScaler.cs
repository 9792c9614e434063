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

    // The mesh this component may write: its holder's own instance or a copy it made. An authored mesh is a
    // shared asset other scenes read, so it is copied before the first write.
    [NonSerialized]
    private Mesh? _writable;

    /// <summary>Called once before the first frame: takes the holder's own mesh instance (a private copy of a shared mesh).</summary>
    protected override void Start()
    {
        // Without a holder there is no instance to take, and the authored mesh stays the one scaled.
        if (GetComponent<MeshFilter>()?.Mesh is { } own)
        {
            mesh = own;
            _writable = own;
        }
    }

    /// <summary>
    /// Authoring command: multiplies the positions of <see cref="mesh"/> by m_Scale.x again and makes it the mesh of
    /// the node's holder. An authored mesh that is not the holder's own instance is copied first, so the shared
    /// asset stays as other scenes read it. Does nothing without a mesh.
    /// </summary>
    [AuthoringCommand]
    public void Scale()
    {
        if (mesh is null)
        {
            return;
        }

        if (!ReferenceEquals(mesh, _writable))
        {
            mesh = mesh.Copy();
            _writable = mesh;
        }

        MeshExtensions.ScaleVerts(mesh, m_Scale.X);
        filter ??= GetComponent<MeshFilter>();
        if (filter is not null)
        {
            filter.Mesh = mesh;
        }
    }
}
