using Xunit;

namespace Reel.Core.Tests.Audio;

/// <summary>The first-order ambisonic mix (W, Y, Z, X; SN3D) of placed and unplaced sources.</summary>
public class AmbisonicMixTests
{
    private const float Frame = 1f / 60f;
    private const int Channels = 4;

    [Theory]
    [InlineData(-2f, 0f, 0f, 1f, 0f, 0f)] // on the left: +Y
    [InlineData(2f, 0f, 0f, -1f, 0f, 0f)] // on the right: -Y
    [InlineData(0f, 0f, 3f, 0f, 0f, 1f)] // ahead: +X
    [InlineData(0f, 0f, -3f, 0f, 0f, -1f)] // behind: -X
    [InlineData(0f, 2f, 0f, 0f, 1f, 0f)] // above: +Z
    [InlineData(1f, 0f, 1f, -0.70710677f, 0f, 0.70710677f)] // ahead and to the right, at 45°
    public void A_placed_source_lands_in_the_channels_of_its_direction(float x, float y, float z, float expectY, float expectZ, float expectX)
    {
        (Engine engine, AudioSource source) = Placed(new Vec3(x, y, z));
        source.Play();
        float[] field = MixField(engine, 4800);
        (double w, double ry, double rz, double rx) = Ratios(field);
        Assert.True(w > 0.01, "no sound in W");
        Assert.Equal(expectY, ry, 3);
        Assert.Equal(expectZ, rz, 3);
        Assert.Equal(expectX, rx, 3);
    }

    [Fact]
    public void An_unplaced_source_is_W_alone_and_a_half_placed_one_keeps_its_plain_share_in_W()
    {
        (Engine engine, AudioSource source) = Placed(new Vec3(-2f, 0f, 0f));
        source.SpatialBlend = 0f;
        source.Play();
        float[] field = MixField(engine, 4800);
        Assert.True(Channel(field, 0).Max() > 0.1f);
        for (int c = 1; c < Channels; c++)
        {
            Assert.All(Channel(field, c), v => Assert.Equal(0f, v));
        }

        (Engine half, AudioSource halfSource) = Placed(new Vec3(-1f, 0f, 0f));
        halfSource.SpatialBlend = 0.5f;
        halfSource.Play();
        float[] halfField = MixField(half, 4800);
        // Within the minimum distance the placed half has gain 1: W holds both halves, Y only the placed one.
        (double _, double ry, double _, double _) = Ratios(halfField);
        Assert.Equal(0.5, ry, 3);
    }

    [Fact]
    public void The_field_turns_with_the_head_or_stays_with_the_frame_it_is_given()
    {
        // A source to the world's right; the head turned to face it: it is ahead, no longer on a side.
        (Engine engine, AudioSource source) = Placed(new Vec3(3f, 0f, 0f));
        engine.Audio.ListenerNode!.Rotation = Quat.Euler(0f, 90f, 0f);
        source.Play();
        (double _, double y, double _, double x) = Ratios(MixField(engine, 4800));
        Assert.Equal(0.0, y, 3);
        Assert.Equal(1.0, x, 3);

        // Encoded in the world's frame whatever the head does: on the right again.
        (Engine world, AudioSource again) = Placed(new Vec3(3f, 0f, 0f));
        world.Audio.ListenerNode!.Rotation = Quat.Euler(0f, 90f, 0f);
        world.Audio.AmbisonicFrame = Quat.Identity;
        again.Play();
        (double _, double y2, double _, double x2) = Ratios(MixField(world, 4800));
        Assert.Equal(-1.0, y2, 3);
        Assert.Equal(0.0, x2, 3);
    }

