/*
 * Exercises the Mover110 component frame by frame: how it accelerates towards a steering target,
 * caps its speed, moves its node and passes on trigger entries. Each test builds its own engine
 * through the Mover helper, sets public fields or calls methods on the component, steps the engine
 * with chosen frame times and reads back the component and its node. Steering strength acts once
 * per frame while location advances by velocity times frame time, so the expected numbers depend
 * on both the step count and the step length.
 */
using Reel.Core;
using Xunit;
using Reel.Piece.Tape;

namespace Reel.Piece.Tests.Tape;

public class Mover110Tests
{
    /// <summary>
    /// The configure callback runs while the scene is being built, so its settings are in place
    /// before the component starts in the first step. Scenes.Load runs the build before it returns,
    /// which is why the null placeholder is replaced by the time the tuple is made.
    /// </summary>
    private static (Engine Engine, Mover110 Mover) Mover(Action<Mover110>? configure = null)
    {
        Mover110 mover = null!;
        Engine engine = Scenes.Load(e =>
        {
            mover = e.CreateNode("Head").AddComponent<Mover110>();
            configure?.Invoke(mover);
        });
        return (engine, mover);
    }

    [Fact]
    public void Steering_step_adds_a_fixed_change_per_frame_and_caps_the_speed()
    {
        (Engine engine, Mover110 m) = Mover(m =>
        {
            m.SetSteeringTarget(new Vec3(10, 0, 0));
            m.m_SteeringStrength = 0.5f;
            m.m_TopSpeed = 3f;
        });
        engine.Step(0.1f);
        Assert.Equal(new Vec3(0.5f, 0, 0), m.Acceleration);
        Assert.Equal(new Vec3(0.5f, 0, 0), m.Velocity);
        Scenes.AssertNear(new Vec3(0.05f, 0, 0), m.Location, 1e-6f);
        Assert.Equal(m.Location, m.Node.Position);

        // The list opens with the speed after the first frame, so index i holds frame i + 1: index
        // 4 is 5 · 0.5 = 2.5, and indices 5 to 7 sit at the cap of 3.
        var speeds = new List<float> { m.Velocity.Length };
        for (int i = 0; i < 7; i++)
        {
            engine.Step(0.1f);
            speeds.Add(m.Velocity.Length);
        }

        Assert.Equal(2.5f, speeds[4], 5);
        Assert.All(speeds.GetRange(5, 3), s => Assert.Equal(3f, s, 5));
        // Location is the sum of velocity·dt: 0.05 + 0.1 + … + 0.3 over six frames, then 0.3 per frame.
        Assert.Equal(1.05f + 0.6f, m.Location.X, 4);
    }

    /// <summary>
    /// Both runs last 0.2 seconds, but one gets 10 pulls and the other 20, so its final speed is
    /// double. The top speed of 100 keeps the cap from hiding the difference.
    /// </summary>
    [Fact]
    public void The_pull_is_per_frame_so_a_higher_frame_rate_pulls_harder()
    {
        (Engine slow, Mover110 a) = Mover(m => { m.SetSteeringTarget(new Vec3(100, 0, 0)); m.m_TopSpeed = 100f; });
        (Engine fast, Mover110 b) = Mover(m => { m.SetSteeringTarget(new Vec3(100, 0, 0)); m.m_TopSpeed = 100f; });
        slow.StepFrames(10, 0.02f);
        fast.StepFrames(20, 0.01f);
        Assert.Equal(2f * a.Velocity.X, b.Velocity.X, 4);
    }

    /// <summary>
    /// No target is set, so the mover already stands on it at the origin, and the velocity given
    /// before the first step must survive the start.
    /// </summary>
    [Fact]
    public void A_target_at_the_location_gives_no_pull_and_the_mover_coasts()
    {
        (Engine engine, Mover110 m) = Mover();
        m.Velocity = new Vec3(0, 1, 0);
        engine.Step(0.5f);
        Assert.Equal(Vec3.Zero, m.Acceleration);
        Assert.Equal(new Vec3(0, 1, 0), m.Velocity);
        Assert.Equal(new Vec3(0, 0.5f, 0), m.Node.Position);
    }

