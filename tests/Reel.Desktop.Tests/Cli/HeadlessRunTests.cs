/*
 * Drives the command line in this process and checks exit codes, printed lines and the recorded
 * WAV file. DesktopSeams lets a test replace parts of the program: Catalog supplies scenes built
 * in code and Validator takes the place of the content check. The tests expect 0 for a good run, 1
 * for a refused option or a logged error, and 2 for a command that has no implementation; validate
 * passes on whatever code its validator returns.
 */
using System.Buffers.Binary;
using Reel.Core;
using Reel.Desktop.Cli;
using Xunit;

namespace Reel.Desktop.Tests.Cli;

public sealed class HeadlessRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("reel-headless-").FullName;

    private static (int Code, string Out, string Err) Run(DesktopSeams seams, params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = CommandLine.Run(args, seams, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// Gives back the same scenes whatever folder is asked for, so a test needs no content on disk.
    /// </summary>
    private sealed class Catalog(params SceneSource[] scenes) : ISceneCatalog
    {
        public IReadOnlyList<SceneSource> Load(string? contentFolder, Log log) => scenes;
    }

    /// <summary>Logs one error line in its third frame.</summary>
    private sealed class FailsLater : Component
    {
        private int _frames;

        protected override void Update()
        {
            // The counter goes up before the comparison, so the third call reports. Testing for
            // equality keeps it to one error line even when the run goes on for more frames.
            if (++_frames == 3)
            {
                Engine.ReportError("something broke");
            }
        }
    }

    [Fact]
    public void Demo_runs_headless_for_the_frames_asked_and_exits_0_without_error_lines()
    {
        (int code, string o, _) = Run(DesktopSeams.Default, "--headless", "--demo", "--frames", "30");
        Assert.Equal(0, code);
        Assert.Contains("Ran 30 frames", o, StringComparison.Ordinal);
        Assert.DoesNotContain("Error: ", o, StringComparison.Ordinal);
    }

    [Fact]
    public void An_error_line_in_the_log_is_printed_and_makes_the_run_fail()
    {
        // The run below lasts five frames, enough to reach the third, where the component reports
        // its error.
        var seams = new DesktopSeams { Scenes = new Catalog(new CodeScene("Bad", e => e.CreateNode("N").AddComponent<FailsLater>())) };
        (int code, string o, _) = Run(seams, "--headless", "--frames", "5");
        Assert.Equal(1, code);
        Assert.Contains("Error: something broke", o, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(10, 0.1f, 10)]
    [InlineData(null, 0.02f, 50)] // --seconds 1
    public void Seconds_and_frames_set_how_many_frames_run(int? frames, float dt, int expected)
    {
        var seams = new DesktopSeams { Scenes = new Catalog(new CodeScene("S", e => e.CreateNode("Empty"))) };
        // The invariant culture writes 0.1 with a point even on a machine whose own culture uses a
        // comma.
        var args = new List<string> { "--headless", "--fixed-dt", dt.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        // A null frame count takes the --seconds route: 1 s in steps of 0.02 s is 50 frames. The
        // other row asks for 10 frames outright, so its step does not matter to the count.
        args.AddRange(frames is int f ? ["--frames", f.ToString(System.Globalization.CultureInfo.InvariantCulture)] : ["--seconds", "1"]);
        (int code, string o, _) = Run(seams, args.ToArray());
        Assert.Equal(0, code);
        // Cuts the number out of the closing line: in "Ran 50 frames" it is what stands between
        // "Ran " and the next space.
        int seen = int.Parse(o.Split("Ran ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Recorded_audio_is_a_wav_file_as_long_as_the_run()
    {
        // The folder "sub" does not exist yet, so the recording has to create it.
        string wav = Path.Combine(_dir, "sub", "mix.wav");
        (int code, _, string err) = Run(DesktopSeams.Default, "--headless", "--demo", "--frames", "60", "--fixed-dt", "0.02", "--record-audio", wav);
        Assert.True(code == 0, err);
        byte[] bytes = File.ReadAllBytes(wav);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        // In this 44-byte header, offset 22 holds the channel count, 24 the sample rate and 40 the
        // size of the sample data.
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
        Assert.Equal(48000, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        int data = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40));
        // 60 frames of 0.02 s = 1.2 s = 57,600 stereo frames of 4 bytes.
        Assert.Equal(57_600 * 4, data);
        Assert.Equal(44 + data, bytes.Length);
        // The RIFF size leaves out the first eight bytes: 230,444 - 8 = 230,436.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
    }

    /// <summary>
    /// The screenshot row has an ordinary file name as its value. It is refused because it comes
    /// with --headless, where there is no window to picture.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--fixed-dt", "0")]
    [InlineData("--fixed-dt", "-1")]
    [InlineData("--seconds", "0")]
    [InlineData("--scene", "-1")]
    [InlineData("--screenshot", "x.png")]
    public void Bad_option_values_are_refused_with_a_message(string option, string value)
    {
        (int code, _, string err) = Run(DesktopSeams.Default, "--headless", "--demo", option, value);
        Assert.Equal(1, code);
        Assert.StartsWith("reel: ", err, StringComparison.Ordinal);
    }

    /// <summary>
    /// The "High" row shows that case is ignored, and the last row that an empty value is refused,
    /// not taken as a default.
    /// </summary>
    [Theory]
    [InlineData("low", true)]
    [InlineData("high", true)]
    [InlineData("High", true)]
    [InlineData("medium", false)]
    [InlineData("", false)]
    public void Quality_is_low_or_high(string value, bool accepted)
    {
        (int code, _, string err) = Run(DesktopSeams.Default, "--headless", "--demo", "--frames", "1", "--quality", value);
        Assert.Equal(accepted ? 0 : 1, code);
        if (!accepted)
        {
            Assert.Contains("--quality", err, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_scene_index_outside_the_list_is_refused()
    {
        (int code, _, string err) = Run(DesktopSeams.Default, "--headless", "--demo", "--scene", "7");
        // The demo has two scenes, so the message gives the range 0 to 1.
        Assert.Equal(1, code);
        Assert.Contains("scene 7 is not in the scene list (0 to 1)", err, StringComparison.Ordinal);
    }

    [Fact]
    public void A_content_folder_that_does_not_exist_is_refused()
    {
        (int code, _, string err) = Run(DesktopSeams.Default, "--headless", "--content", Path.Combine(_dir, "nothing"));
        Assert.Equal(1, code);
        Assert.Contains("does not exist", err, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("validate")]
    [InlineData("export-obj")]
    public void Commands_without_an_implementation_say_so_and_exit_2(string command)
    {
        (int code, _, string err) = Run(new DesktopSeams { Validator = null, ObjExporter = null }, command);
        Assert.Equal(2, code);
        Assert.Contains("configured", err, StringComparison.Ordinal);
    }

    /// <summary>
    /// Returns 4, a code that no other test here expects, so seeing it as the exit code shows that
    /// it came from the validator. Folder stays null until Validate is called.
    /// </summary>
    private sealed class Validator : IContentValidator
    {
        public string? Folder { get; private set; }

        public int Validate(string? contentFolder, TextWriter output)
        {
            Folder = contentFolder;
            return 4;
        }
    }

    [Fact]
    public void Validate_hands_the_content_folder_to_the_validator_and_returns_its_code()
    {
        var v = new Validator();
        (int code, _, _) = Run(new DesktopSeams { Validator = v }, "validate", "--content", _dir);
        Assert.Equal(4, code);
        // The validator is expected to receive the folder as a full path.
        Assert.Equal(Path.GetFullPath(_dir), v.Folder);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
