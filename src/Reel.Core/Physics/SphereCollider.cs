using System.Numerics;

namespace Reel.Core;

/// <summary>
/// A sphere centred on <see cref="m_Center"/> in the node's local space. The radius scales with the largest
/// component of the node's world scale, so the volume stays a sphere.
/// </summary>
public sealed class SphereCollider : Collider
{
    /// <summary>The sphere's centre in the node's local space.</summary>
    public Vec3 m_Center
    {
        get;
        set => SetField(ref field, value);
    }

    /// <summary>The radius in the node's local units, before the world scale.</summary>
    public float m_Radius
    {
        get;
        set => SetField(ref field, value);
    } = 0.5f;

    /// <summary>The sphere's centre in world space.</summary>
    public Vec3 WorldCenter => Node.TransformPoint(m_Center);

    /// <summary>The radius in world units.</summary>
    public float WorldRadius
    {
        get
        {
            Vec3 s = Node.LossyScale;
            return MathF.Abs(m_Radius) * MaxAbs(MaxAbs(s.X, s.Y), s.Z);
        }
    }

    private protected override void ComputeWorldShape(out WorldShape shape)
    {
        Vec3 c = Vector3.Transform(m_Center, Node.LocalToWorld);
        shape = WorldShape.Capsule(c, c, WorldRadius);
    }
}
