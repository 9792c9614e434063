/*
 * Checks capture settings without running a capture: which combinations are refused and in what
 * words, which frame size and frame count follow from the rest, and how many sound samples are due
 * after each video frame. The options are built as objects, so the size is the one value that goes
 * through a text parser.
 */
using Reel.Desktop.Capture;
using Xunit;

namespace Reel.Desktop.Tests.Capture;

public class CaptureOptionsTests
{
    [Theory]
    [InlineData("x.mov", 30, "flat", "none", null, "--out must name an .mp4 file.")]
    [InlineData("x.mp4", 0, "flat", "none", null, "--fps must be from 1 to 240.")]
    [InlineData("x.mp4", 30, "flat", "top-bottom", null, "--stereo top-bottom is omni-directional stereo of the whole sphere: add --projection equirect.")]
    [InlineData("x.mp4", 30, "flat", "none", "641x360", "--size must be even numbers from 16 to 8192 (the video's colour is stored at half resolution).")]
    [InlineData("x.mp4", 30, "equirect", "none", "1024x1024", "--size of an equirectangular sphere must be twice as wide as high: for example 3840x1920.")]
    [InlineData("x.mp4", 30, "equirect", "top-bottom", "1024x512", "--size of a top-bottom stereo sphere must be square (two 2:1 pictures, one above the other): for example 2048x2048.")]
    [InlineData("x.MP4", 60, "equirect", "top-bottom", "1024x1024", null)]
    [InlineData("x.mp4", 30, "flat", "none", "640x360", null)]
    public void Options_that_cannot_make_a_video_are_refused_with_what_to_give(string file, int fps, string projection, string stereo, string? size, string? problem)
    {
        // Any text but the two compared words falls to Flat or None, so a mistyped row would test
        // the plain case. "641x360" has to get through ParseSize, because a null there reads as no
        // size given and Problem() would have nothing to refuse.
        var o = new CaptureOptions
        {
            Out = file,
            Fps = fps,
            Projection = projection == "equirect" ? CaptureProjection.Equirect : CaptureProjection.Flat,
            Stereo = stereo == "top-bottom" ? CaptureStereo.TopBottom : CaptureStereo.None,
            Size = size is null ? null : CaptureOptions.ParseSize(size),
        };
        Assert.Equal(problem, o.Problem());
    }

    [Fact]
    public void Sizes_and_frame_counts_default_by_projection_and_follow_the_duration()
    {
        Assert.Equal((1920, 1080), new CaptureOptions { Out = "a.mp4" }.FrameSize);
        Assert.Equal((3840, 1920), new CaptureOptions { Out = "a.mp4", Projection = CaptureProjection.Equirect }.FrameSize);
        Assert.Equal((3840, 3840), new CaptureOptions { Out = "a.mp4", Projection = CaptureProjection.Equirect, Stereo = CaptureStereo.TopBottom }.FrameSize);
        Assert.Equal(60, new CaptureOptions { Out = "a.mp4", Seconds = 2, Fps = 30 }.FrameCount);
        // 0.1 s at 24 fps is 2.4 frames, and 3 are expected: a part of a frame counts as a whole
        // one.
        Assert.Equal(3, new CaptureOptions { Out = "a.mp4", Seconds = 0.1, Fps = 24 }.FrameCount);
        Assert.Null(CaptureOptions.ParseSize("640"));
        Assert.Null(CaptureOptions.ParseSize("-2x4"));
        Assert.Equal((640, 360), CaptureOptions.ParseSize("640X360"));
    }

    [Theory]
    [InlineData(30)]
    [InlineData(24)]
    [InlineData(7)]
    [InlineData(60)]
    public void The_sound_due_after_each_frame_never_drifts_from_the_picture(int fps)
    {
        long before = 0;
        for (long n = 1; n <= fps * 3; n++)
        {
            // Due is a running total, so one frame's share is the difference of two totals. At 7
            // fps, 48000 / 7 is 6857 with 1 left over, so steps are 6857 or 6858.
            long due = SoundTrack.Due(n, fps);
            long step = due - before;
            // Every frame gets its share to within one sample, and whole seconds are exact.
            Assert.InRange(step, 48000 / fps, 48000 / fps + 1);
            before = due;
        }

        // Adding a rounded 6857 per frame would give 143997 after 21 frames at 7 fps, three
        // samples short of the 144000 wanted here.
        Assert.Equal(3 * 48000, SoundTrack.Due(fps * 3, fps));
    }
}
