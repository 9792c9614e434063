using System.Globalization;
using System.Text.RegularExpressions;
using Reel.Desktop.Tests.Window;
using Xunit;
using Xunit.Abstractions;

namespace Reel.Desktop.Tests.Audio;

/// <summary>
/// The shipped piece from the prompt into the player, in a window, through a private PulseAudio null sink: what
/// the program mixed (its own recording of the run) and what the sink heard. Skipped where the tools are missing.
/// </summary>
[Collection(RealTimeCollection.Name)]
public sealed class SceneChangeByEarTests(ITestOutputHelper output) : IDisposable
{
    private const int Shortest = 240; // 5 ms at 48 kHz
    private readonly string _dir = Directory.CreateTempSubdirectory("reel-change-").FullName;

    [SkippableFact]
    public void The_change_from_the_prompt_into_the_player_is_heard_without_the_frame_loop_stalling_the_sound()
    {
        Skip.If(SoundServer.Missing() is not null, SoundServer.Missing() + ".");

        string mixedPath = Path.Combine(_dir, "mixed.wav");
        float[] heard;
        ProgramProcess.Result r;
        using (SoundServer server = SoundServer.Start())
        {
            SoundServer.Recording rec = server.Record();
            // 13 s of frame steps: the prompt's wait and fade take 11.
            r = ProgramProcess.RunWithDisplay(server.Environment, "--content", Path.Combine(ProgramProcess.RepositoryRoot, "content"),
                "--scene", "0", "--seconds", "13", "--verbose", "--record-audio", mixedPath);
            Thread.Sleep(300);
            heard = rec.Stop();
        }

        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        Assert.Contains("level: player", r.Output, StringComparison.Ordinal);

        // The mix itself: the boot's room tone hands over to the player with no silence at all.
        float[] mixed = SoundDeviceTests.Left(Reel.Core.WavFile.Load(mixedPath, "mixed"));
        int mixedFirst = Array.FindIndex(mixed, x => x != 0f);
        int mixedLast = Array.FindLastIndex(mixed, x => x != 0f);
        Assert.True(mixedFirst >= 0, "the program mixed only silence");
        List<(int Start, int Length)> mixedGaps = SoundDeviceTests.ZeroRuns(mixed, mixedFirst, mixedLast, Shortest);
        Assert.True(mixedGaps.Count == 0, "the mix falls silent " + mixedGaps.Count + " times, first at "
            + (mixedGaps.Count > 0 ? ((mixedGaps[0].Start - mixedFirst) / 48000.0).ToString("F3", CultureInfo.InvariantCulture) : "-") + " s");

        // What the device played: any silence in it must be a late turn of the device's own thread that the program
        // counted, never a stall of the frame loop (a scene being built) or a lost stretch.
        int first = Array.FindIndex(heard, x => x != 0f);
        int last = Array.FindLastIndex(heard, x => x != 0f);
        Assert.True(first >= 0, "the sink's monitor heard only silence");
        Assert.True((last - first) / 48000.0 > 8, "only " + ((last - first) / 48000.0) + " s of sound reached the device");
        List<(int Start, int Length)> gaps = SoundDeviceTests.ZeroRuns(heard, first, last, Shortest);
        Match reported = Regex.Match(r.Output, @"Sound device: (\d+) underruns, ([\d.]+) ms without sound\.");
        Assert.True(reported.Success, "the run did not report its underruns:\n" + r.Output);
        double dryMs = double.Parse(reported.Groups[2].Value, CultureInfo.InvariantCulture);
        double gapMs = gaps.Sum(g => g.Length) / 48.0;
        output.WriteLine("heard " + gaps.Count + " gaps over 5 ms (" + gapMs.ToString("F1", CultureInfo.InvariantCulture)
            + " ms); the device reported " + reported.Groups[1].Value + " underruns (" + dryMs.ToString("F1", CultureInfo.InvariantCulture) + " ms)");
        Assert.True(gapMs <= dryMs + (gaps.Count * 10), gaps.Count + " gaps heard (" + gapMs + " ms) but the device ran dry for only " + dryMs + " ms");

        // Fed from the frame loop, the device ran dry for the whole of the scene's activation (120-250 ms); fed from
        // its own thread nothing of the change is heard. A busy machine may still be late with that thread once,
        // by far less than a frame.
        foreach ((int start, int length) in gaps)
        {
            Assert.True(length < 48 * 50, "a gap of " + (length / 48.0) + " ms was heard at "
                + ((start - first) / 48000.0).ToString("F3", CultureInfo.InvariantCulture) + " s");
        }
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
