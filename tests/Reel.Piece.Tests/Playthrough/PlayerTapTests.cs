using Reel.Core;
using Xunit;

namespace Reel.Piece.Tests.Playthrough;

/// <summary>The cassette player answers a tap on the frames that follow it, long before the music begins.</summary>
public class PlayerTapTests
{
    [Fact]
    public void A_tap_is_answered_at_once_by_the_prompt_and_the_play_key()
    {
        var v = new Viewer(1);
        v.Run(2f);
        TextLabel prompt = v.At("/Prompt").GetComponent<TextLabel>()!;
        Node key = v.At("/Player/Keys/Key 3");
        float up = key.LocalPosition.Y;
        Assert.Equal("tap to play", prompt.Text);

        v.Tap();
        v.Run(0.15f);
        Assert.Equal("playing", prompt.Text);
        Assert.True(key.LocalPosition.Y < up - 0.02f, "the play key went down");

        // It stays down while the reels spin and the music starts; the prompt is cleared as the music begins.
        v.Run(4f);
        Assert.True(key.LocalPosition.Y < up - 0.02f, "the play key stays down");
        Assert.Equal(string.Empty, prompt.Text);
        Assert.Empty(v.Errors());
    }

    [Fact]
    public void Without_a_tap_the_prompt_waits_and_the_key_stays_up()
    {
        var v = new Viewer(1);
        v.Run(0.1f);
        Node key = v.At("/Player/Keys/Key 3");
        v.Run(10f);
        Assert.Equal("tap to play", v.At("/Prompt").GetComponent<TextLabel>()!.Text);
        Assert.Equal(0f, key.LocalPosition.Y, 3);
    }
}
