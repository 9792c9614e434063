namespace Reel.Core;

/// <summary>The buffers of a <see cref="Mesh"/>, as flags: which ones changed since a renderer last uploaded them.</summary>
[Flags]
public enum MeshBuffers
{
    /// <summary>Nothing changed: the device copy is current.</summary>
    None = 0,

    /// <summary>The vertex positions.</summary>
    Positions = 1,

    /// <summary>The vertex normals.</summary>
    Normals = 2,

    /// <summary>The vertex colours.</summary>
    Colors = 4,

    /// <summary>The first texture-coordinate channel.</summary>
    UV = 8,

    /// <summary>The triangle lists of the sub-meshes.</summary>
    Indices = 16,

    /// <summary>The skinning data: bone indices or bone weights.</summary>
    BoneIndices = 32,

    /// <summary>A buffer's length or the number of sub-meshes changed, so device buffers must be made again.</summary>
    Layout = 64,

    /// <summary>Every per-vertex buffer.</summary>
    Vertices = Positions | Normals | Colors | UV | BoneIndices,

    /// <summary>Everything, as a new or cleared mesh starts.</summary>
    All = Vertices | Indices | Layout,
}
