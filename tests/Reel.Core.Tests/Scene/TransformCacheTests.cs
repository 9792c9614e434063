/*
 * Compares the world matrix, rotation and position that a node hands out with values recomputed up
 * its parent chain. The FromScratch helpers do that slow computation and the SameBits overloads
 * compare the raw float bits. One test checks the local matrix formula alone, one drives a random
 * forest through thousands of changes and reads, and one follows the inverse matrix through moves
 * of a node and its parent. Fixed seeds repeat the same sequence on each run of a given runtime,
 * and the messages name the step or the inputs.
 */
using System.Numerics;
using Reel.Core.Tests.Physics;

namespace Reel.Core.Tests.Scene;

/// <summary>
/// A node keeps its world values and works out only what changed; these tests hold the kept values to what a
/// full computation from the local values gives, bit for bit.
/// </summary>
public class TransformCacheTests
{
    /// <summary>
    /// Values where a reordered formula tends to show: zeros of both signs, 1e-20, whose square of
    /// 1e-40 is below the normal float range, and -3e7, which is past 2^24, so adding a small
    /// number to it gets rounded.
    /// </summary>
    private static readonly float[] Awkward = [0f, -0f, 1f, -1f, 0.5f, -2.5f, 1e-20f, -3e7f];

    /// <summary>The world matrix from scratch: scale, rotation and translation multiplied out, then the parent's.</summary>
    private static Matrix4x4 WorldFromScratch(Node n)
    {
        // System.Numerics multiplies row vectors from the left, so the leftmost factor acts first:
        // scale, then turn, then move. Another order would let the scale stretch the position.
        Matrix4x4 local = Matrix4x4.CreateScale(n.LocalScale)
            * Matrix4x4.CreateFromQuaternion(n.LocalRotation)
            * Matrix4x4.CreateTranslation(n.LocalPosition);
        return n.Parent is null ? local : local * WorldFromScratch(n.Parent);
    }

    /// <summary>
    /// Normalizes at each level below the root, not once at the end, because the rounding has to
    /// happen at the same points for the bits to agree. A root's rotation comes back untouched.
    /// </summary>
    private static Quat RotationFromScratch(Node n) =>
        n.Parent is null ? n.LocalRotation : (RotationFromScratch(n.Parent) * n.LocalRotation).Normalized;

