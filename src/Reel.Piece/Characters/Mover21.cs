using Reel.Core;

namespace Reel.Piece.Characters;

/// <summary>A point mass moved by applied forces in a plane, optionally kept inside a rectangle by reflection.</summary>
public sealed class Mover21 : Component
{
    /// <summary>The mass's world position, written to the node every frame.</summary>
    [CodeOnly]
    public Vec3 Location;

    /// <summary>Starting velocity in world units per second; the acceleration is added to it every frame.</summary>
    public Vec3 Velocity;

    /// <summary>The summed force per unit mass, added to the velocity once a frame (not scaled by the frame time).</summary>
    [CodeOnly]
    public Vec3 Acceleration;

    /// <summary>Divides every applied force; <see cref="Initialize"/> also sizes the node by it (a tenth of the mass).</summary>
    public float Mass = 10f;

    /// <summary>Places the mass at rest and sizes its node by its mass; the acceleration is kept.</summary>
    public void Initialize(float XPos, float YPos, float mass)
    {
        Location = new Vec3(XPos, YPos, 0f);
        Velocity = Vec3.Zero;
        Mass = mass;
        Node.LocalScale = Vec3.One * 0.1f * mass;
    }

    /// <summary>Adds force / mass to the acceleration, which is never cleared.</summary>
    public void ApplyForce(Vec3 force) => Acceleration += force / Mass;

    /// <summary>Keeps the mass inside a rectangle centred on the origin, reflecting its velocity at the edges.</summary>
    public void CheckEdges(float areaWidth, float areaHeight)
    {
        Bounce(ref Location.X, ref Velocity.X, areaWidth * 0.5f);
        Bounce(ref Location.Y, ref Velocity.Y, areaHeight * 0.5f);
    }

    /// <summary>One axis of the rectangle: a coordinate past ±<paramref name="half"/> is put on the edge and its speed reversed.</summary>
    private static void Bounce(ref float location, ref float velocity, float half)
    {
        if (location > half)
        {
            location = half;
            velocity = -velocity;
        }
        else if (location < -half)
        {
            location = -half;
            velocity = -velocity;
        }
    }

    /// <summary>Every frame: adds the acceleration to the velocity and moves the node by the velocity over the frame time.</summary>
    protected override void Update()
    {
        Velocity += Acceleration;
        Location += Velocity * Time.DeltaTime;
        Node.Position = Location;
    }
}
