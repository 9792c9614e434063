using System.Numerics;

namespace Reel.Core;

/// <summary>
/// A box of <see cref="m_Size"/> centred on <see cref="m_Center"/> in the node's local space: turned with the
/// node's world rotation and stretched by its world scale.
/// </summary>
public sealed class BoxCollider : Collider
{
    public Vec3 m_Center;
    public Vec3 m_Size = Vec3.One;

    [NonSerialized]
    private Vec3 _keptCenter;
    [NonSerialized]
    private Vec3 _keptSize;

    private protected override bool SameInputs() => Same(m_Center, _keptCenter) && Same(m_Size, _keptSize);

    private protected override void KeepInputs()
    {
        _keptCenter = m_Center;
        _keptSize = m_Size;
    }

    private protected override void ComputeWorldShape(out WorldShape shape)
    {
        Vec3 c = Vector3.Transform(m_Center, Node.LocalToWorld);
        Vec3 s = Vec3.Scale(m_Size, Node.LossyScale) * 0.5f;
        shape = WorldShape.Box(c, Node.Rotation, new Vec3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z)));
    }
}
