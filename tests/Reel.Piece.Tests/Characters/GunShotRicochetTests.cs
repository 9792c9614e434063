/*
 * Drives a GunShotRicochet frame by frame and reads its state, since no sound is listened to.
 * Build makes a running engine with the component, Shot steps one frame and reports a shot from
 * the timer, and the engine's count of running tasks tells how many ricochets are still pending.
 * The tests switch m_Triggering themselves, because nothing counts until it is on. Between them
 * they cover the first wait, the drawn intervals, pausing, overlapping ricochets, a very long
 * frame and missing sounds.
 */
using Reel.Core;
using Reel.Piece.Characters;
using Xunit;
using static Reel.Piece.Tests.Effects.EffectsFixture;

namespace Reel.Piece.Tests.Characters;

/// <summary>
/// A shot shows as the timer dropping to 0 in a triggering frame and as one more running frame task, its ricochet,
/// which ends once the ricochet has played. A step of 1/16 s keeps every wait clear of frame boundaries.
/// </summary>
public class GunShotRicochetTests
{
    private const float Dt = 0.0625f;

    private static (Engine, GunShotRicochet) Build(bool withClips = true)
    {
        GunShotRicochet g = null!;
        Engine engine = Run(e =>
        {
            Node n = e.CreateNode("Guns");
            g = n.AddComponent<GunShotRicochet>();
            if (withClips)
            {
                g.m_GunshotSource = n.AddComponent<AudioSource>();
                g.m_RicochetSource = e.CreateNode("Ricochets", n).AddComponent<AudioSource>();
                g.m_GunOneShots = new AudioClip?[] { Clip("Shot1"), Clip("Shot2") };
                g.m_RicochetOneShots = new AudioClip?[] { Clip("Ric1"), Clip("Ric2"), Clip("Ric3") };
            }
        });
        return (engine, g);
    }

    private static AudioClip Clip(string name) => new(name, 8000, 1, new float[800]);

    /// <summary>Steps one frame and says whether a shot was fired in it.</summary>
    private static bool Shot(Engine engine, GunShotRicochet g, float dt = Dt)
    {
        engine.Step(dt);
        // The timer also rests at 0 before triggering starts, so the flag is needed too. While
        // triggering, a frame without a shot leaves the timer above 0.
        return g.m_Triggering && g.m_Timer == 0f;
    }

