/*
 * Tests the code that builds the spherical, stereo and ambisonic boxes and puts them into an MP4.
 * The box bytes are first checked by themselves; then MakeMp4 has ffmpeg make a one-second file,
 * Inject copies it with the boxes added, and Stream and Decode compare the copy with what went in.
 * Malformed input is tried from memory, with no tool needed. Each test works in its own temporary
 * folder, and those that need ffmpeg are skipped without it.
 */
using System.Diagnostics;
using System.Text.Json;
using Reel.Desktop.Capture;
using Reel.Desktop.Tests.Window;
using Xunit;

namespace Reel.Desktop.Tests.Capture;

/// <summary>
/// The spherical and ambisonic boxes, written into small MP4 files that ffmpeg makes, and read back by ffprobe
/// and by decoding every frame and sample (a box put in the wrong place, or a chunk offset not moved with the
/// movie box, shows as a file that no longer decodes).
/// </summary>
public sealed class Mp4BoxesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("reel-mp4-").FullName;

    /// <summary>
    /// Both programs are needed, one to make and decode files and one to read their properties. The
    /// capture tests use this check as well.
    /// </summary>
    public static bool HasFfmpeg => ProgramProcess.FindOnPath("ffmpeg") is not null && ProgramProcess.FindOnPath("ffprobe") is not null;

    [Fact]
    public void The_boxes_have_the_layout_players_read()
    {
        byte[] st3d = SphericalBoxes.Stereo(1);
        // 13 bytes: four of size, four of type, four of version and flags, and one for the stereo
        // mode.
        Assert.Equal(new byte[] { 0, 0, 0, 13, (byte)'s', (byte)'t', (byte)'3', (byte)'d', 0, 0, 0, 0, 1 }, st3d);

        byte[] sa3d = SphericalBoxes.Ambisonic();
        // 36 bytes: 8 of size and type, 12 of fields (1 + 1 + 4 + 1 + 1 + 4) and a channel map of
        // four 4-byte numbers.
        Assert.Equal(new byte[]
        {
            0, 0, 0, 36, (byte)'S', (byte)'A', (byte)'3', (byte)'D',
            0, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0, 4, // version, periphonic, order 1, ACN, SN3D, 4 channels
            0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 2, 0, 0, 0, 3, // the channel map: as they stand
        }, sa3d);

        byte[] sv3d = SphericalBoxes.SphericalEquirect();
        Assert.Equal("sv3d", System.Text.Encoding.ASCII.GetString(sv3d, 4, 4));
        Assert.Equal(sv3d.Length, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(sv3d));
        // svhd (the source's name, ended by a zero), then proj holding prhd (three angles) and equi (four bounds).
        int svhd = 12 + SphericalBoxes.Source.Length + 1;
        // The 8 skips sv3d's own size and type, svhd skips its first child, and 4 more skip the
        // size of the next box to reach its type.
        Assert.Equal("proj", System.Text.Encoding.ASCII.GetString(sv3d, 8 + svhd + 4, 4));
        // Each 12 is a box's size, type, version and flags. Everything but svhd adds up to 8 + 8 +
        // 24 + 28 = 68 bytes.
        Assert.Equal(8 + svhd + 8 + (12 + 12) + (12 + 16), sv3d.Length);
    }

    /// <summary>
    /// The two layouts take different paths: with the movie box first, its growth pushes the media
    /// data along and the chunk offsets have to grow with it; with the movie box last, the data
    /// stays where it was.
    /// </summary>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_equirectangular_ambisonic_file_reads_as_such_and_still_decodes_whole(bool movieBoxFirst)
    {
        Skip.IfNot(HasFfmpeg, "ffmpeg and ffprobe are not installed");
        string plain = MakeMp4("plain.mp4", channels: 4, movieBoxFirst);
        string spherical = Path.Combine(_dir, "spherical.mp4");
        Inject(plain, spherical, stereoMode: 1);

        JsonElement video = Stream(spherical, "v");
        var side = video.GetProperty("side_data_list").EnumerateArray().ToList();
        JsonElement mapping = side.Single(s => s.GetProperty("side_data_type").GetString() == "Spherical Mapping");
        Assert.Equal("equirectangular", mapping.GetProperty("projection").GetString());
        JsonElement stereo = side.Single(s => s.GetProperty("side_data_type").GetString() == "Stereo 3D");
        Assert.Equal("top and bottom", stereo.GetProperty("type").GetString());

        // The boxes only describe the streams, so each decoded frame and sample must have the same
        // checksum before and after.
        Assert.Equal(Decode(plain), Decode(spherical));
        using FileStream f = File.OpenRead(spherical);
        byte[] sa3d = Mp4Boxes.SampleEntryBox(f, "soun", "SA3D")!;
        Assert.Equal(SphericalBoxes.Ambisonic()[8..], sa3d);
    }

    [SkippableFact]
    public void Writing_the_boxes_twice_replaces_them_and_keeps_the_pixel_aspect_box_last()
    {
        Skip.IfNot(HasFfmpeg, "ffmpeg and ffprobe are not installed");
        string plain = MakeMp4("plain.mp4", channels: 2, movieBoxFirst: true);
        string once = Path.Combine(_dir, "once.mp4");
        string twice = Path.Combine(_dir, "twice.mp4");
        Inject(plain, once, stereoMode: 0);
        Inject(once, twice, stereoMode: 0);
        // Equal bytes mean that the second run took out what the first had put in, and that sizes
        // and offsets came out the same.
        Assert.Equal(File.ReadAllBytes(once), File.ReadAllBytes(twice));

        using FileStream f = File.OpenRead(twice);
        IReadOnlyList<string> boxes = Mp4Boxes.SampleEntryBoxes(f, "vide");
        Assert.Equal(1, boxes.Count(b => b == "sv3d"));
        Assert.Equal(1, boxes.Count(b => b == "st3d"));
        // Whether there is a pixel aspect box depends on what ffmpeg wrote, so its place is
        // checked only when it is there.
        if (boxes.Contains("pasp"))
        {
            Assert.True(boxes.ToList().IndexOf("pasp") > boxes.ToList().IndexOf("sv3d"));
        }

        Assert.Equal("2D", Stream(twice, "v").GetProperty("side_data_list").EnumerateArray()
            .Single(s => s.GetProperty("side_data_type").GetString() == "Stereo 3D").GetProperty("type").GetString());
    }

    [Fact]
    public void A_file_that_is_not_an_mp4_is_refused_with_a_reason()
    {
        // The size field claims 99 bytes where the stream holds 11.
        using var junk = new MemoryStream(new byte[] { 0, 0, 0, 99, (byte)'f', (byte)'t', (byte)'y', (byte)'p', 1, 2, 3 });
        var e = Assert.Throws<InvalidDataException>(() => Mp4Boxes.Inject(junk, new MemoryStream(), new[] { SphericalBoxes.Stereo(0) }, Array.Empty<byte[]>()));
        Assert.Contains("past the end", e.Message);

        // This box is well formed, 8 bytes and empty, so the refusal can only come from the lack
        // of a movie box.
        using var noMovie = new MemoryStream(new byte[] { 0, 0, 0, 8, (byte)'f', (byte)'r', (byte)'e', (byte)'e' });
        Assert.Throws<InvalidDataException>(() => Mp4Boxes.Inject(noMovie, new MemoryStream(), new[] { SphericalBoxes.Stereo(0) }, Array.Empty<byte[]>()));
    }

    private void Inject(string from, string to, byte mode)
    {
        using FileStream src = File.OpenRead(from);
        using FileStream dst = File.Create(to);
        Mp4Boxes.Inject(src, dst, new[] { SphericalBoxes.Stereo(mode), SphericalBoxes.SphericalEquirect() }, new[] { SphericalBoxes.Ambisonic() });
    }

    /// <summary>
    /// Callers that name the argument stereoMode get this overload. The cast picks the byte one;
    /// without it the method would call itself without end.
    /// </summary>
    private void Inject(string from, string to, int stereoMode) => Inject(from, to, (byte)stereoMode);

    /// <summary>
    /// Makes ten frames of 64 x 32 and a 440 Hz tone from ffmpeg's own generators, so no sample
    /// file is needed. Each further channel has half the level of the one before, so the channels
    /// differ from each other. Any channel count but 4 gives stereo.
    /// </summary>
    private string MakeMp4(string name, int channels, bool movieBoxFirst)
    {
        string path = Path.Combine(_dir, name);
        var args = new List<string>
        {
            "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc=size=64x32:rate=10:duration=1",
            "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=48000:duration=1",
            "-filter_complex", "[1:a]" + (channels == 4 ? "pan=4.0|c0=c0|c1=0.5*c0|c2=0.25*c0|c3=0.125*c0" : "pan=stereo|c0=c0|c1=0.5*c0") + "[a]",
            "-map", "0:v", "-map", "[a]", "-c:v", "libx264", "-pix_fmt", "yuv420p", "-c:a", "aac",
        };
        if (movieBoxFirst)
        {
            // By default ffmpeg writes the movie box after the media data; faststart moves it to
            // the front.
            args.AddRange(new[] { "-movflags", "+faststart" });
        }

        args.Add(path);
        Tool("ffmpeg", args);
        return path;
    }

    private static JsonElement Stream(string file, string kind)
    {
        string json = Tool("ffprobe", new[] { "-v", "error", "-select_streams", kind, "-show_streams", "-of", "json", file });
        return JsonDocument.Parse(json).RootElement.GetProperty("streams")[0];
    }

    // Every decoded frame's and sound packet's checksum; a decoding error fails the run.
    private static string Decode(string file) =>
        Tool("ffmpeg", new[] { "-v", "error", "-xerror", "-i", file, "-f", "framemd5", "-" });

    private static string Tool(string name, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        using Process p = Process.Start(psi)!;
        // Read in the background so that a full error pipe cannot block the child while standard
        // output is being read.
        Task<string> err = p.StandardError.ReadToEndAsync();
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, name + " failed: " + err.Result);
        // ffmpeg can report a problem and still exit with 0. As the callers pass -v error, any
        // text here is a real complaint and fails the test.
        Assert.Equal(string.Empty, err.Result.Trim());
        return text;
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
