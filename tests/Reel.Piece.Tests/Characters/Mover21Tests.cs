/*
 * Checks the simple physics of Mover21: placing, forces, motion and reflection at the edges of an
 * area. Build hangs one mass under a moved and scaled parent, so a location mistaken for a local
 * position would show. Forces add to an acceleration that is kept from frame to frame, each engine
 * step turns it into velocity and movement, and CheckEdges is called directly, without a step.
 */
using Reel.Core;
using Reel.Piece.Characters;
using Xunit;
using static Reel.Piece.Tests.Effects.EffectsFixture;

namespace Reel.Piece.Tests.Characters;

public class Mover21Tests
{
    private static (Engine, Mover21) Build()
    {
        Mover21 m = null!;
        Engine engine = Run(e =>
        {
            // Under a moved, scaled parent: the location is a world position all the same.
            Node parent = e.CreateNode("Area");
            parent.Position = new Vec3(4f, -2f, 1f);
            parent.LocalScale = new Vec3(3f, 3f, 3f);
            m = e.CreateNode("Mass", parent).AddComponent<Mover21>();
        });
        return (engine, m);
    }

    [Fact]
    public void Initialize_places_the_mass_at_rest_sized_by_its_mass_and_keeps_the_acceleration()
    {
        (Engine engine, Mover21 m) = Build();
        m.Velocity = new Vec3(3f, 3f, 3f);
        m.Acceleration = new Vec3(0f, 0.5f, 0f);
        m.Initialize(1f, 2f, 5f);

        Assert.Equal(new Vec3(1f, 2f, 0f), m.Location);
        Assert.Equal(Vec3.Zero, m.Velocity);
        Assert.Equal(5f, m.Mass);
        Assert.Equal(new Vec3(0f, 0.5f, 0f), m.Acceleration);
        Vec3 s = m.Node.LocalScale;
        Assert.Equal(0.5f, s.X, 6);
        Assert.Equal(0.5f, s.Y, 6);
        Assert.Equal(0.5f, s.Z, 6);

        // Initialize keeps the acceleration, which would otherwise move the mass during the step
        // that carries the location over to the node.
        m.Acceleration = Vec3.Zero;
        engine.Step(0.1f);
        Vec3 p = m.Node.Position;
        Assert.Equal(1f, p.X, 5);
        Assert.Equal(2f, p.Y, 5);
        Assert.Equal(0f, p.Z, 5);
    }

    [Theory]
    [InlineData(0.01f)]
    [InlineData(0.1f)]
    public void A_force_applied_once_speeds_the_mass_up_by_the_same_amount_every_frame(float dt)
    {
        (Engine engine, Mover21 m) = Build();
        m.ApplyForce(new Vec3(10f, 0f, -20f));
        // The mass is left at its starting value of 10, so the force of (10, 0, -20) gives (1, 0,
        // -2).
        Assert.Equal(new Vec3(1f, 0f, -2f), m.Acceleration);

        engine.StepFrames(3, dt);
        // Velocity takes the whole acceleration each frame, whatever dt is; only the movement is
        // scaled by dt. Three frames therefore cover (1 + 2 + 3) * dt, which is 0.6 at a dt of
        // 0.1.
        Assert.Equal(3f, m.Velocity.X, 5);
        Assert.Equal(-6f, m.Velocity.Z, 5);
        // Velocities 1, 2, 3 over three frames.
        Assert.Equal(6f * dt, m.Location.X, 5);
        Assert.Equal(6f * dt, m.Node.Position.X, 5);
        Assert.Equal(new Vec3(1f, 0f, -2f), m.Acceleration);
    }

    [Fact]
    public void Forces_divide_by_the_mass_and_add_up()
    {
        (_, Mover21 m) = Build();
        m.Mass = 4f;
        m.ApplyForce(new Vec3(2f, 0f, 0f));
        m.ApplyForce(new Vec3(0f, -8f, 1f));
        Assert.Equal(new Vec3(0.5f, -2f, 0.25f), m.Acceleration);
    }

    /// <summary>
    /// The area is centred on 0, so the limits are ±5 and ±2. A mass beyond one is put back on it
    /// with that velocity component reversed, while one exactly on it is left alone. The axes are
    /// handled separately, as the last row shows, and z is untouched.
    /// </summary>
    [Theory]
    // x, y, vx, vy -> x, y, vx, vy in an area 10 wide and 4 high
    [InlineData(6f, 0f, 2f, 1f, 5f, 0f, -2f, 1f)]
    [InlineData(5f, 0f, 2f, 1f, 5f, 0f, 2f, 1f)]
    [InlineData(-7f, 0f, -3f, 1f, -5f, 0f, 3f, 1f)]
    [InlineData(-5f, 0f, -3f, 1f, -5f, 0f, -3f, 1f)]
    [InlineData(0f, 2.5f, 1f, 4f, 0f, 2f, 1f, -4f)]
    [InlineData(0f, -3f, 1f, -4f, 0f, -2f, 1f, 4f)]
    [InlineData(0f, 2f, 1f, 4f, 0f, 2f, 1f, 4f)]
    [InlineData(9f, -9f, 1f, -1f, 5f, -2f, -1f, 1f)]
    public void Edges_reflect_the_mass_back_into_the_area(float x, float y, float vx, float vy, float ex, float ey, float evx, float evy)
    {
        (_, Mover21 m) = Build();
        m.Location = new Vec3(x, y, 30f);
        m.Velocity = new Vec3(vx, vy, 7f);
        m.CheckEdges(10f, 4f);
        Assert.Equal(new Vec3(ex, ey, 30f), m.Location);
        Assert.Equal(new Vec3(evx, evy, 7f), m.Velocity);
    }
}
