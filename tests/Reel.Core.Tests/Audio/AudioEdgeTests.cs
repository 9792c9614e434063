/*
 * Measures the short ramps that the mixer puts on the start and end of a sound. An output is
 * attached with pumpsEachFrame false, so engine steps do not advance the audio and the tests pull
 * exact numbers of frames through Mix. The clips hold one constant value, so the output traces the
 * ramp itself. A test first mixes past the rise, then stops the source in some way and hands the
 * engine to FallsToSilence, which checks the whole fall. Calls to Left also use up playback, so
 * their order and lengths matter.
 */
namespace Reel.Core.Tests.Audio;

/// <summary>A clip never starts or ends on a step: it rises over 10 ms when it starts and falls over 10 ms when it stops.</summary>
public class AudioEdgeTests
{
    private const int Edge = AudioSystem.EdgeFrames;
    /// <summary>
    /// Over 480 frames, a ramp to this level moves by 0.4 / 480, about 0.00083 per frame, which is
    /// the largest step the checks allow.
    /// </summary>
    private const float Level = 0.4f;

    private static (Engine Engine, AudioSource Source) Playing()
    {
        (Engine engine, AudioSource s) = AudioFixture.Source(AudioFixture.Constant(10f, Level));
        s.Loop = true;
        engine.Audio.AttachOutput(null, pumpsEachFrame: false);
        s.Play();
        // 2048 frames outlast the 480-frame rise, so the source is returned sounding at its full
        // level.
        engine.Audio.Mix(new float[2 * 2048]);
        return (engine, s);
    }

    /// <summary>
    /// Mixes the next frames and keeps the even floats, the left channel of the interleaved pairs.
    /// Calling it only to discard the result is how tests let a ramp run out.
    /// </summary>
    private static float[] Left(Engine engine, int frames)
    {
        var block = new float[2 * frames];
        engine.Audio.Mix(block);
        float[] left = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            left[i] = block[2 * i];
        }

