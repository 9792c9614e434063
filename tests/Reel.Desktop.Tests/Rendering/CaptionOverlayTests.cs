using Reel.Core;
using Reel.Desktop.Rendering;
using Xunit;

namespace Reel.Desktop.Tests.Rendering;

public sealed class CaptionOverlayTests
{
    // Looking along +Z from the origin with a 16:9 window of 60° vertically: about 46° either side.
    private static readonly CaptionView View = new(default, new Vec3(1f, 0f, 0f), new Vec3(0f, 0f, 1f), MathF.Tan(30f * Scalar.Deg2Rad) * 16f / 9f);

    public static TheoryData<string, Vec3, int> Places() => new()
    {
        { "ahead", new Vec3(0f, 0f, 5f), 0 },
        { "ahead and high", new Vec3(0f, 3f, 5f), 0 },
        { "within the field on the right", new Vec3(4f, 0f, 5f), 0 },
        { "out of view on the right", new Vec3(8f, 0f, 5f), 1 },
        { "out of view on the left", new Vec3(-8f, 0f, 5f), -1 },
        { "behind on the left", new Vec3(-1f, 0f, -5f), -1 },
        { "straight behind", new Vec3(0f, 0f, -5f), 1 },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_placed_sound_out_of_view_gets_the_side_it_is_heard_from(string why, Vec3 at, int side)
    {
        Assert.True(side == View.Side(at), why);
    }

    [Theory]
    // Whole steps of the pixel font, at least 20 pixels: readable at 1280×720.
    [InlineData(360, 20)]
    [InlineData(720, 20)]
    [InlineData(1080, 30)]
    [InlineData(2160, 60)]
    public void Caption_text_grows_with_the_window_in_whole_steps_of_the_font(int height, int size)
    {
        Assert.Equal(size, CaptionOverlay.TextSize(height));
        // Below the centre, the newest line lower still, and both inside the window.
        Assert.True(CaptionOverlay.LineTop(height, 0) > height / 2);
        Assert.True(CaptionOverlay.LineTop(height, 1) > CaptionOverlay.LineTop(height, 0));
        Assert.True(CaptionOverlay.LineTop(height, 1) + size < height);
    }
}
