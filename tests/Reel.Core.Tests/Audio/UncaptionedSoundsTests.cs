using Xunit;

namespace Reel.Core.Tests.Audio;

/// <summary>Which sounds of a built world the content check names as wanting a caption.</summary>
public class UncaptionedSoundsTests
{
    /// <summary>Plays one of its clips on a source, as the piece's gunfire does.</summary>
    private sealed class Player : Component
    {
        public AudioClip?[] m_Clips = Array.Empty<AudioClip?>();
        public AudioSource? m_Source;
    }

    private static AudioClip Clip(string name, string? caption = null)
    {
        AudioClip c = AudioFixture.Constant(0.1f, 0.5f, name);
        c.Caption = caption;
        return c;
    }

    private static AudioSource Source(Engine engine, string name, AudioClip? clip, float blend, bool loop)
    {
        AudioSource s = AudioFixture.AddSource(engine, clip, 1f, name);
        s.SpatialBlend = blend;
        s.Loop = loop;
        return s;
    }

    [Fact]
    public void Placed_and_looping_sounds_without_a_caption_are_named_and_the_rest_are_not()
    {
        var engine = new Engine();
        // Placed, its one-shots played by a component that names it: one has a caption, one not.
        AudioSource gun = Source(engine, "Gun", null, 1f, false);
        Player player = engine.CreateNode("Gunfire").AddComponent<Player>();
        player.m_Source = gun;
        player.m_Clips = new AudioClip?[] { Clip("shot-a", "[gunfire]"), Clip("shot-b"), null };
        // A looping bed with no caption, and one whose source carries the caption.
        Source(engine, "Bed", Clip("bed"), 0f, true);
        Source(engine, "Covered", Clip("hiss"), 0f, true).m_Caption = "[hiss]";
        // Plain stereo, not looping: a one-off cue in the mix is not asked for.
        Source(engine, "Sting", Clip("sting"), 0f, false);
        // A placed source whose own clip has its caption.
        Source(engine, "Lamp", Clip("buzz", "[a lamp buzzes]"), 1f, false);

        List<string> found = UncaptionedSounds.Find(engine);
        Assert.Equal(2, found.Count);
        Assert.Contains(found, l => l.StartsWith("/Gun#AudioSource plays \"shot-b\"", StringComparison.Ordinal));
        Assert.Contains(found, l => l.StartsWith("/Bed#AudioSource loops \"bed\"", StringComparison.Ordinal));
    }
}
