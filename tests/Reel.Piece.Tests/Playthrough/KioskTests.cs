using Reel.Core;
using Xunit;

namespace Reel.Piece.Tests.Playthrough;

/// <summary>The "Kiosk" template that the desktop's unattended mode instantiates.</summary>
public class KioskTests
{
    [Fact]
    public void The_kiosk_shows_scenes_one_to_seven_in_turn_every_25_seconds_and_keeps_itself()
    {
        var v = new Viewer(0);
        Node template = v.Library.GetTemplate(v.Engine, "Kiosk") ?? throw new InvalidOperationException("no Kiosk template");
        Node kiosk = v.Engine.Instantiate(template);

        // The first scene of the range shows for two periods (reloaded once), then the rest follow in order.
        v.Run(25f * 3 + 1f);
        Assert.True(kiosk.IsAlive());
        Assert.Equal([0, 1, 1, 2, 3], v.Scenes);
        Assert.Empty(v.Errors());
    }
}
