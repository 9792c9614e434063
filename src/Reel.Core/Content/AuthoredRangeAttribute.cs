using System.Globalization;

namespace Reel.Core;

/// <summary>
/// The range an authored number must fall in; a value outside is a content error at its place in the file,
/// naming the range. The code default is not checked.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class AuthoredRangeAttribute(float minimum, float maximum) : Attribute
{
    /// <summary>The lowest value allowed (itself refused when <see cref="AboveMinimum"/> is set).</summary>
    public float Minimum { get; } = minimum;

    /// <summary>The highest value allowed; <see cref="float.MaxValue"/> means no upper limit, and the message then names only the minimum.</summary>
    public float Maximum { get; } = maximum;

    /// <summary>Whether the minimum itself is refused (for values that must be positive).</summary>
    public bool AboveMinimum { get; init; }

    /// <summary>Why <paramref name="value"/> is refused, or none when it is in range.</summary>
    public string? Refuse(double value)
    {
        bool low = AboveMinimum ? value <= Minimum : value < Minimum;
        if (!low && value <= Maximum)
        {
            return null;
        }

        string min = Minimum.ToString(CultureInfo.InvariantCulture);
        string text = value.ToString("G7", CultureInfo.InvariantCulture);
        if (Maximum >= float.MaxValue)
        {
            return text + " is out of range: it must be " + (AboveMinimum ? "more than " : "at least ") + min;
        }

        return text + " is out of range: it must be " + (AboveMinimum ? "more than " + min + " and at most " : "between " + min + " and ")
            + Maximum.ToString(CultureInfo.InvariantCulture);
    }
}
