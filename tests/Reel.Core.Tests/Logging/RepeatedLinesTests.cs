/*
 * Feeds lines to a RepeatedLines that writes into a list, and checks that a run of equal lines
 * comes out as the line and then a count. Only neighbouring lines fold: a, b, a, b passes through
 * unchanged.
 */
using Xunit;

namespace Reel.Core.Tests.Logging;

public sealed class RepeatedLinesTests
{
    [Theory]
    [InlineData(new[] { "a", "a", "a", "b" }, new[] { "a", "… (the line above 2 times more)", "b" })]
    [InlineData(new[] { "a", "a", "b", "b" }, new[] { "a", "… (the line above 1 time more)", "b", "… (the line above 1 time more)" })]
    [InlineData(new[] { "a", "b", "a", "b" }, new[] { "a", "b", "a", "b" })]
    [InlineData(new[] { "x" }, new[] { "x" })]
    public void A_run_of_one_line_is_written_once_and_then_counted(string[] written, string[] shown)
    {
        var output = new List<string>();
        var fold = new RepeatedLines(output.Add);
        foreach (string line in written)
        {
            fold.Write(line);
        }

        // The last run has no different line after it to end it, so its count comes out only
        // through the flush.
        fold.Flush();
        Assert.Equal(shown, output);
    }

    [Fact]
    public void A_run_that_goes_on_after_a_flush_starts_counting_again()
    {
        var output = new List<string>();
        var fold = new RepeatedLines(output.Add);
        for (int i = 0; i < 625; i++)
        {
            fold.Write("Error: Shader lit failed");
        }

        fold.Flush();
        // The flush resets the count but not the remembered line, so this write yields a count of
        // 1 and not the text again.
        fold.Write("Error: Shader lit failed");
        fold.Flush();
        Assert.Equal(["Error: Shader lit failed", "… (the line above 624 times more)", "… (the line above 1 time more)"], output);
    }
}
