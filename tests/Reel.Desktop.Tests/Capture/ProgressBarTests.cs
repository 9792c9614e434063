/*
 * Checks the text of the capture's progress line for given counts and times, and how a bar writes
 * it: over itself on a terminal, as separate lines elsewhere. Elapsed time is passed in, so no
 * clock is involved.
 */
using Reel.Desktop.Capture;
using Xunit;

namespace Reel.Desktop.Tests.Capture;

public class ProgressBarTests
{
    /// <summary>
    /// The bar has 24 cells and rounds down: 120 of 300 is 9.6 cells, drawn as 9. At 12 fps the
    /// other 180 frames take 15 s. One frame left at 15 fps is 0.07 s, shown as 0:01, so time left
    /// rounds up.
    /// </summary>
    [Theory]
    [InlineData(0, 300, 0.0, "[------------------------]   0/300 frames  0.0 fps")]
    [InlineData(120, 300, 10.0, "[#########---------------] 120/300 frames  12.0 fps  0:15 left")]
    [InlineData(299, 300, 20.0, "[#######################-] 299/300 frames  15.0 fps  0:01 left")]
    [InlineData(300, 300, 4000.0, "[########################] 300/300 frames  0.1 fps  done in 1:06:40")]
    public void The_line_shows_frames_done_the_rate_and_the_time_left(int done, int total, double seconds, string expected)
    {
        Assert.Equal(expected, ProgressBar.Line(done, total, seconds));
    }

    [Fact]
    public void On_a_terminal_the_line_is_redrawn_in_place_and_elsewhere_a_line_is_written_every_tenth()
    {
        var terminal = new StringWriter();
        var bar = new ProgressBar(terminal, terminal: true, total: 4);
        for (int i = 1; i <= 4; i++)
        {
            bar.Update(i, i * 1.0);
        }

        string shown = terminal.ToString();
        Assert.StartsWith("\r[", shown);
        // Redraws begin with a carriage return and no line break; the single break comes with the
        // last frame.
        Assert.Equal(1, shown.Count(c => c == '\n'));
        Assert.EndsWith("4/4 frames  1.0 fps  done in 0:04" + Environment.NewLine, shown);

        var log = new StringWriter();
        var plain = new ProgressBar(log, terminal: false, total: 100);
        for (int i = 1; i <= 100; i++)
        {
            plain.Update(i, i * 0.1);
        }

        string[] lines = log.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // One after the first frame, then one at each tenth.
        Assert.Equal(11, lines.Length);
        Assert.DoesNotContain('\r', log.ToString());
        Assert.Contains("100/100 frames", lines[^1]);
    }
}
