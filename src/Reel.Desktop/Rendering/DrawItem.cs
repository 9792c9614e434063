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
internal sealed class OpaqueOrder : IComparer<DrawItem>
{
    public static readonly OpaqueOrder Instance = new();

    public int Compare(DrawItem a, DrawItem b) =>
        a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : a.DistanceSq.CompareTo(b.DistanceSq);
}

/// <summary>Transparent order: by render queue, then far to near, so nearer surfaces blend over farther ones.</summary>
internal sealed class TransparentOrder : IComparer<DrawItem>
{
    public static readonly TransparentOrder Instance = new();

    public int Compare(DrawItem a, DrawItem b) =>
        a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : b.DistanceSq.CompareTo(a.DistanceSq);
}
