/*
 * Checks that numbers turn into the same text on every machine, whatever its culture. One group
 * fixes the form of floats, integers and counted nouns; the culture test repeats a few of them,
 * and two callers that build text from numbers, under cultures that write numbers differently.
 */
using System.Globalization;
using Reel.Core;
using Xunit;

namespace Reel.Core.Tests.MathHelpers;

public class NumberTextTests
{
    /// <summary>
    /// Seven significant digits are kept: 1234567 fits, while 12345678 has eight and turns to the
    /// exponent form, rounded to 1.234568E+07. Small values turn to it below 0.0001.
    /// </summary>
    [Theory]
    [InlineData(1f, "1")]
    [InlineData(-2.5f, "-2.5")]
    [InlineData(0.1f, "0.1")]
    [InlineData(1f / 3f, "0.3333333")]
    [InlineData(0.0001f, "0.0001")]
    [InlineData(0.00001f, "1E-05")]
    [InlineData(1234567f, "1234567")]
    [InlineData(12345678f, "1.234568E+07")]
    [InlineData(174.6f, "174.6")]
    [InlineData(0f, "0")]
    public void Floats_use_the_general_form_with_seven_digits(float value, string expected) =>
        Assert.Equal(expected, NumberText.Format(value));

    // German writes a decimal comma; Swedish, Finnish and Norwegian write negative numbers with U+2212.
    [Theory]
    [InlineData("de-DE")]
    [InlineData("sv-SE")]
    [InlineData("fi-FI")]
    [InlineData("nb-NO")]
    public void The_current_culture_does_not_change_the_form(string culture)
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        // The culture is put back even when an assertion fails; otherwise later tests on this
        // thread would run under it.
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            Assert.Equal("-0.5", NumberText.Format(-0.5f));
            Assert.Equal("-12", NumberText.Format(-12));
            Assert.Equal("-12", NumberText.Format(-12L));
            Assert.Equal("RGBA(1.000, 0.500, 0.000, 1.000)", new Rgba(1, 0.5f, 0, 1).ToString());
            // A message that joins a negative whole number into its text.
            var e = Assert.Throws<InvalidDataException>(() => ObjReader.Read("v 0 0 0\nv 1 0 0\nv 0 1 0\nf -5 -6 -7\n"));
            // A negative index in an OBJ face counts back from the latest vertex; with three
            // vertices, -5 points before the first.
            Assert.Contains("position index -5 is out of range", e.Message, StringComparison.Ordinal);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData(-12, "-12")]
    [InlineData(0, "0")]
    [InlineData(40, "40")]
    public void Integers_are_plain_decimal(int value, string expected) => Assert.Equal(expected, NumberText.Format(value));

    /// <summary>
    /// Only 1 itself is singular, so -1 takes the plural as 0 does.
    /// </summary>
    [Theory]
    [InlineData(0, "0 errors")]
    [InlineData(1, "1 error")]
    [InlineData(2, "2 errors")]
    [InlineData(-1, "-1 errors")]
    public void A_count_takes_the_singular_only_for_exactly_one(long count, string expected) =>
        Assert.Equal(expected, NumberText.Count(count, "error"));
}
