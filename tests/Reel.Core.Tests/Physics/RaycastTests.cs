/*
 * Casts rays at colliders in a fresh engine and checks whether, where and on which collider they
 * hit. Most tests place volumes through Add, fire the shared AlongZ ray or one of their own
 * through the engine's physics world, and compare the hit with distances worked out by hand. Rays
 * are mostly cast with no engine step beforehand, so a volume has to be hittable as soon as it is
 * added. The later tests cover choosing among volumes by distance, length, layer, trigger flag and
 * liveness.
 */
using Reel.Core;
using Xunit;

namespace Reel.Core.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so volumes placed by one case
    /// are not there in the next.
    /// </summary>
    private readonly Engine _engine = new();

    /// <summary>
    /// Starts at z -5 and heads towards +Z, so a surface facing it at z has distance z + 5.
    /// </summary>
    private static readonly Ray AlongZ = new(new Vec3(0, 0, -5), Vec3.Forward);

    public enum Kind
    {
        Sphere,
        Box,
        CapsuleUp,
        CapsuleForward,
    }

    /// <summary>A unit-ish volume of each kind centred on the node: sphere r 1, box of side 2, capsules r 0.5 and height 4.</summary>
    private Collider Add(Kind kind, Vec3 position, string name = "Target", int layer = 0)
    {
        Node n = _engine.CreateNode(name);
        n.Position = position;
        n.Layer = layer;
        switch (kind)
        {
            case Kind.Sphere:
                SphereCollider s = n.AddComponent<SphereCollider>();
                s.m_Radius = 1f;
                return s;
            case Kind.Box:
                BoxCollider b = n.AddComponent<BoxCollider>();
                b.m_Size = new Vec3(2, 2, 2);
                return b;
            default:
                CapsuleCollider c = n.AddComponent<CapsuleCollider>();
                c.m_Radius = 0.5f;
                c.m_Height = 4f;
                // Direction is an axis index: 1 lays the capsule along Y, 2 along Z.
                c.m_Direction = kind == Kind.CapsuleUp ? 1 : 2;
                return c;
        }
    }

    /// <summary>
    /// Each distance is 5 minus the half extent along Z: 1 for sphere and box, the radius 0.5 for
    /// the upright capsule, and half the height, 2, for the one lying along the ray. The last shows
    /// that the height includes the round caps.
    /// </summary>
    [Theory]
    [InlineData(Kind.Sphere, 4f)]
    [InlineData(Kind.Box, 4f)]
    [InlineData(Kind.CapsuleUp, 4.5f)]
    [InlineData(Kind.CapsuleForward, 3f)]
    public void Ray_from_outside_hits_the_near_surface(Kind kind, float distance)
    {
        Collider target = Add(kind, Vec3.Zero);

        Assert.True(_engine.Physics.Raycast(AlongZ, out RaycastHit hit));

        Near.Equal(distance, hit.Distance);
        Near.Equal(new Vec3(0, 0, -5 + distance), hit.Point);
        Near.Equal(new Vec3(0, 0, -1), hit.Normal);
        Assert.Same(target, hit.Collider);
        Assert.Same(target.Node, hit.Node);
    }

    [Fact]
    public void Ray_across_a_capsule_side_gets_the_side_normal()
    {
        Add(Kind.CapsuleUp, Vec3.Zero);

        // The straight part of the capsule reaches y 2 - 0.5 = 1.5, so a ray at y 1.2 meets the
        // side and not a cap. A cap would give a normal tilted upwards.
        Assert.True(_engine.Physics.Raycast(new Ray(new Vec3(-5, 1.2f, 0), Vec3.Right), out RaycastHit hit));

        Near.Equal(4.5f, hit.Distance);
        Near.Equal(new Vec3(-1, 0, 0), hit.Normal);
    }

    [Theory]
    [InlineData(Kind.Sphere)]
    [InlineData(Kind.Box)]
    [InlineData(Kind.CapsuleUp)]
    [InlineData(Kind.CapsuleForward)]
    public void Ray_starting_inside_a_volume_does_not_hit_it_but_sees_what_is_beyond(Kind kind)
    {
        Add(kind, Vec3.Zero, "Around");
        // The start is slightly off centre yet inside all four kinds, the tightest being the
        // capsules with radius 0.5.
        var inside = new Ray(new Vec3(0, 0.1f, 0.2f), Vec3.Forward);

        Assert.False(_engine.Physics.Raycast(inside, out _));

        // The same ray now has a second volume ahead, which shows that the surrounding one is
        // skipped and does not end the search.
        Add(Kind.Sphere, new Vec3(0, 0, 20), "Beyond");
        Assert.True(_engine.Physics.Raycast(inside, out RaycastHit hit));
        Assert.Equal("Beyond", hit.Node.Name);
    }

    [Fact]
    public void Ray_starting_on_a_surface_and_heading_in_hits_at_distance_zero()
    {
        Add(Kind.Sphere, Vec3.Zero);

        // The start lies exactly on the sphere of radius 1. Only the direction tells the two casts
        // apart: inwards is a hit at zero, outwards is a miss.
        Assert.True(_engine.Physics.Raycast(new Ray(new Vec3(0, 0, -1), Vec3.Forward), out RaycastHit hit));
        Near.Equal(0f, hit.Distance);
        Assert.False(_engine.Physics.Raycast(new Ray(new Vec3(0, 0, -1), -Vec3.Forward), out _));
    }

    [Fact]
    public void Box_turns_with_its_node()
    {
        Collider box = Add(Kind.Box, Vec3.Zero);
        ((BoxCollider)box).m_Size = new Vec3(4, 1, 1);
        var ray = new Ray(new Vec3(-5, 1.5f, 0), Vec3.Right);

        // Lying along X the box is only half a unit tall, so a ray at y 1.5 passes over it.
        Assert.False(_engine.Physics.Raycast(ray, out _));

        // A quarter turn about Z stands the long side upright: the box now reaches y 2, and its
        // near face is at x -0.5, hence 5 - 0.5 = 4.5.
        box.Node.LocalRotation = Quat.Euler(0, 0, 90);
        Assert.True(_engine.Physics.Raycast(ray, out RaycastHit hit));
        Near.Equal(4.5f, hit.Distance);
        Near.Equal(new Vec3(-1, 0, 0), hit.Normal);
    }

    [Fact]
    public void Turned_box_reports_the_normal_of_the_face_it_was_hit_on()
    {
        Collider box = Add(Kind.Box, new Vec3(1, 2, 3));
        box.Node.LocalRotation = Quat.Euler(20, 30, 10);
        Vec3 f = box.Node.Forward;

        // The ray runs along the box's own forward axis from 6 units before its centre, so it
        // meets the face square on after 6 - 1 = 5, however the node is turned.
        Assert.True(_engine.Physics.Raycast(new Ray(box.Node.Position - f * 6f, f), out RaycastHit hit));

        Near.Equal(5f, hit.Distance);
        Near.Equal(-f, hit.Normal);
    }

    [Fact]
    public void Volumes_stretch_with_the_world_scale_of_their_node()
    {
        Node parent = _engine.CreateNode("Parent");
        // Scales multiply down the hierarchy: 2 * 1.5 makes the default box 3 wide along X, so its
        // near face is at x -1.5 and the distance is 5 - 1.5 = 3.5.
        parent.LocalScale = new Vec3(2, 2, 2);
        Node child = _engine.CreateNode("Box", parent);
        child.LocalScale = new Vec3(1.5f, 1, 1);
        child.AddComponent<BoxCollider>();
        Node ball = _engine.CreateNode("Ball");
        ball.Position = new Vec3(0, 10, 0);
        ball.LocalScale = new Vec3(1, 3, 1);
        ball.AddComponent<SphereCollider>();

        Assert.True(_engine.Physics.Raycast(new Ray(new Vec3(-5, 0, 0), Vec3.Right), out RaycastHit boxHit));
        Near.Equal(3.5f, boxHit.Distance);

        // A sphere stays round: its radius takes the largest axis of the scale.
        Assert.True(_engine.Physics.Raycast(new Ray(new Vec3(-5, 10, 0), Vec3.Right), out RaycastHit ballHit));
        Near.Equal(3.5f, ballHit.Distance);
    }

    [Fact]
    public void Nearest_of_several_hits_wins()
    {
        // The nearest volume is added second of three, so neither the first nor the last one added
        // can win by its place. Its near face is at z 3, which is 8 from the start.
        Add(Kind.Sphere, new Vec3(0, 0, 10), "Far");
        Add(Kind.Box, new Vec3(0, 0, 4), "Near");
        Add(Kind.CapsuleUp, new Vec3(0, 0, 7), "Middle");

        Assert.True(_engine.Physics.Raycast(AlongZ, out RaycastHit hit));
        Assert.Equal("Near", hit.Node.Name);
        Near.Equal(8f, hit.Distance);
    }

    [Fact]
    public void Length_limits_the_ray()
    {
        Add(Kind.Sphere, Vec3.Zero);

        // The sphere is 4 away, so the first two lengths fall just short of it and just past it. A
        // negative length or a zero direction gives a plain miss, not an exception.
        Assert.False(_engine.Physics.Raycast(AlongZ, out _, maxDistance: 3.9f));
        Assert.True(_engine.Physics.Raycast(AlongZ, out _, maxDistance: 4.1f));
        Assert.False(_engine.Physics.Raycast(AlongZ, out _, maxDistance: -1f));
        Assert.False(_engine.Physics.Raycast(new Ray(AlongZ.Origin, Vec3.Zero), out _));
    }

    [Fact]
    public void Default_rays_pass_through_layer_two_and_masks_pick_layers()
    {
        // The ignored box stands in front of the wall, so the name in the hit tells whether the
        // ray passed through it.
        Add(Kind.Box, new Vec3(0, 0, 0), "Ignored", layer: PhysicsWorld.IgnoreRaycastLayer);
        Add(Kind.Box, new Vec3(0, 0, 5), "Wall", layer: 8);

        Assert.True(_engine.Physics.Raycast(AlongZ, out RaycastHit hit));
        Assert.Equal("Wall", hit.Node.Name);

        Assert.True(_engine.Physics.Raycast(AlongZ, out hit, layerMask: PhysicsWorld.AllLayers));
        Assert.Equal("Ignored", hit.Node.Name);

        // With bit 8 taken out of the default mask neither box is left to hit. A mask of layer 8
        // alone finds the wall behind the other box.
        Assert.False(_engine.Physics.Raycast(AlongZ, out _, layerMask: PhysicsWorld.DefaultRaycastLayers & ~PhysicsWorld.LayerBit(8)));
        Assert.True(_engine.Physics.Raycast(AlongZ, out hit, layerMask: PhysicsWorld.MaskOf(8)));
        Assert.Equal("Wall", hit.Node.Name);
    }

    [Fact]
    public void Triggers_count_as_hits_only_while_queries_hit_triggers()
    {
        // The trigger is nearer than the solid sphere, so it hides the solid one until the flag is
        // turned off.
        Add(Kind.Sphere, Vec3.Zero, "Trigger").m_IsTrigger = true;
        Add(Kind.Sphere, new Vec3(0, 0, 5), "Solid");

        Assert.True(_engine.Physics.QueriesHitTriggers);
        Assert.True(_engine.Physics.Raycast(AlongZ, out RaycastHit hit));
        Assert.Equal("Trigger", hit.Node.Name);

        _engine.Physics.QueriesHitTriggers = false;
        Assert.True(_engine.Physics.Raycast(AlongZ, out hit));
        Assert.Equal("Solid", hit.Node.Name);
    }

    [Fact]
    public void Only_live_volumes_are_hit_and_they_are_hit_where_their_node_is_now()
    {
        Collider a = Add(Kind.Sphere, new Vec3(0, 0, 0), "A");
        Collider b = Add(Kind.Sphere, new Vec3(0, 0, 5), "B");
        Collider c = Add(Kind.Sphere, new Vec3(0, 0, 10), "C");
        // The volumes go through a step first, so the changes below are made to colliders already
        // in the running world. The next ray is cast without another step and has to see them at
        // once.
        _engine.Step(0.02f);

        a.Node.SetActive(false);
        b.Enabled = false;
        Assert.True(_engine.Physics.Raycast(AlongZ, out RaycastHit hit));
        Assert.Equal("C", hit.Node.Name);

        c.Node.Destroy();
        _engine.Step(0.02f);
        Assert.False(_engine.Physics.Raycast(AlongZ, out _));

        // Moved without a physics step in between: the ray sees the new place.
        b.Enabled = true;
        // At x 3 the sphere spans x 2 to 4, clear of the ray. A is still inactive and C is gone,
        // so a hit here could only come from B's old place.
        b.Node.Position = new Vec3(3, 0, 0);
        Assert.False(_engine.Physics.Raycast(AlongZ, out _));
        a.Node.SetActive(true);
        Assert.True(_engine.Physics.Raycast(AlongZ, out hit));
        Assert.Equal("A", hit.Node.Name);
    }
}
