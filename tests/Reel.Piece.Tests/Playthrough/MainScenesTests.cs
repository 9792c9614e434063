/*
 * Plays the boot, player and end scenes in simulated time and checks what a viewer would see and
 * hear at chosen moments. Each test opens a Viewer on a scene index, advances it with Run or
 * RunUntilScene, and reads node components, material values and logged lines. The steps share one
 * running clock, so the order and length of the runs matter: changing one shifts every later check
 * in that test. Time windows are given as ranges, and the tests close by requiring that no errors
 * were logged.
 */
using Reel.Core;
using Reel.Piece.Audio;
using Xunit;

namespace Reel.Piece.Tests.Playthrough;

/// <summary>The boot, player and end scenes as shipped, watched headless.</summary>
public class MainScenesTests
{
    [Fact]
    public void The_boot_room_waits_for_the_headset_and_starts_the_wait_again_when_it_is_taken_off()
    {
        var v = new Viewer(0);
        v.Run(1f);
        Assert.NotNull(v.Engine.FindNode("Managers"));
        Assert.Equal("main-icon-headset", v.At("/Prompt/Visor/Input Icon").GetComponent<MeshRenderer>()!.SharedMaterial!.Name);
        Assert.Equal("main-icon-touchpad", v.At("/Prompt/Visor/Button Icon").GetComponent<MeshRenderer>()!.SharedMaterial!.Name);

        // The headset comes off and on again at 3 s: the eight-second wait starts over.
        v.Run(2f);
        v.Engine.SetPaused(true);
        v.Engine.SetPaused(false);
        // This reaches 7.5 s, only 4.5 s into the restarted wait. The halo is about half faded 6.5
        // s into a wait, so without the restart it would be fading by now.
        v.Run(4.5f);
        Assert.Equal(0, v.Engine.ActiveSceneIndex);
        Assert.Equal(1f, v.Material("main-boot-halo").GetFloat("_Fade"));
        v.Run(2f);
        Assert.InRange(v.Material("main-boot-halo").GetFloat("_Fade"), 0.35f, 0.65f);

        v.RunUntilScene(1, 2f);
        // The restart at 3 s plus eight seconds gives 11 s; an unbroken wait would have ended near
        // 8 s.
        Assert.InRange(v.Engine.Time.GameTime, 10.9f, 11.3f);
        // The count is taken after the load, where a second "Boot" root would show that the node
        // had been duplicated.
        Assert.Equal(1, v.Engine.Roots.Count(r => r.Name == "Boot"));
        Assert.Empty(v.Errors());
    }

    [Fact]
    public void A_tap_spins_the_reels_then_the_music_begins_the_room_comes_up_and_the_ribbon_scene_follows()
    {
        var v = new Viewer(1);
        v.Run(2f);
        Node player = v.At("/Player");
        Assert.False(player.GetComponent<Animator>()!.GetBool("Spin"));
        Assert.InRange(v.Material("main-room-wall").GetFloat("_Fade"), 0.03f, 0.65f);

        v.Tap();
        v.Run(0.5f);
        Assert.True(player.GetComponent<Animator>()!.GetBool("Spin"));
        Assert.True(player.GetComponent<AudioSource>()!.IsPlaying);
        // Half a second after the tap only the player's own source sounds; the music has to wait
        // for the reels.
        Assert.DoesNotContain("Playing audio clip: music-main", v.Lines);

        v.Run(3.5f);
        Assert.Contains("Playing audio clip: music-main", v.Lines);
        // The load is requested by 6 s, but scene 2 becomes current only after 14 s, so this line
        // does not mark the scene change.
        Assert.True(v.Logged("Loading level: 2   Started at: "));
        Assert.Equal("Playing", player.GetComponent<Animator>()!.CurrentStateName());
        // Keep this reference from before the load: the checks after it must look at the same
        // source to show that the music survived.
        AudioSource music = v.Engine.FindComponent<AudioManager>()!.AudioSource!;
        Assert.True(music.IsPlaying);

        v.RunUntilScene(2, 10f);
        Assert.InRange(v.Engine.Time.GameTime, 14f, 15.5f);
        Assert.DoesNotContain("No tap: the tape starts by itself", v.Lines);
        Assert.True(v.Material("main-room-wall").GetFloat("_Fade") > 0.8f);
        // The last argument rounds to one decimal place, so a fade just short of 1 passes.
        Assert.Equal(1f, v.Material("main-room-strip").GetFloat("_Fade"), 1);
        // The music goes on across the load, on the managers' node.
        Assert.True(music.IsPlaying);
        // A position near 9 s shows that the music was not restarted by the load.
        Assert.InRange(music.PlaybackPosition, 8.5f, 9.5f);
        Assert.Empty(v.Errors());
    }

