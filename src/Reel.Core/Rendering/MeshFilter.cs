namespace Reel.Core;

/// <summary>
/// The mesh holder: gives its node a mesh. The shared mesh is the authored one; the own instance is a private
/// copy made on the first request for it and returned on every later one.
/// </summary>
public sealed class MeshFilter : Component
{
    public Mesh? m_Mesh;

    private Mesh? _instance;

    /// <summary>The shared mesh. Writing it also makes it the drawn mesh.</summary>
    public Mesh? SharedMesh
    {
        get => m_Mesh;
        set
        {
            m_Mesh = value;
            _instance = null;
        }
    }

    /// <summary>The own mesh instance: a copy of the shared mesh made on the first request; writing sets both.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_instance is null && m_Mesh is not null)
            {
                _instance = m_Mesh.Copy();
                m_Mesh = _instance;
            }

            return _instance ?? m_Mesh;
        }
        set
        {
            m_Mesh = value;
            _instance = value;
        }
    }
}
