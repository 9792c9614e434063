using System.Numerics;

namespace Reel.Core;

/// <summary>
/// A box of <see cref="m_Size"/> centred on <see cref="m_Center"/> in the node's local space: turned with the
/// node's world rotation and stretched by its world scale.
/// </summary>
public sealed class BoxCollider : Collider
{
    /// <summary>The box's centre in the node's local space.</summary>
    public Vec3 m_Center
    {
        get;
        set => SetField(ref field, value);
    }

    /// <summary>The box's whole size along the node's local axes, before the world scale.</summary>
    public Vec3 m_Size
    {
        get;
        set => SetField(ref field, value);
    } = Vec3.One;

    private protected override void ComputeWorldShape(out WorldShape shape)
    {
        Vec3 c = Vector3.Transform(m_Center, Node.LocalToWorld);
        Vec3 s = Vec3.Scale(m_Size, Node.LossyScale) * 0.5f;
        shape = WorldShape.Box(c, Node.Rotation, new Vec3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z)));
    }
}