    [Fact]
    public void Zero_top_speed_holds_the_mover_still()
    {
        (Engine engine, Mover110 m) = Mover(m => { m.SetSteeringTarget(new Vec3(1, 1, 1)); m.m_TopSpeed = 0f; });
        engine.StepFrames(5, 0.02f);
        Assert.Equal(Vec3.Zero, m.Velocity);
        Assert.Equal(Vec3.Zero, m.Node.Position);
    }

    [Fact]
    public void It_overshoots_and_swings_back_through_a_target()
    {
        (Engine engine, Mover110 m) = Mover(m => m.SetSteeringTarget(new Vec3(1, 0, 0)));
        float maxX = 0f;
        bool cameBack = false;
        for (int i = 0; i < 200; i++)
        {
            engine.Step(0.02f);
            maxX = MathF.Max(maxX, m.Location.X);
            // The overshoot has to be seen first; otherwise the approach from 0, which is also
            // below 1, would count as coming back.
            cameBack |= maxX > 1.1f && m.Location.X < 1f;
        }

        Assert.True(maxX > 1.1f);
        Assert.True(cameBack);
    }

    [Fact]
    public void Its_node_is_put_at_its_location_whatever_else_moved_it()
    {
        (Engine engine, Mover110 m) = Mover();
        engine.Step(0.02f);
        m.Node.Position = new Vec3(4, 4, 4);
        engine.Step(0.02f);
        Assert.Equal(Vec3.Zero, m.Node.Position);
    }

    [Fact]
    public void Trigger_entry_calls_every_handler_in_order_and_removal_takes_the_last()
    {
        (Engine engine, Mover110 m) = Mover();
        Collider other = null!;
        engine.Step(0.02f);
        other = engine.CreateNode("Other").AddComponent<SphereCollider>();
        var calls = new List<string>();
        TrigEnerEvent a = c => calls.Add("a:" + c.Node.Name);
        TrigEnerEvent b = _ => calls.Add("b");
        engine.SendTriggerEnter(m.Node, other); // no handler: nothing happens
        m.OnTrigEnterEvent += a;
        m.OnTrigEnterEvent += b;
        m.OnTrigEnterEvent += a;
        engine.SendTriggerEnter(m.Node, other);
        Assert.Equal(new[] { "a:Other", "b", "a:Other" }, calls);
        calls.Clear();
        // Removing a delegate takes out its last occurrence, so a, b, a becomes a, b and not b, a.
        m.OnTrigEnterEvent -= a;
        engine.SendTriggerEnter(m.Node, other);
        Assert.Equal(new[] { "a:Other", "b" }, calls);
        Assert.DoesNotContain(engine.Log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    [Fact]
    public void Initialize_scatters_in_the_rectangle_with_small_integer_velocity()
    {
        (Engine engine, Mover110 m) = Mover();
        engine.Step(0.02f);
        var vx = new HashSet<float>();
        for (int i = 0; i < 200; i++)
        {
            // No frame runs between the calls, so the checks see just what Initialize wrote: width
            // 4 and height 2 centred on the origin give ±2 and ±1.
            m.Initialize(4f, 2f, 0.7f);
            Assert.InRange(m.Location.X, -2f, 2f);
            Assert.InRange(m.Location.Y, -1f, 1f);
            Assert.Equal(0f, m.Location.Z);
            Assert.Contains(m.Velocity.X, new[] { -1f, 0f });
            Assert.Contains(m.Velocity.Y, new[] { -1f, 0f });
            vx.Add(m.Velocity.X);
        }

        // Both -1 and 0 must turn up among the 200 draws, so a constant velocity would fail here.
        Assert.Equal(2, vx.Count);
        Assert.Equal(0.7f, m.m_SteeringStrength);
    }
}
