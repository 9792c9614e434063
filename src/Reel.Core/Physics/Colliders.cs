namespace Reel.Core;

/// <summary>A sphere volume centred on <see cref="m_Center"/> in the node's local space.</summary>
public sealed class SphereCollider : Collider
{
    public Vec3 m_Center;
    public float m_Radius = 0.5f;
}

/// <summary>A box volume of <see cref="m_Size"/> centred on <see cref="m_Center"/> in the node's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vec3 m_Center;
    public Vec3 m_Size = Vec3.One;
}

/// <summary>A capsule volume along a local axis (0 x, 1 y, 2 z).</summary>
public sealed class CapsuleCollider : Collider
{
    public Vec3 m_Center;
    public float m_Radius = 0.5f;
    public float m_Height = 2f;
    public int m_Direction = 1;
}

/// <summary>A physics body. The engine's bodies are kinematic movers; gravity and rotation freezing are flags.</summary>
public sealed class Rigidbody : Component
{
    public bool m_IsKinematic;
    public bool m_UseGravity = true;
    public bool m_FreezeRotation;

    public bool IsKinematic
    {
        get => m_IsKinematic;
        set => m_IsKinematic = value;
    }

    public bool UseGravity
    {
        get => m_UseGravity;
        set => m_UseGravity = value;
    }

    public bool FreezeRotation
    {
        get => m_FreezeRotation;
        set => m_FreezeRotation = value;
    }
}
