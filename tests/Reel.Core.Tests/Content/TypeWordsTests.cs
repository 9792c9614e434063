/*
 * Checks the wording ReferencePages.TypeText gives for a type, one row for each pair of type and
 * exact text.
 */
using Xunit;

namespace Reel.Core.Tests.Content;

/// <summary>Messages and the reference pages name value types in an author's words, never .NET's.</summary>
public sealed class TypeWordsTests
{
    [Theory]
    [InlineData(typeof(int?), "whole number (or nothing)")]
    [InlineData(typeof(float), "number")]
    [InlineData(typeof(Rgba), "colour")]
    [InlineData(typeof(Vec3[]), "list of vector [x, y, z]")]
    [InlineData(typeof(List<Node>), "list of nodes")]
    [InlineData(typeof(Material), "Material asset")]
    [InlineData(typeof(CullMode), "one of Back, Front, Off")]
    public void A_type_reads_as_what_an_author_writes(Type type, string words)
    {
        string text = ReferencePages.TypeText(type);
        Assert.Equal(words, text);
        // The .NET name of a generic type carries a backtick, as List`1 does, so this catches a
        // raw name, even one copied into a row.
        Assert.DoesNotContain("`", text, StringComparison.Ordinal);
    }
}
