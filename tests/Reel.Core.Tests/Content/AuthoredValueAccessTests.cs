/*
 * Checks the values authored for a Kinds component against declared ranges and the NonSerialized
 * marker. Validate puts the given "field: value" text into a one-node scene and returns the
 * errors, so a test supplies only the fields it cares about.
 */
using Xunit;

namespace Reel.Core.Tests.Content;

/// <summary>Ranges on every number type and the run-time marker, checked where the value is written.</summary>
public class AuthoredValueAccessTests
{
    private static IReadOnlyList<ContentError> Validate(string values)
    {
        using var content = new TempContent(("build.yaml", "scenes:\n  - a\n"), ("scenes/a.yaml", "nodes:\n  - name: A\n    components:\n      - Kinds: { " + values + " }\n"));
        return content.Validate();
    }

    [Theory]
    [InlineData("m_Lanes: 9", "9 is out of range: it must be between 1 and 8")]
    [InlineData("m_Lanes: 0", "0 is out of range: it must be between 1 and 8")]
    [InlineData("m_Share: 100.5", "100.5 is out of range: it must be between 0 and 100")]
    [InlineData("m_RunTimeCount: 3", "run-time state (marked NonSerialized), not an authored field")]
    public void A_value_outside_its_range_or_a_run_time_field_is_refused_at_its_place(string values, string message)
    {
        ContentError e = Assert.Single(Validate(values));
        Assert.Equal(4, e.Line);
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Values_inside_their_ranges_and_private_fields_of_content_kinds_are_taken()
    {
        // 8 and 0 lie exactly on the bounds of 1 to 8 and 0 to 100, so this also proves that both
        // ends are inclusive.
        Assert.Empty(Validate("m_Lanes: 8, m_Share: 0, m_Private: 2"));
    }
}
