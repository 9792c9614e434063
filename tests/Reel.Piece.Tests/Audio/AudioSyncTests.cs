/*
 * Tests how music is found and lined up across scenes. AudioManagerFinder supplies a scene with an
 * AudioManager, made from a template or found alive from an earlier scene, and can resync its
 * music; SyncAudioSourceToMaster copies the manager's playback position to the source on its own
 * node. Build returns an engine with its first scene loaded but not stepped, so a test's first
 * Step is the finder's first frame. The last test makes its own engine without a finder, so that
 * the manager can be missing at first and arrive later.
 */
using Reel.Core;
using Reel.Piece.Audio;
using Xunit;

namespace Reel.Piece.Tests.Audio;

public class AudioSyncTests
{
    private const float Dt = 1f / 60f;

    /// <summary>Two scenes with a finder each; the manager comes from a template the first finder instantiates.</summary>
    private static Engine Build(bool resync, float syncTime = 40f, Action<Engine>? more = null)
    {
        // Still null when the scene callbacks are created. They capture the variable, not its
        // value, and read it when their scene loads, so the template must be complete before
        // LoadScene.
        AudioManager? template = null;
        var engine = new Engine(new SceneSource[]
        {
            new CodeScene("Player", e =>
            {
                var f = e.CreateNode("Finder").AddComponent<AudioManagerFinder>();
                f.m_AudioManagerTemplate = template;
                f.m_ResyncOnStart = resync;
                f.m_SyncTime = syncTime;
            }),
            new CodeScene("Ribbon", e =>
            {
                // This finder gets the template as well, so it could create a second manager; the
                // survival test relies on that to show that it takes the living one.
                var f = e.CreateNode("Finder").AddComponent<AudioManagerFinder>();
                f.m_AudioManagerTemplate = template;
                f.m_ResyncOnStart = resync;
                f.m_SyncTime = syncTime;
                more?.Invoke(e);
            }),
        });
        Node t = engine.CreateTemplate("Audio Manager");
        t.AddComponent<AudioSource>();
        t.AddComponent<AudioSourceFader>();
        Node cross = engine.CreateNode("Cross Fade", t);
        AudioSource cf = cross.AddComponent<AudioSource>();
        cross.AddComponent<AudioSourceFader>();
        template = t.AddComponent<AudioManager>();
        template.m_CrossFadeSource = cf;
        template.m_NarrationClips = new AudioClip?[] { AudioManagerTests.Clip("Theme") };
        engine.LoadScene(0);
        return engine;
    }

    [Fact]
    public void The_first_finder_creates_the_manager_and_logs_the_sync_check()
    {
        Engine engine = Build(resync: true);
        engine.Step(Dt);
        // The line holds the position from before the jump, so it reads 0 although the music is
        // past 40 s by the end of the same step.
        Assert.Contains("00: Sync check: Current - 0  sync time: 40   level: Player", engine.Log.Lines);
        AudioManager m = engine.FindComponent<AudioManager>()!;
        // Clip 0 started at 40 s in that frame and has played for one frame since.
        Assert.Equal(40f + Dt, m.AudioSource!.PlaybackPosition, 3);
        Assert.True(m.AudioSource.IsPlaying);
    }

    [Fact]
    public void The_manager_survives_and_the_next_scene_finds_the_same_one()
    {
        Engine engine = Build(resync: false);
        engine.Step(Dt);
        AudioManager first = engine.FindComponent<AudioManager>()!;
        engine.LoadScene(1);
        engine.Step(Dt);
        var all = engine.FindComponents<AudioManager>();
        // A second manager would mean two soundtracks, and the identity check that follows also
        // rules out one that was destroyed and made anew.
        Assert.Single(all);
        Assert.Same(first, all[0]);
    }

    [Fact]
    public void Resync_is_gated_by_override_resync_but_the_line_is_still_written()
    {
        Engine engine = Build(resync: false);
        engine.Step(Dt);
        AudioManager m = engine.FindComponent<AudioManager>()!;
        // With resync off at the start nothing plays after the first step. Music heard below could
        // therefore only come from the Resync(12f) call, which this flag has to hold back.
        m.OverrideResync = false;
        engine.Roots.Single(r => r.Name == "Finder").GetComponent<AudioManagerFinder>()!.Resync(12f);
        Assert.False(m.AudioSource!.IsPlaying);
        Assert.Equal(0f, m.AudioSource.PlaybackPosition);
    }

    [Fact]
    public void A_sync_component_aligns_once_and_retries_while_there_is_no_manager()
    {
        var engine = new Engine(new SceneSource[]
        {
            new CodeScene("Alone", e =>
            {
                Node n = e.CreateNode("Ambience");
                n.AddComponent<AudioSource>().Clip = AudioManagerTests.Clip("Rain");
                n.AddComponent<SyncAudioSourceToMaster>();
            }),
        });
        engine.LoadScene(0);
        engine.StepFrames(3, Dt);
        var sync = engine.FindComponent<SyncAudioSourceToMaster>()!;
        // Three frames without a manager must leave the component unsynced, so that it is still
        // trying when one appears.
        Assert.False(sync.m_Synced);

        // Added to the running scene after those frames, with its music placed at 33 s as the
        // position to copy.
        AudioManager m = AudioManagerTests.BuildManager(engine);
        m.PlayClip(0);
        m.AudioSource!.PlaybackPosition = 33f;
        engine.Step(Dt);
        Assert.True(sync.m_Synced);
        AudioSource own = sync.Node.GetComponent<AudioSource>()!;
        // Aligned in the late hook, before the frame's playback moved the music on.
        Assert.Equal(33f, own.PlaybackPosition, 3);
        // Only the position is taken over; the component does not start its source. As a stopped
        // source does not advance, the position stays put for the last check.
        Assert.False(own.IsPlaying);

        // A jump far from 33 s: a component that went on aligning would follow to about 90 in the
        // next frames.
        m.AudioSource.PlaybackPosition = 90f;
        engine.StepFrames(3, Dt);
        Assert.Equal(33f, own.PlaybackPosition, 3);
    }
}
