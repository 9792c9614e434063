/*
 * Checks that MasterVolume scales the whole mix, by mixing the same tone at several levels and
 * comparing sample by sample, and that values outside 0 to 1 are clamped.
 */
namespace Reel.Core.Tests.Audio;

public class MasterVolumeTests
{
    /// <summary>
    /// Every call builds its own engine, so the mixes start at the same point of the tone and line
    /// up by index. The volume is set after the sound has started, so it must act on sounds already
    /// playing.
    /// </summary>
    private static float[] MixAt(float master, bool oneShot)
    {
        var engine = new Engine();
        AudioClip tone = SoundSynth.Tone("a", 440f, Waveform.Sine, 0.25f, new Envelope(0f, 0f, 1f, 0f), volume: 0.8f);
        AudioSource s = AudioFixture.AddSource(engine, tone, 0.9f, "A");
        if (oneShot)
        {
            s.PlayOneShot(tone, 0.5f);
        }
        else
        {
            s.Play();
        }

        engine.Audio.MasterVolume = master;
        var block = new float[2 * 2000];
        engine.Audio.Mix(block);
        return block;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_mix_at_half_master_volume_is_half_the_full_mix(bool oneShot)
    {
        float[] full = MixAt(1f, oneShot);
        float[] half = MixAt(0.5f, oneShot);
        float[] silent = MixAt(0f, oneShot);

        // Without this, a silent full mix would pass the halving check.
        Assert.True(full.Max() > 0.1f);
        for (int i = 0; i < full.Length; i++)
        {
            Assert.Equal(full[i] * 0.5f, half[i], 5);
            Assert.Equal(0f, silent[i]);
        }
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    public void Master_volume_is_kept_within_zero_and_one(float set, float expected)
    {
        var engine = new Engine();
        engine.Audio.MasterVolume = set;
        Assert.Equal(expected, engine.Audio.MasterVolume);
    }
}
