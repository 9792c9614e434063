/*
 * Feeds a frame log made-up stopwatch times and checks the CSV it returns, then checks that the
 * command line refuses a frame-time file for a headless run.
 */
using System.Diagnostics;
using Reel.Desktop.Cli;
using Reel.Desktop.Window;
using Xunit;

namespace Reel.Desktop.Tests.Window;

public sealed class FrameTimeLogTests
{
    [Fact]
    public void Each_frame_lasts_until_the_next_one_starts_and_keeps_the_scene_it_showed()
    {
        var log = new FrameTimeLog();
        long ms = Stopwatch.Frequency / 1000;
        long t = 1_000_000 * ms;
        // More frames than the table starts with, so it grows on the way; a scene change at frame 5000.
        for (int i = 0; i < 6000; i++)
        {
            log.Note(t, i < 5000 ? 4 : 5);
            // Added after frame i is noted, so the gap becomes that frame's length: 4999 gets the
            // 250 ms, still under scene 4.
            t += i == 4999 ? 250 * ms : 16 * ms;
        }

        // t already stands 16 ms past the last note, which gives frame 5999 its length.
        string[] rows = log.ToCsv(t).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("frame,scene,ms", rows[0]);
        // The header plus 6000 frames, so frame n is at rows[n + 1].
        Assert.Equal(6001, rows.Length);
        Assert.Equal("4998,4,16.00", rows[4999]);
        Assert.Equal("4999,4,250.00", rows[5000]);
        Assert.Equal("5000,5,16.00", rows[5001]);
        Assert.Equal("5999,5,16.00", rows[6000]);
    }

    [Fact]
    public void Frame_times_need_a_window()
    {
        Assert.Contains("--frame-times", CommandLine.Check(new RunOptions { Headless = true, FrameTimes = "f.csv" }), StringComparison.Ordinal);
        Assert.Null(CommandLine.Check(new RunOptions { FrameTimes = "f.csv" }));
    }
}
