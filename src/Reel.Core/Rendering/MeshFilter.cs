namespace Reel.Core;

/// <summary>
/// The mesh holder: gives its node a mesh. The shared mesh is the authored one; the own instance is a private
/// copy made on the first request for it and returned on every later one. Once made, the own instance is also
/// what the holder shows (and what <see cref="SharedMesh"/> reads), so the authored mesh is never changed.
/// </summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh shown; authored as the shared mesh.</summary>
    public Mesh? m_Mesh;

    // Not copied with the node: a copy of the holder makes its own instance on its own first request.
    [NonSerialized]
    private Mesh? _instance;

    /// <summary>The mesh shown. Writing it replaces the shown mesh and drops the own instance.</summary>
    public Mesh? SharedMesh
    {
        get => m_Mesh;
        set
        {
            m_Mesh = value;
            _instance = null;
        }
    }

    /// <summary>
    /// The own mesh instance: on the first request a copy of the shared mesh, which the holder then shows; the
    /// same object on every later request while the shown mesh is not replaced. Writing a mesh makes that mesh
    /// both the shown mesh and the own instance (later requests return it, uncopied).
    /// </summary>
    public Mesh? Mesh
    {
        get
        {
            if (m_Mesh is null)
            {
                return null;
            }

            // The instance counts only while it is still the shown mesh: a new shared mesh written straight
            // into the field gets a fresh copy on the next request.
            if (!ReferenceEquals(_instance, m_Mesh))
            {
                _instance = m_Mesh.Copy();
                m_Mesh = _instance;
            }

            return _instance;
        }
        set
        {
            m_Mesh = value;
            _instance = value;
        }
    }

    /// <summary>Whether the shown mesh is this holder's own instance.</summary>
    public bool HasOwnInstance => _instance is not null && ReferenceEquals(_instance, m_Mesh);
}
