using System.Numerics;

namespace Reel.Core;

/// <summary>
/// A capsule centred on <see cref="m_Center"/> along a local axis (<see cref="m_Direction"/>: 0 x, 1 y, 2 z).
/// <see cref="m_Height"/> is the whole length, caps included; it scales with the node's world scale along the
/// axis, the radius with the larger of the other two. A height below twice the radius gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public Vec3 m_Center;
    public float m_Radius = 0.5f;
    public float m_Height = 2f;
    public int m_Direction = 1;

    [NonSerialized]
    private Vec3 _keptCenter;
    [NonSerialized]
    private float _keptRadius;
    [NonSerialized]
    private float _keptHeight;
    [NonSerialized]
    private int _keptDirection;

    private protected override bool SameInputs() =>
        Same(m_Center, _keptCenter) && Same(m_Radius, _keptRadius) && Same(m_Height, _keptHeight) && m_Direction == _keptDirection;

    private protected override void KeepInputs()
    {
        _keptCenter = m_Center;
        _keptRadius = m_Radius;
        _keptHeight = m_Height;
        _keptDirection = m_Direction;
    }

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
