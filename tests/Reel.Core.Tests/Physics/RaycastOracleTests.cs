using Reel.Core;
using Xunit;

namespace Reel.Core.Tests.Physics;

public class RaycastOracleTests
{
    /// <summary>
    /// A random world whose volumes move (by their own node and through a parent), change their own fields, turn
    /// into triggers and change layer between casts, with twins on the same spot (ties), a few large volumes and a
    /// few that are not finite; now and then most volumes move at once, or one goes away or comes. Every cast, right
    /// after a step and with changes not yet stepped, must give what a cast against every volume from scratch gives.
    /// </summary>
    [Theory]
    [InlineData(21, 300, 14f)]
    [InlineData(22, 3000, 32f)]
    public void Casts_match_a_cast_against_every_volume_as_the_world_changes(int seed, int count, float side)
    {
        var engine = new Engine();
        var rng = new Random(seed);
        var carriers = new List<Node>();
        for (int i = 0; i < 6; i++)
        {
            Node carrier = engine.CreateNode("Carrier" + i);
            carrier.Position = RandomPoint(rng, side);
            carriers.Add(carrier);
        }

        var nodes = new List<Node>();
        var colliders = new List<Collider>();
        var twins = new List<(Collider Original, Collider Twin)>();
        var recent = new List<Node>();
        for (int i = 0; i < count; i++)
        {
            Node n = engine.CreateNode("C" + i);
            if (i % 20 == 0)
            {
                n.SetParent(carriers[i % carriers.Count], keepWorldPose: false);
                n.LocalPosition = new Vec3(rng.NextSingle() * 4f, rng.NextSingle() * 4f, rng.NextSingle() * 4f);
            }
            else
            {
                n.Position = RandomPoint(rng, side);
            }

            n.LocalEulerAngles = new Vec3(rng.NextSingle() * 360f, rng.NextSingle() * 360f, 0);
            n.Layer = rng.Next(4);
            Collider c = AddVolume(n, i, rng, side);
            c.m_IsTrigger = rng.Next(4) == 0;
            if (rng.Next(5) == 0)
            {
                n.AddComponent<Rigidbody>().m_IsKinematic = true;
            }

            nodes.Add(n);
            colliders.Add(c);
            if (i % 17 == 0)
            {
                // A twin in the same place: whichever went live first wins the tie.
                Node twin = engine.CreateNode("Twin" + i, n.Parent);
                twin.LocalPosition = n.LocalPosition;
                twin.LocalRotation = n.LocalRotation;
                twin.Layer = n.Layer;
                Collider copy = CopyVolume(c, twin);
                colliders.Add(copy);
                nodes.Add(twin);
                twins.Add((c, copy));
            }
        }

        // Two volumes that are not finite: in no cell, and hit by nothing.
        colliders[1].Node.Position = new Vec3(float.NaN, 0, 0);
        ((BoxCollider)colliders[2]).m_Size = new Vec3(float.PositiveInfinity, 1, 1);

        int hits = 0;
        int casts = 0;
        for (int round = 0; round < 40; round++)
        {
            int moves = round % 9 == 4 ? nodes.Count : 1 + rng.Next(12);
            for (int m = 0; m < moves; m++)
            {
                Node n = nodes[rng.Next(nodes.Count)];
                n.LocalPosition += rng.Next(3) == 0
                    ? RandomPoint(rng, side) - n.Position
                    : new Vec3(rng.NextSingle() * 4f - 2f, rng.NextSingle() * 4f - 2f, rng.NextSingle() * 4f - 2f);
                if (recent.Count < 64)
                {
                    recent.Add(n);
                }
                else
                {
                    recent[rng.Next(recent.Count)] = n;
                }
            }

            // A twin that rejoins the one it copies, by way of somewhere else: it is tested where it stands now,
            // in the same place as the volume it ties with.
            (Collider original, Collider twin) = twins[rng.Next(twins.Count)];
            Rejoin(original, twin);

            carriers[round % carriers.Count].LocalRotation = Quat.Euler(0, round * 17f, 0);
            Collider changed = colliders[rng.Next(colliders.Count)];
            switch (changed)
            {
                case SphereCollider s:
                    s.m_Radius = 0.2f + rng.NextSingle() * 2f;
                    break;
                case BoxCollider b:
                    b.m_Center = new Vec3(rng.NextSingle(), 0, rng.NextSingle());
                    break;
                case CapsuleCollider cap:
                    cap.m_Direction = rng.Next(3);
                    break;
            }

            if (round % 4 == 1)
            {
                // A trigger flag that changes makes the next step fill the cells anew; most steps keep them.
                colliders[rng.Next(colliders.Count)].m_IsTrigger ^= true;
            }

            nodes[rng.Next(nodes.Count)].Layer = rng.Next(4);
            if (round % 7 == 3)
            {
                Collider c = colliders[rng.Next(3, colliders.Count)];
                c.Enabled = !c.Enabled;
            }

            engine.Physics.QueriesHitTriggers = round % 5 != 2;
            for (int phase = 0; phase < 2; phase++)
            {
                // Once with the changes not yet stepped, once after the step.
                for (int r = 0; r < 25; r++)
                {
                    Vec3 origin = RandomPoint(rng, side * 1.4f) - new Vec3(side * 0.2f, side * 0.2f, side * 0.2f);
                    // A third of the rays aim at a volume that moved lately, a third at a twin, the rest anywhere.
                    Vec3 dir = (r % 3) switch
                    {
                        0 => recent[rng.Next(recent.Count)].Position - origin,
                        1 => twins[rng.Next(twins.Count)].Twin.Node.Position - origin,
                        _ => new Vec3(rng.NextSingle() * 2f - 1f, rng.NextSingle() * 2f - 1f, rng.NextSingle() * 2f - 1f),
                    };
                    float length = rng.Next(3) == 0 ? rng.NextSingle() * side : float.PositiveInfinity;
                    int mask = rng.Next(3) switch
                    {
                        0 => PhysicsWorld.DefaultRaycastLayers,
                        1 => PhysicsWorld.AllLayers,
                        _ => rng.Next(16),
                    };
                    bool expected = CastEveryVolume(engine, new Ray(origin, dir), length, mask, out Collider? want, out float distance, out Vec3 normal);
                    bool got = engine.Physics.Raycast(new Ray(origin, dir), out RaycastHit hit, length, mask);

                    casts++;
                    Assert.Equal(expected, got);
                    if (got)
                    {
                        hits++;
                        Assert.Same(want, hit.Collider);
                        Assert.Equal(distance, hit.Distance);
                        Assert.Equal(normal, hit.Normal);
                    }
                }

                if (phase == 0)
                {
                    engine.Step(0.02f);
                }
            }
        }

        // The layout is dense enough that most casts hit something and many miss.
        Assert.InRange(hits, casts / 5, casts - casts / 10);
    }

