/*
 * Follows an AudioSource through its life as seen by a caller: playing, pausing, stopping,
 * seeking, looping, and being switched off and on. Most tests get an engine and source from
 * AudioFixture, act on the source, step the engine to advance the sound, and compare
 * PlaybackPosition in seconds. Each step of AudioFixture.Dt adds 0.125 s, so two steps make 0.25
 * s. The one-shot test reads mixed samples instead, because its subject is how sounds add together
 * and die away.
 */
using Xunit;

namespace Reel.Core.Tests.Audio;

public class AudioSourceTests
{
    [Fact]
    public void Position_advances_with_frames_and_seeks_while_playing()
    {
        (Engine engine, AudioSource s) = AudioFixture.Source(AudioFixture.Constant(2f));
        s.Play();
        engine.StepFrames(4, AudioFixture.Dt);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.5f, s.PlaybackPosition, 5);

        s.PlaybackPosition = 1.25f;
        Assert.Equal(1.25f, s.PlaybackPosition, 5);
        engine.StepFrames(2, AudioFixture.Dt);
        Assert.Equal(1.5f, s.PlaybackPosition, 5);
    }

    [Fact]
    public void Play_starts_from_the_position_set_before()
    {
        (Engine engine, AudioSource s) = AudioFixture.Source(AudioFixture.Constant(200f));
        s.PlaybackPosition = 174.6f;
        s.Play();
        engine.Step(AudioFixture.Dt);
        // Three decimals are enough here, as a float near 174 cannot hold a position as finely as
        // one near zero.
        Assert.Equal(174.725f, s.PlaybackPosition, 3);
    }

    [Fact]
    public void Stop_rewinds_and_pause_keeps_the_position()
    {
        (Engine engine, AudioSource s) = AudioFixture.Source(AudioFixture.Constant(2f));
        s.Play();
        engine.StepFrames(2, AudioFixture.Dt);
        s.Pause();
        engine.StepFrames(4, AudioFixture.Dt);
        Assert.False(s.IsPlaying);
        // The four steps taken while paused add nothing, so the position is still the 0.25 s of
        // the first two.
        Assert.Equal(0.25f, s.PlaybackPosition, 5);

        s.Play();
        engine.StepFrames(2, AudioFixture.Dt);
        Assert.Equal(0.5f, s.PlaybackPosition, 5);

        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.PlaybackPosition);
        engine.StepFrames(2, AudioFixture.Dt);
        Assert.Equal(0f, s.PlaybackPosition);
    }

    [Fact]
    public void A_clip_that_ends_stops_and_reads_zero_unless_it_loops()
    {
        (Engine engine, AudioSource once) = AudioFixture.Source(AudioFixture.Constant(1f));
        AudioSource looping = AudioFixture.AddSource(engine, AudioFixture.Constant(1f), 1f, "Loop");
        looping.Loop = true;
        once.Play();
        looping.Play();
        // Twelve steps are 1.5 s against clips of 1 s: the plain source has ended and gone back to
        // 0, while the looping one is 0.5 s into its second pass.
        engine.StepFrames(12, AudioFixture.Dt);
        Assert.False(once.IsPlaying);
        Assert.Equal(0f, once.PlaybackPosition);
        Assert.True(looping.IsPlaying);
        Assert.Equal(0.5f, looping.PlaybackPosition, 5);

        // Playing again after the end starts from the beginning.
        once.Play();
        engine.Step(AudioFixture.Dt);
        Assert.Equal(0.125f, once.PlaybackPosition, 5);
    }

    /// <summary>
    /// On a clip of 2 s, -3 is raised to 0 and 5 is cut to the end, 2. With looping on, 5 wraps
    /// past two full passes to 1.
    /// </summary>
    [Theory]
    [InlineData(-3f, false, 0f)]
    [InlineData(5f, false, 2f)]
    [InlineData(5f, true, 1f)]
    public void Positions_outside_the_clip_are_clamped_or_wrapped(float set, bool loop, float expected)
    {
        (_, AudioSource s) = AudioFixture.Source(AudioFixture.Constant(2f));
        s.Loop = loop;
        s.PlaybackPosition = set;
        Assert.Equal(expected, s.PlaybackPosition, 5);
    }

    [Fact]
    public void Changing_the_clip_stops_it_and_rewinds()
    {
        (Engine engine, AudioSource s) = AudioFixture.Source(AudioFixture.Constant(2f));
        s.Play();
        // Moves the position off zero first, otherwise the rewind below would prove nothing.
        engine.StepFrames(2, AudioFixture.Dt);
        s.Clip = AudioFixture.Constant(3f, name: "other");
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.PlaybackPosition);
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_clip_and_stop_ends_them_all()
    {
        (Engine engine, AudioSource s) = AudioFixture.Source(AudioFixture.Constant(10f, 0.1f));
        s.Volume = 0.5f;
        s.Play();
        s.PlayOneShot(AudioFixture.Constant(0.25f, 0.2f));
        s.PlayOneShot(AudioFixture.Constant(1f, 0.4f));
        var block = new float[64];
        // Must come before the first Mix, so that the block holds the very first frames of all
        // three sounds.
        engine.Audio.AttachOutput(null, pumpsEachFrame: false);
        engine.Audio.Mix(block);
        // The clip is in the first frame of its rise; the one-shots start at once.
        Assert.Equal((0.1f / AudioSystem.EdgeFrames + 0.2f + 0.4f) * 0.5f, block[0], 5);
        Assert.Equal(block[0], block[1]);

        // Advances the sound by half a second although the frame loop does not pump. The 0.25 s
        // one-shot ends and the 1 s one remains, leaving (0.1 + 0.4) * 0.5 = 0.25.
        engine.Audio.Pump(0.5);
        engine.Audio.Mix(block);
        Assert.Equal((0.1f + 0.4f) * 0.5f, block[0], 5);
        Assert.Equal(1, engine.Audio.OneShotCount);

        s.Stop();
        // The count drops to zero at once, even though the sound is still falling away in the
        // blocks that follow.
        Assert.Equal(0, engine.Audio.OneShotCount);
        // The clip and the one-shot still playing fall away over 10 ms from where they were, then all is still.
        engine.Audio.Mix(block);
        Assert.Equal((0.1f + 0.4f) * 0.5f, block[0], 4);
        // Index 62 is the left channel of frame 31, the last in this block, by which time the fall
        // must be under way.
        Assert.True(block[62] < block[0]);
        engine.Audio.Mix(new float[2 * AudioSystem.EdgeFrames]);
        engine.Audio.Mix(block);
        Assert.All(block, x => Assert.Equal(0f, x));
    }

    [Fact]
    public void A_one_shot_alone_makes_the_source_play_until_it_ends()
    {
        (Engine engine, AudioSource s) = AudioFixture.Source();
        s.PlayOneShot(AudioFixture.Constant(0.25f));
        s.PlayOneShot(AudioFixture.Constant(0.25f));
        Assert.True(s.IsPlaying);
        // Both one-shots last exactly two steps, so they end together, and with no clip set
        // nothing is left to keep the source playing.
        engine.StepFrames(2, AudioFixture.Dt);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, engine.Audio.OneShotCount);
    }

    [Fact]
    public void Inactive_sources_are_silent_and_hold_their_position()
    {
        (Engine engine, AudioSource s) = AudioFixture.Source(AudioFixture.Constant(2f));
        s.Play();
        engine.Step(AudioFixture.Dt);
        s.Node.SetActive(false);
        engine.StepFrames(4, AudioFixture.Dt);
        Assert.Equal(0.125f, s.PlaybackPosition, 5);
        // Playback goes on from the held 0.125 s without another call to Play.
        s.Node.SetActive(true);
        engine.Step(AudioFixture.Dt);
        Assert.Equal(0.25f, s.PlaybackPosition, 5);
    }

    [Fact]
    public void Play_on_awake_plays_when_enabled()
    {
        var engine = new Engine();
        Node node = engine.CreateNode("Ambience");
        // The node is inactive while the component is added and its fields are set, so that
        // enabling happens afterwards and finds the clip and the flag in place.
        node.SetActive(false);
        AudioSource s = node.AddComponent<AudioSource>();
        s.m_Clip = AudioFixture.Constant(2f);
        s.m_PlayOnAwake = true;
        Assert.False(s.IsPlaying);
        node.SetActive(true);
        Assert.True(s.IsPlaying);
        engine.Step(AudioFixture.Dt);
        Assert.Equal(0.125f, s.PlaybackPosition, 5);
    }

    [Fact]
    public void Volume_is_clamped_to_the_unit_range()
    {
        (_, AudioSource s) = AudioFixture.Source();
        // Out-of-range volumes are brought to the nearest limit rather than refused: 1.5 reads
        // back as 1 and -0.5 as 0.
        s.Volume = 1.5f;
        Assert.Equal(1f, s.Volume);
        s.Volume = -0.5f;
        Assert.Equal(0f, s.Volume);
    }
}
