/*
 * Tests the display check with made-up lookups for the environment and the socket file, so the
 * outcome does not depend on the display of the machine running it.
 */
using Reel.Desktop.Window;
using Xunit;

namespace Reel.Desktop.Tests.Window;

public sealed class DisplayCheckTests
{
    [SkippableTheory]
    [InlineData(null, false, "DISPLAY is not set")]
    [InlineData("", false, "DISPLAY is not set")]
    [InlineData(":99", false, "has no X server")]
    [InlineData(":99.0", false, "has no X server")]
    [InlineData(":99", true, null)]
    [InlineData("otherhost:0", false, null)] // a remote display cannot be checked here
    public void A_missing_or_dead_local_display_is_named(string? display, bool socket, string? problem)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display check reads the X11 socket folder, which only Linux has");

        // Only the socket path of display 99 can exist here, and only when socket is true: ":99"
        // then gives null, otherwise a problem.
        string? p = DisplayCheck.Problem(name => name == "DISPLAY" ? display : null, path => socket && path == "/tmp/.X11-unix/X99");
        if (problem is null)
        {
            Assert.Null(p);
        }
        else
        {
            Assert.Contains(problem, p, StringComparison.Ordinal);
        }
    }
}