    private static Vec3 RandomPoint(Random rng, float side) =>
        new(rng.NextSingle() * side, rng.NextSingle() * side, rng.NextSingle() * side);

    private static Collider AddVolume(Node n, int i, Random rng, float side)
    {
        switch (i % 3)
        {
            case 0:
                SphereCollider s = n.AddComponent<SphereCollider>();
                // A few volumes far larger than the rest cover too many cells to be put in them.
                s.m_Radius = i % 97 == 0 ? side / 3f : 0.2f + rng.NextSingle();
                return s;
            case 1:
                BoxCollider b = n.AddComponent<BoxCollider>();
                b.m_Size = new Vec3(0.2f + rng.NextSingle() * 2f, 0.2f + rng.NextSingle(), 0.2f + rng.NextSingle());
                return b;
            default:
                CapsuleCollider c = n.AddComponent<CapsuleCollider>();
                c.m_Radius = 0.1f + rng.NextSingle() * 0.5f;
                c.m_Height = 0.5f + rng.NextSingle() * 3f;
                c.m_Direction = rng.Next(3);
                return c;
        }
    }

    /// <summary>Puts <paramref name="twin"/> back where <paramref name="original"/> is, with its kind of volume, sizes, flag and layer.</summary>
    private static void Rejoin(Collider original, Collider twin)
    {
        Node from = original.Node;
        Node to = twin.Node;
        to.LocalPosition = from.LocalPosition + Vec3.One;
        to.LocalPosition = from.LocalPosition;
        to.LocalRotation = from.LocalRotation;
        to.Layer = from.Layer;
        twin.m_IsTrigger = original.m_IsTrigger;
        twin.Enabled = original.Enabled;
        switch (original)
        {
            case SphereCollider s:
                ((SphereCollider)twin).m_Radius = s.m_Radius;
                break;
            case BoxCollider b:
                ((BoxCollider)twin).m_Center = b.m_Center;
                ((BoxCollider)twin).m_Size = b.m_Size;
                break;
            case CapsuleCollider c:
                ((CapsuleCollider)twin).m_Direction = c.m_Direction;
                break;
        }
    }

    private static Collider CopyVolume(Collider c, Node to)
    {
        switch (c)
        {
            case SphereCollider s:
                SphereCollider sc = to.AddComponent<SphereCollider>();
                sc.m_Radius = s.m_Radius;
                return sc;
            case BoxCollider b:
                BoxCollider bc = to.AddComponent<BoxCollider>();
                bc.m_Size = b.m_Size;
                return bc;
            default:
                var cap = (CapsuleCollider)c;
                CapsuleCollider cc = to.AddComponent<CapsuleCollider>();
                cc.m_Radius = cap.m_Radius;
                cc.m_Height = cap.m_Height;
                cc.m_Direction = cap.m_Direction;
                return cc;
        }
    }

    /// <summary>The nearest hit by testing every live volume, shaped from scratch; on a tie the one that went live first.</summary>
    private static bool CastEveryVolume(Engine engine, Ray ray, float length, int mask, out Collider? hit, out float distance, out Vec3 normal)
    {
        hit = null;
        distance = length;
        normal = default;
        Vec3 dir = Vec.Normalise(ray.Direction);
        bool triggers = engine.Physics.QueriesHitTriggers;
        foreach (Collider c in engine.Physics.Colliders)
        {
            if ((c.m_IsTrigger && !triggers) || (mask & PhysicsWorld.LayerBit(c.Node.Layer)) == 0)
            {
                continue;
            }

            c.ComputeFreshShape(out WorldShape shape);
            // The box test first: a volume whose box is not a number is hit by nothing.
            if (ShapeRaycast.ReachesBounds(shape, ray.Origin, dir, length)
                && ShapeRaycast.Cast(shape, ray.Origin, dir, length, out float t, out Vec3 n) && (hit is null || t < distance))
            {
                hit = c;
                distance = t;
                normal = n;
            }
        }

        return hit is not null;
    }
}
