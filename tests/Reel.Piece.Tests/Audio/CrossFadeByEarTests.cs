using Reel.Core;
using Reel.Piece.Audio;
using Xunit;

namespace Reel.Piece.Tests.Audio;

/// <summary>
/// The outgoing music of a cross-fade as it is heard, mixed frame by frame: a steady level on the outgoing clip and
/// silence on the incoming one, so every mixed sample is the outgoing clip's level alone.
/// </summary>
public class CrossFadeByEarTests
{
    private const float Dt = 1f / 60f;
    private const float Level = 0.4f;

    /// <summary>Starts the cross-fade from its late hook, after the faders' every-frame hooks of the frame have run.</summary>
    private sealed class LateCue : Component
    {
        public AudioManager? Manager;
        public int Clip = -1;
        public bool AtTime;

        protected override void LateUpdate()
        {
            if (Clip < 0)
            {
                return;
            }

            if (AtTime)
            {
                Manager!.PlayClipWithCrossoverAtTime(Clip, 0f);
            }
            else
            {
                Manager!.PlayClipWithCrossover(Clip);
            }

            Clip = -1;
        }
    }

    private sealed class Heard : IAudioOutput
    {
        public List<float> Left { get; } = new();

        public void Write(ReadOnlySpan<float> interleavedStereo)
        {
            for (int i = 0; i < interleavedStereo.Length; i += 2)
            {
                Left.Add(interleavedStereo[i]);
            }
        }

        public void Dispose()
        {
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_outgoing_clip_carries_on_at_its_level_when_the_cross_fade_source_was_left_silent_by_an_earlier_fade(bool atTime)
    {
        var engine = new Engine();
        AudioManager m = AudioManagerTests.BuildManager(engine);
        m.m_NarrationClips = [new AudioClip("Steady", 48000, 1, Enumerable.Repeat(Level, 48000 * 20).ToArray()), AudioManagerTests.Clip("Quiet")];
        LateCue cue = engine.CreateNode("Cue").AddComponent<LateCue>();
        cue.Manager = m;
        cue.AtTime = atTime;
        var heard = new Heard();
        engine.Audio.AttachOutput(heard);
        engine.Step(Dt);

        // A first cross-fade runs to its end: the cross-fade source is left at volume 0.
        m.PlayClip(0);
        engine.StepSeconds(0.5f, Dt);
        m.PlayClipWithCrossover(1);
        engine.StepSeconds(1.5f, Dt);
        Assert.Equal(0f, m.m_CrossFadeSource!.Volume);

        // The steady clip again, then the cross-fade away from it, cued late in a frame.
        m.PlayClip(0);
        engine.StepSeconds(0.5f, Dt);
        int from = heard.Left.Count;
        cue.Clip = 1;
        engine.StepSeconds(0.25f, Dt);

        // Over the first quarter second the fade has come down by at most a third: nothing near a drop-out.
        for (int i = from; i < heard.Left.Count; i++)
        {
            Assert.True(heard.Left[i] > Level * 0.6f, "the outgoing clip fell to " + heard.Left[i] + " at sample " + (i - from) + " of the cross-fade");
        }

        float first = heard.Left[from + 100];
        float last = heard.Left[^1];
        Assert.True(last < first, "the outgoing clip does not fade");
    }
}
