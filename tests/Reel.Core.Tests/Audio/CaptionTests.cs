/*
 * Checks captions in three stages: what the audio system gathers from the sounds playing at one
 * instant, how CaptionTrack turns such snapshots into shown captions and finished cues, and how
 * WebVtt writes the cues. Engine tests build a scene with Scene and read it with Heard. Most track
 * tests leave the engine out and feed Update hand-made captions from At with explicit times, so
 * their results can be compared exactly. Times given to a track go forward, and Finish closes
 * whatever is still open before the cues are read.
 */
using Xunit;

namespace Reel.Core.Tests.Audio;

/// <summary>Which sounds give captions, how long captions stay, and the WebVTT text of a run.</summary>
public class CaptionTests
{
    private const float Frame = 1f / 60f;

    private static AudioClip Captioned(float seconds, string caption)
    {
        AudioClip clip = AudioFixture.Constant(seconds, 0.5f, caption);
        clip.Caption = caption;
        return clip;
    }

    private static (Engine Engine, AudioSource Source) Scene(AudioClip clip, float blend = 0f, float distance = 1f)
    {
        var engine = new Engine();
        engine.CreateNode("Head").AddComponent<Camera>();
        AudioSource s = AudioFixture.AddSource(engine, clip, 1f, "Source");
        s.SpatialBlend = blend;
        // Far beyond the distances used here, so a distant source is silenced by the falloff of
        // its gain and not by its range.
        s.MaxDistance = 500f;
        s.Node.Position = new Vec3(0f, 0f, distance);
        engine.Step(Frame);
        return (engine, s);
    }

    /// <summary>
    /// Each call fills a new list, so the result is a snapshot of that moment; no engine step is
    /// needed after a change for it to show.
    /// </summary>
    private static List<SoundCaption> Heard(Engine engine)
    {
        var heard = new List<SoundCaption>();
        engine.Audio.GatherCaptions(heard);
        return heard;
    }

    [Fact]
    public void A_playing_clip_gives_its_caption_and_the_sources_own_caption_wins()
    {
        (Engine engine, AudioSource source) = Scene(Captioned(2f, "[a hum]"));
        Assert.Empty(Heard(engine));

        source.Play();
        Assert.Equal("[a hum]", Assert.Single(Heard(engine)).Text);

        // Set after Play and picked up by the next gathering, so the caption is looked up when
        // gathered, not when the sound starts.
        source.m_Caption = "[the fridge hums]";
        Assert.Equal("[the fridge hums]", Assert.Single(Heard(engine)).Text);

        source.Stop();
        Assert.Empty(Heard(engine));
    }

    /// <summary>
    /// The source's own clip is never started, so its [music] must not appear beside the shot.
    /// </summary>
    [Fact]
    public void A_one_shot_gives_its_clips_caption_where_it_was_placed_for_as_long_as_it_plays()
    {
        (Engine engine, AudioSource source) = Scene(Captioned(2f, "[music]"), blend: 1f);
        AudioClip shot = Captioned(0.1f, "[a shot]");
        source.PlayOneShotAt(shot, new Vec3(3f, 0f, 0f));
        SoundCaption c = Assert.Single(Heard(engine));
        Assert.Equal("[a shot]", c.Text);
        Assert.True(c.Placed);
        Assert.Equal(new Vec3(3f, 0f, 0f), c.Position);

        // Ten frames are about 0.17 s, past the shot's 0.1 s. The engine's steps move the sound
        // on.
        for (int i = 0; i < 10; i++)
        {
            engine.Step(Frame);
        }

        Assert.Empty(Heard(engine));
    }

    [Theory]
    // Distance → heard: the gain is min/d, so a source at full volume goes unheard beyond 50 units.
    [InlineData(10f, true)]
    [InlineData(45f, true)]
    [InlineData(60f, false)]
    public void A_placed_sound_too_far_to_hear_shows_no_caption(float distance, bool heard)
    {
        (Engine engine, AudioSource source) = Scene(Captioned(2f, "[far off]"), blend: 1f, distance: distance);
        source.Play();
        Assert.Equal(heard, Heard(engine).Count == 1);
    }

    [Fact]
    public void A_silent_or_unlive_source_shows_no_caption()
    {
        (Engine engine, AudioSource source) = Scene(Captioned(2f, "[a hum]"));
        source.Play();
        source.Volume = 0f;
        Assert.Empty(Heard(engine));
        // Volume goes back up first, so that only Enabled can account for the second empty result.
        source.Volume = 1f;
        source.Enabled = false;
        Assert.Empty(Heard(engine));
    }

