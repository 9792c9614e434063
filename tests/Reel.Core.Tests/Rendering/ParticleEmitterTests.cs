/*
 * Checks ParticleEmitter by stepping a real Engine in fixed time slices and comparing particle
 * counts, positions, sizes and colours with values worked out by hand. Make builds an engine with
 * one emitter on a node, and a test then sets the remaining fields before it steps or calls Emit.
 * Tests that need an exact particle set the rate to 0 and emit by hand, so that nothing else is in
 * the list.
 */
using Xunit;

namespace Reel.Core.Tests.Rendering;

public class ParticleEmitterTests
{
    /// <summary>
    /// The default lifetime of 5 seconds is longer than the longest run of the rate cases (2
    /// seconds), so no particle retires there and the live count equals the number emitted.
    /// </summary>
    private static (Engine Engine, ParticleEmitter Emitter) Make(float rate, float lifetime = 5f)
    {
        var engine = new Engine();
        ParticleEmitter e = engine.CreateNode("fx").AddComponent<ParticleEmitter>();
        e.EmissionRate = rate;
        e.m_Lifetime = lifetime;
        return (engine, e);
    }

    /// <summary>
    /// The fraction left over in one step must carry to the next. At 2.5 per second, ten steps of
    /// 0.1 s give 2.5 and so 2 particles, while twenty give exactly 5. At 0.5 per second, nineteen
    /// steps reach 0.95, which is still none. A negative rate emits nothing.
    /// </summary>
    [Theory]
    [InlineData(10f, 0.1f, 10, 10)]
    [InlineData(10f, 0.02f, 50, 10)]
    [InlineData(25f, 1f / 60f, 60, 25)]
    [InlineData(2.5f, 0.1f, 10, 2)]
    [InlineData(2.5f, 0.1f, 20, 5)]
    [InlineData(0.5f, 0.1f, 19, 0)]
    [InlineData(-5f, 0.1f, 10, 0)]
    public void Emits_the_rate_times_the_elapsed_time_carrying_fractions(float rate, float dt, int frames, int expected)
    {
        (Engine engine, ParticleEmitter e) = Make(rate);
        engine.StepFrames(frames, dt);
        Assert.Equal(expected, e.ParticleCount);
    }

    [Fact]
    public void Particles_retire_at_the_end_of_their_life()
    {
        (Engine engine, ParticleEmitter e) = Make(10f, lifetime: 0.5f);
        // Two seconds at 10 per second emit about 20 particles, four times what may still be
        // alive, so retirement has long been at work when the count is read.
        engine.StepFrames(20, 0.1f);

        // Only particles emitted in the last half second are alive: 5 of them.
        Assert.Equal(5, e.ParticleCount);
        foreach (Particle p in e.Particles)
        {
            Assert.InRange(p.Age, 0f, 0.5f);
        }
    }

    [Fact]
    public void The_cap_limits_live_particles()
    {
        (Engine engine, ParticleEmitter e) = Make(1000f);
        e.m_MaxParticles = 30;
        // Each step asks for 100 particles against a cap of 30. The Emit call that follows shows
        // that emission by hand is held to the same cap.
        engine.StepFrames(5, 0.1f);
        Assert.Equal(30, e.ParticleCount);
        e.Emit(10);
        Assert.Equal(30, e.ParticleCount);
    }

