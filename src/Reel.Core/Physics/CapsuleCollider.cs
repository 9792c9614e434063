using System.Numerics;

namespace Reel.Core;

/// <summary>
/// A capsule centred on <see cref="m_Center"/> along a local axis (<see cref="m_Direction"/>: 0 x, 1 y, 2 z).
/// <see cref="m_Height"/> is the whole length, caps included; it scales with the node's world scale along the
/// axis, the radius with the larger of the other two. A height below twice the radius gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    /// <summary>The capsule's centre in the node's local space.</summary>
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

    /// <summary>The whole length along the axis, caps included, in the node's local units.</summary>
    public float m_Height
    {
        get;
        set => SetField(ref field, value);
    } = 2f;

    /// <summary>The local axis the capsule lies along: 0 x, 1 y, 2 z (any other value is y).</summary>
    public int m_Direction
    {
        get;
        set
        {
            if (field != value)
            {
                field = value;
                FieldsChanged();
            }
        }
    } = 1;

    private protected override void ComputeWorldShape(out WorldShape shape)
    {
        Vec3 c = Vector3.Transform(m_Center, Node.LocalToWorld);
        Vec3 s = Node.LossyScale;
        Vec3 localAxis;
        float along;
        float across;
        switch (m_Direction)
        {
            case 0:
                localAxis = Vec3.Right;
                along = MathF.Abs(s.X);
                across = MaxAbs(s.Y, s.Z);
                break;
            case 2:
                localAxis = Vec3.Forward;
                along = MathF.Abs(s.Z);
                across = MaxAbs(s.X, s.Y);
                break;
            default:
                localAxis = Vec3.Up;
                along = MathF.Abs(s.Y);
                across = MaxAbs(s.X, s.Z);
                break;
        }

        float radius = MathF.Abs(m_Radius) * across;
        float half = MathF.Max(0f, MathF.Abs(m_Height) * along * 0.5f - radius);
        Vec3 axis = Node.Rotation.Rotate(localAxis) * half;
        shape = WorldShape.Capsule(c - axis, c + axis, radius);
    }
}