    /// <summary>
    /// Comparing bits is stricter than ==: 0f and -0f count as different, while two NaNs with the
    /// same bits count as equal. Entries are named from 1, so [0,0] is reported as (1,1).
    /// </summary>
    private static void SameBits(Matrix4x4 expected, Matrix4x4 actual, string what)
    {
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                int e = BitConverter.SingleToInt32Bits(expected[r, c]);
                int a = BitConverter.SingleToInt32Bits(actual[r, c]);
                Assert.True(e == a, $"{what}: entry ({r + 1},{c + 1}) is {actual[r, c]:R} ({a:X8}), from scratch {expected[r, c]:R} ({e:X8})");
            }
        }
    }

    /// <summary>
    /// A quaternion and its negation describe the same turn but fail here, since the kept value
    /// must be the very same numbers.
    /// </summary>
    private static void SameBits(Quat expected, Quat actual, string what)
    {
        Assert.True(
            BitConverter.SingleToInt32Bits(expected.X) == BitConverter.SingleToInt32Bits(actual.X)
            && BitConverter.SingleToInt32Bits(expected.Y) == BitConverter.SingleToInt32Bits(actual.Y)
            && BitConverter.SingleToInt32Bits(expected.Z) == BitConverter.SingleToInt32Bits(actual.Z)
            && BitConverter.SingleToInt32Bits(expected.W) == BitConverter.SingleToInt32Bits(actual.W),
            $"{what}: rotation {actual}, from scratch {expected}");
    }

    /// <summary>
    /// One draw in four comes from Awkward; the rest lie from -10 up to but not including 10.
    /// </summary>
    private static float Pick(Random rng) =>
        rng.Next(4) == 0 ? Awkward[rng.Next(Awkward.Length)] : (rng.NextSingle() - 0.5f) * 20f;

    private static Vec3 PickVec(Random rng) => new(Pick(rng), Pick(rng), Pick(rng));

    /// <summary>
    /// One in six is exactly the identity. Otherwise the first two angles lie between -360 and 360,
    /// and the third is zero one time in three.
    /// </summary>
    private static Quat PickRotation(Random rng) => rng.Next(6) == 0
        ? Quat.Identity
        : Quat.Euler(rng.NextSingle() * 720f - 360f, rng.NextSingle() * 720f - 360f, rng.Next(3) == 0 ? 0f : rng.NextSingle() * 360f);

    [Fact]
    public void The_written_out_local_matrix_equals_the_product_of_scale_rotation_and_translation()
    {
        var rng = new Random(11);
        for (int i = 0; i < 200_000; i++)
        {
            Vec3 s = PickVec(rng);
            Quat q = PickRotation(rng);
            Vec3 t = PickVec(rng);
            Matrix4x4 product = Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(t);
            SameBits(product, Node.LocalMatrix(s, q, t), $"scale {s}, rotation {q}, position {t}");
        }
    }

    [Fact]
    public void Kept_world_values_match_a_full_computation_through_any_mix_of_moves_turns_scales_and_reparenting()
    {
        // A small forest changed and read in random order: reads in between leave some values worked out and
        // others stale, which is where a cache that forgets to mark something would show.
        var rng = new Random(5);
        var engine = new Engine();
        var nodes = new List<Node>();
        for (int i = 0; i < 12; i++)
        {
            // Node 0 is a root, and so is about a quarter of the others. The rest hang under a
            // node made earlier, so the start has no cycles.
            Node? parent = i == 0 || rng.Next(4) == 0 ? null : nodes[rng.Next(nodes.Count)];
            nodes.Add(engine.CreateNode("N" + i, parent));
        }

        for (int step = 0; step < 20_000; step++)
        {
            Node n = nodes[rng.Next(nodes.Count)];
            switch (rng.Next(9))
            {
                case 0:
                case 1:
                    n.LocalPosition = PickVec(rng);
                    break;
                case 2:
                    // A world position has to be turned into a local one through the parent, so
                    // this also uses the parent's kept inverse while it may be stale.
                    n.Position = PickVec(rng);
                    break;
                case 3:
                    n.LocalRotation = PickRotation(rng);
                    break;
                case 4:
                    // The local rotation a world rotation gives goes through the parent's inverse, which is kept too.
                    Quat q = PickRotation(rng);
                    n.Rotation = q;
                    // Has to repeat the setter's arithmetic step for step, as the result is
                    // compared by bits: the parent's inverse times q, normalized, or just q
                    // normalized for a root.
                    Quat expected = n.Parent is null ? q.Normalized : (RotationFromScratch(n.Parent).Inverse * q).Normalized;
                    SameBits(expected, n.LocalRotation, "step " + step + ", local rotation of " + n.Name);
                    break;
                case 5:
                    // New factors run from 0.5 to 1.5 and are never zero, as a zero scale would
                    // leave the parent's matrix without an inverse for the world position and
                    // reparenting cases.
                    n.LocalScale = rng.Next(3) == 0 ? Vec3.One : new Vec3(0.5f + rng.NextSingle(), 0.5f + rng.NextSingle(), 0.5f + rng.NextSingle());
                    break;
                case 6:
                    // The same value again changes nothing.
                    n.LocalPosition = n.LocalPosition;
                    n.LocalRotation = n.LocalRotation;
                    break;
                case 7:
                    Node other = nodes[rng.Next(nodes.Count)];
                    // Hanging a node under itself or one of its descendants would close a loop,
                    // and the recursive helpers would then never reach a root.
                    if (other != n && !other.IsDescendantOf(n))
                    {
                        n.SetParent(rng.Next(5) == 0 ? null : other, keepWorldPose: rng.Next(2) == 0);
                    }

                    break;
                default:
                    Node read = nodes[rng.Next(nodes.Count)];
                    string what = "step " + step + ", " + read.Name;
                    // Reading one of the two values leaves the other as it was, so matrix and
                    // rotation can be stale independently of each other.
                    if (rng.Next(2) == 0)
                    {
                        SameBits(WorldFromScratch(read), read.LocalToWorld, what);
                    }
                    else
                    {
                        SameBits(RotationFromScratch(read), read.Rotation, what);
                    }

                    break;
            }
        }

        // Random reads may have missed a node, so the last pass checks both values on all of them,
        // and the position against the matrix.
        foreach (Node n in nodes)
        {
            SameBits(WorldFromScratch(n), n.LocalToWorld, "at the end, " + n.Name);
            SameBits(RotationFromScratch(n), n.Rotation, "at the end, " + n.Name);
            Assert.Equal((Vec3)n.LocalToWorld.Translation, n.Position);
        }
    }

    [Fact]
    public void The_inverse_follows_the_world_matrix_after_a_move_of_the_node_or_of_its_parent()
    {
        var engine = new Engine();
        Node parent = engine.CreateNode("Parent");
        Node child = engine.CreateNode("Child", parent);
        child.LocalPosition = new Vec3(1f, 2f, 3f);
        // This first read makes the node work out its inverse; without it the move below would
        // have no earlier inverse to make stale.
        Near.Equal(Vec3.Zero, child.InverseTransformPoint(new Vec3(1f, 2f, 3f)));

        child.LocalPosition = new Vec3(-4f, 0f, 0f);
        Near.Equal(Vec3.Zero, child.InverseTransformPoint(new Vec3(-4f, 0f, 0f)));

        parent.LocalPosition = new Vec3(0f, 10f, 0f);
        // The child itself was not touched: its world position is now (-4, 0, 0) plus the parent's
        // (0, 10, 0).
        Near.Equal(Vec3.Zero, child.InverseTransformPoint(new Vec3(-4f, 10f, 0f)));

        parent.LocalRotation = Quat.Euler(0f, 90f, 0f);
        Near.Equal(Vec3.Zero, child.InverseTransformPoint(child.Position));
        // Reaches the child's world position through the parent's matrix instead of
        // child.Position, so the two routes must agree on the point that maps to zero.
        Near.Equal(Vec3.Zero, child.InverseTransformPoint(parent.TransformPoint(new Vec3(-4f, 0f, 0f))));
    }
}
