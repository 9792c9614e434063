namespace Reel.Core;

/// <summary>Draws a mesh deformed by bone nodes, for animated figures.</summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Mesh? m_Mesh;

    public Mesh? SharedMesh
    {
        get => m_Mesh;
        set => m_Mesh = value;
    }
}
