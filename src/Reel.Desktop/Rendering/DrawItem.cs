using System.Numerics;
using Reel.Core;

namespace Reel.Desktop.Rendering;

/// <summary>One sub-mesh of one renderer to draw this frame, with what sorting needs.</summary>
internal struct DrawItem
{
    public Reel.Core.Mesh Mesh;
    public int SubMesh;
    public Reel.Core.Material Material;
    public Matrix4x4 LocalToWorld;
    public int Queue;
    public float DistanceSq;
}

/// <summary>Opaque order: by render queue, then near to far (fewer overdrawn pixels).</summary>
internal static class OpaqueOrder
{
    /// <summary>Made once: sorting through an IComparer would wrap it in a new delegate on every sort.</summary>
    public static readonly Comparison<DrawItem> Instance = Compare;

    private static int Compare(DrawItem a, DrawItem b) =>
        a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : a.DistanceSq.CompareTo(b.DistanceSq);
}

/// <summary>Transparent order: by render queue, then far to near, so nearer surfaces blend over farther ones.</summary>
internal static class TransparentOrder
{
    public static readonly Comparison<DrawItem> Instance = Compare;

    private static int Compare(DrawItem a, DrawItem b) =>
        a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : b.DistanceSq.CompareTo(a.DistanceSq);
}