    [Fact]
    public void The_first_shot_comes_after_one_second_and_its_ricochet_0_3_s_later()
    {
        (Engine engine, GunShotRicochet g) = Build();
        // Twenty frames are 1.25 s, longer than the first wait, so a timer that ran while switched
        // off would show here.
        engine.StepFrames(20, Dt);
        Assert.Equal(0f, g.m_Timer);

        g.m_Triggering = true;
        // Fifteen frames reach 0.9375 s; the sixteenth reaches exactly 1 s and fires.
        for (int i = 0; i < 15; i++)
        {
            Assert.False(Shot(engine, g));
        }

        Assert.True(Shot(engine, g));
        // By now this holds the wait for the next shot, drawn as this one was fired.
        Assert.InRange(g.m_CurrentDuration, 0.6f, 1.5f);
        Assert.Equal(1, engine.RunningTaskCount);

        engine.StepFrames(4, Dt); // 0.25 s
        Assert.Equal(1, engine.RunningTaskCount);
        engine.Step(Dt); // 0.3125 s
        Assert.Equal(0, engine.RunningTaskCount);
        Assert.DoesNotContain(engine.Log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    [Fact]
    public void Shots_follow_the_drawn_intervals_and_each_has_exactly_one_ricochet()
    {
        (Engine engine, GunShotRicochet g) = Build();
        g.m_Triggering = true;
        var shots = new List<double>();
        var drawn = new List<float>();
        for (int frame = 0; frame < 1600; frame++)
        {
            if (Shot(engine, g))
            {
                shots.Add(engine.Time.GameTimeExact);
                drawn.Add(g.m_CurrentDuration);
            }

            // Every shot of the last 0.3 s still has its ricochet pending, and no other shot has.
            double now = engine.Time.GameTimeExact;
            // A shot counts in its own frame and the four after it, up to 0.25 s; at 0.3125 s its
            // ricochet has ended.
            int pending = shots.Count(t => now - t < 0.3);
            Assert.Equal(pending, engine.RunningTaskCount);
        }

        // 1600 frames are 100 s. Even with 1.5 s + Dt between shots at least 64 fit in, so the
        // bound holds whatever is drawn.
        Assert.True(shots.Count > 60);
        Assert.True(drawn.Distinct().Count() > 30);
        for (int i = 1; i < shots.Count; i++)
        {
            double interval = shots[i] - shots[i - 1];
            Assert.InRange(interval, 0.6, 1.5 + Dt);
            // A shot falls on the first frame at or past the drawn wait: 0.7 s is passed on the
            // twelfth frame, at 0.75 s. Each interval is thus checked against the wait drawn at
            // the shot before it.
            Assert.InRange(interval, drawn[i - 1] - 1e-4, drawn[i - 1] + Dt + 1e-4);
        }
    }

    [Fact]
    public void Switching_off_pauses_the_count_and_a_scheduled_ricochet_still_plays()
    {
        (Engine engine, GunShotRicochet g) = Build();
        g.m_Triggering = true;
        engine.StepFrames(8, Dt);
        Assert.Equal(0.5f, g.m_Timer);

        g.m_Triggering = false;
        engine.StepFrames(40, Dt);
        Assert.Equal(0.5f, g.m_Timer);
        Assert.Equal(0, engine.RunningTaskCount);

        g.m_Triggering = true;
        // The count resumes from 0.5 s, so eight more frames are needed: seven without a shot,
        // then the one that fires.
        for (int i = 0; i < 7; i++)
        {
            Assert.False(Shot(engine, g));
        }

        Assert.True(Shot(engine, g));
        g.m_Triggering = false;
        engine.StepFrames(4, Dt);
        Assert.Equal(1, engine.RunningTaskCount);
        engine.Step(Dt);
        Assert.Equal(0, engine.RunningTaskCount);
    }

    [Fact]
    public void With_intervals_shorter_than_the_ricochet_delay_several_ricochets_pend_and_all_play()
    {
        (Engine engine, GunShotRicochet g) = Build();
        g.m_DurationRange = new Vec2(0.1f, 0.1f);
        // The first wait is held here, not in the range. Left at one second, it would put the
        // first shot on frame 16 and spoil the count of 20.
        g.m_CurrentDuration = 0.1f;
        g.m_Triggering = true;
        int shots = 0, most = 0;
        for (int i = 0; i < 40; i++)
        {
            shots += Shot(engine, g) ? 1 : 0;
            most = Math.Max(most, engine.RunningTaskCount);
        }

        // A shot every second frame, each ricochet pending for five frames.
        Assert.Equal(20, shots);
        // In a frame that fires, ricochets aged 0, 0.125 and 0.25 s are running; the one from the
        // shot before those has ended.
        Assert.Equal(3, most);

        g.m_Triggering = false;
        engine.StepFrames(5, Dt);
        Assert.Equal(0, engine.RunningTaskCount);
        Assert.DoesNotContain(engine.Log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    [Fact]
    public void A_frame_of_several_intervals_fires_one_shot_and_drops_the_surplus()
    {
        (Engine engine, GunShotRicochet g) = Build();
        g.m_Triggering = true;
        Assert.True(Shot(engine, g, 10f));
        Assert.Equal(1, engine.RunningTaskCount);
        Assert.Equal(0f, g.m_Timer);
        // The 10 s frame left no remainder on the timer, and 0.5 s is below the shortest interval
        // of 0.6 s, so no shot may follow here.
        Assert.False(Shot(engine, g, 0.5f));
    }

    [Fact]
    public void Without_clips_or_sources_the_timing_still_runs()
    {
        (Engine engine, GunShotRicochet g) = Build(withClips: false);
        g.m_Triggering = true;
        engine.StepFrames(15, Dt);
        Assert.True(Shot(engine, g));
        engine.StepFrames(5, Dt);
        Assert.Equal(0, engine.RunningTaskCount);
        Assert.DoesNotContain(engine.Log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }
}
