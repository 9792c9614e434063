/*
 * Builds ricochet clips from recipes through AudioClipRecipeTests.Make and compares their samples
 * directly, with no engine or mixer. The fixed seed makes two clips comparable sample by sample,
 * so a difference can come only from pitch or delay. Values outside the accepted range must give
 * no clip and an error that starts with the field's name.
 */
using Xunit;

namespace Reel.Core.Tests.Audio;

/// <summary>Ricochet variants: a pitch that scales the whine and a delay of silence before the strike.</summary>
public class RicochetVariantTests
{
    private static AudioClip Ricochet(double pitch, double delay) =>
        AudioClipRecipeTests.Make(("type", "ricochet"), ("seed", 29.0), ("pitch", pitch), ("delay", delay))!;

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.1)]
    [InlineData(0.25)]
    public void A_delay_is_silence_before_the_same_strike(double delay)
    {
        AudioClip plain = Ricochet(1, 0);
        AudioClip late = Ricochet(1, delay);
        // The lead is counted in frames: at 48 kHz a delay of 0.1 gives 4800, and 0 gives an empty
        // lead that passes trivially.
        int lead = (int)Math.Round(delay * AudioSystem.SampleRate);
        Assert.Equal(plain.FrameCount + lead, late.FrameCount);
        Assert.All(late.Samples.AsSpan(0, lead).ToArray(), s => Assert.Equal(0f, s));
        Assert.Equal(plain.Samples, late.Samples.AsSpan(lead).ToArray());
    }

    [Fact]
    public void Pitch_scales_the_whine()
    {
        // Zero crossings over the first tenth of a second after the strike follow the whine's frequency.
        double low = Crossings(Ricochet(0.7, 0));
        double high = Crossings(Ricochet(1.4, 0));
        // Doubling the pitch should about double the crossings; the band allows 20% either way for
        // noise.
        Assert.InRange(high / low, 1.6, 2.4);
        Assert.NotEqual(Ricochet(0.7, 0).Samples, Ricochet(1.4, 0).Samples);
    }

    [Theory]
    [InlineData("pitch", 0.1)]
    [InlineData("pitch", 5.0)]
    [InlineData("delay", -0.1)]
    [InlineData("delay", 3.0)]
    public void Out_of_range_variants_are_refused_with_the_field(string field, double value)
    {
        var errors = new List<string>();
        AudioClip? clip = AudioClipRecipeTests.Make(null, errors, ("type", "ricochet"), ("seed", 3.0), (field, value));
        Assert.Null(clip);
        Assert.Contains(errors, e => e.StartsWith(field + ": ", StringComparison.Ordinal));
    }

    private static double Crossings(AudioClip clip)
    {
        float[] s = clip.Samples;
        int start = AudioSystem.SampleRate / 100;
        int end = start + AudioSystem.SampleRate / 10;
        int n = 0;
        for (int i = start + 1; i < end; i++)
        {
            // The two sign tests are evaluated before the inequality; zero counts as positive.
            n += s[i - 1] < 0f != s[i] < 0f ? 1 : 0;
        }

        return n;
    }
}
