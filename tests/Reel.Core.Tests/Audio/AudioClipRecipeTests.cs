/*
 * Builds audio clips from recipes, which are sets of named field values, and checks either the
 * samples that come out or the errors reported. The tests go through Make, which registers the
 * audio factories, wraps the values in an AssetRecipe and runs the "clip" factory on it. A refused
 * recipe gives a null clip, and its complaints land in the caller's list as "field: message", so
 * tests can match on the field name. Peak and Rms then measure the loudness of what was made.
 * AudioMixerTests also calls Make to get its music clip.
 */
using Xunit;

namespace Reel.Core.Tests.Audio;

public class AudioClipRecipeTests
{
    /// <summary>
    /// Drops the reported errors, so a refused recipe shows up here only as a null clip. Use the
    /// longer overload to see why it was refused.
    /// </summary>
    internal static AudioClip? Make(params (string Field, object? Value)[] values) => Make(null, new List<string>(), values);

    internal static AudioClip? Make(string? baseDirectory, List<string> errors, params (string Field, object? Value)[] values)
    {
        AudioAssets.RegisterFactories();
        // The repeat checks that registering again is harmless, which the tests depend on because
        // each call to Make registers once more.
        AudioAssets.RegisterFactories();
        // ToDictionary throws on a repeated key, so a caller must pass each field at most once.
        var dict = values.ToDictionary(v => v.Field, v => v.Value);
        var recipe = new AssetRecipe("clip", "Test Clip", dict, "sounds.yaml:3:1", (field, message) => errors.Add(field + ": " + message), baseDirectory);
        // A missing "clip" factory fails here with a null reference, while a null from Create is a
        // valid result that means the recipe was refused.
        return (AudioClip?)AssetFactories.Find("clip")!.Create(recipe);
    }

    [Theory]
    [InlineData("tone")]
    [InlineData("noise")]
    [InlineData("gunshot")]
    [InlineData("ricochet")]
    public void Generated_sounds_are_the_same_for_a_seed_and_differ_for_another(string type)
    {
        AudioClip a = Make(("type", type), ("seed", 7.0))!;
        AudioClip b = Make(("type", type), ("seed", 7.0))!;
        // Compares the arrays element by element, so one differing sample fails the test.
        Assert.Equal(a.Samples, b.Samples);
        Assert.True(Peak(a.Samples) > 0.3f && Peak(a.Samples) <= 1f);
        // The tone is left out because nothing here requires its samples to depend on the seed.
        if (type != "tone")
        {
            Assert.NotEqual(a.Samples, Make(("type", type), ("seed", 8.0))!.Samples);
        }
    }

    [Fact]
    public void Tone_has_its_frequency_and_envelope()
    {
        // Zero attack and release leave the square wave flat at plus or minus the volume, so
        // single samples can be compared exactly. At 48 kHz, 0.5 s is 24000 frames and a 100 Hz
        // cycle is 480.
        AudioClip tone = Make(("type", "tone"), ("frequency", 100.0), ("waveform", "square"), ("duration", 0.5), ("attack", 0.0), ("release", 0.0), ("volume", 0.5))!;
        Assert.Equal(24000, tone.FrameCount);
        Assert.Equal(0.5f, tone.Samples[10]);
        Assert.Equal(-0.5f, tone.Samples[240 + 10]); // second half of the first 480-sample cycle
        // Counts steps from negative to positive. Fifty cycles that begin on the positive half
        // have 49 such steps between them, and the range leaves room for one more.
        int rises = 0;
        for (int i = 1; i < tone.Samples.Length; i++)
        {
            rises += tone.Samples[i - 1] < 0f && tone.Samples[i] > 0f ? 1 : 0;
        }

        Assert.InRange(rises, 49, 50);
    }

    [Fact]
    public void Music_is_streamed_deterministic_and_readable_in_any_order()
    {
        AudioClip a = Make(("type", "music"), ("seed", 42.0), ("duration", 200.0))!;
        AudioClip b = Make(("type", "music"), ("seed", 42.0), ("duration", 200.0))!;
        AudioClip other = Make(("type", "music"), ("seed", 43.0), ("duration", 200.0))!;
        Assert.True(a.IsStreamed);
        Assert.Equal(2, a.Channels);
        Assert.Equal(200f, a.Length, 3);

        // Read takes its offset in frames but fills interleaved floats, so 4096 floats hold 2048
        // stereo frames.
        int at = (int)(174.6f * AudioSystem.SampleRate);
        float[] late = new float[4096];
        float[] again = new float[4096];
        float[] theirs = new float[4096];
        a.Read(at, late);
        // Reading the start in between moves the reader away, so the next read at the late offset
        // shows that a block does not depend on what was read before it.
        a.Read(0, new float[4096]);
        a.Read(at, again);
        b.Read(at, theirs);
        Assert.Equal(late, again);
        Assert.Equal(late, theirs);
        float[] different = new float[4096];
        other.Read(at, different);
        Assert.NotEqual(late, different);
        Assert.True(Rms(late) > 0.01f, "the music is audible");
        Assert.True(Peak(late) <= 1f);

        // A block read at an offset matches the same frames read as part of a longer block.
        float[] longer = new float[8192];
        // Starts 2048 frames earlier, which is 4096 floats in stereo, so the second half of this
        // block covers the same frames as the late block.
        a.Read(at - 2048, longer);
        Assert.Equal(late.AsSpan(0, 4096).ToArray(), longer.AsSpan(4096, 4096).ToArray());
    }