    [Fact]
    public void Stopping_emission_lets_live_particles_run_out()
    {
        (Engine engine, ParticleEmitter e) = Make(10f, lifetime: 0.3f);
        engine.StepFrames(5, 0.1f);
        e.m_Emitting = false;
        // Four steps make 0.4 s, longer than the 0.3 s lifetime, so even a particle emitted in the
        // last step before the stop has run out.
        engine.StepFrames(4, 0.1f);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void Particles_move_along_the_node_forward_and_change_over_life()
    {
        (Engine engine, ParticleEmitter e) = Make(0f, lifetime: 1f);
        e.m_SpreadAngle = 0f;
        e.m_StartSpeed = 2f;
        e.m_StartSize = 1f;
        e.m_EndSize = 0f;
        e.m_StartColor = Rgba.White;
        e.m_EndColor = Rgba.Black;
        e.Node.Position = new Vec3(1, 0, 0);
        // A turn of 90 degrees about y points the node's forward along +x. Half a second at speed
        // 2 then carries the particle from x = 1 to x = 2, and half of its 1 s life puts size and
        // colour midway between start and end.
        e.Node.Rotation = Quat.Euler(0, 90, 0);
        engine.Step(0.1f);
        e.Emit(1);
        engine.StepFrames(5, 0.1f);

        Particle p = e.Particles[0];
        MeshAssert.Near(new Vec3(2, 0, 0), p.Position);
        Assert.Equal(0.5f, p.Size, 4);
        MeshAssert.Near(new Rgba(0.5f, 0.5f, 0.5f, 1f), p.Color);
    }

    [Theory]
    [InlineData(CoordSpace.World)]
    [InlineData(CoordSpace.Local)]
    public void World_particles_stay_behind_a_moving_node_and_local_ones_are_relative_to_it(CoordSpace space)
    {
        (Engine engine, ParticleEmitter e) = Make(0f);
        e.m_SimulationSpace = space;
        e.m_StartSpeed = 0f;
        e.Node.Position = new Vec3(3, 0, 0);
        e.Emit(1);
        // The node moves after the emission. A world particle must stay at x = 3, where it was
        // born, while a local one is stored relative to the node and so reads zero.
        e.Node.Position = new Vec3(10, 0, 0);
        engine.Step(0.1f);
        Vec3 expected = space == CoordSpace.World ? new Vec3(3, 0, 0) : Vec3.Zero;
        MeshAssert.Near(expected, e.Particles[0].Position);
    }

    [Fact]
    public void Gravity_bends_the_flight()
    {
        (Engine engine, ParticleEmitter e) = Make(0f);
        e.m_StartSpeed = 0f;
        e.m_Gravity = new Vec3(0, -10, 0);
        e.Emit(1);
        engine.StepFrames(2, 0.1f);

        // Semi-implicit steps: velocity -1 then -2, position -0.1 then -0.3.
        MeshAssert.Near(new Vec3(0, -0.3f, 0), e.Particles[0].Position);
    }

    [Fact]
    public void Simulation_allocates_nothing_after_warm_up()
    {
        (Engine engine, ParticleEmitter e) = Make(200f, lifetime: 0.5f);
        // The warm-up lasts one second, twice the lifetime, so the emitter has settled at about
        // 200 × 0.5 = 100 live particles before allocations are measured.
        engine.StepFrames(60, 1f / 60f);
        Assert.Equal(0, Allocations.Least(() => engine.StepFrames(120, 1f / 60f)));
        Assert.InRange(e.ParticleCount, 90, 110);
    }

    [Fact]
    public void Flickering_particles_dip_below_their_colour_each_on_its_own_phase()
    {
        (Engine engine, ParticleEmitter e) = Make(0f, lifetime: 10f);
        // Start and end colours are equal, so a change in alpha can come only from the flicker and
        // not from the blend over life.
        e.m_StartColor = new Rgba(1f, 0.8f, 0.4f, 1f);
        e.m_EndColor = new Rgba(1f, 0.8f, 0.4f, 1f);
        e.m_Flicker = 1f;
        e.m_FlickerRate = 1f;
        engine.Step(0.02f);
        e.Emit(6);

        // Over two flicker cycles every particle stays at or under its colour's alpha, goes nearly dark at least
        // once and is fully lit at least once; at any one moment they do not all agree.
        var lowest = new float[6];
        var highest = new float[6];
        // The lows start at 1 and the highs at the array's default 0, so the first samples replace
        // them.
        Array.Fill(lowest, 1f);
        bool disagreed = false;
        for (int f = 0; f < 100; f++)
        {
            engine.Step(0.02f);
            // Index i stands for the same particle through the whole loop. That holds because the
            // rate is 0 and the 2 s run is far shorter than the 10 s lifetime.
            ReadOnlySpan<Particle> ps = e.Particles;
            float first = ps[0].Color.A;
            for (int i = 0; i < ps.Length; i++)
            {
                float a = ps[i].Color.A;
                Assert.InRange(a, 0f, 1f);
                lowest[i] = MathF.Min(lowest[i], a);
                highest[i] = MathF.Max(highest[i], a);
                disagreed |= MathF.Abs(a - first) > 0.2f;
            }
        }

        Assert.All(lowest, a => Assert.True(a < 0.05f, "never dark: " + a));
        Assert.All(highest, a => Assert.True(a > 0.95f, "never lit: " + a));
        Assert.True(disagreed);
    }
}
