/*
 * Checks the encoding of text into a fixed byte buffer as UTF-8 with a zero after it: text that is
 * too long is cut between characters, and malformed UTF-16 becomes the replacement character.
 */
using System.Text;
using Reel.Desktop.Rendering;
using Xunit;

namespace Reel.Desktop.Tests.Rendering;

public sealed class TextDrawTests
{
    /// <summary>
    /// Two UTF-16 units but four UTF-8 bytes, so 1023 bytes hold 255 of them (1020 bytes).
    /// </summary>
    private const string Smile = "\U0001F600";

    // The buffer the draw uses (1024 bytes) holds 1023 bytes of text and the terminator.
    public static TheoryData<string, string> Texts() => new()
    {
        { "short", "short" },
        { new string('a', 600), new string('a', 600) },
        { new string('a', 1023), new string('a', 1023) },
        { new string('a', 1030), new string('a', 1023) },
        { string.Concat(Enumerable.Repeat(Smile, 300)), string.Concat(Enumerable.Repeat(Smile, 255)) },
        // 1 + 4 × 255 = 1021 bytes; the next pair would need 4 more than the 2 left, so it is left out whole.
        { "a" + string.Concat(Enumerable.Repeat(Smile, 300)), "a" + string.Concat(Enumerable.Repeat(Smile, 255)) },
        { new string('é', 600), new string('é', 511) },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_text_is_cut_only_when_it_does_not_fit_and_then_after_a_whole_character(string text, string kept)
    {
        var buf = new byte[1024];
        int n = TextDraw.Encode(text, buf);
        Assert.Equal(kept, Encoding.UTF8.GetString(buf, 0, n));
        Assert.Equal(Encoding.UTF8.GetByteCount(kept), n);
        Assert.Equal(0, buf[n]);
    }

    [Fact]
    public void A_lone_surrogate_is_replaced_and_never_written_as_half_a_pair()
    {
        var buf = new byte[16];
        int n = TextDraw.Encode("x\uD83Dy", buf);
        // The strict decoder throws on invalid bytes; the default one would put in U+FFFD itself
        // and hide a half pair written raw.
        Assert.Equal("x\uFFFDy", new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buf, 0, n));
    }
}
