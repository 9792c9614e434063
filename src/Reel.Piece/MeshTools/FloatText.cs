using System.Globalization;

namespace Reel.Piece.MeshTools;

/// <summary>
/// Writes a float as UTF-8 in the general form with at most seven significant digits, byte for byte as the
/// runtime's "G7" in the invariant culture writes it, several times faster. Most values are rounded through one
/// double product whose error is far below the rounding step; a value that lands too near a rounding tie, or lies
/// outside the range that product covers exactly enough, goes to the runtime's own formatter.
/// </summary>
internal static class FloatText
{
    private static readonly double[] Powers =
    [
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11,
        1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19, 1e20, 1e21, 1e22,
    ];

    /// <summary>Writes <paramref name="value"/> at the start of <paramref name="b"/> (at least 16 bytes) and returns the byte count.</summary>
    public static int Write(float value, Span<byte> b)
    {
        if (value == 0f)
        {
            b[0] = (byte)'0';
            return 1;
        }

        double a = Math.Abs((double)value);
        if (!(a >= 1e-15 && a < 1e22))
        {
            return Fallback(value, b);
        }

        // The decimal exponent of the leading digit (from the binary one, at most one too low; corrected below),
        // then the value scaled to seven digits before the point.
        int e = (Math.ILogB(a) * 1233) >> 12;
        double scaled = Scale(a, 6 - e);
        if (scaled < 1e6)
        {
            e--;
            scaled = Scale(a, 6 - e);
        }
        else if (scaled >= 1e7)
        {
            e++;
            scaled = Scale(a, 6 - e);
        }

        double whole = Math.Floor(scaled);
        double fraction = scaled - whole;
        // The product is off by far less than 1e-6; only a fraction this near one half could round either way.
        if (Math.Abs(fraction - 0.5) < 1e-6 || !(scaled >= 1e6 && scaled < 1e7))
        {
            return Fallback(value, b);
        }

        int m = (int)whole + (fraction > 0.5 ? 1 : 0);
        if (m == 10_000_000)
        {
            m = 1_000_000;
            e++;
        }

        Span<byte> digits = stackalloc byte[7];
        for (int i = 6; i >= 0; i--)
        {
            digits[i] = (byte)('0' + m % 10);
            m /= 10;
        }

        int count = 7;
        while (count > 1 && digits[count - 1] == '0')
        {
            count--;
        }

        int pos = 0;
        if (value < 0f)
        {
            b[pos++] = (byte)'-';
        }

        if (e >= 7 || e < -4)
        {
            b[pos++] = digits[0];
            if (count > 1)
            {
                b[pos++] = (byte)'.';
                digits[1..count].CopyTo(b[pos..]);
                pos += count - 1;
            }

            b[pos++] = (byte)'E';
            b[pos++] = e < 0 ? (byte)'-' : (byte)'+';
            int x = Math.Abs(e);
            b[pos++] = (byte)('0' + x / 10);
            b[pos++] = (byte)('0' + x % 10);
            return pos;
        }

        if (e >= 0)
        {
            // e + 1 digits before the point, padded with zeros when the digits run out.
            for (int i = 0; i <= e; i++)
            {
                b[pos++] = i < count ? digits[i] : (byte)'0';
            }

            if (count > e + 1)
            {
                b[pos++] = (byte)'.';
                digits[(e + 1)..count].CopyTo(b[pos..]);
                pos += count - e - 1;
            }

            return pos;
        }

        b[pos++] = (byte)'0';
        b[pos++] = (byte)'.';
        for (int i = -1; i > e; i--)
        {
            b[pos++] = (byte)'0';
        }

        digits[..count].CopyTo(b[pos..]);
        return pos + count;
    }

    /// <summary>a · 10^p, with p in −15 … 21 so the power is exact and the product rounds only once.</summary>
    private static double Scale(double a, int p) => p >= 0 ? a * Powers[p] : a / Powers[-p];

    private static int Fallback(float value, Span<byte> b)
    {
        value.TryFormat(b, out int written, "G7", CultureInfo.InvariantCulture);
        return written;
    }
}
