using Reel.Core;
using Xunit;

namespace Reel.Core.Tests.Scene;

/// <summary>
/// A node under a parent whose world rotation is exactly the identity takes its local rotation without the
/// quaternion product; these cases pin that the product with the identity (and with its inverse, which the
/// world-rotation setter multiplies by) gives back every bit, signed zeros included.
/// </summary>
public class IdentityParentRotationTests
{
    private static bool SameBits(Quat a, Quat b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    /// <summary>
    /// Every pattern of +0, −0, positive and negative over the four components (zeros act on the product only by
    /// their sign), each with many random magnitudes, plus plain random rotations.
    /// </summary>
    private static IEnumerable<Quat> Inputs()
    {
        var random = new Random(31);
        for (int pattern = 0; pattern < 256; pattern++)
        {
            for (int k = 0; k < 200; k++)
            {
                Span<float> c = stackalloc float[4];
                for (int j = 0; j < 4; j++)
                {
                    float magnitude = k % 3 == 0 ? random.NextSingle() : MathF.ScaleB(random.NextSingle() + 0.5f, random.Next(-140, 60));
                    c[j] = ((pattern >> (2 * j)) & 3) switch
                    {
                        0 => 0f,
                        1 => -0f,
                        2 => magnitude,
                        _ => -magnitude,
                    };
                }

                yield return new Quat(c[0], c[1], c[2], c[3]);
            }
        }

        for (int k = 0; k < 200_000; k++)
        {
            yield return new Quat(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f).Normalized;
        }
    }

    private static readonly Quat[] UnturnedParents =
    [
        Quat.Identity,
        Quat.Identity.Inverse,
        new(-0f, 0f, -0f, 1f),
    ];

    [Fact]
    public void Composing_under_an_unturned_parent_gives_the_full_products_bits()
    {
        int count = 0;
        foreach (Quat q in Inputs())
        {
            foreach (Quat parent in UnturnedParents)
            {
                Quat full = parent * q;
                Assert.True(SameBits(Node.Compose(parent, q), full), $"({parent.X:R} {parent.Y:R} {parent.Z:R} {parent.W:R}) * ({q.X:R} {q.Y:R} {q.Z:R} {q.W:R})");
            }

            count++;
        }

        // The inputs above: every sign and zero pattern with many magnitudes, and the random rotations.
        Assert.Equal(256 * 200 + 200_000, count);
    }

    [Fact]
    public void A_node_under_an_unturned_parent_reads_and_writes_its_world_rotation_as_the_full_product_does()
    {
        var engine = new Engine(new SceneSource[] { new CodeScene("Empty", _ => { }) });
        engine.LoadScene(0);
        engine.Step(0.02f);
        Node parent = engine.CreateNode("parent");
        parent.Position = new Vec3(1, 2, 3);
        Node child = engine.CreateNode("child");
        child.SetParent(parent, keepWorldPose: false);
        Node turnedParent = engine.CreateNode("turned");
        turnedParent.Rotation = Quat.Euler(new Vec3(10, 20, 30));
        Node turnedChild = engine.CreateNode("turned child");
        turnedChild.SetParent(turnedParent, keepWorldPose: false);
        var random = new Random(5);
        foreach (Quat q in Inputs())
        {
            if (random.Next(20) != 0)
            {
                continue;
            }

            foreach ((Node p, Node c) in new[] { (parent, child), (turnedParent, turnedChild) })
            {
                c.Rotation = q;
                Quat local = (p.Rotation.Inverse * q).Normalized;
                Assert.True(SameBits(c.LocalRotation, local), $"set ({q.X:R} {q.Y:R} {q.Z:R} {q.W:R}) under {p.Name}");
                Assert.True(SameBits(c.Rotation, (p.Rotation * local).Normalized), $"read ({q.X:R} {q.Y:R} {q.Z:R} {q.W:R}) under {p.Name}");
            }
        }
    }
}
