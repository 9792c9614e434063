/*
 * Compares the trigger entries an engine step reports with those found by testing every pair of
 * volumes. Both tests build a seeded random world in which all TriggerRecorder components write to
 * one shared list. Each step then changes the world, has EveryPair work out the expected entries,
 * clears the list, steps the engine and compares the two. The set of touching pairs is carried
 * from step to step, because an entry is reported only when a pair starts to touch. The first test
 * moves every volume each step; the second changes only a few.
 */
using Reel.Core;
using Xunit;

namespace Reel.Core.Tests.Physics;

public class BroadPhaseTests
{
    /// <summary>
    /// Volumes scattered anew every step, in a cube, on a floor (one layer of cells) and along a line (one row):
    /// flat and thin layouts put many of the grid's blocks into the same runs of its table.
    /// </summary>
    [Theory]
    [InlineData(7, 60, 10f, 10f, 10f)]
    [InlineData(11, 600, 25f, 25f, 25f)]
    [InlineData(13, 1500, 30f, 30f, 30f)]
    [InlineData(17, 1500, 60f, 0f, 60f)]
    [InlineData(19, 800, 300f, 0f, 0f)]
    public void Trigger_entries_match_a_check_of_every_pair_on_a_random_layout(int seed, int count, float side, float ySide, float zSide)
    {
        var engine = new Engine();
        var log = new List<string>();
        // The seed makes a failing case repeatable. Every draw depends on the ones before it, so
        // adding or moving one changes the whole layout.
        var rng = new Random(seed);
        var nodes = new List<Node>();
        for (int i = 0; i < count; i++)
        {
            Node n = engine.CreateNode("C" + i);
            n.AddComponent<TriggerRecorder>().Entries = log;
            n.LocalEulerAngles = new Vec3(rng.NextSingle() * 360f, rng.NextSingle() * 360f, 0);
            Collider c;
            switch (i % 3)
            {
                // A large sphere needs i to divide by both 3 and 97, so they fall on multiples of
                // 291: 0, 291 and 582 among 600 volumes.
                case 0:
                    SphereCollider s = n.AddComponent<SphereCollider>();
                    // A few volumes far larger than the rest, so some cover many cells.
                    s.m_Radius = i % 97 == 0 ? side / 3f : 0.2f + rng.NextSingle();
                    c = s;
                    break;
                case 1:
                    BoxCollider b = n.AddComponent<BoxCollider>();
                    b.m_Size = new Vec3(0.2f + rng.NextSingle() * 2f, 0.2f + rng.NextSingle(), 0.2f + rng.NextSingle());
                    c = b;
                    break;
                default:
                    CapsuleCollider cap = n.AddComponent<CapsuleCollider>();
                    cap.m_Radius = 0.1f + rng.NextSingle() * 0.4f;
                    // Some capsules come out shorter than their own diameter, such as a radius of
                    // 0.4 with a height of 0.6.
                    cap.m_Height = 0.5f + rng.NextSingle() * 3f;
                    c = cap;
                    break;
            }

            c.m_IsTrigger = rng.Next(3) == 0;
            // About a quarter of the volumes get no body, so pairs without any body occur and must
            // stay unreported.
            if (rng.Next(4) != 0)
            {
                Rigidbody rb = n.AddComponent<Rigidbody>();
                // A kinematic body without gravity stays where the test puts it, so the step sees
                // the same shapes as EveryPair.
                rb.m_IsKinematic = true;
                rb.m_UseGravity = false;
            }

            nodes.Add(n);
        }

        var touching = new HashSet<(Collider, Collider)>();
        for (int step = 0; step < 12; step++)
        {
            foreach (Node n in nodes)
            {
                // A side of 0 puts all centres at 0 on that axis, which makes the floor and line
                // layouts.
                n.Position = new Vec3(rng.NextSingle() * side, rng.NextSingle() * ySide, rng.NextSingle() * zSide);
            }

            // This must run once per step, after the moves, since it also brings the touching set
            // up to date.
            List<string> expected = EveryPair(engine, touching);
            log.Clear();
            engine.Step(0.02f);

            // The lists must agree in order and in number, so a pair reported twice or out of turn
            // fails as well.
            Assert.Equal(expected, log);
        }
    }