    /// <summary>
    /// A caption at loudness 1 with no place, for tests where only text and time matter.
    /// </summary>
    private static SoundCaption At(string text) => new(text, 1f, false, default);

    [Fact]
    public void A_caption_stays_a_second_after_its_sound_and_a_sound_heard_again_meanwhile_keeps_it()
    {
        var track = new CaptionTrack();
        track.Update(new[] { At("[shot]") }, 0.0);
        track.Update(Array.Empty<SoundCaption>(), 0.9);
        Assert.Single(track.Shown);
        // The shot is heard again at 0.95, before its caption would go at 1.0, so the same caption
        // lives on until 1.95. Two sounds with the same text in one update still make one caption.
        track.Update(new[] { At("[shot]"), At("[shot]") }, 0.95);
        track.Update(Array.Empty<SoundCaption>(), 1.9);
        Assert.Single(track.Shown);
        Assert.Empty(track.Cues);

        track.Update(Array.Empty<SoundCaption>(), 2.0);
        Assert.Empty(track.Shown);
        // The end is the last hearing plus one second, 0.95 + 1 = 1.95, not the 2.0 of the update
        // that noticed it was over.
        Assert.Equal(new CaptionCue(0.0, 1.95, "[shot]"), Assert.Single(track.Cues));
    }

    [Fact]
    public void At_most_two_captions_show_the_newest_below()
    {
        var track = new CaptionTrack();
        track.Update(new[] { At("[wind]") }, 0.0);
        track.Update(new[] { At("[wind]"), At("[music]") }, 0.5);
        Assert.Equal(new[] { "[wind]", "[music]" }, track.Shown.Select(e => e.Text));

        // A third caption pushes the oldest off screen, but the wind's cue stays open: it ends up
        // with one cue, not two.
        track.Update(new[] { At("[wind]"), At("[music]"), At("[shot]") }, 1.0);
        Assert.Equal(new[] { "[music]", "[shot]" }, track.Shown.Select(e => e.Text));

        // The shot's caption goes; the wind, still heard, is back on screen above the music.
        track.Update(new[] { At("[wind]"), At("[music]") }, 2.5);
        Assert.Equal(new[] { "[wind]", "[music]" }, track.Shown.Select(e => e.Text));

        // Finish cuts the wind at 3.0, although heard at 2.5 it could have stayed until 3.5. The
        // shot was last heard at 1.0 and so ends at 2.0. It closed first yet is listed last,
        // because cues come in order of their start.
        track.Finish(3.0);
        Assert.Equal(new[] { "[wind]", "[music]", "[shot]" }, track.Cues.Select(c => c.Text));
        Assert.Equal(3.0, track.Cues[0].End);
        Assert.Equal(2.0, track.Cues[2].End);
    }

    [Fact]
    public void An_unbroken_sound_is_captioned_for_six_seconds_and_sounds_that_come_and_go_for_as_long_as_they_do()
    {
        var track = new CaptionTrack();
        var bed = new List<string>();
        for (int f = 0; f <= 600; f++)
        {
            // Worked out from the frame number instead of summed, so no rounding error builds up
            // and the cue times below can be compared exactly.
            double t = f / 60.0;
            // The bed every frame; a shot of a fifth of a second every second.
            var heard = new List<SoundCaption> { At("[wind]") };
            // Heard for 12 frames and silent for 48. The 0.8 s gap is shorter than the second a
            // caption lingers, so the shot's caption never goes, while the gaps keep it from
            // counting as unbroken.
            if (f % 60 < 12)
            {
                heard.Add(At("[shot]"));
            }

            track.Update(heard, t);
            // Looks at 5, 7 and 10 seconds: once before the six-second limit on the wind and twice
            // after it.
            if (f is 300 or 420 or 600)
            {
                bed.Add(string.Join("|", track.Shown.Select(e => e.Text)));
            }
        }

        Assert.Equal(new[] { "[wind]|[shot]", "[shot]", "[shot]" }, bed);
        track.Finish(10.0);
        Assert.Equal(new CaptionCue(0.0, 6.0, "[wind]"), track.Cues[0]);
        Assert.Equal(new CaptionCue(0.0, 10.0, "[shot]"), track.Cues[1]);
    }

