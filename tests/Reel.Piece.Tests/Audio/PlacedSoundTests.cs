using Reel.Core;
using Reel.Piece.Tests.Playthrough;
using Xunit;
using Xunit.Abstractions;

namespace Reel.Piece.Tests.Audio;

/// <summary>The shipped scenes' sound, recorded headless through the WAV writer.</summary>
public class PlacedSoundTests(ITestOutputHelper output)
{
    [Fact]
    public void The_corners_gunfire_swings_to_the_other_ear_as_the_head_turns()
    {
        var viewer = new Viewer(4);
        using var recording = new Recording(viewer.Engine);
        viewer.Run(8f);
        float[] ahead = recording.Take();

        // Look well past the gunfire, to the right: it is now to the left of the nose.
        viewer.LookAt(new Vec3(12f, 1.6f, -4f));
        viewer.Run(0.5f);
        recording.Take();
        viewer.Run(8f);
        float[] turned = recording.Take();

        double before = Recording.Rms(ahead, 1) / Recording.Rms(ahead, 0);
        double after = Recording.Rms(turned, 1) / Recording.Rms(turned, 0);
        output.WriteLine(FormattableString.Invariant($"right over left: {20 * Math.Log10(before):F1} dB facing ahead, {20 * Math.Log10(after):F1} dB turned"));
        Assert.True(before > 2, "facing ahead the right ear leads by only " + before);
        Assert.True(after < 1, "turned, the right ear still leads by " + after);
    }

    [Theory]
    [InlineData(0, 0f, 1f)]  // the boot room's tone from the first frame
    [InlineData(1, 0f, 10f)] // the player's hum before the reels start
    public void A_scene_is_never_silent_from_its_first_second(int scene, float from, float to)
    {
        var viewer = new Viewer(scene);
        using var recording = new Recording(viewer.Engine);
        viewer.Run(to);
        float[] mix = recording.Take();
        Assert.Equal(scene, viewer.Engine.ActiveSceneIndex);

        // Every tenth of a second in the window is above -60 dBFS.
        int tenth = AudioSystem.SampleRate / 10 * 2;
        for (int start = (int)(from * AudioSystem.SampleRate) * 2; start + tenth <= mix.Length; start += tenth)
        {
            float[] part = mix.AsSpan(start, tenth).ToArray();
            Assert.True(Recording.Rms(part, 0) > 0.001, "silent at " + (start / 2 / (float)AudioSystem.SampleRate) + " s");
        }
    }

    /// <summary>The engine's mix into a float WAV in memory, read back in pieces.</summary>
    private sealed class Recording : IDisposable
    {
        private readonly Engine _engine;
        private MemoryStream _file = new();
        private WavFileOutput _wav;

        public Recording(Engine engine)
        {
            _engine = engine;
            _wav = new WavFileOutput(_file, WavSampleFormat.Float32);
            engine.Audio.AttachOutput(_wav);
        }

        /// <summary>What was mixed since the last call, as the file holds it; recording goes on.</summary>
        public float[] Take()
        {
            _wav.Dispose();
            _file.Position = 0;
            float[] samples = WavFile.Read(_file, "recorded").Samples;
            _file.Dispose();
            _file = new MemoryStream();
            _wav = new WavFileOutput(_file, WavSampleFormat.Float32);
            _engine.Audio.AttachOutput(_wav);
            return samples;
        }

        public static double Rms(float[] interleaved, int channel)
        {
            double sum = 0;
            for (int i = channel; i < interleaved.Length; i += 2)
            {
                sum += interleaved[i] * (double)interleaved[i];
            }

            return Math.Sqrt(sum / Math.Max(1, interleaved.Length / 2));
        }

        public void Dispose()
        {
            _engine.Audio.AttachOutput(null);
            _wav.Dispose();
            _file.Dispose();
        }
    }
}
