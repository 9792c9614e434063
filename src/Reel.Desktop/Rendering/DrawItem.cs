using System.Numerics;
using Reel.Core;

namespace Reel.Desktop.Rendering;

/// <summary>
/// One sub-mesh of one renderer to draw this frame, with what sorting needs. The renderer fills in the GPU
/// copy, program and material state before sorting, so that opaque items fall into groups that draw together.
/// </summary>
internal struct DrawItem
{
    public Reel.Core.Mesh Mesh;
    public int SubMesh;
    public Reel.Core.Material Material;
    public Matrix4x4 LocalToWorld;
    public int Queue;
    public float DistanceSq;
    public GpuMesh? Gpu;
    public CompiledShader? Program;
    public MaterialState? State;

    /// <summary>
    /// The skinned renderer whose bones bend <see cref="Mesh"/> (its shared, undeformed mesh) in the vertex
    /// shader; none for a mesh drawn as it is (a CPU-skinned one included, which arrives already posed).
    /// </summary>
    public SkinnedMeshRenderer? Skin;

    /// <summary>
    /// Whether <paramref name="other"/> can go in the same draw as this item (one instanced draw, or one binding).
    /// A mesh bent in the vertex shader is drawn on its own, with its own bones.
    /// </summary>
    public readonly bool SameBatch(in DrawItem other) =>
        Skin is null && other.Skin is null && ReferenceEquals(Gpu, other.Gpu) && SubMesh == other.SubMesh && ReferenceEquals(State, other.State);
}

/// <summary>
/// Opaque order: by render queue, then by program, material and mesh, so that items sharing all three draw as
/// one, then near to far within a group. Before the renderer has filled in the GPU keys they compare equal.
/// </summary>
internal static class OpaqueOrder
{
    /// <summary>Made once: sorting through an IComparer would wrap it in a new delegate on every sort.</summary>
    public static readonly Comparison<DrawItem> Instance = Compare;

    private static int Compare(DrawItem a, DrawItem b)
    {
        if (a.Queue != b.Queue)
        {
            return a.Queue.CompareTo(b.Queue);
        }

        int c = (a.Program?.Id ?? 0).CompareTo(b.Program?.Id ?? 0);
        if (c == 0)
        {
            c = (a.State?.Id ?? 0).CompareTo(b.State?.Id ?? 0);
        }

        if (c == 0)
        {
            c = (a.Gpu?.Id ?? 0).CompareTo(b.Gpu?.Id ?? 0);
        }

        if (c == 0)
        {
            c = a.SubMesh.CompareTo(b.SubMesh);
        }

        return c != 0 ? c : a.DistanceSq.CompareTo(b.DistanceSq);
    }
}

/// <summary>Transparent order: by render queue, then far to near, so nearer surfaces blend over farther ones.</summary>
internal static class TransparentOrder
{
    public static readonly Comparison<DrawItem> Instance = Compare;

    private static int Compare(DrawItem a, DrawItem b) =>
        a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : b.DistanceSq.CompareTo(a.DistanceSq);
}
