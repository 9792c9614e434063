namespace Reel.Core;

/// <summary>
/// A physics body: the volumes on its node and below it move as one and can enter triggers. A kinematic body is
/// moved only by code. A dynamic one is moved by the physics step: it keeps its velocity, falls under the
/// world's gravity when <see cref="m_UseGravity"/> is set and turns by its angular velocity unless its rotation is
/// frozen. Bodies do not collide with one another; they only report trigger entries.
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>
    /// Whether only code moves the body: the physics step leaves its node and velocities alone (authored). A
    /// property, so the physics world hears of every change rather than asking every body each step.
    /// </summary>
    public bool m_IsKinematic
    {
        get;
        set
        {
            if (field != value)
            {
                field = value;
                World?.KinematicChanged(value);
            }
        }
    }

    /// <summary>Whether a dynamic body's velocity gains the world's gravity every step, 9.81 m/s² down unless the world says otherwise (authored).</summary>
    public bool m_UseGravity = true;

    /// <summary>Whether the physics step never turns the node, whatever the angular velocity (authored).</summary>
    public bool m_FreezeRotation;

    /// <summary>World units per second; the physics step moves a dynamic body by it.</summary>
    public Vec3 Velocity { get; set; }

    /// <summary>Turn rate about a world axis, in degrees per second (the vector's length); ignored while rotation is frozen.</summary>
    public Vec3 AngularVelocity { get; set; }

    /// <summary>Whether only code moves the body, as <see cref="m_IsKinematic"/>; the physics step reads it every time, so a change counts from the next.</summary>
    public bool IsKinematic
    {
        get => m_IsKinematic;
        set => m_IsKinematic = value;
    }

    /// <summary>Whether gravity pulls a dynamic body, as <see cref="m_UseGravity"/>; read every physics step.</summary>
    public bool UseGravity
    {
        get => m_UseGravity;
        set => m_UseGravity = value;
    }

    /// <summary>While set, physics never turns the node.</summary>
    public bool FreezeRotation
    {
        get => m_FreezeRotation;
        set => m_FreezeRotation = value;
    }

    /// <summary>The physics world this body is live in, told when it turns kinematic or dynamic; null while not live.</summary>
    [field: NonSerialized]
    internal PhysicsWorld? World { get; set; }

    /// <summary>Index in the physics world's list of live bodies, or -1.</summary>
    [field: NonSerialized]
    internal int Slot { get; set; } = -1;

    /// <summary>Called by the physics step for a dynamic body: gravity, then the move and the turn.</summary>
    internal void Integrate(float step, Vec3 gravity)
    {
        if (m_UseGravity)
        {
            Velocity += gravity * step;
        }

        Node node = Node;
        Vec3 v = Velocity;
        if (v != Vec3.Zero)
        {
            node.Position += v * step;
        }

        Vec3 w = AngularVelocity;
        if (!m_FreezeRotation && w != Vec3.Zero)
        {
            node.Rotation = Quat.AngleAxis(w.Length * step, w) * node.Rotation;
        }
    }
}
