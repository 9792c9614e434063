using System.Globalization;

namespace Reel.Core;

/// <summary>The text form of numbers in log lines, labels and OBJ text, always in the invariant culture.</summary>
public static class NumberText
{
    /// <summary>
    /// General form with at most seven significant digits and no trailing zeros; exponent form (1E-05)
    /// when the decimal exponent is -5 or lower, or 7 or higher.
    /// </summary>
    public static string Format(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>Plain decimal with a leading minus.</summary>
    public static string Format(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Plain decimal with a leading minus.</summary>
    public static string Format(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A count with its noun, singular for exactly one: "1 frame", "0 frames", "3 errors".</summary>
    public static string Count(long count, string singular, string? plural = null) =>
        Format(count) + " " + (count == 1 ? singular : plural ?? singular + "s");

    /// <summary>Writes <paramref name="value"/> in the general form without allocating.</summary>
    public static bool TryFormat(float value, Span<char> destination, out int written) =>
        value.TryFormat(destination, out written, "G7", CultureInfo.InvariantCulture);
}
