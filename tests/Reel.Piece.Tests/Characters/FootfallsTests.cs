using Reel.Core;
using Reel.Piece.Characters;
using Reel.Piece.Effects;
using Xunit;
using static Reel.Piece.Tests.Effects.EffectsFixture;

namespace Reel.Piece.Tests.Characters;

/// <summary>
/// A figure with one fading body, its footfalls and a steps source. The frame loop does not mix, so each step's
/// loudness is read off the first frame the mixer makes after it; every clip is a constant level, and a mixed block
/// is long enough to play a step out before the next one.
/// </summary>
public class FootfallsTests
{
    private const int Frames = 4096;

    private sealed class Figure
    {
        public Engine Engine = null!;
        public Footfalls Steps = null!;
        public FadeAllChildrenMats Fader = null!;

        // Takes one step and mixes it out; the level of its first frame, 0 when nothing sounded.
        public float Step()
        {
            Steps.Step();
            bool sounding = Engine.Audio.OneShotCount > 0;
            var block = new float[2 * Frames];
            Engine.Audio.Mix(block);
            return sounding ? block[0] : 0f;
        }
    }

    private static AudioClip Level(float value, string name) =>
        new(name, AudioSystem.SampleRate, 1, Enumerable.Repeat(value, 2400).ToArray());

    private static Figure Build(float variation, AudioClip?[]? clips, bool withSource = true)
    {
        var f = new Figure();
        f.Engine = Run(e =>
        {
            Node runner = e.CreateNode("Runner");
            Renderer(e, "Body", runner, FadeMat("Skin"));
            f.Fader = runner.AddComponent<FadeAllChildrenMats>();
            f.Steps = runner.AddComponent<Footfalls>();
            f.Steps.m_Variation = variation;
            f.Steps.m_Clips = clips ?? Array.Empty<AudioClip?>();
            if (withSource)
            {
                f.Steps.m_Source = e.CreateNode("Feet", runner).AddComponent<AudioSource>();
            }
        });
        f.Engine.Audio.AttachOutput(null, pumpsEachFrame: false);
        return f;
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.2f)]
    [InlineData(0f)]
    public void A_step_is_as_loud_as_the_figure_is_shown(float fade)
    {
        Figure f = Build(0f, new AudioClip?[] { Level(0.5f, "Thud") });
        float full = f.Step();
        Assert.True(full > 0.1f, "a shown figure's step is heard");

        f.Fader.ApplyFade(fade);
        Assert.Equal(full * fade, f.Step(), 4);
        if (fade == 0f)
        {
            Assert.Equal(0, f.Engine.Audio.OneShotCount);
        }
    }

    [Fact]
    public void Steps_vary_in_loudness_within_the_variation_and_draw_every_take()
    {
        Figure even = Build(0f, new AudioClip?[] { Level(0.5f, "Thud") });
        float full = even.Step();

        Figure f = Build(0.35f, new AudioClip?[] { Level(0.5f, "Thud") });
        var levels = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            levels.Add(f.Step());
        }

        Assert.All(levels, l => Assert.InRange(l, full * 0.65f - 1e-4f, full + 1e-4f));
        Assert.True(levels.Max() - levels.Min() > full * 0.15f, "steps differ in loudness");

        // With no variation, each step's level says which take it was: all three come up, the last included.
        Figure takes = Build(0f, new AudioClip?[] { Level(0.2f, "One"), Level(0.4f, "Two"), Level(0.6f, "Three") });
        var heard = new HashSet<float>();
        for (int i = 0; i < 60; i++)
        {
            heard.Add(MathF.Round(takes.Step() / full * 0.5f, 2));
        }

        Assert.Equal(new[] { 0.2f, 0.4f, 0.6f }, heard.Order());
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Without_a_take_or_a_source_a_step_is_silent(bool withClips, bool withSource)
    {
        Figure f = Build(0f, withClips ? new AudioClip?[] { Level(0.5f, "Thud") } : null, withSource);
        Assert.Equal(0f, f.Step());
        Assert.Equal(0, f.Engine.Audio.OneShotCount);
    }
}
