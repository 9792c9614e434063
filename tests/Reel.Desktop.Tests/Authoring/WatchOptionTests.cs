using Reel.Desktop.Cli;
using Xunit;

namespace Reel.Desktop.Tests.Authoring;

/// <summary>--watch belongs to the window an author works in; a kiosk showing and a headless run refuse it.</summary>
public sealed class WatchOptionTests
{
    [Theory]
    [InlineData("--kiosk", "a kiosk showing does not watch")]
    [InlineData("--headless", "a headless run does not watch")]
    public void Watch_is_refused_where_nothing_would_be_reloaded(string other, string reason)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = CommandLine.Run(["--demo", "--watch", other, "--frames", "1"], DesktopSeams.Default, o, e);
        Assert.Equal(1, code);
        Assert.Contains(reason, e.ToString(), StringComparison.Ordinal);
    }
}
