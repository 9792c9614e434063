/*
 * Checks the sweep that drops entries last used before a given frame, passes each dropped value to
 * a release callback and leaves the caller's scratch list empty.
 */
using Reel.Desktop.Rendering;
using Xunit;

namespace Reel.Desktop.Tests.Rendering;

public class StaleEntriesTests
{
    [Fact]
    public void Entries_last_used_before_the_frame_are_removed_and_released_once_each()
    {
        // Against frame 10, the values 3 and 0 go; 10 itself stays.
        var entries = new Dictionary<string, long> { ["old"] = 3, ["edge"] = 10, ["new"] = 12, ["older"] = 0 };
        var released = new List<long>();
        var scratch = new List<string> { "left over" };

        int gone = StaleEntries.Remove(entries, 10, static v => v, released.Add, scratch);

        Assert.Equal(2, gone);
        Assert.Equal(new long[] { 0, 3 }, released.Order());
        Assert.Equal(new[] { "edge", "new" }, entries.Keys.Order());
        Assert.Empty(scratch);
        Assert.Equal(0, StaleEntries.Remove(entries, 10, static v => v, released.Add, scratch));
    }
}
