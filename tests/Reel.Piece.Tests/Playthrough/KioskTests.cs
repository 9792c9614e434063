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

    [Fact]
    public void A_long_kiosk_run_lets_go_of_the_background_loads_of_the_scenes_it_replaces()
    {
        // The player and corner scenes start held background loads; the kiosk's own loads replace those scenes.
        var v = new Viewer(0);
        Node template = v.Library.GetTemplate(v.Engine, "Kiosk") ?? throw new InvalidOperationException("no Kiosk template");
        v.Engine.Instantiate(template);
        const float dt = 0.1f;
        int mostPending = 0;
        for (int frame = 0; frame < (int)(2 * 7 * 25 / dt); frame++)
        {
            v.Engine.Step(dt);
            mostPending = Math.Max(mostPending, v.Engine.PendingBackgroundLoads);
        }

        Assert.True(v.Scenes.Count >= 14, "scenes shown: " + string.Join(", ", v.Scenes));
        Assert.InRange(mostPending, 1, 2);
        Assert.InRange(v.Engine.PendingBackgroundLoads, 0, 1);
        Assert.Empty(v.Errors());
    }
}
