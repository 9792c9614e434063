using Reel.Core;
using Reel.Piece.Tape;
using Xunit;

namespace Reel.Piece.Tests.Tape;

/// <summary>
/// The eight-lane look gives what the scalar look gives, bit for bit: on level, climbing and diving directions,
/// on the ones the lanes hand back to the scalar look (zero, not finite, too short, straight up or down), and on
/// directions near every threshold of the scalar code, in every lane position and with a ragged tail.
/// </summary>
public class LookLanesTests
{
    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    private static Vec3 Direction(Random random, int kind) => kind switch
    {
        0 => new Vec3(0f, random.Next(2) == 0 ? 1f : -1f, 0f),
        1 => new Vec3(MathF.ScaleB(random.NextSingle(), -random.Next(0, 40)), random.NextSingle(), MathF.ScaleB(random.NextSingle(), -random.Next(0, 40))),
        2 => new Vec3(Huge(random), Huge(random), Huge(random)),
        3 => new Vec3(random.Next(3) - 1, random.Next(3) - 1, random.Next(3) - 1) * (random.Next(2) == 0 ? -0f : 0.5f),
        4 => new Vec3(float.NaN, 1f, 0f),
        5 => new Vec3(float.PositiveInfinity, 1f, random.NextSingle()),
        6 => new Vec3(Near(random, 1e-5f), Near(random, 1e-5f), Near(random, 1e-5f)),
        7 => new Vec3(Near(random, 1e-6f), random.NextSingle() * 2f - 1f, Near(random, 1e-6f)),
        8 => new Vec3(-0f, random.NextSingle(), -0f),
        _ => new Vec3(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f),
    };

    private static float Huge(Random random) => MathF.ScaleB(random.NextSingle() - 0.5f, random.Next(-130, 120));

    private static float Near(Random random, float scale) => (random.NextSingle() * 2f - 1f) * scale;

    [Theory]
    [InlineData(1_048_576)]
    [InlineData(13)]
    [InlineData(7)]
    public void Every_direction_turns_as_the_scalar_look_turns_it(int count)
    {
        var random = new Random(count);
        var directions = new Vec3[count];
        for (int i = 0; i < count; i++)
        {
            directions[i] = Direction(random, random.Next(16));
        }

        var lanes = new Quat[count];
        LookLanes.Look(directions, lanes);
        int wrong = 0;
        string first = "";
        for (int i = 0; i < count; i++)
        {
            Quat expected = Quat.Look(directions[i]);
            Quat got = lanes[i];
            if (!(Same(expected.X, got.X) && Same(expected.Y, got.Y) && Same(expected.Z, got.Z) && Same(expected.W, got.W)))
            {
                if (wrong++ == 0)
                {
                    first = "direction " + directions[i] + " at " + i + ": " + got + " against " + expected;
                }
            }
        }

        Assert.True(wrong == 0, wrong + " directions differ, the first " + first);
    }
}