    /// <summary>
    /// Most volumes stand still while a few move each step: some by their own node, some through a parent, some by
    /// a change of their own size or centre; now and then a trigger flag flips or a body goes. The steps that re-test only the
    /// moved volumes must report exactly the entries a check of every pair finds.
    /// </summary>
    [Theory]
    [InlineData(3, 400, 20f)]
    [InlineData(5, 2000, 40f)]
    public void Trigger_entries_match_every_pair_when_only_a_few_volumes_move(int seed, int count, float side)
    {
        var engine = new Engine();
        var log = new List<string>();
        var rng = new Random(seed);
        var carriers = new List<Node>();
        for (int i = 0; i < 8; i++)
        {
            Node carrier = engine.CreateNode("Carrier" + i);
            carrier.Position = new Vec3(rng.NextSingle() * side, rng.NextSingle() * side, rng.NextSingle() * side);
            carriers.Add(carrier);
        }

        var nodes = new List<Node>();
        var spheres = new List<SphereCollider>();
        var boxes = new List<BoxCollider>();
        var colliders = new List<Collider>();
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < count; i++)
        {
            Node n = engine.CreateNode("C" + i);
            n.AddComponent<TriggerRecorder>().Entries = log;
            // Since 25 leaves 1 when divided by 8, successive children go to successive carriers;
            // 400 volumes give 16 children, two to each carrier.
            if (i % 25 == 0)
            {
                // Without keeping the world pose, the local position set next is a plain offset of
                // up to 3 from the carrier on each axis.
                n.SetParent(carriers[i % carriers.Count], keepWorldPose: false);
                n.LocalPosition = new Vec3(rng.NextSingle() * 3f, rng.NextSingle() * 3f, rng.NextSingle() * 3f);
            }
            else
            {
                n.Position = new Vec3(rng.NextSingle() * side, rng.NextSingle() * side, rng.NextSingle() * side);
            }

            Collider c;
            if (i % 2 == 0)
            {
                SphereCollider s = n.AddComponent<SphereCollider>();
                s.m_Radius = 0.3f + rng.NextSingle();
                spheres.Add(s);
                c = s;
            }
            else
            {
                BoxCollider b = n.AddComponent<BoxCollider>();
                b.m_Size = new Vec3(0.3f + rng.NextSingle() * 2f, 0.3f + rng.NextSingle(), 0.3f + rng.NextSingle());
                boxes.Add(b);
                c = b;
            }

            c.m_IsTrigger = rng.Next(3) == 0;
            colliders.Add(c);
            if (rng.Next(3) != 0)
            {
                Rigidbody rb = n.AddComponent<Rigidbody>();
                rb.m_IsKinematic = true;
                rb.m_UseGravity = false;
                bodies.Add(rb);
            }

            nodes.Add(n);
        }

