using Reel.Core;

namespace Reel.Piece.Tape;

/// <summary>
/// A point-mass steering mover: every frame it accelerates towards its steering target by a fixed amount, caps
/// its speed, integrates its position and puts its node there. It does not slow down on arrival (the arrival
/// fields below are authored values that no step reads), so it overshoots and swings back, looping around a
/// target it reaches.
/// </summary>
public sealed class Mover110 : Component
{
    /// <summary>Raised on trigger entry with the other body's volume; handlers run in the order added.</summary>
    public TrigEnerEvent? OnTrigEnterEvent;

    /// <summary>The mover's own record of its world position; the node is set from it every frame.</summary>
    [CodeOnly]
    public Vec3 Location;

    /// <summary>World units per second.</summary>
    [CodeOnly]
    public Vec3 Velocity;

    /// <summary>The velocity change applied in the last frame.</summary>
    [CodeOnly]
    public Vec3 Acceleration;

    /// <summary>Speed cap, world units per second.</summary>
    public float m_TopSpeed = 3f;

    /// <summary>The world point steered at.</summary>
    [CodeOnly]
    public Vec3 m_SteeringTarget;

    /// <summary>Length of the velocity change per frame.</summary>
    public float m_SteeringStrength = 0.5f;

    /// <summary>Distance to the target counted as near; authored, not read (the mover has no arrival step).</summary>
    public float m_ArriveRadius = 1f;

    /// <summary>Steering strength meant for inside <see cref="m_ArriveRadius"/>; authored, not read.</summary>
    public float SteeringStrengthWhenNear = 0.05f;

    /// <summary>Steering strength meant for outside <see cref="m_ArriveRadius"/>; authored, not read.</summary>
    public float SteeringStrengthWhenFar = 0.2f;

    /// <summary>The world point steered at.</summary>
    public Vec3 SteeringTarget => m_SteeringTarget;

    /// <summary>Sets the world point steered at; the tape calls it every frame.</summary>
    public void SetSteeringTarget(Vec3 target) => m_SteeringTarget = target;

    /// <summary>
    /// Scatters the mover in a rectangle centred on the origin of the x–y plane, gives it a velocity of −1 or 0
    /// on each of x and y, and sets its steering strength.
    /// </summary>
    public void Initialize(float areaWidth, float areaHeight, float steeringStrength)
    {
        float x = Random.Range(-areaWidth / 2f, areaWidth / 2f);
        float y = Random.Range(-areaHeight / 2f, areaHeight / 2f);
        Location = new Vec3(x, y, 0f);
        int i = Random.Range(-1, 1);
        int j = Random.Range(-1, 1);
        Velocity = new Vec3(i, j, 0f);
        m_SteeringStrength = steeringStrength;
    }

    /// <summary>The steering step: the velocity change is per frame (not scaled by dt); the position step is per second.</summary>
    protected override void Update()
    {
        Vec3 desired = m_SteeringTarget - Location;
        Acceleration = Vec.Normalise(desired) * m_SteeringStrength;
        Velocity += Acceleration;
        if (Velocity.SqrLength > m_TopSpeed * m_TopSpeed)
        {
            Velocity = Vec.Normalise(Velocity) * m_TopSpeed;
        }

        Location += Velocity * Time.DeltaTime;
        Node.Position = Location;
    }

    /// <summary>Passes the entering volume to every registered handler; with none nothing happens.</summary>
    protected override void OnTriggerEnter(Collider other) => OnTrigEnterEvent?.Invoke(other);
}
