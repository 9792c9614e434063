using System.Globalization;
using System.Text.RegularExpressions;
using Reel.Desktop.Cli;
using Reel.Desktop.Tests.Window;
using Xunit;
using Xunit.Abstractions;

namespace Reel.Desktop.Tests.Audio;

/// <summary>
/// The program's sound through a real device: a private PulseAudio server with a null sink, the program in a
/// window under a virtual display, and a recording of the sink's monitor compared with the same music mixed
/// without a device. Where the tools are missing the test is reported as skipped.
/// </summary>
[Collection(RealTimeCollection.Name)]
public sealed class SoundDeviceTests(ITestOutputHelper output) : IDisposable
{
    private const int Window = 480; // 10 ms at 48 kHz
    private readonly string _dir = Directory.CreateTempSubdirectory("reel-sound-").FullName;

    /// <summary>A content folder whose one scene plays the shipped music recipe from its first frame.</summary>
    private string MusicContent()
    {
        string root = Path.Combine(_dir, "content");
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "assets"));
        File.Copy(Path.Combine(ProgramProcess.RepositoryRoot, "content", "assets", "music.yaml"), Path.Combine(root, "assets", "music.yaml"));
        File.WriteAllText(Path.Combine(root, "build.yaml"), "scenes:\n  - music\n");
        File.WriteAllText(Path.Combine(root, "scenes", "music.yaml"),
            "nodes:\n  - name: Music\n    components:\n      - AudioSource:\n          m_Clip: music-main\n          m_PlayOnAwake: true\n");
        return root;
    }

    [SkippableFact]
    public void The_music_reaches_the_sound_device_in_real_time_without_gaps()
    {
        Skip.If(SoundServer.Missing() is not null, SoundServer.Missing() + ".");

        string content = MusicContent();
        string wav = Path.Combine(_dir, "reference.wav");
        int code = CommandLine.Run(["--headless", "--content", content, "--seconds", "6", "--fixed-dt", "0.02", "--record-audio", wav],
            DesktopSeams.Default, TextWriter.Null, TextWriter.Null);
        Assert.Equal(0, code);
        float[] reference = Left(Reel.Core.WavFile.Load(wav, "reference"));

        float[] heard;
        string programOutput;
        using (SoundServer server = SoundServer.Start())
        {
            SoundServer.Recording rec = server.Record();
            ProgramProcess.Result r = ProgramProcess.RunWithDisplay(server.Environment, "--content", content, "--seconds", "4", "--verbose");
            Thread.Sleep(300);
            heard = rec.Stop();
            Assert.True(r.ExitCode == 0, r.Output + r.Error);
            programOutput = r.Output;
            Assert.DoesNotContain("No sound device", r.Output, StringComparison.Ordinal);
        }

        // What came out of the sink, from its first sound to its last.
        int first = Array.FindIndex(heard, x => x != 0f);
        int last = Array.FindLastIndex(heard, x => x != 0f);
        Assert.True(first >= 0, "the sink's monitor heard only silence");
        double seconds = (last - first) / 48000.0;
        output.WriteLine("heard " + seconds.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + " s of sound");
        Assert.True(seconds > 1.5, "only " + seconds + " s of sound reached the device in a 4 s run");

        // A buffer the device ran out of plays as exact zeros: a run of them longer than 5 ms inside the music is
        // a gap. The program measures how long its stream ran dry (a loaded machine stalls the main loop); the
        // gaps must fit in that time, so silence the stream did not report (a block lost, a short push padded
        // with zeros) fails, on an idle machine as on a loaded one.
        List<(int Start, int Length)> gaps = ZeroRuns(heard, first, last, 240);

        Match reported = Regex.Match(programOutput, @"Sound device: (\d+) underruns, ([\d.]+) ms without sound\.");
        Assert.True(reported.Success, "the run did not report its underruns:\n" + programOutput);
        int underruns = int.Parse(reported.Groups[1].Value, CultureInfo.InvariantCulture);
        double dryMs = double.Parse(reported.Groups[2].Value, CultureInfo.InvariantCulture);
        int gapSamples = gaps.Sum(g => g.Length);
        output.WriteLine("gaps heard " + gaps.Count + " (" + (gapSamples / 48.0).ToString("F0", CultureInfo.InvariantCulture)
            + " ms); underruns reported " + underruns + " (" + dryMs.ToString("F0", CultureInfo.InvariantCulture) + " ms)");
        // The device's own period (10 ms) rounds each gap up.
        Assert.True(gapSamples / 48.0 <= dryMs + (gaps.Count * 10), gaps.Count + " gaps in the music ("
            + (gapSamples / 48.0).ToString("F0", CultureInfo.InvariantCulture) + " ms, longest " + (gaps.Count > 0 ? gaps.Max(g => g.Length) : 0)
            + " samples) but the stream ran dry for " + dryMs + " ms in " + underruns + " underruns");

        // It is the music, at its own speed, and none of it was lost: a stream that ran dry only delays what
        // follows, so with the runs of zeros taken out the loudness envelope of two seconds of it lines up with
        // the reference.
        float[] joined = WithoutZeroRuns(heard, first, last, ZeroRuns(heard, first, last, 24));
        double[] heardEnvelope = Envelope(joined);
        double[] refEnvelope = Envelope(reference);
        const int length = 200;
        Assert.True(heardEnvelope.Length >= length + 5, "less than two seconds of music came through");
        double best = -1;
        for (int lag = 0; lag + length <= refEnvelope.Length; lag++)
        {
            best = Math.Max(best, Correlation(heardEnvelope.AsSpan(5, length), refEnvelope.AsSpan(lag, length)));
        }

        output.WriteLine("best envelope correlation " + best.ToString("F3", CultureInfo.InvariantCulture));
        Assert.True(best > 0.97, "the device's sound does not follow the music (best correlation " + best + ")");
    }

    /// <summary>The runs of exact zeros of at least <paramref name="shortest"/> samples between two indices.</summary>
    internal static List<(int Start, int Length)> ZeroRuns(float[] x, int first, int last, int shortest)
    {
        var runs = new List<(int Start, int Length)>();
        int run = 0;
        for (int i = first; i <= last + 1; i++)
        {
            if (i <= last && x[i] == 0f)
            {
                run++;
                continue;
            }

            if (run >= shortest)
            {
                runs.Add((i - run, run));
            }

            run = 0;
        }

        return runs;
    }

    private static float[] WithoutZeroRuns(float[] x, int first, int last, List<(int Start, int Length)> runs)
    {
        var kept = new List<float>(last - first + 1);
        int at = first;
        foreach ((int start, int length) in runs)
        {
            kept.AddRange(x.AsSpan(at, start - at));
            at = start + length;
        }

        kept.AddRange(x.AsSpan(at, last + 1 - at));
        return kept.ToArray();
    }

    internal static float[] Left(Reel.Core.AudioClip clip)
    {
        float[] s = clip.Samples;
        var left = new float[clip.FrameCount];
        for (int i = 0; i < left.Length; i++)
        {
            left[i] = s[i * clip.Channels];
        }

        return left;
    }

    private static double[] Envelope(ReadOnlySpan<float> x)
    {
        var e = new double[x.Length / Window];
        for (int w = 0; w < e.Length; w++)
        {
            double sum = 0;
            for (int i = w * Window; i < (w + 1) * Window; i++)
            {
                sum += x[i] * x[i];
            }

            e[w] = Math.Sqrt(sum / Window);
        }

        return e;
    }

    private static double Correlation(ReadOnlySpan<double> a, ReadOnlySpan<double> b)
    {
        double ma = 0, mb = 0;
        for (int i = 0; i < a.Length; i++)
        {
            ma += a[i];
            mb += b[i];
        }

        ma /= a.Length;
        mb /= b.Length;
        double num = 0, da = 0, db = 0;
        for (int i = 0; i < a.Length; i++)
        {
            num += (a[i] - ma) * (b[i] - mb);
            da += (a[i] - ma) * (a[i] - ma);
            db += (b[i] - mb) * (b[i] - mb);
        }

        return num / Math.Sqrt(da * db);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
