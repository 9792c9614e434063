/*
 * Steps an engine holding trigger volumes, solid volumes and bodies, and checks which entries are
 * reported, to whom and in what order. Nodes built through Make carry a recorder that writes into
 * the one shared log, so the log also shows the order between nodes. Entries are found during
 * physics steps: a test changes positions or flags, steps, then reads the log. Other tests read
 * positions and rotations to check how bodies move, and the last one runs pairs of shapes through
 * the same log to test overlap.
 */
using Reel.Core;
using Xunit;

namespace Reel.Core.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// One frame of this length runs one physics step: two frames of 0.01 are needed for the same,
    /// as a test below shows.
    /// </summary>
    private const float Dt = 0.02f;
    private readonly Engine _engine = new();
    private readonly List<string> _log = new();

    private Node Make(string name, Vec3 position, Node? parent = null)
    {
        Node n = _engine.CreateNode(name, parent);
        // Position is in world space even under a parent: Hand is made at x 10 below a carrier at
        // x 10 and still lands on the origin when the carrier moves there.
        n.Position = position;
        // The recorder's own list is replaced by the shared one before any step, so entries of
        // different nodes end up in a single sequence.
        n.AddComponent<TriggerRecorder>().Entries = _log;
        return n;
    }

    /// <summary>
    /// The sphere has no body of its own, so it reports an entry only when the other volume is
    /// carried by one.
    /// </summary>
    private Node TriggerSphere(string name, Vec3 position, float radius)
    {
        Node n = Make(name, position);
        SphereCollider s = n.AddComponent<SphereCollider>();
        s.m_Radius = radius;
        s.m_IsTrigger = true;
        return n;
    }

    private Node Ball(string name, Vec3 position, bool body = true)
    {
        Node n = Make(name, position);
        n.AddComponent<SphereCollider>().m_Radius = 0.5f;
        if (body)
        {
            Rigidbody rb = n.AddComponent<Rigidbody>();
            // Kinematic and without gravity, the body stays where the test puts it, yet it still
            // makes the pair eligible for reports.
            rb.m_IsKinematic = true;
            rb.m_UseGravity = false;
        }

        return n;
    }

    [Fact]
    public void Entry_is_reported_once_to_both_sides_and_again_only_after_leaving()
    {
        TriggerSphere("Trigger", Vec3.Zero, 2f);
        Node ball = Ball("Ball", new Vec3(10, 0, 0));
        _engine.StepFrames(3, Dt);
        Assert.Empty(_log);

        // The radii add up to 2 + 0.5 = 2.5, so the ball overlaps at 2.2 and is clear at 3. The
        // trigger's side is told first, then the ball's.
        ball.Position = new Vec3(2.2f, 0, 0);
        _engine.Step(Dt);
        Assert.Equal(new[] { "Trigger<-Ball", "Ball<-Trigger" }, _log);

        // Staying inside, and moving about inside, reports nothing more.
        ball.Position = new Vec3(0.5f, 0, 0);
        _engine.StepFrames(10, Dt);
        Assert.Equal(2, _log.Count);

        // Leaving writes nothing, but it has to be seen by a step: that makes the next overlap a
        // new entry.
        ball.Position = new Vec3(3f, 0, 0);
        _engine.Step(Dt);
        Assert.Equal(2, _log.Count);

        ball.Position = new Vec3(0, 1, 0);
        _engine.Step(Dt);
        Assert.Equal(new[] { "Trigger<-Ball", "Ball<-Trigger", "Trigger<-Ball", "Ball<-Trigger" }, _log);
    }

    [Fact]
    public void Several_physics_steps_in_one_frame_still_report_once()
    {
        TriggerSphere("Trigger", Vec3.Zero, 2f);
        Ball("Ball", Vec3.Zero);

        // The frame is five times Dt, long enough for several physics steps. The pair is new in
        // the first of them only.
        _engine.Step(0.1f);

        Assert.Equal(new[] { "Trigger<-Ball", "Ball<-Trigger" }, _log);
    }

    [Fact]
    public void Nothing_is_reported_between_physics_steps()
    {
        TriggerSphere("Trigger", Vec3.Zero, 2f);
        Ball("Ball", Vec3.Zero);

        // A frame shorter than the step runs no physics step.
        _engine.Step(0.01f);
        Assert.Empty(_log);
        // The unused time carries over: 0.01 + 0.01 makes up one full step, and the overlap that
        // was there from the start is reported now.
        _engine.Step(0.01f);
        Assert.Equal(2, _log.Count);
    }

    [Fact]
    public void Pairs_without_any_body_or_within_one_body_are_not_reported()
    {
        Node trigger = TriggerSphere("Trigger", Vec3.Zero, 2f);
        // The centres are 1 apart and the radii add up to 2.5, so the volumes do overlap. The log
        // stays empty because neither side has a body.
        Ball("Static", new Vec3(1, 0, 0), body: false);
        _engine.StepFrames(2, Dt);
        Assert.Empty(_log);

        // The trigger's own body carries the child's volume too: the two are one object.
        Rigidbody rb = trigger.AddComponent<Rigidbody>();
        rb.m_IsKinematic = true;
        Node part = Make("Part", new Vec3(0, 1, 0), trigger);
        part.AddComponent<BoxCollider>();
        _engine.Step(Dt);

        // The old overlap with Static counts as an entry once the trigger gains a body. Part
        // overlaps the trigger too but is missing here, as both belong to the same body.
        Assert.Equal(new[] { "Trigger<-Static", "Static<-Trigger" }, _log);
    }

    [Fact]
    public void Two_solid_volumes_never_report()
    {
        // Both balls have bodies and overlap deeply, so the missing trigger flag is all that keeps
        // them silent.
        Ball("A", Vec3.Zero);
        Ball("B", new Vec3(0.2f, 0, 0));
        _engine.StepFrames(2, Dt);
        Assert.Empty(_log);
    }

    [Fact]
    public void A_body_on_an_ancestor_hears_of_the_entry_too()
    {
        TriggerSphere("Trigger", Vec3.Zero, 1f);
        Node carrier = Make("Carrier", new Vec3(10, 0, 0));
        carrier.AddComponent<Rigidbody>().m_IsKinematic = true;
        Node hand = Make("Hand", new Vec3(10, 0, 0), carrier);
        hand.AddComponent<SphereCollider>();

        // Moving the carrier takes the hand along into the trigger. The trigger names the node
        // holding the volume, not the one holding the body, while both of those nodes hear of the
        // trigger.
        carrier.Position = Vec3.Zero;
        _engine.Step(Dt);

        Assert.Equal(new[] { "Trigger<-Hand", "Hand<-Trigger", "Carrier<-Trigger" }, _log);
        Assert.Same(carrier.GetComponent<Rigidbody>(), hand.GetComponent<SphereCollider>()!.AttachedRigidbody);
    }

    [Fact]
    public void A_copy_of_a_carried_volume_is_carried_by_no_body_of_the_original()
    {
        TriggerSphere("Trigger", new Vec3(0, 0, 20), 1f);
        Node carrier = Make("Carrier", Vec3.Zero);
        carrier.AddComponent<Rigidbody>().m_IsKinematic = true;
        Node hand = Make("Hand", Vec3.Zero, carrier);
        hand.AddComponent<SphereCollider>();
        _engine.Step(Dt);
        // Checked before copying, so the original's volume is known to hold a link to the
        // carrier's body. A copy that kept this link would enter the trigger below.
        Assert.Same(carrier.GetComponent<Rigidbody>(), hand.GetComponent<SphereCollider>()!.AttachedRigidbody);

        // The copy stands on its own, outside the carrier: it has no body, so it enters no trigger.
        Node copy = _engine.Instantiate(hand);
        // This is the trigger's exact place, so only the lack of a body can explain the empty log.
        copy.Position = new Vec3(0, 0, 20);
        _engine.Step(Dt);

        Assert.Null(copy.GetComponent<SphereCollider>()!.AttachedRigidbody);
        Assert.Empty(_log);
    }

    [Fact]
    public void Disabled_volumes_leave_and_come_back_as_a_new_entry()
    {
        TriggerSphere("Trigger", Vec3.Zero, 2f);
        Node ball = Ball("Ball", Vec3.Zero);
        _engine.Step(Dt);
        Assert.Equal(2, _log.Count);

        ball.SetActive(false);
        // This step runs while the ball is out, so the pair lapses. Coming back then adds two more
        // entries, one for each side.
        _engine.Step(Dt);
        ball.SetActive(true);
        _engine.Step(Dt);

        Assert.Equal(4, _log.Count);
    }

    [Fact]
    public void A_handler_that_destroys_the_other_side_stops_its_report()
    {
        // The recorder was added by Make and sits on the same node, so the trigger's own entry is
        // logged even though this component switches the ball's volume off.
        TriggerSphere("Trigger", Vec3.Zero, 2f).AddComponent<DisableOthers>();
        Ball("Ball", Vec3.Zero);

        _engine.StepFrames(3, Dt);

        // The ball's volume went out before the ball was told; no further entries follow.
        Assert.Equal(new[] { "Trigger<-Ball" }, _log);
    }

    /// <summary>
    /// Switches the other volume off from inside the callback, between the report to the trigger
    /// and the one due to the ball.
    /// </summary>
    private sealed class DisableOthers : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => other.Enabled = false;
    }

    [Fact]
    public void Dynamic_bodies_fall_under_gravity_and_enter_triggers_below()
    {
        Node floor = Make("Floor", new Vec3(0, 0, 0));
        BoxCollider box = floor.AddComponent<BoxCollider>();
        box.m_Size = new Vec3(10, 1, 10);
        box.m_IsTrigger = true;
        Node ball = Ball("Ball", new Vec3(0, 2, 0));
        Rigidbody rb = ball.GetComponent<Rigidbody>()!;
        rb.IsKinematic = false;
        rb.UseGravity = true;
        // Two controls: one body is dynamic without gravity, the other has gravity but is
        // kinematic. Both must stay at y 2, so falling takes both conditions.
        Node still = Ball("Still", new Vec3(20, 2, 0));
        still.GetComponent<Rigidbody>()!.IsKinematic = false;
        Node kinematic = Ball("Kinematic", new Vec3(-20, 2, 0));
        kinematic.GetComponent<Rigidbody>()!.UseGravity = true;

        _engine.Step(Dt);
        Near.Equal(-9.81f * Dt, rb.Velocity.Y);
        // Velocity is updated before position, so the first step already moves the ball by 9.81 *
        // Dt * Dt. The other order would leave it at 2.
        Near.Equal(2f - 9.81f * Dt * Dt, ball.Position.Y);

        // From 2 to 1 (the ball's bottom touching the floor's top) takes about 0.45 s.
        _engine.StepFrames(20, Dt);
        Assert.Empty(_log);
        _engine.StepFrames(5, Dt);
        Assert.Equal(new[] { "Floor<-Ball", "Ball<-Floor" }, _log);

        Near.Equal(2f, still.Position.Y);
        Near.Equal(2f, kinematic.Position.Y);
    }

    [Fact]
    public void Frozen_bodies_do_not_turn()
    {
        Node a = Ball("Turning", Vec3.Zero);
        Node b = Ball("Frozen", new Vec3(5, 0, 0));
        foreach (Node n in new[] { a, b })
        {
            Rigidbody rb = n.GetComponent<Rigidbody>()!;
            rb.IsKinematic = false;
            rb.UseGravity = false;
            rb.AngularVelocity = new Vec3(0, 90, 0);
        }

        b.GetComponent<Rigidbody>()!.FreezeRotation = true;
        // Fifty steps of 0.02 make one second, so 90 degrees per second turns the first body by
        // 90. The frozen one is compared exactly, as its rotation must not change at all.
        _engine.StepFrames(50, Dt);

        Near.Equal(90f, a.EulerAngles.Y, 0.01f);
        Assert.Equal(Quat.Identity, b.Rotation);
    }

    /// <summary>
    /// The step moves a body while it is live and dynamic, whatever turned it so: its flag set while live, while
    /// disabled or before it went live, the body disabled, destroyed or brought back, another body going.
    /// </summary>
    [Fact]
    public void Bodies_move_exactly_while_live_and_dynamic_through_flag_and_liveness_changes()
    {
        // Ball makes the body kinematic, so despite its gravity it hangs at y 10 until a case
        // turns it dynamic.
        Rigidbody Falling(string name, float x)
        {
            Node n = Ball(name, new Vec3(x, 10, 0));
            Rigidbody rb = n.GetComponent<Rigidbody>()!;
            rb.UseGravity = true;
            return rb;
        }

        Rigidbody a = Falling("A", 0);
        Rigidbody b = Falling("B", 5);
        Rigidbody c = Falling("C", 10);
        a.IsKinematic = false;
        var watched = new List<Rigidbody> { a, b, c };
        // Each case starts from the state the one before it left, so the order matters: inserting
        // or moving a case changes what the later ones test. Moving lists all the bodies expected
        // to fall after the change.
        var steps = new (Action Change, Rigidbody[] Moving)[]
        {
            (() => { }, new[] { a }),
            // Disabled while dynamic, turned kinematic while disabled, enabled: still; then another turns dynamic.
            (() => a.Enabled = false, Array.Empty<Rigidbody>()),
            (() => a.IsKinematic = true, Array.Empty<Rigidbody>()),
            (() => a.Enabled = true, Array.Empty<Rigidbody>()),
            (() => c.IsKinematic = false, new[] { c }),
            // Turned dynamic while disabled, then enabled: moves.
            (() => { c.IsKinematic = true; b.Enabled = false; b.IsKinematic = false; }, Array.Empty<Rigidbody>()),
            (() => b.Enabled = true, new[] { b }),
            // The only dynamic body destroyed; another one turned dynamic, and back while a third turns.
            (() => { _engine.Destroy(b.Node); watched.Remove(b); }, Array.Empty<Rigidbody>()),
            (() => c.IsKinematic = false, new[] { c }),
            (() => { c.IsKinematic = true; a.IsKinematic = false; }, new[] { a }),
        };

        for (int s = 0; s < steps.Length; s++)
        {
            steps[s].Change();
            // One step runs after the change before the heights are taken, and the second step is
            // the one measured. Each body is checked both ways: listed ones must sink and the
            // others must not.
            _engine.Step(Dt);
            float[] heights = watched.Select(r => r.Node.Position.Y).ToArray();
            _engine.Step(Dt);
            for (int k = 0; k < watched.Count; k++)
            {
                Rigidbody r = watched[k];
                Assert.True(steps[s].Moving.Contains(r) == (r.Node.Position.Y < heights[k]), $"{r.Node.Name} in case {s}");
            }
        }

        // A dynamic body added to a node already in the world moves from its first step.
        Node late = Make("Late", new Vec3(20, 10, 0));
        // Nothing is set on this body, so the fall also shows that a new body is dynamic and has
        // gravity by default.
        Rigidbody d = late.AddComponent<Rigidbody>();
        _engine.Step(Dt);
        Assert.True(late.Position.Y < 10f);
        Assert.False(d.IsKinematic);
    }

    public enum Shape
    {
        Sphere,
        Box,
        TurnedBox,
        CapsuleX,
        CapsuleY,
    }

    /// <summary>
    /// Overlap tests of every pairing: A (a trigger with a body) at the origin and B (static) at a position,
    /// with positions chosen so that a test ignoring rotation or using the world boxes would answer wrongly.
    /// Sphere r 0.5; box of side 2; turned box: side 2, 45° about Y; capsule along X or Y, r 0.25, height 4.
    /// </summary>
    [Theory]
    [InlineData(Shape.Sphere, Shape.Sphere, 0.99f, 0f, 0f, true)]
    [InlineData(Shape.Sphere, Shape.Sphere, 1.01f, 0f, 0f, false)]
    [InlineData(Shape.Box, Shape.Sphere, 1.4f, 1.4f, 0f, false)]
    [InlineData(Shape.Box, Shape.Sphere, 1.3f, 1.3f, 0f, true)]
    [InlineData(Shape.TurnedBox, Shape.Sphere, 1.8f, 0f, 0f, true)]
    [InlineData(Shape.TurnedBox, Shape.Sphere, 1.25f, 0f, 1.25f, false)]
    [InlineData(Shape.Box, Shape.TurnedBox, 2.3f, 0f, 0f, true)]
    [InlineData(Shape.Box, Shape.TurnedBox, 2.5f, 0f, 0f, false)]
    [InlineData(Shape.Box, Shape.TurnedBox, 1.2f, 0f, 1.2f, true)]
    [InlineData(Shape.Box, Shape.TurnedBox, 2.2f, 0f, 2.2f, false)]
    [InlineData(Shape.TurnedBox, Shape.TurnedBox, 2.05f, 0.5f, 2.05f, false)]
    [InlineData(Shape.TurnedBox, Shape.TurnedBox, 1.9f, 0.5f, 0f, true)]
    [InlineData(Shape.Box, Shape.CapsuleX, 0f, 1.2f, 0f, true)]
    [InlineData(Shape.Box, Shape.CapsuleX, 0f, 1.3f, 0f, false)]
    [InlineData(Shape.TurnedBox, Shape.CapsuleY, 1.6f, 0f, 0f, true)]
    [InlineData(Shape.TurnedBox, Shape.CapsuleY, 1.15f, 0f, 1.15f, false)]
    [InlineData(Shape.CapsuleY, Shape.Sphere, 0.7f, 1.7f, 0f, true)]
    [InlineData(Shape.CapsuleY, Shape.Sphere, 0.7f, 2.1f, 0f, false)]
    [InlineData(Shape.CapsuleY, Shape.CapsuleX, 2.2f, 1.6f, 0f, true)]
    [InlineData(Shape.CapsuleY, Shape.CapsuleX, 2.2f, 1.6f, 0.55f, false)]
    public void Overlap_of_each_pairing(Shape a, Shape b, float x, float y, float z, bool overlap)
    {
        Node na = Make("A", Vec3.Zero);
        // Only A is a trigger and only A has a body, which is enough for a report. B at (1.4, 1.4,
        // 0) shows how close the cases are: the sphere's centre is 0.57 from the box's edge and
        // misses, while at 1.3 it is 0.42 away, within the radius 0.5.
        AddShape(na, a).m_IsTrigger = true;
        na.AddComponent<Rigidbody>().m_IsKinematic = true;
        Node nb = Make("B", new Vec3(x, y, z));
        AddShape(nb, b);

        _engine.Step(Dt);

        // An overlap writes an entry for each side, so the test asks for any entry and not for a
        // count.
        Assert.Equal(overlap, _log.Count > 0);
    }

    private static Collider AddShape(Node n, Shape shape)
    {
        switch (shape)
        {
            case Shape.Sphere:
                return n.AddComponent<SphereCollider>();
            case Shape.Box:
            case Shape.TurnedBox:
                if (shape == Shape.TurnedBox)
                {
                    // The turn is on the node. Along X the box then reaches 1.41 instead of 1,
                    // while along the diagonal its face is only 1 away, which is what the diagonal
                    // cases probe.
                    n.LocalRotation = Quat.Euler(0, 45, 0);
                }

                BoxCollider box = n.AddComponent<BoxCollider>();
                box.m_Size = new Vec3(2, 2, 2);
                return box;
            default:
                CapsuleCollider c = n.AddComponent<CapsuleCollider>();
                c.m_Radius = 0.25f;
                // The caps are part of the height, so the core segment runs 2 - 0.25 = 1.75 to
                // either side of the centre.
                c.m_Height = 4f;
                c.m_Direction = shape == Shape.CapsuleX ? 0 : 1;
                return c;
        }
    }
}
