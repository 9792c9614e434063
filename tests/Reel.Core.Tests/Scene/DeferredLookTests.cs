/*
 * Runs a long random series of scene changes on two node trees and compares them bit by bit. The
 * test method draws each change once from a seeded generator and applies it to both trees; only
 * the look turns differ in how they are made. Read picks one property and hands both values to the
 * matching AssertSame, which reports the step and node on a mismatch. Reads are part of the random
 * series as well, since reading is what settles a deferred turn.
 */
using System.Numerics;
using Reel.Core;

namespace Reel.Core.Tests.Scene;

/// <summary>
/// <see cref="Node.LookAlong"/> puts off the rotation until something reads it; it must give exactly what setting
/// <c>Rotation = Quat.Look(d)</c> at once gives, whatever happens between the turn and the read. Two identical
/// trees take the same random run of changes, one turned at once and one through the deferred turn, and every
/// read, taken in the same order from both, must agree to the last bit.
/// </summary>
public class DeferredLookTests
{
    /// <summary>
    /// Must match the number of nodes Tree creates. The test also uses this value itself, one past
    /// the last index, to mean no parent.
    /// </summary>
    private const int Nodes = 6;

    /// <summary>
    /// Compares bits because == would not do: it takes 0 and -0 as equal and NaN as unequal to
    /// itself, while here a flipped zero sign must fail and the same NaN on both sides must pass.
    /// </summary>
    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    private static void AssertSame(Vec3 a, Vec3 b, string what)
    {
        Assert.True(Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z), what + ": " + a + " against " + b);
    }

    private static void AssertSame(Quat a, Quat b, string what)
    {
        Assert.True(Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z) && Same(a.W, b.W), what + ": " + a + " against " + b);
    }

    private static void AssertSame(Matrix4x4 a, Matrix4x4 b, string what)
    {
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                Assert.True(Same(a[r, c], b[r, c]), what + " [" + r + "," + c + "]: " + a[r, c] + " against " + b[r, c]);
            }
        }
    }

    /// <summary>Directions that reach every branch of the look: level, straight up and down, zero, signed zeros, tiny, huge, not a number.</summary>
    private static Vec3 Direction(Random random)
    {
        // Six of the ten draws give a special direction, and the other four an ordinary one with
        // parts from -4 to 4.
        switch (random.Next(10))
        {
            case 0:
                return new Vec3(0f, random.Next(2) == 0 ? 1f : -3f, random.Next(2) == 0 ? 0f : -0f);
            case 1:
                return new Vec3(random.Next(2) == 0 ? 0f : -0f, random.Next(2) == 0 ? 0f : -0f, random.Next(2) == 0 ? 0f : -0f);
            case 2:
                return new Vec3(1e-6f, -2e-6f, 0f);
            // Squaring 3e30 gives about 9e60, beyond the largest float of about 3.4e38, so a
            // squared length computed in float becomes infinite.
            case 3:
                return new Vec3(3e30f, -1e30f, 2e30f);
            case 4:
                return new Vec3(float.NaN, 1f, 0f);
            case 5:
                return new Vec3(random.Next(2) == 0 ? 0f : -0f, 0f, random.Next(2) == 0 ? 2f : -2f);
            default:
                return new Vec3(random.NextSingle() * 8f - 4f, random.NextSingle() * 8f - 4f, random.NextSingle() * 8f - 4f);
        }
    }

    /// <summary>
    /// One turn in four is the identity, so that unturned nodes keep occurring in the run.
    /// </summary>
    private static Quat Turn(Random random) => random.Next(4) == 0
        ? Quat.Identity
        : Quat.Euler(random.NextSingle() * 360f, random.NextSingle() * 360f, random.NextSingle() * 360f);

    /// <summary>
    /// Node 1 is below 0, nodes 2 and 3 are below 1, and node 4 is below 2, which gives a chain
    /// four deep with a side branch. Node 5 starts as a separate root, and reparenting then
    /// reshapes all this during the run.
    /// </summary>
    private static Node[] Tree(Engine engine, string name)
    {
        var nodes = new Node[Nodes];
        nodes[0] = engine.CreateNode(name);
        nodes[1] = engine.CreateNode(name + " 1", nodes[0]);
        nodes[2] = engine.CreateNode(name + " 2", nodes[1]);
        nodes[3] = engine.CreateNode(name + " 3", nodes[1]);
        nodes[4] = engine.CreateNode(name + " 4", nodes[2]);
        nodes[5] = engine.CreateNode(name + " 5");
        return nodes;
    }

    /// <summary>Whether <paramref name="candidate"/> is <paramref name="node"/> or below it.</summary>
    private static bool IsUnder(Node candidate, Node node)
    {
        // Starts at the candidate itself, so a node counts as under itself. The test relies on
        // that to avoid making a node its own parent or closing a loop.
        for (Node? n = candidate; n is not null; n = n.Parent)
        {
            if (n == node)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Takes 0 to 7, with 7 falling to the default case. Reading can settle a pending turn, so each
    /// call reads the same single property from both nodes.
    /// </summary>
    private static void Read(Node a, Node b, int what, string where)
    {
        switch (what)
        {
            case 0: AssertSame(a.Position, b.Position, where + " position"); break;
            case 1: AssertSame(a.Rotation, b.Rotation, where + " rotation"); break;
            case 2: AssertSame(a.LocalRotation, b.LocalRotation, where + " local rotation"); break;
            case 3: AssertSame(a.LocalToWorld, b.LocalToWorld, where + " matrix"); break;
            case 4: AssertSame(a.WorldToLocal, b.WorldToLocal, where + " inverse"); break;
            case 5: AssertSame(a.EulerAngles, b.EulerAngles, where + " euler"); break;
            case 6: AssertSame(a.TransformPoint(new Vec3(0.3f, -1f, 2f)), b.TransformPoint(new Vec3(0.3f, -1f, 2f)), where + " point"); break;
            default: AssertSame(a.InverseTransformDirection(Vec3.Forward), b.InverseTransformDirection(Vec3.Forward), where + " direction"); break;
        }
    }

    /// <summary>
    /// Fixed seeds make a failure repeatable: the step and node in its message come up again on the
    /// next run.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_deferred_turn_reads_as_the_turn_made_at_once(int seed)
    {
        var engine = new Engine();
        Node[] now = Tree(engine, "Now");
        Node[] later = Tree(engine, "Later");
        // One generator serves both trees. Each value is drawn once and used twice, as a second
        // draw would give the trees different changes.
        var random = new Random(seed);
        for (int step = 0; step < 20_000; step++)
        {
            int i = random.Next(Nodes);
            string where = "step " + step + ", node " + i;
            // Of nine draws, three make a look turn, two read one property, and one each sets
            // position, rotation, scale or parent.
            switch (random.Next(9))
            {
                case 0:
                case 1:
                case 2:
                    Vec3 d = Direction(random);
                    now[i].Rotation = Quat.Look(d);
                    later[i].LookAlong(d);
                    break;
                case 3:
                    var p = new Vec3(random.NextSingle() * 10f - 5f, random.NextSingle() * 10f - 5f, random.NextSingle() * 10f - 5f);
                    // Moving a node that still has a turn pending must not lose or alter that
                    // turn.
                    now[i].Position = p;
                    later[i].Position = p;
                    break;
                case 4:
                    Quat q = Turn(random);
                    // A plain rotation has to replace a pending turn, which must not come back at
                    // a later read.
                    now[i].Rotation = q;
                    later[i].Rotation = q;
                    break;
                case 5:
                    // Mostly uneven scales, which distort the matrices of turned children, with a
                    // return to one in a sixth of the draws.
                    var s = random.Next(6) == 0 ? Vec3.One : new Vec3(0.5f + random.NextSingle(), 0.5f + random.NextSingle(), 2f);
                    now[i].LocalScale = s;
                    later[i].LocalScale = s;
                    break;
                case 6:
                    int j = random.Next(Nodes + 1);
                    bool keep = random.Next(2) == 0;
                    if (j == Nodes)
                    {
                        now[i].SetParent(null, keep);
                        later[i].SetParent(null, keep);
                    }
                    else if (!IsUnder(now[j], now[i]))
                    {
                        // Checking one tree is enough because both always have the same shape. A
                        // parent at or below the node is skipped, leaving this step without a
                        // change.
                        now[i].SetParent(now[j], keep);
                        later[i].SetParent(later[j], keep);
                    }

                    break;
                default:
                    // One read of one node: leaves the other nodes' deferred turns and stale rows as they are.
                    Read(now[i], later[i], random.Next(8), where);
                    break;
            }

            // Full comparisons happen only at every 97th step, 207 times in a run. Doing them at
            // each step would settle every turn at once, and pending turns would never pile up or
            // meet other changes.
            if (step % 97 == 0)
            {
                for (int k = 0; k < Nodes; k++)
                {
                    for (int what = 0; what < 8; what++)
                    {
                        Read(now[k], later[k], what, where + ", all " + k);
                    }
                }
            }
        }
    }
}
