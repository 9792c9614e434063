using System.Globalization;
using Reel.Core;
using Xunit;

namespace Reel.Core.Tests.MathHelpers;

public class NumberTextTests
{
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

    [Fact]
    public void A_culture_with_a_decimal_comma_does_not_change_the_form()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("-0.5", NumberText.Format(-0.5f));
            Assert.Equal("RGBA(1.000, 0.500, 0.000, 1.000)", new Rgba(1, 0.5f, 0, 1).ToString());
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
}
