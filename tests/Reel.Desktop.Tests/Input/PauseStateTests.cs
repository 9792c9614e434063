/*
 * Feeds PauseState a series of Update calls and checks its answers. Update returns whether the
 * paused state changed in that call, while Paused and Describe give the state that holds
 * afterwards. Each call builds on the ones before it, so their order matters.
 */
using Reel.Desktop.Input;
using Xunit;

namespace Reel.Desktop.Tests.Input;

public sealed class PauseStateTests
{
    [Fact]
    public void A_window_never_given_focus_is_not_paused()
    {
        var p = new PauseState();
        Assert.False(p.Update(focused: false, minimised: false, toggleHeadset: false));
        Assert.False(p.Paused);
    }

    [Fact]
    public void Losing_focus_after_having_it_pauses_and_regaining_it_resumes()
    {
        var p = new PauseState();
        // Losing focus counts only after the window has had it; without this call the next one
        // would not pause.
        p.Update(true, false, false);
        Assert.True(p.Update(false, false, false));
        Assert.True(p.Paused);
        Assert.Contains("focus", p.Describe(), StringComparison.Ordinal);
        Assert.True(p.Update(true, false, false));
        Assert.False(p.Paused);
        Assert.Equal(string.Empty, p.Describe());
    }

    [Fact]
    public void H_toggles_the_headset_and_a_second_reason_does_not_report_a_change()
    {
        var p = new PauseState();
        Assert.True(p.Update(true, false, toggleHeadset: true));
        Assert.True(p.HeadsetOff);
        Assert.Contains("Press H", p.Describe(), StringComparison.Ordinal);
        Assert.False(p.Update(true, minimised: true, toggleHeadset: false));
        // The toggle puts the headset back on, but the minimised window still holds the pause, so
        // nothing changes until the next call removes that last reason.
        Assert.False(p.Update(true, minimised: true, toggleHeadset: true)); // still minimised
        Assert.True(p.Update(true, minimised: false, toggleHeadset: false));
        Assert.False(p.Paused);
    }
}
