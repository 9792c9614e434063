namespace Reel.Core;

/// <summary>The buffers of a <see cref="Mesh"/>, as flags: which ones changed since a renderer last uploaded them.</summary>
[Flags]
public enum MeshBuffers
{
    None = 0,
    Positions = 1,
    Normals = 2,
    Colors = 4,
    UV = 8,
    Indices = 16,
    BoneIndices = 32,

    /// <summary>A buffer's length or the number of sub-meshes changed, so device buffers must be made again.</summary>
    Layout = 64,

    Vertices = Positions | Normals | Colors | UV | BoneIndices,
    All = Vertices | Indices | Layout,
}
