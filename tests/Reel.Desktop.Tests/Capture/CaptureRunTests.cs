/*
 * Runs the capture command as a separate process, mostly under a virtual display, then judges it
 * by its exit code, its messages and the files it leaves. Each test gets its own temporary folder,
 * because xUnit makes a new instance per test, and Dispose deletes it. Capture runs the program
 * and returns the video's path; Probe reads one stream's properties from that file, and Tool runs
 * ffmpeg or ffprobe on it. Tests that need the display or the tools are skipped where these are
 * missing. The shared collection keeps these runs from overlapping with others in it.
 */
using System.Diagnostics;
using System.Text.Json;
using Reel.Desktop.Capture;
using Reel.Desktop.Tests.Window;
using Xunit;

namespace Reel.Desktop.Tests.Capture;

/// <summary>Whole captures of a shipped scene under a virtual display, checked with ffprobe and by decoding.</summary>
[Collection(HeavyRuns.Name)]
public sealed class CaptureRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("reel-capture-").FullName;

    private static bool CanCapture => ProgramProcess.HasXvfb && Mp4BoxesTests.HasFfmpeg;

    [SkippableFact]
    public void A_flat_capture_has_every_frame_and_its_sound_and_the_same_command_gives_the_same_video()
    {
        Skip.IfNot(CanCapture, "xvfb-run, ffmpeg and ffprobe are needed");
        string first = Capture("first.mp4", "--scene", "2", "--seconds", "2", "--fps", "30", "--size", "640x360");
        string second = Capture("second.mp4", "--scene", "2", "--seconds", "2", "--fps", "30", "--size", "640x360");

        JsonElement video = Probe(first, "v");
        Assert.Equal("h264", video.GetProperty("codec_name").GetString());
        Assert.Equal("yuv420p", video.GetProperty("pix_fmt").GetString());
        Assert.Equal(640, video.GetProperty("width").GetInt32());
        Assert.Equal(360, video.GetProperty("height").GetInt32());
        // Two seconds at 30 fps make 60 frames. The number comes from reading the stream through,
        // which Probe asks for with -count_frames, and ffprobe gives it as a string.
        Assert.Equal("60", video.GetProperty("nb_read_frames").GetString());
        JsonElement sound = Probe(first, "a");
        Assert.Equal("aac", sound.GetProperty("codec_name").GetString());
        Assert.Equal(2, sound.GetProperty("channels").GetInt32());
        // An AAC frame holds 1024 samples, about 21 ms at this rate, which is why the duration
        // below may be up to 0.03 s off.
        Assert.Equal("48000", sound.GetProperty("sample_rate").GetString());
        // The sound lasts as long as the frames (two seconds), to within one AAC frame.
        Assert.InRange(double.Parse(sound.GetProperty("duration").GetString()!, System.Globalization.CultureInfo.InvariantCulture), 1.97, 2.03);

        // framemd5 prints one checksum line per decoded frame, so equal texts mean equal pictures
        // whatever the container holds. Its header lines start with # and the checksum is the last
        // comma-separated field, which the check for a moving picture relies on.
        string frames = Tool("ffmpeg", "-v", "error", "-i", first, "-map", "0:v", "-f", "framemd5", "-");
        Assert.Equal(frames, Tool("ffmpeg", "-v", "error", "-i", second, "-map", "0:v", "-f", "framemd5", "-"));
        // The md5 format gives one checksum for the whole decoded sound, so a single different
        // sample fails this.
        Assert.Equal(Tool("ffmpeg", "-v", "error", "-i", first, "-map", "0:a", "-f", "md5", "-"), Tool("ffmpeg", "-v", "error", "-i", second, "-map", "0:a", "-f", "md5", "-"));
        // Not a still: the ribbon moves, so the frames differ.
        Assert.True(frames.Split('\n').Where(l => !l.StartsWith('#')).Select(l => l.Split(',').Last().Trim()).Distinct().Count() > 30);
        // The exact list also shows that no working file is left beside the videos and captions.
        // Sorting is needed because the order of GetFiles is not guaranteed.
        Assert.Equal(new[] { "first.mp4", "first.vtt", "second.mp4", "second.vtt" }, Directory.GetFiles(_dir).Select(Path.GetFileName).Order().ToArray());

        // The captions of what was heard, beside the video, with times inside its two seconds.
        string vtt = File.ReadAllText(Path.Combine(_dir, "first.vtt"));
        Assert.Equal(vtt, File.ReadAllText(Path.Combine(_dir, "second.vtt")));
        Assert.StartsWith("WEBVTT\n", vtt, StringComparison.Ordinal);
        string[] times = vtt.Split('\n').Where(l => l.Contains(" --> ", StringComparison.Ordinal)).ToArray();
        // Assert.All passes on an empty list, so captions without a single cue have to be caught
        // here.
        Assert.NotEmpty(times);
        Assert.All(times, t => Assert.Matches(@"^00:00:0[0-2]\.\d{3} --> 00:00:0[0-2]\.\d{3}$", t));
    }

    [SkippableFact]
    public void An_equirectangular_capture_with_ambisonic_sound_reads_as_a_sphere_with_four_channels()
    {
        Skip.IfNot(CanCapture, "xvfb-run, ffmpeg and ffprobe are needed");
        string file = Capture("sphere.mp4", "--scene", "2", "--seconds", "0.5", "--fps", "30", "--projection", "equirect", "--size", "1024x512", "--audio", "ambix");
        JsonElement video = Probe(file, "v");
        Assert.Equal(1024, video.GetProperty("width").GetInt32());
        Assert.Equal(512, video.GetProperty("height").GetInt32());
        JsonElement mapping = video.GetProperty("side_data_list").EnumerateArray().Single(s => s.GetProperty("side_data_type").GetString() == "Spherical Mapping");
        Assert.Equal("equirectangular", mapping.GetProperty("projection").GetString());
        Assert.Equal(4, Probe(file, "a").GetProperty("channels").GetInt32());
        using FileStream f = File.OpenRead(file);
        // The expected box loses its first eight bytes, the size and the type, because
        // SampleEntryBox returns a box's content without them.
        Assert.Equal(SphericalBoxes.Ambisonic()[8..], Mp4Boxes.SampleEntryBox(f, "soun", "SA3D"));
    }

    [SkippableFact]
    public void A_stereo_sphere_stacks_two_eyes_that_see_the_same_scene_from_a_little_apart()
    {
        Skip.IfNot(CanCapture, "xvfb-run, ffmpeg and ffprobe are needed");
        string file = Capture("stereo.mp4", "--scene", "2", "--seconds", "0.3", "--fps", "10", "--projection", "equirect", "--stereo", "top-bottom", "--size", "512x512");
        JsonElement video = Probe(file, "v");
        Assert.Equal("top and bottom", video.GetProperty("side_data_list").EnumerateArray()
            .Single(s => s.GetProperty("side_data_type").GetString() == "Stereo 3D").GetProperty("type").GetString());

        string raw = Path.Combine(_dir, "last.rgb");
        // At 10 fps, seeking to 0.1 s before the end lands on the last frame. The gray format
        // writes one byte of brightness per pixel, with no header or padding.
        Tool("ffmpeg", "-v", "error", "-y", "-sseof", "-0.1", "-i", file, "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "gray", raw);
        byte[] luma = File.ReadAllBytes(raw);
        // One byte for each of 512 x 512 pixels; the halves could not be indexed as below with any
        // other length.
        Assert.Equal(512 * 512, luma.Length);
        // The rows are stored from the top, so the first half of the bytes is the upper eye's 512
        // x 256 picture, and i and half + i are the same point in the two eyes.
        int half = 512 * 256;
        // Three measures are taken in one pass: the summed difference for the average, the pixels
        // more than 24 levels apart, and the upper eye's pixels brighter than 60. The last is
        // needed because two black halves would have a perfect average.
        long diff = 0, differing = 0, lit = 0;
        for (int i = 0; i < half; i++)
        {
            int d = Math.Abs(luma[i] - luma[half + i]);
            diff += d;
            differing += d > 24 ? 1 : 0;
            lit += luma[i] > 60 ? 1 : 0;
        }

        // The same sky, ground and lanterns in both (a wrong eye or a black half would differ everywhere) ...
        Assert.True(lit > 200, "the left eye shows nothing lit");
        Assert.True(diff / (double)half < 3.0, "the eyes differ by " + diff / (double)half + " levels on average");
        // ... but not the same picture: the near lanterns stand a few pixels apart between the eyes.
        Assert.True(differing > 20, "only " + differing + " pixels differ between the eyes");
    }

    /// <summary>
    /// The corner's gunfire is round the corner on the right: decoded from the file (AAC, four channels) to a pair
    /// of virtual cardioids facing left and right, it is in the right one; turned half round, in the left one.
    /// A sign error or a channel moved by the encoder would put it elsewhere.
    /// </summary>
    [SkippableFact]
    public void A_placed_sound_comes_from_its_side_in_the_ambisonic_file_and_turns_with_the_listener()
    {
        Skip.IfNot(CanCapture, "xvfb-run, ffmpeg and ffprobe are needed");
        string file = Capture("corner.mp4", "--scene", "4", "--seconds", "5", "--fps", "10", "--size", "160x90", "--audio", "ambix");
        (double left, double right) = Decode(file, "pan=stereo|c0=0.5*c0+0.5*c1|c1=0.5*c0-0.5*c1");
        // With c0 the omnidirectional channel and c1 the left-right one, positive to the left, a
        // sound wholly on the right has c1 = -c0. The left mix then comes to 0.5*c0 - 0.5*c0 = 0
        // and the right one to c0. The corner's sound is not wholly to the side, so a ratio of 2.5
        // is asked for.
        Assert.True(right > 2.5 * left, "ahead: left " + left + ", right " + right);
        (double turnedLeft, double turnedRight) = Decode(file, "pan=stereo|c0=0.5*c0-0.5*c1|c1=0.5*c0+0.5*c1");
        // Turning half round flips the sign of c1, which swaps the two mixes, so the same levels
        // must come back on the other side, to four decimals.
        Assert.Equal(left, turnedRight, 4);
        Assert.Equal(right, turnedLeft, 4);
    }

    /// <summary>
    /// Mixes the file's sound down to two channels with the given ffmpeg pan filter and returns the
    /// root mean square level of each over the whole length.
    /// </summary>
    private (double Left, double Right) Decode(string file, string pan)
    {
        string raw = Path.Combine(_dir, "decoded.f32");
        Tool("ffmpeg", "-v", "error", "-y", "-i", file, "-af", pan, "-f", "f32le", "-ac", "2", raw);
        byte[] bytes = File.ReadAllBytes(raw);
        double l = 0, r = 0;
        // A pair of 32-bit floats takes 8 bytes, left first. If nothing was decoded, n is 0 and
        // the levels are NaN, which fails the caller's comparison.
        int n = bytes.Length / 8;
        for (int i = 0; i < n; i++)
        {
            double a = BitConverter.ToSingle(bytes, i * 8);
            double b = BitConverter.ToSingle(bytes, i * 8 + 4);
            l += a * a;
            r += b * b;
        }

        File.Delete(raw);
        return (Math.Sqrt(l / n), Math.Sqrt(r / n));
    }

    [SkippableFact]
    public void Ctrl_C_stops_the_capture_and_leaves_nothing_under_the_target_or_beside_it()
    {
        Skip.IfNot(CanCapture, "xvfb-run, ffmpeg and ffprobe are needed");
        string target = Path.Combine(_dir, "stopped.mp4");
        string log = Path.Combine(_dir, "log.txt");
        // An older file under the target name shows whether a stopped capture touches it before it
        // has a finished video to put there.
        File.WriteAllText(target, "an older video");
        // Job control (set -m) is needed because a shell without it starts background jobs with
        // SIGINT ignored, and kill -INT would do nothing. The loop waits up to 900 x 0.1 = 90 s
        // for the first progress text, so the signal arrives while frames are being made; 240 s of
        // video leaves ample time for that.
        string script = "set -m; $REEL capture --scene 2 --seconds 240 --size 320x180 --out '" + target + "' > '" + log + "' 2>&1 & pid=$!; "
            + "for i in $(seq 1 900); do grep -q ' frames ' '" + log + "' && break; sleep 0.1; done; "
            + "kill -INT $pid; wait $pid; echo \"rc=$?\"";
        ProgramProcess.Result r = ProgramProcess.RunScriptWithDisplay(script);
        string said = File.ReadAllText(log);
        // 130 is the usual exit code for an interrupt: 128 plus signal number 2.
        Assert.Contains("rc=130", r.Output);
        Assert.Contains("reel capture: stopped after ", said);
        Assert.Equal("an older video", File.ReadAllText(target));
        // The log is the script's own, so besides the older video nothing may remain: no part of a
        // video and no captions.
        Assert.Equal(new[] { "log.txt", "stopped.mp4" }, Directory.GetFiles(_dir).Select(Path.GetFileName).Order().ToArray());
    }

    [Fact]
    public void A_missing_ffmpeg_is_one_line_naming_the_package_and_nothing_is_written()
    {
        string target = Path.Combine(_dir, "none.mp4");
        // The variable points at a path that does not exist, so the test gives the same result
        // whether or not ffmpeg is installed, and it is not skipped.
        ProgramProcess.Result r = ProgramProcess.Run(new Dictionary<string, string?> { ["REEL_FFMPEG"] = Path.Combine(_dir, "no-ffmpeg-here") },
            "capture", "--scene", "2", "--seconds", "1", "--out", target);
        Assert.Equal(1, r.ExitCode);
        // Comparing the whole error output, not searching in it, is what proves that one line is
        // all that is said.
        Assert.Equal("reel capture: " + Ffmpeg.Missing, r.Error.Trim());
        Assert.Contains("Debian's ffmpeg package", Ffmpeg.Missing);
        Assert.False(File.Exists(target));
    }

    private string Capture(string name, params string[] args)
    {
        string file = Path.Combine(_dir, name);
        var all = new List<string> { "capture", "--out", file };
        all.AddRange(args);
        ProgramProcess.Result r = ProgramProcess.RunWithDisplay(all.ToArray());
        // Both outputs go into the failure message, since the process has ended and the folder is
        // deleted after the test.
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        Assert.Contains("Wrote " + file, r.Output);
        return file;
    }

    private static JsonElement Probe(string file, string kind)
    {
        // The kind is "v" or "a", and the first stream of that kind is returned. A file without
        // one throws at the index, which fails the test.
        string json = Tool("ffprobe", "-v", "error", "-count_frames", "-select_streams", kind, "-show_streams", "-of", "json", file);
        return JsonDocument.Parse(json).RootElement.GetProperty("streams")[0];
    }

    private static string Tool(string name, params string[] args)
    {
        var psi = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        using Process p = Process.Start(psi)!;
        // Error output is drained in the background while standard output is read. Reading one
        // after the other could hang: the child blocks once the unread pipe is full, and the first
        // read then never ends.
        Task<string> err = p.StandardError.ReadToEndAsync();
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, name + " failed: " + err.Result);
        return text;
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
