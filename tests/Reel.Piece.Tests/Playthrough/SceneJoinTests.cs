using Reel.Core;
using Xunit;

namespace Reel.Piece.Tests.Playthrough;

/// <summary>
/// The joins between scenes that no fixed rule times: the eyes close before the next scene and that scene opens
/// them, so no change cuts from a lit frame to black or from black to a lit frame; and a tap on the night's moon
/// is answered in the frame it lands.
/// </summary>
public class SceneJoinTests
{
    private static float Lids(Viewer v) =>
        v.Material("main-blink").GetFloat("_Blink") > 0.5f ? v.Material("main-blink").GetFloat("_Vignette") : 0f;

    // Each scene is run from its start until it loads the next by itself: the lids are shut when the load comes,
    // and the next scene opens them within two seconds.
    [Theory]
    [InlineData(2, 3, 40f)]
    [InlineData(5, 6, 40f)]
    [InlineData(6, 7, 40f)]
    public void The_eyes_close_before_the_next_scene_and_it_opens_them(int scene, int next, float within)
    {
        var v = new Viewer(scene);
        v.Run(3f);
        Assert.Equal(0f, Lids(v));
        // The last frame of the scene shows the lids shut; the new scene's first frame starts opening them.
        float last = 0f;
        v.RunUntil(() =>
        {
            bool changed = v.Engine.ActiveSceneIndex == next;
            if (!changed)
            {
                last = Lids(v);
            }

            return changed;
        }, within, "scene " + next);
        Assert.Equal(0.5f, last, 3);
        Assert.True(Lids(v) > 0.45f, "the new scene starts with the lids open: " + Lids(v));
        v.Run(2f);
        Assert.Equal(0f, Lids(v));
        Assert.Empty(v.Errors());
    }

    [Fact]
    public void A_tap_on_the_nights_moon_flares_it_at_once_then_the_eyes_close_and_the_workshop_opens()
    {
        var v = new Viewer(5);
        v.Run(2f);
        Node moon = v.At("/Moon");
        v.LookAt(moon.Position);
        v.Run(0.3f);
        Material flare = v.At("/Moon/Flare").GetComponent<MeshRenderer>()!.Material!;
        Assert.Equal(0f, flare.GetFloat("_Fade"));

        v.Tap();
        v.Run(0.1f);
        Assert.Contains("night: the moon answers the tap", v.Lines);
        Assert.True(flare.GetFloat("_Fade") > 0.05f, "the moon has not flared a tenth of a second after the tap");
        v.Run(0.6f);
        Assert.Equal(1f, flare.GetFloat("_Fade"));

        // Within about two seconds of the tap the eyes have closed and the workshop is current.
        v.RunUntilScene(6, 1.8f);
        Assert.True(Lids(v) > 0.45f, "the workshop starts with the lids open: " + Lids(v));
        Assert.Empty(v.Errors());
    }
}
