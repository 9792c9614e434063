using Reel.Core;
using Reel.Piece.Audio;
using Xunit;

namespace Reel.Desktop.Tests.Audio;

/// <summary>
/// The music manager heard through a scene load that resynchronises it: a headless run recorded by the engine's
/// WAV writer, read back and measured window by window. The outgoing clip is a 220 Hz tone and the incoming one a
/// 660 Hz tone, so the share of each in every window shows the cross-fade as it sounds.
/// </summary>
public sealed class MusicResyncByEarTests : IDisposable
{
    private const float Dt = 0.02f;
    private const int Rate = AudioSystem.SampleRate;
    private const int Window = 2400; // 50 ms: a whole number of periods of both tones
    private const double LoadAt = 1.0; // seconds of sound recorded before the second scene takes effect
    private const double Ramp = 0.8;
    private readonly string _dir = Directory.CreateTempSubdirectory("reel-by-ear-").FullName;

    private static AudioClip Tone(string name, double hz)
    {
        var s = new float[Rate * 5];
        for (int i = 0; i < s.Length; i++)
        {
            s[i] = 0.5f * (float)Math.Sin(2 * Math.PI * hz * i / Rate);
        }

        return new AudioClip(name, Rate, 1, s);
    }

    private static void MusicScene(Engine e)
    {
        Node manager = e.CreateNode("Audio Manager");
        manager.AddComponent<AudioSource>();
        manager.AddComponent<AudioSourceFader>();
        Node cross = e.CreateNode("Cross Fade", manager);
        AudioSource crossSource = cross.AddComponent<AudioSource>();
        cross.AddComponent<AudioSourceFader>();
        AudioManager m = manager.AddComponent<AudioManager>();
        m.m_CrossFadeSource = crossSource;
        m.m_NarrationClips = [Tone("low", 220), Tone("high", 660)];
    }

    private static void ResyncScene(Engine e)
    {
        AudioManagerFinder f = e.CreateNode("Finder").AddComponent<AudioManagerFinder>();
        f.m_ClipIndex = 1;
        f.m_SyncTime = 0.5f;
        f.m_ResyncOnStart = true;
    }

    /// <summary>The amplitude of the <paramref name="hz"/> component of one window (Goertzel).</summary>
    private static double Amplitude(ReadOnlySpan<float> x, double hz)
    {
        double k = 2 * Math.Cos(2 * Math.PI * hz / Rate);
        double s1 = 0, s2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double s0 = x[i] + k * s1 - s2;
            s2 = s1;
            s1 = s0;
        }

        double power = s1 * s1 + s2 * s2 - k * s1 * s2;
        return 2 * Math.Sqrt(Math.Max(power, 0)) / x.Length;
    }

    [Fact]
    public void The_resync_cross_fades_from_the_old_clip_to_the_new_over_the_ramp()
    {
        string wav = Path.Combine(_dir, "resync.wav");
        var engine = new Engine([new CodeScene("Music", MusicScene), new CodeScene("Resync", ResyncScene)]);
        using (var recorder = new WavFileOutput(wav))
        {
            engine.Audio.AttachOutput(recorder);
            engine.LoadScene(0);
            engine.Step(Dt);
            engine.FindComponent<AudioManager>()!.PlayClip(0);
            engine.StepSeconds((float)LoadAt - Dt, Dt);
            engine.LoadScene(1);
            engine.StepSeconds(2f, Dt);
            engine.Audio.AttachOutput(null);
        }

        Assert.Equal("Resync", engine.ActiveSceneName);
        AudioClip heard = WavFile.Load(wav, "heard");
        float[] interleaved = heard.Samples;
        var left = new float[heard.FrameCount];
        for (int i = 0; i < left.Length; i++)
        {
            left[i] = interleaved[i * heard.Channels];
        }

        int windows = left.Length / Window;
        var low = new double[windows];
        var high = new double[windows];
        for (int w = 0; w < windows; w++)
        {
            ReadOnlySpan<float> x = left.AsSpan(w * Window, Window);
            low[w] = Amplitude(x, 220);
            high[w] = Amplitude(x, 660);
        }

        double Centre(int w) => (w + 0.5) * Window / Rate;

        // The first window holds the start of the clip, played one frame late.
        double full = low[5];
        Assert.True(full > 0.2, "the first clip is barely heard: " + full);
        for (int w = 1; w < windows; w++)
        {
            double t = Centre(w);
            string at = "at " + t.ToString("F3", System.Globalization.CultureInfo.InvariantCulture) + " s: 220 Hz "
                + low[w].ToString("F3", System.Globalization.CultureInfo.InvariantCulture) + ", 660 Hz "
                + high[w].ToString("F3", System.Globalization.CultureInfo.InvariantCulture);
            if (t < LoadAt - 0.03)
            {
                // Before: only the old clip, at full level.
                Assert.True(Math.Abs(low[w] - full) < 0.02 * full && high[w] < 0.02 * full, "before the load, " + at);
            }
            else if (t > LoadAt + 0.05 && t < LoadAt + Ramp - 0.05)
            {
                // During: the old clip falls and the new one rises in straight lines over the ramp.
                double f = (t - LoadAt) / Ramp;
                Assert.True(Math.Abs(low[w] - full * (1 - f)) < 0.08 * full, "during the ramp, the old clip " + at);
                Assert.True(Math.Abs(high[w] - full * f) < 0.08 * full, "during the ramp, the new clip " + at);
            }
            else if (t > LoadAt + Ramp + 0.05)
            {
                // After: only the new clip, at full level.
                Assert.True(Math.Abs(high[w] - full) < 0.02 * full && low[w] < 0.02 * full, "after the ramp, " + at);
            }
        }
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
