/*
 * Checks where colliders end up in the world once their node's position, scale and rotation, and
 * the parent's position, are applied. Each test sets the local values, then compares the world
 * centre, radius or bounds with numbers worked out by hand.
 */
namespace Reel.Core.Tests.Physics;

public class ColliderPlacementTests
{
    [Fact]
    public void A_sphere_on_a_scaled_moved_node_is_centred_and_bounded_in_world_units()
    {
        var engine = new Engine();
        Node parent = engine.CreateNode("Parent");
        parent.LocalPosition = new Vec3(10f, 0f, 0f);
        Node n = engine.CreateNode("Ball", parent);
        n.LocalPosition = new Vec3(0f, 2f, 0f);
        n.LocalScale = new Vec3(2f, 3f, 1f);
        SphereCollider s = n.AddComponent<SphereCollider>();
        s.m_Center = new Vec3(1f, 1f, -1f);
        s.m_Radius = 0.5f;

        // The centre (1, 1, -1) scaled by (2, 3, 1) is (2, 3, -1), and the node stands at (10, 2,
        // 0), which gives (12, 5, -1).
        Near.Equal(new Vec3(12f, 5f, -1f), s.WorldCenter);
        // A sphere stays a sphere under uneven scale: the largest factor, 3, applies to the radius
        // of 0.5.
        Near.Equal(1.5f, s.WorldRadius);
        Bounds b = s.WorldBounds;
        Near.Equal(new Vec3(10.5f, 3.5f, -2.5f), b.Min);
        Near.Equal(new Vec3(13.5f, 6.5f, 0.5f), b.Max);
    }

    [Fact]
    public void A_sphere_follows_its_node_when_it_moves()
    {
        var engine = new Engine();
        Node n = engine.CreateNode("Ball");
        SphereCollider s = n.AddComponent<SphereCollider>();
        s.m_Radius = 1f;
        // Reading the centre before the move matters: a value kept from here would show up as
        // wrong below.
        Near.Equal(Vec3.Zero, s.WorldCenter);
        n.Position = new Vec3(-3f, 4f, 5f);
        Near.Equal(new Vec3(-3f, 4f, 5f), s.WorldCenter);
        Near.Equal(new Vec3(-4f, 3f, 4f), s.WorldBounds.Min);
    }

    [Theory]
    [InlineData(0f, 3f, 0f, -3f, 7f, 2f, 3f)] // not turned: half sizes 2, 1, 3
    [InlineData(90f, 2f, 0f, -2f, 8f, 2f, 2f)] // a quarter turn about y swaps the x and z extents
    public void A_box_on_a_scaled_moved_node_is_bounded_in_world_units(float yaw, float minX, float minY, float minZ, float maxX, float maxY, float maxZ)
    {
        var engine = new Engine();
        Node n = engine.CreateNode("Box");
        n.LocalPosition = new Vec3(5f, 0f, 0f);
        n.LocalScale = new Vec3(2f, 1f, 3f);
        n.LocalRotation = Quat.Euler(0f, yaw, 0f);
        BoxCollider box = n.AddComponent<BoxCollider>();
        box.m_Size = new Vec3(2f, 2f, 2f);
        box.m_Center = new Vec3(0f, 1f, 0f);

        // The half sizes are 2, 1, 3 around (5, 1, 0), so x runs from 3 to 7. After the quarter
        // turn x takes the 3 and runs from 2 to 8.
        Bounds b = box.WorldBounds;
        Near.Equal(new Vec3(minX, minY, minZ), b.Min);
        Near.Equal(new Vec3(maxX, maxY, maxZ), b.Max);
    }
}
