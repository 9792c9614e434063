using Reel.Desktop.Cli;
using Reel.Desktop.Tests.Window;
using Xunit;
using Xunit.Abstractions;

namespace Reel.Desktop.Tests.Audio;

/// <summary>
/// The program's sound through a real device: a private PulseAudio server with a null sink, the program in a
/// window under a virtual display, and a recording of the sink's monitor compared with the same music mixed
/// without a device. Where the tools are missing the test says so and returns without checking.
/// </summary>
[Collection(RealTimeSoundCollection.Name)]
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

    [Fact]
    public void The_music_reaches_the_sound_device_in_real_time_without_gaps()
    {
        if (SoundServer.Missing() is string why)
        {
            output.WriteLine("SKIPPED: " + why + ".");
            return;
        }

        string content = MusicContent();
        string wav = Path.Combine(_dir, "reference.wav");
        int code = CommandLine.Run(["--headless", "--content", content, "--seconds", "6", "--fixed-dt", "0.02", "--record-audio", wav],
            DesktopSeams.Default, TextWriter.Null, TextWriter.Null);
        Assert.Equal(0, code);
        float[] reference = Left(Reel.Core.WavFile.Load(wav, "reference"));

        float[] heard;
        using (SoundServer server = SoundServer.Start())
        {
            SoundServer.Recording rec = server.Record();
            ProgramProcess.Result r = ProgramProcess.RunWithDisplay(server.Environment, "--content", content, "--seconds", "4");
            Thread.Sleep(300);
            heard = rec.Stop();
            Assert.True(r.ExitCode == 0, r.Output + r.Error);
            Assert.DoesNotContain("No sound device", r.Output, StringComparison.Ordinal);
        }

        // What came out of the sink, from its first sound to its last.
        int first = Array.FindIndex(heard, x => x != 0f);
        int last = Array.FindLastIndex(heard, x => x != 0f);
        Assert.True(first >= 0, "the sink's monitor heard only silence");
        double seconds = (last - first) / 48000.0;
        output.WriteLine("heard " + seconds.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + " s of sound");
        Assert.True(seconds > 1.5, "only " + seconds + " s of sound reached the device in a 4 s run");

        // A buffer the device ran out of plays as exact zeros: no run of them longer than 5 ms inside the music.
        int run = 0;
        int longest = 0;
        for (int i = first; i <= last; i++)
        {
            run = heard[i] == 0f ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }

        Assert.True(longest < 240, "a gap of " + longest + " silent samples inside the music");

        // It is the music, at its own speed: the loudness envelope of two seconds of it lines up with the reference.
        double[] heardEnvelope = Envelope(heard.AsSpan(first, last - first));
        double[] refEnvelope = Envelope(reference);
        const int length = 200;
        double best = -1;
        for (int lag = 0; lag + length <= refEnvelope.Length; lag++)
        {
            best = Math.Max(best, Correlation(heardEnvelope.AsSpan(5, length), refEnvelope.AsSpan(lag, length)));
        }

        output.WriteLine("best envelope correlation " + best.ToString("F3", System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(best > 0.97, "the device's sound does not follow the music (best correlation " + best + ")");
    }

    private static float[] Left(Reel.Core.AudioClip clip)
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