    [Fact]
    public void With_no_input_the_tape_starts_by_itself_and_the_ribbon_scene_still_follows()
    {
        var v = new Viewer(1);
        v.RunUntilScene(2, 40f);
        // Scene 2 arrives about 13 s later than in the tapped run, the extra time being spent
        // waiting for a tap.
        Assert.InRange(v.Engine.Time.GameTime, 27f, 29f);
        Assert.Contains("No tap: the tape starts by itself", v.Lines);
        Assert.Contains("Playing audio clip: music-main", v.Lines);
        Assert.Contains("00: Sync check: Current - 0  sync time: 0   level: player", v.Lines);
        Assert.Empty(v.Errors());
    }

    [Fact]
    public void The_end_plays_the_night_theme_closes_the_eyes_and_wraps_to_the_player()
    {
        var v = new Viewer(7);
        v.Run(1f);
        Assert.Contains("Playing audio clip: music-night", v.Lines);
        Assert.True(v.At("/Air").GetComponent<SyncAudioSourceToMaster>()!.m_Synced);
        Node credits = v.At("/Credits");
        float startY = credits.Position.Y;

        v.Run(20f);
        Assert.True(credits.Position.Y > startY + 1.5f, "the credits roll upwards");
        // At 21 s the eyes must still be open, which proves that the later blink belongs to the
        // ending and not to the scene's start.
        Assert.DoesNotContain("blink in ", v.Lines);

        // The eyes are shut and the sky is dark when the next scene is asked for.
        v.RunUntil(() => v.Logged("Loading level: "), 12f, "the end's load");
        Assert.Contains("blink in ", v.Lines);
        Assert.Contains("Loading level: 1", v.Lines);
        Assert.Equal(0.5f, v.Material("main-blink").GetFloat("_Vignette"));
        Assert.Equal(1f, v.Material("main-blink").GetFloat("_Blink"));
        Assert.True(v.Material("main-end-backdrop").GetFloat("_Fade") < 0.1f);
        // The short limit requires the scene to change almost as soon as its load is logged,
        // leaving no long stretch of darkness.
        v.RunUntilScene(1, 0.1f);

        // The player opens the eyes again.
        v.Run(2f);
        Assert.Equal(0f, v.Material("main-blink").GetFloat("_Blink"));
        Assert.Empty(v.Errors());
    }

    [Fact]
    public void Looking_at_the_amber_button_begins_again_at_once()
    {
        var v = new Viewer(7);
        v.Run(2f);
        v.LookAt(v.At("/Again").Position);
        v.Run(0.1f);
        // Gaze alone triggers the button; no tap is sent in this test.
        Assert.Contains("Again", v.Lines);

        v.RunUntilScene(1, 2f);
        // The ending's usual load line must be absent, which shows that the button takes its own
        // route to scene 1.
        Assert.DoesNotContain("Loading level: 1", v.Lines);
        Assert.InRange(v.Engine.Time.GameTime, 3f, 4f);
        Assert.Empty(v.Errors());
    }
}
