using System.Globalization;
using Reel.Desktop.Tests.Window;
using Xunit;

namespace Reel.Desktop.Tests.Capture;

/// <summary>A capture writes the captions of what was heard beside its video, with the video's times.</summary>
[Collection(HeavyRuns.Name)]
public sealed class CaptureCaptionsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("reel-capture-vtt-").FullName;

    [SkippableFact]
    public void A_capture_of_the_corner_writes_the_gunfires_cues_as_webvtt()
    {
        Skip.IfNot(ProgramProcess.HasXvfb && Mp4BoxesTests.HasFfmpeg, "xvfb-run, ffmpeg and ffprobe are needed");
        string video = Path.Combine(_dir, "corner.mp4");
        ProgramProcess.Result r = ProgramProcess.RunWithDisplay("capture", "--out", video, "--scene", "4", "--seconds", "4", "--size", "320x180");
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        string vtt = Path.ChangeExtension(video, ".vtt");
        Assert.Contains("Wrote " + vtt, r.Output, StringComparison.Ordinal);

        string[] lines = File.ReadAllLines(vtt);
        Assert.Equal("WEBVTT", lines[0]);
        int at = Array.IndexOf(lines, "[distant gunfire, round the corner to the right]");
        Assert.True(at > 0, string.Join("\n", lines));
        // Its cue starts once the first shot has been fired, within the capture, and ends with it at the latest.
        string[] times = lines[at - 1].Split(" --> ");
        double start = TimeSpan.ParseExact(times[0], @"hh\:mm\:ss\.fff", CultureInfo.InvariantCulture).TotalSeconds;
        double end = TimeSpan.ParseExact(times[1], @"hh\:mm\:ss\.fff", CultureInfo.InvariantCulture).TotalSeconds;
        Assert.InRange(start, 0.1, 3.0);
        Assert.InRange(end, start + 0.3, 4.0);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