    [Fact]
    public void Files_are_read_relative_to_the_recipe_folder()
    {
        string dir = Directory.CreateTempSubdirectory("reel-clips-").FullName;
        try
        {
            // 960 bytes of 16-bit mono are 480 frames, the count expected below.
            File.WriteAllBytes(Path.Combine(dir, "beep.wav"), WavFileTests.Wav(1, 48000, 1, 16, new byte[960]));
            var errors = new List<string>();
            AudioClip? clip = Make(dir, errors, ("file", "beep.wav"));
            Assert.Empty(errors);
            Assert.Equal(480, clip!.FrameCount);

            File.WriteAllText(Path.Combine(dir, "broken.ogg"), "OggS but nothing after it");
            Assert.Null(Make(dir, errors, ("file", "broken.ogg")));
            Assert.Null(Make(dir, errors, ("file", "missing.wav")));
            // The list was empty after the good file, so these two entries come from the broken
            // file and then the missing one, which is why the missing name is looked for at index
            // 1.
            Assert.Equal(2, errors.Count);
            Assert.All(errors, e => Assert.StartsWith("file: ", e, StringComparison.Ordinal));
            Assert.Contains("missing.wav", errors[1], StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("type", "trumpet", "type")]
    [InlineData("waveform", "wobble", "waveform")]
    [InlineData("frequncy", 440.0, "frequncy")]
    [InlineData("duration", -1.0, "duration")]
    public void Bad_recipes_name_the_field_and_make_nothing(string field, object value, string reported)
    {
        var errors = new List<string>();
        var values = new List<(string, object?)> { ("type", "tone") };
        // When the field under test is "type" itself, the default must go first, or Make would
        // throw on the duplicate key instead of reporting an error.
        values.RemoveAll(v => v.Item1 == field);
        values.Add((field, value));
        Assert.Null(Make(null, errors, values.ToArray()));
        Assert.Contains(errors, e => e.StartsWith(reported + ": ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("white", 0.0, 0.0)]
    [InlineData("pink", 240.0, 0.0)]
    [InlineData("pink", 1400.0, 180.0)]
    public void A_looping_noise_bed_keeps_its_level_through_every_pass_and_has_no_seam(string colour, double lowpass, double highpass)
    {
        // One mono pass of 2 s is 96000 samples, and its peak must equal the volume, 0.5, whatever
        // the filters take away.
        AudioClip bed = Make(("type", "noise"), ("colour", colour), ("duration", 2.0), ("lowpass", lowpass), ("highpass", highpass), ("loop", true), ("volume", 0.5))!;
        float[] s = bed.Samples;
        Assert.Equal(96000, s.Length);
        Assert.Equal(0.5f, Peak(s), 3);

        // Three passes back to back, in windows of 200 ms: no window falls or rises far from the level of the
        // whole, the crossfaded start and the wrap included (an envelope made each pass dip to silence).
        float[] passes = [.. s, .. s, .. s];
        float level = Rms(passes);
        const int window = 9600;
        // Windows advance by a quarter of their length, 2400 samples, so they overlap and a dip
        // that straddles two windows still falls well inside another.
        for (int w = 0; w + window <= passes.Length; w += window / 4)
        {
            float r = Rms(passes[w..(w + window)]);
            Assert.True(r > 0.6f * level && r < 1.6f * level, $"window at {w}: level {r:F4} against {level:F4}");
        }

        // The step across the wrap is an ordinary step of the noise, not a jump.
        float[] steps = new float[s.Length - 1];
        for (int i = 1; i < s.Length; i++)
        {
            steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        }

        Array.Sort(steps);
        // With the steps sorted in ascending order, index 95903 of 95999 is the 99.9th percentile.
        // The wrap may be as large as that but may not rank among the 95 largest steps.
        Assert.True(MathF.Abs(s[0] - s[^1]) <= steps[(int)(0.999 * steps.Length)], "the wrap jumps by " + MathF.Abs(s[0] - s[^1]));
    }

    [Theory]
    [InlineData("attack")]
    [InlineData("decay")]
    [InlineData("sustain")]
    [InlineData("release")]
    public void A_looping_noise_bed_refuses_a_shape_in_time(string shape)
    {
        var errors = new List<string>();
        // Each shape field is tried alone with a value of 0.5, so the refusal comes from combining
        // it with loop, and the error must name that field.
        Assert.Null(Make(null, errors, ("type", "noise"), ("loop", true), (shape, 0.5)));
        Assert.Contains(errors, e => e.StartsWith(shape + ": a clip made to loop plays at an even level", StringComparison.Ordinal));
    }

    /// <summary>
    /// Largest absolute sample, so a negative swing counts as much as a positive one. Max throws on
    /// an empty array.
    /// </summary>
    private static float Peak(float[] s) => s.Max(MathF.Abs);

    private static float Rms(float[] s) => MathF.Sqrt(s.Sum(x => x * x) / s.Length);
}
