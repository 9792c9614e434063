namespace Reel.Core;

/// <summary>Draws the mesh of the node's <see cref="MeshFilter"/> with its materials, one per sub-mesh.</summary>
public sealed class MeshRenderer : Renderer
{
}
