/*
 * Tests AudioManager on an engine stepped by hand at 1/60 s, so that positions and fade lengths
 * can be worked out in frames. Setup loads a scene whose callback calls BuildManager, and steps
 * once before handing the pair over. A test then calls the play methods or taps a key, steps on
 * and reads two sources: the manager's own, which takes the incoming clip, and the cross-fade
 * source, which takes the outgoing one. BuildManager and Clip are internal because other audio
 * tests in this namespace use them too.
 */
using Reel.Core;
using Reel.Piece.Audio;
using Xunit;

namespace Reel.Piece.Tests.Audio;

public class AudioManagerTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Silent mono samples at 48000 Hz. The default of 300 s leaves room for the latest start used
    /// here, 174.6 s, without reaching the clip's end.
    /// </summary>
    internal static AudioClip Clip(string name, float seconds = 300f) => new(name, 48000, 1, new float[(int)(48000 * seconds)]);

    /// <summary>A manager node with its main source and fader, and a child with the cross-fade source and its fader.</summary>
    internal static AudioManager BuildManager(Engine e, string name = "Audio Manager")
    {
        Node n = e.CreateNode(name);
        n.AddComponent<AudioSource>();
        n.AddComponent<AudioSourceFader>();
        Node cross = e.CreateNode("Cross Fade", n);
        AudioSource cf = cross.AddComponent<AudioSource>();
        cross.AddComponent<AudioSourceFader>();
        AudioManager m = n.AddComponent<AudioManager>();
        m.m_CrossFadeSource = cf;
        // Two clips make 0 and 1 the valid indices; the out-of-range theory uses their nearest
        // neighbours, -1 and 2.
        m.m_NarrationClips = new AudioClip?[] { Clip("Theme"), Clip("Night") };
        return m;
    }

    private static (Engine, AudioManager) Setup()
    {
        // Filled by the scene callback, which runs when the scene is loaded, so the value is only
        // usable after LoadScene.
        AudioManager? m = null;
        var engine = new Engine(new SceneSource[] { new CodeScene("Music", e => m = BuildManager(e)) });
        engine.LoadScene(0);
        engine.Step(Dt);
        return (engine, m!);
    }

    [Fact]
    public void Initialising_marks_the_node_to_survive_and_clears_the_loop_flag()
    {
        (_, AudioManager m) = Setup();
        Assert.True(m.m_Initialized);
        Assert.True(m.Node.SurvivesSceneLoads);
        Assert.False(m.AudioSource!.Loop);
        Assert.Same(m.Node.GetComponent<AudioSource>(), m.AudioSource);
    }

    [Fact]
    public void Cross_fade_at_time_ramps_both_sources_over_point_eight_seconds()
    {
        (Engine engine, AudioManager m) = Setup();
        m.PlayClip(0);
        // An uneven position set by hand shows below that the outgoing clip carries on from where
        // it was, on the other source, rather than restarting.
        m.AudioSource!.PlaybackPosition = 12.3f;
        m.PlayClipWithCrossoverAtTime(1, 40f);

        AudioSource main = m.AudioSource;
        AudioSource cross = m.m_CrossFadeSource!;
        Assert.Equal("Night", main.Clip!.Name);
        Assert.Equal(40f, main.PlaybackPosition);
        Assert.Equal("Theme", cross.Clip!.Name);
        Assert.Equal(12.3f, cross.PlaybackPosition);
        Assert.True(cross.IsPlaying);

        int k = 0;
        // The fade takes 0.8 s, or 48 frames of 1/60 s, and k counts the frames stepped. After
        // frame 12 the outgoing source should be at 0.75 and the incoming one at 0.25.
        while (cross.GetComponent<AudioSourceFader>()!.m_IsFading)
        {
            engine.Step(Dt);
            k++;
            // Leaves out the finished fade: at k = 49 the formula would give about -0.02, while
            // the volume stops at 0.
            if (cross.Volume > 0f)
            {
                Assert.InRange(cross.Volume, 1f - k / 48f - 1e-4f, 1f - k / 48f + 1e-4f);
                Assert.InRange(main.Volume, k / 48f - 1e-4f, k / 48f + 1e-4f);
            }

            // Bounds the loop, so a fade that never ends fails the test instead of hanging it.
            Assert.True(k < 60, "the fade must end near 0.8 s");
        }

        // Adding up 1/60 in floats can land just short of 0.8 after 48 steps, which costs one more
        // frame.
        Assert.InRange(k, 48, 49);
        Assert.Equal(0f, cross.Volume);
        Assert.Equal(1f, main.Volume);
    }

    [Fact]
    public void Crossover_while_nothing_plays_leaves_the_second_source_alone()
    {
        (Engine engine, AudioManager m) = Setup();
        // Neither 0 nor 1, so a fade or a volume reset in either direction would show in the check
        // below.
        m.AudioSource!.Volume = 0.4f;
        m.PlayClipWithCrossover(1);
        Assert.Equal(0f, m.AudioSource.PlaybackPosition);
        engine.StepFrames(10, Dt);
        Assert.Null(m.m_CrossFadeSource!.Clip);
        Assert.Equal(0.4f, m.AudioSource.Volume);
        // The music plays on: ten frames of playback.
        Assert.Equal(10 * Dt, m.AudioSource.PlaybackPosition, 3);
        Assert.Contains("Playing audio clip: Night", engine.Log.Lines);
    }

    [Fact]
    public void Fade_in_at_time_while_nothing_plays_starts_from_silence()
    {
        (Engine engine, AudioManager m) = Setup();
        m.PlayClipWithCrossoverAtTime(0, 174.6f);
        Assert.Null(m.m_CrossFadeSource!.Clip);
        engine.Step(Dt);
        // One frame into a 48-frame ramp is about 0.021, which a source left at full volume would
        // miss by far.
        Assert.InRange(m.AudioSource!.Volume, 1f / 48f - 1e-4f, 1f / 48f + 1e-4f);
        engine.StepFrames(60, Dt);
        Assert.Equal(1f, m.AudioSource.Volume);
        Assert.DoesNotContain(engine.Log.Lines, l => l.StartsWith("Playing audio clip", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void An_index_outside_the_list_changes_nothing(int index)
    {
        (Engine engine, AudioManager m) = Setup();
        m.PlayClip(0);
        // Drops what PlayClip(0) may have logged, so the empty log speaks for the three
        // out-of-range calls alone.
        engine.Log.Clear();
        m.PlayClip(index);
        m.PlayClipWithCrossover(index);
        m.PlayClipWithCrossoverAtTime(index, 3f);
        Assert.Empty(engine.Log.Lines);
        Assert.Equal("Theme", m.AudioSource!.Clip!.Name);
        Assert.Null(m.m_CrossFadeSource!.Clip);
        Assert.False(m.Node.GetComponent<AudioSourceFader>()!.m_IsFading);
    }

    [Fact]
    public void Keys_P_and_C_play_clip_zero()
    {
        (Engine engine, AudioManager m) = Setup();
        engine.Input.BeginFrame();
        engine.Input.TapKey(Key.P);
        engine.Step(Dt);
        // The position set in the frame, plus that frame's playback.
        Assert.Equal(0.6f + Dt, m.AudioSource!.PlaybackPosition, 3);
        Assert.Equal("Theme", m.AudioSource.Clip!.Name);
        engine.Input.BeginFrame();
        engine.Input.TapKey(Key.C);
        engine.Step(Dt);
        Assert.Equal(174.6f + Dt, m.AudioSource.PlaybackPosition, 3);
    }

    [Fact]
    public void A_new_fade_replaces_a_running_one()
    {
        (Engine engine, AudioManager m) = Setup();
        var f = m.Node.GetComponent<AudioSourceFader>()!;
        f.FadeTo0(1f);
        engine.StepFrames(30, Dt);
        // The first fade is still under way after 30 frames. If it kept running beside the new one
        // it would pull the volume below 1, so an exact 1 after one step shows it was replaced.
        f.FadeTo1(0f);
        engine.Step(Dt);
        Assert.Equal(1f, m.AudioSource!.Volume);
        Assert.False(f.m_IsFading);
    }
}
