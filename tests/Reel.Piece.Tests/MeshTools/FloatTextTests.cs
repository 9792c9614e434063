/*
 * Compares FloatText.Write byte for byte with the runtime's invariant "G7" form over about a
 * million floats: special values, powers of ten with their neighbours, random bit patterns and
 * short decimals. Zero is tested apart, because there the two differ.
 */
using System.Globalization;
using System.Text;
using Reel.Piece.MeshTools;
using Xunit;

namespace Reel.Piece.Tests.MeshTools;

public class FloatTextTests
{
    [Fact]
    public void Writes_the_same_bytes_as_the_runtime_general_form_for_floats_of_every_kind()
    {
        // The fixed seed repeats the same values on each run, so a failure can be reproduced.
        var rng = new Random(20261223);
        var values = new List<float>
        {
            float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.MaxValue, float.MinValue, float.Epsilon,
            -float.Epsilon, 1e-15f, 1e-16f, 9.999999e21f, 1e22f, 1e-5f, 9.99999e-6f, 1e-4f, 1e7f, 9999999f, 9999999.5f,
            12345675f, 1234567.5f, 0.5f, 1f, -1f, 100f, 0.1f, 1f / 3f, 2f / 3f, 16777216f, 16777217f,
        };
        for (int p = -45; p <= 38; p++)
        {
            float x = (float)Math.Pow(10, p);
            values.Add(x);
            values.Add(-x);
            // The next floats above and below a power of ten are where rounding can change the
            // exponent. For p = -45 the lower one is zero and is skipped below.
            values.Add(BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(x) + 1));
            values.Add(BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(x) - 1));
        }

        // Every bit pattern is as likely, so all exponents are covered; then values of everyday size.
        for (int i = 0; i < 400_000; i++)
        {
            // Next() leaves the top bit clear, so the second draw supplies the sign.
            values.Add(BitConverter.Int32BitsToSingle(rng.Next() ^ (rng.Next(2) << 31)));
            values.Add((rng.NextSingle() - 0.5f) * MathF.Pow(10, rng.Next(-8, 9)));
        }

        // Values with few decimals, which are the ones that sit near a rounding tie.
        for (int i = 0; i < 200_000; i++)
        {
            values.Add(rng.Next(-99_999_999, 99_999_999) / MathF.Pow(10, rng.Next(0, 12)));
        }

        // Reserved once, outside the loop: stack memory is freed only when the method returns, so
        // reserving it per value would overflow the stack. Text such as -1.234568E+07 takes 13
        // bytes, well within 32.
        Span<byte> mine = stackalloc byte[32];
        Span<byte> theirs = stackalloc byte[32];
        foreach (float v in values)
        {
            // The runtime writes negative zero as "-0" but FloatText writes "0", so zeros would
            // fail the comparison.
            if (v == 0f)
            {
                continue;
            }

            int n = FloatText.Write(v, mine);
            Assert.True(v.TryFormat(theirs, out int m, "G7", CultureInfo.InvariantCulture));
            if (!mine[..n].SequenceEqual(theirs[..m]))
            {
                // The bit pattern names the exact float, which seven digits may not.
                Assert.Fail("bits " + BitConverter.SingleToInt32Bits(v).ToString("X8", CultureInfo.InvariantCulture) + ": "
                    + Encoding.ASCII.GetString(mine[..n]) + " instead of " + Encoding.ASCII.GetString(theirs[..m]));
            }
        }
    }

    [Fact]
    public void Zero_of_either_sign_is_written_without_a_sign()
    {
        Span<byte> b = stackalloc byte[16];
        Assert.Equal("0", Encoding.ASCII.GetString(b[..FloatText.Write(0f, b)]));
        Assert.Equal("0", Encoding.ASCII.GetString(b[..FloatText.Write(-0f, b)]));
    }
}