        return left;
    }

    /// <summary>
    /// Must be called straight after the stop, before anything else is mixed, with the sound at
    /// Level. It pulls the 480 frames of the fall and 200 more of silence.
    /// </summary>
    private static void FallsToSilence(Engine engine, string how)
    {
        float[] after = Left(engine, Edge + 200);
        // The first frame may still be at full level or already one step down. The small extra
        // allowance is for float rounding.
        Assert.True(Math.Abs(after[0] - Level) <= Level / Edge + 1e-6f, how + ": the fall starts at " + after[0]);
        for (int i = 1; i < after.Length; i++)
        {
            // The fall may not turn upward, and no frame may drop by more than one step, so both a
            // click and a restart would fail here.
            Assert.True(after[i] <= after[i - 1] && after[i - 1] - after[i] <= Level / Edge + 1e-6f, how + ": step at frame " + i);
        }

        Assert.True(after[Edge - 1] <= Level / Edge + 1e-6f, how + ": still " + after[Edge - 1] + " at the end of the fall");
        Assert.All(after[Edge..], x => Assert.Equal(0f, x));
        Assert.Equal(0, engine.Audio.TailCount);
    }

    /// <summary>
    /// Each name selects a case in the switch of the test below. The last one has no case of its
    /// own and reaches the default branch, so a new name needs a new case or it will test the scene
    /// change instead.
    /// </summary>
    public static TheoryData<string> Stops => new()
    {
        "stopped", "paused", "given another clip", "disabled", "its node deactivated", "its node destroyed", "its scene unloaded",
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void A_playing_clip_falls_to_silence_over_10_ms_however_it_stops(string how)
    {
        var engine = new Engine(new SceneSource[]
        {
            new CodeScene("With", e =>
            {
                AudioSource s = e.CreateNode("Speaker").AddComponent<AudioSource>();
                s.Clip = AudioFixture.Constant(10f, Level);
                s.Loop = true;
                s.m_PlayOnAwake = true;
            }),
            new CodeScene("Without", e => e.CreateNode("Empty")),
        });
        engine.Audio.AttachOutput(null, pumpsEachFrame: false);
        engine.LoadScene(0);
        engine.Step(0.01f);
        AudioSource source = engine.FindComponent<AudioSource>()!;
        engine.Audio.Mix(new float[2 * 2048]);

        switch (how)
        {
            case "stopped":
                source.Stop();
                break;
            case "paused":
                source.Pause();
                break;
            case "given another clip":
                // The new clip is louder, at 0.9, so if it were heard, or the fall were taken from
                // it, the check against Level would fail.
                source.Clip = AudioFixture.Constant(1f, 0.9f);
                break;
            case "disabled":
                source.Enabled = false;
                break;
            case "its node deactivated":
                source.Node.SetActive(false);
                break;
            case "its node destroyed":
                source.Node.Destroy();
                // This step runs between the destruction and the measurement without using up any
                // of the fall, because the frame loop does not mix here.
                engine.Step(0.01f);
                break;
            default:
                engine.LoadScene(1);
                engine.Step(0.01f);
                break;
        }

        FallsToSilence(engine, how);
    }

    [Fact]
    public void A_clip_rises_over_10_ms_when_it_starts_resumes_or_comes_back_live_and_then_plays_as_it_is()
    {
        (Engine engine, AudioSource s) = AudioFixture.Source(AudioFixture.Constant(10f, Level));
        s.Loop = true;
        engine.Audio.AttachOutput(null, pumpsEachFrame: false);

        // The three starts run in order on one source, and the second and third need it still
        // playing from the one before. Each waits out the 480-frame fall before starting again, so
        // that the old fall does not add to the new rise.
        foreach (Action start in new Action[] { s.Play, () => { s.Pause(); Left(engine, Edge); s.Play(); }, () => { s.Enabled = false; Left(engine, Edge); s.Enabled = true; } })
        {
            start();
            float[] rise = Left(engine, Edge + 100);
            Assert.Equal(Level / Edge, rise[0], 6);
            for (int i = 1; i < Edge; i++)
            {
                // Frame i has gain (i + 1) / 480, so frame 239 is at half level, 0.2, and frame
                // 479 is the first at the full 0.4.
                Assert.Equal(Level * (i + 1) / Edge, rise[i], 5);
            }

            Assert.All(rise[Edge..], x => Assert.Equal(Level, x));
        }

        // A start that comes in the middle of a device's pull rises across the pulls.
        s.Stop();
        Left(engine, Edge);
        s.Play();
        // Splits the rise across two pulls: frame 100 of the rise ends the first block and frame
        // 101 must open the second, so progress has to carry over between calls to Mix.
        float[] a = Left(engine, 100);
        float[] b = Left(engine, Edge);
        Assert.Equal(Level * 100 / Edge, a[99], 5);
        Assert.Equal(Level * 101 / Edge, b[0], 5);
        Assert.Equal(Level, b[Edge - 1]);
    }

    [Fact]
    public void A_placed_clip_falls_away_in_the_ear_it_was_heard_in()
    {
        var engine = new Engine();
        engine.CreateNode("Head").AddComponent<Camera>();
        AudioSource s = AudioFixture.AddSource(engine, AudioFixture.Constant(10f, Level), 1f, "Left of the head");
        s.SpatialBlend = 1f;
        s.Loop = true;
        s.Node.Position = new Vec3(-3f, 0f, 0.5f);
        engine.Audio.AttachOutput(null, pumpsEachFrame: false);
        engine.Step(0.01f);
        s.Play();
        var heard = new float[2 * 4096];
        engine.Audio.Mix(heard);
        // The last stereo pair, well past the rise, gives the settled level in each ear.
        float left = heard[^2];
        float right = heard[^1];
        Assert.True(left > 2f * right, "left " + left + ", right " + right);

        s.Stop();
        var fall = new float[2 * (Edge + 10)];
        engine.Audio.Mix(fall);
        // Both ears must start from their own level. A fall that forgot the placement would bring
        // the two together.
        Assert.Equal(left, fall[0], 2);
        Assert.Equal(right, fall[1], 2);
        Assert.True(fall[2 * (Edge - 1)] < 0.01f * left);
        Assert.Equal(0f, fall[2 * Edge]);
        Assert.Equal(0f, fall[2 * Edge + 1]);
    }

    [Theory]
    [InlineData("stopped")]
    [InlineData("paused")]
    [InlineData("disabled")]
    public void A_one_shot_falls_away_with_its_source(string how)
    {
        (Engine engine, AudioSource s) = AudioFixture.Source();
        engine.Audio.AttachOutput(null, pumpsEachFrame: false);
        // One-shots have no rise, and this source has no clip, so the one-shot alone sounds at
        // Level before the stop.
        s.PlayOneShot(AudioFixture.Constant(10f, Level));
        engine.Audio.Mix(new float[2 * 2048]);

        if (how == "stopped")
        {
            s.Stop();
        }
        else if (how == "paused")
        {
            s.Pause();
        }
        else
        {
            s.Enabled = false;
        }

        FallsToSilence(engine, how);
    }

    [Fact]
    public void A_clip_stopped_in_its_rise_falls_from_where_the_rise_had_got_to()
    {
        (Engine engine, AudioSource s) = Playing();
        s.Stop();
        Left(engine, Edge);
        s.Play();
        // Half of the rise reaches 0.4 * 240 / 480 = 0.2, so the fall has to begin near 0.2 rather
        // than jump to the full level.
        float[] rise = Left(engine, Edge / 2);
        s.Stop();
        float[] fall = Left(engine, Edge);
        Assert.True(Math.Abs(fall[0] - rise[^1]) <= Level / Edge + 1e-6f, "rise reached " + rise[^1] + ", fall starts at " + fall[0]);
    }
}