    [Fact]
    public void Mixing_the_field_advances_the_sources_exactly_as_the_stereo_mix_does()
    {
        var clip = SoundSynth.Tone("sine", 300f, Waveform.Sine, 2f, new Envelope(0f, 0f, 1f, 0f), volume: 0.5f);
        (Engine a, AudioSource sa) = Placed(new Vec3(1f, 0f, 2f), clip);
        (Engine b, AudioSource sb) = Placed(new Vec3(1f, 0f, 2f), clip);
        AudioSource music = AudioFixture.AddSource(a, clip, 1f, "Music");
        AudioSource musicB = AudioFixture.AddSource(b, clip, 1f, "Music");
        a.Step(Frame);
        b.Step(Frame);
        foreach (AudioSource s in new[] { sa, sb, music, musicB })
        {
            s.Play();
        }

        a.Audio.Mix(new float[3001 * 2]);
        MixField(b, 3001);
        Assert.Equal(a.Audio.FramesMixed, b.Audio.FramesMixed);
        Assert.Equal(sa.PlaybackPosition, sb.PlaybackPosition);

        // Once the placed sources' 10 ms fall is over, what follows in stereo is the same sound from the same
        // place in the clips.
        sa.Stop();
        sb.Stop();
        a.Audio.Mix(new float[600 * 2]);
        b.Audio.Mix(new float[600 * 2]);
        var after = new float[1000 * 2];
        var afterB = new float[1000 * 2];
        a.Audio.Mix(after);
        b.Audio.Mix(afterB);
        Assert.Equal(after, afterB);
    }

    [Fact]
    public void A_placed_source_rises_into_the_field_and_a_moving_one_glides()
    {
        (Engine engine, AudioSource source) = Placed(new Vec3(-2f, 0f, 0f), AudioFixture.Constant(1f, 0.5f));
        source.MinDistance = 2f;
        source.Play();
        float[] field = MixField(engine, 2000);
        float[] w = Channel(field, 0);
        // The 10 ms rise: the first frame nearly silent, full level after 480 frames, no step on the way.
        Assert.True(w[0] < 0.01f);
        Assert.Equal(0.5f, w[600], 4);
        for (int i = 1; i < w.Length; i++)
        {
            Assert.True(Math.Abs(w[i] - w[i - 1]) < 0.002f, "W jumps at frame " + i);
        }

        // Moved from the left to the right within one block: Y goes from + to - by a ramp, not a jump.
        source.Node.Position = new Vec3(2f, 0f, 0f);
        float[] y = Channel(MixField(engine, 1600), 1);
        Assert.True(y[0] > 0.45f && y[^1] < -0.45f);
        for (int i = 1; i < y.Length; i++)
        {
            Assert.True(Math.Abs(y[i] - y[i - 1]) < 0.002f, "Y jumps at frame " + i);
        }
    }

    private static (Engine, AudioSource) Placed(Vec3 at, AudioClip? clip = null)
    {
        var engine = new Engine();
        engine.CreateNode("Head").AddComponent<Camera>();
        AudioSource s = AudioFixture.AddSource(engine, clip ?? AudioFixture.Constant(2f, 0.25f), 1f, "Source");
        s.SpatialBlend = 1f;
        s.Node.Position = at;
        engine.Audio.AttachOutput(null, pumpsEachFrame: false);
        engine.Step(Frame);
        return (engine, s);
    }

    private static float[] MixField(Engine engine, int frames)
    {
        var field = new float[frames * Channels];
        engine.Audio.MixAmbisonic(field);
        return field;
    }

    private static float[] Channel(float[] field, int c)
    {
        var one = new float[field.Length / Channels];
        for (int i = 0; i < one.Length; i++)
        {
            one[i] = field[i * Channels + c];
        }

        return one;
    }

    // Each directional channel against W, over the frames after the rise.
    private static (double W, double Y, double Z, double X) Ratios(float[] field)
    {
        double ww = 0, wy = 0, wz = 0, wx = 0;
        for (int i = 1000; i < field.Length / Channels; i++)
        {
            double w = field[i * Channels];
            ww += w * w;
            wy += w * field[i * Channels + 1];
            wz += w * field[i * Channels + 2];
            wx += w * field[i * Channels + 3];
        }

        return (Math.Sqrt(ww), wy / ww, wz / ww, wx / ww);
    }
}