    [Fact]
    public void The_loudest_of_several_sounds_with_one_caption_places_it()
    {
        var track = new CaptionTrack();
        // The louder sound is listed second, so taking the first one would fail.
        track.Update(new[] { new SoundCaption("[shot]", 0.1f, true, new Vec3(1f, 0f, 0f)), new SoundCaption("[shot]", 0.8f, true, new Vec3(-5f, 0f, 0f)) }, 0.0);
        Assert.Equal(new Vec3(-5f, 0f, 0f), Assert.Single(track.Shown).Position);
        // With the louder sound gone the place moves to the quiet one: loudness is compared within
        // one update, not against earlier ones.
        track.Update(new[] { new SoundCaption("[shot]", 0.1f, true, new Vec3(1f, 0f, 0f)) }, 0.1);
        Assert.Equal(new Vec3(1f, 0f, 0f), Assert.Single(track.Shown).Position);
    }

    [Fact]
    public void A_track_follows_a_running_engine_and_writes_its_cues_as_webvtt()
    {
        (Engine engine, AudioSource source) = Scene(Captioned(0.5f, "[a bell] & <echo>"));
        var track = new CaptionTrack();
        double t = 0;
        source.Play();
        // 180 frames are three seconds, enough for the half-second sound and its linger to run out
        // before Finish.
        for (int i = 0; i < 180; i++)
        {
            engine.Step(Frame);
            t += Frame;
            track.Update(engine.Audio, t);
        }

        track.Finish(t);
        CaptionCue cue = Assert.Single(track.Cues);
        // Heard from the first frame for half a second, then a second more on screen.
        Assert.Equal(Frame, cue.Start, 3);
        Assert.Equal(0.5 + CaptionTrack.Linger, cue.End, 1);
        // The end is formatted from the cue because it is only known to about a tenth of a second.
        // The text holds both an ampersand and angle brackets, so escaping the brackets before the
        // ampersand would show up as a doubly escaped bracket.
        Assert.Equal("WEBVTT\n\n00:00:00.017 --> " + WebVtt.Time(cue.End) + "\n[a bell] &amp; &lt;echo&gt;\n", WebVtt.Format(track.Cues));
    }

    /// <summary>
    /// The second row has 234.5 milliseconds, which must round up to 235 and not be cut to 234.
    /// </summary>
    [Theory]
    [InlineData(0.0, "00:00:00.000")]
    [InlineData(61.2345, "00:01:01.235")]
    [InlineData(3725.5, "01:02:05.500")]
    public void Cue_times_are_hours_minutes_seconds_and_milliseconds(double seconds, string text)
    {
        Assert.Equal(text, WebVtt.Time(seconds));
    }

    [Fact]
    public void A_webvtt_file_is_written_whole_and_a_cue_never_breaks_its_block()
    {
        string dir = Path.Combine(Path.GetTempPath(), "reel-vtt-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(dir, "run.vtt");
        try
        {
            // The cues go in out of order and come out sorted by start. The one that starts and
            // ends at 1 is given a millisecond of length. The blank line inside the other becomes
            // a space, since a blank line would end its block. The folder does not exist yet, so
            // Write has to create it.
            WebVtt.Write(path, new[] { new CaptionCue(2, 3, "two\n\nlines --> here"), new CaptionCue(1, 1, "first") });
            string text = File.ReadAllText(path);
            Assert.Equal("WEBVTT\n\n00:00:01.000 --> 00:00:01.001\nfirst\n\n00:00:02.000 --> 00:00:03.000\ntwo lines --&gt; here\n", text);
            // 0xEF would be the first byte of a UTF-8 byte order mark.
            Assert.NotEqual(0xEF, File.ReadAllBytes(path)[0]);
        }
        finally
        {
            // If Write failed before making the folder, an unguarded delete would throw and hide
            // the real failure.
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, true);
            }
        }
    }

    [Fact]
    public void A_clip_recipe_carries_its_caption()
    {
        var errors = new List<string>();
        // The spaces around the caption are trimmed, and a recipe without one leaves it null.
        AudioClip clip = AudioClipRecipeTests.Make(null, errors, ("type", "gunshot"), ("caption", "  [distant gunfire]  "))!;
        Assert.Empty(errors);
        Assert.Equal("[distant gunfire]", clip.Caption);
        Assert.Null(AudioClipRecipeTests.Make(("type", "gunshot"))!.Caption);
    }
}