        var touching = new HashSet<(Collider, Collider)>();
        // Counts logged lines, and each new pair adds two, so more than 20 lines means more than
        // ten meetings.
        int reported = 0;
        for (int step = 0; step < 60; step++)
        {
            // The same volume may be drawn twice, so at most six move this way in a step.
            for (int m = 0; m < 6; m++)
            {
                Node n = nodes[rng.Next(nodes.Count)];
                n.Position += new Vec3(rng.NextSingle() * 4f - 2f, rng.NextSingle() * 4f - 2f, rng.NextSingle() * 4f - 2f);
            }

            // The children move with the carrier though their own local positions stay the same,
            // so the search must notice a change further up the tree.
            carriers[step % carriers.Count].Position += new Vec3(1.5f, 0, -1f);
            // A new radius, centre or size changes the volume while its node stands still.
            spheres[rng.Next(spheres.Count)].m_Radius = 0.3f + rng.NextSingle() * 2f;
            BoxCollider box = boxes[rng.Next(boxes.Count)];
            if (step % 2 == 0)
            {
                box.m_Center = new Vec3(rng.NextSingle() * 2f - 1f, 0, rng.NextSingle() * 2f - 1f);
            }
            else
            {
                box.m_Size = new Vec3(0.3f + rng.NextSingle() * 3f, 0.3f + rng.NextSingle(), 0.3f + rng.NextSingle());
            }

            // Turning a flag can start or end a reported pair with nothing moved. A pair whose
            // only trigger is switched off leaves the touching set, and is reported anew if it
            // still touches when the flag returns. At step 38 this and the body change below
            // happen together.
            if (step % 7 == 3)
            {
                Collider c = colliders[rng.Next(colliders.Count)];
                c.m_IsTrigger = !c.m_IsTrigger;
            }

            if (step % 11 == 5)
            {
                Rigidbody b = bodies[rng.Next(bodies.Count)];
                // The switch goes both ways, so a body drawn a second time comes back.
                b.Enabled = !b.Enabled;
            }

            List<string> expected = EveryPair(engine, touching);
            log.Clear();
            engine.Step(0.02f);

            Assert.Equal(expected, log);
            reported += log.Count;
        }

        // The layout is dense enough that volumes meet and part all the time.
        Assert.True(reported > 20, $"only {reported} entries: the layout does not exercise the pair search");
    }

    /// <summary>
    /// The new entries of this step by testing every pair: both sides of each, ordered by the pair's sides ranked by
    /// the low x of their boxes (then by live order).
    /// </summary>
    private static List<string> EveryPair(Engine engine, HashSet<(Collider, Collider)> touching)
    {
        IReadOnlyList<Collider> all = engine.Physics.Colliders;
        var shapes = new WorldShape[all.Count];
        for (int i = 0; i < all.Count; i++)
        {
            // The shape is computed afresh, so the expected result does not rest on shapes kept
            // from an earlier step.
            all[i].ComputeFreshShape(out shapes[i]);
        }

        // Holds indices into the live list, not colliders: low x values of 3, 1 and 1 give the
        // ranking 1, 2, 0, with the tie settled by live order.
        var rank = Enumerable.Range(0, all.Count).OrderBy(i => shapes[i].Min.X).ThenBy(i => i).ToArray();
        var now = new HashSet<(Collider, Collider)>();
        var entries = new List<string>();
        for (int si = 0; si < rank.Length; si++)
        {
            // Starting after si visits each pair once, with a always the lower ranked side.
            for (int sj = si + 1; sj < rank.Length; sj++)
            {
                Collider a = all[rank[si]];
                Collider b = all[rank[sj]];
                Rigidbody? ba = a.AttachedRigidbody;
                Rigidbody? bb = b.AttachedRigidbody;
                // A pair counts only with at least one trigger, at least one body and two
                // different owners; two volumes of the same body never report each other. The
                // shape test comes last, as the costliest.
                if ((!a.m_IsTrigger && !b.m_IsTrigger) || (ba is null && bb is null) || ba == bb
                    || !ShapeOverlap.Test(shapes[rank[si]], shapes[rank[sj]]))
                {
                    continue;
                }

                // Ranks change as volumes move, so the key is ordered by Id; otherwise a pair that
                // swapped ranks would look new.
                var key = a.Id < b.Id ? (a, b) : (b, a);
                now.Add(key);
                // The trigger's side is written first. If both are triggers, the lower ranked one
                // goes first.
                if (!touching.Contains(key))
                {
                    (Collider first, Collider second) = a.m_IsTrigger ? (a, b) : (b, a);
                    entries.Add(first.Node.Name + "<-" + second.Node.Name);
                    entries.Add(second.Node.Name + "<-" + first.Node.Name);
                }
            }
        }

        // The caller's set is replaced by this step's pairs, so a pair that parted is forgotten
        // and counts as new when it meets again.
        touching.Clear();
        touching.UnionWith(now);
        return entries;
    }
}
