using Xunit;

namespace Reel.Core.Tests.Audio;

public class AudioClipRecipeTests
{
    internal static AudioClip? Make(params (string Field, object? Value)[] values) => Make(null, new List<string>(), values);

    internal static AudioClip? Make(string? baseDirectory, List<string> errors, params (string Field, object? Value)[] values)
    {
        AudioAssets.RegisterFactories();
        AudioAssets.RegisterFactories();
        var dict = values.ToDictionary(v => v.Field, v => v.Value);
        var recipe = new AssetRecipe("clip", "Test Clip", dict, "sounds.yaml:3:1", (field, message) => errors.Add(field + ": " + message), baseDirectory);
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
        Assert.Equal(a.Samples, b.Samples);
        Assert.True(Peak(a.Samples) > 0.3f && Peak(a.Samples) <= 1f);
        if (type != "tone")
        {
            Assert.NotEqual(a.Samples, Make(("type", type), ("seed", 8.0))!.Samples);
        }
    }

    [Fact]
    public void Tone_has_its_frequency_and_envelope()
    {
        AudioClip tone = Make(("type", "tone"), ("frequency", 100.0), ("waveform", "square"), ("duration", 0.5), ("attack", 0.0), ("release", 0.0), ("volume", 0.5))!;
        Assert.Equal(24000, tone.FrameCount);
        Assert.Equal(0.5f, tone.Samples[10]);
        Assert.Equal(-0.5f, tone.Samples[240 + 10]); // second half of the first 480-sample cycle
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

        int at = (int)(174.6f * AudioSystem.SampleRate);
        float[] late = new float[4096];
        float[] again = new float[4096];
        float[] theirs = new float[4096];
        a.Read(at, late);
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
        a.Read(at - 2048, longer);
        Assert.Equal(late.AsSpan(0, 4096).ToArray(), longer.AsSpan(4096, 4096).ToArray());
    }

    [Fact]
    public void Files_are_read_relative_to_the_recipe_folder()
    {
        string dir = Directory.CreateTempSubdirectory("reel-clips-").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(dir, "beep.wav"), WavFileTests.Wav(1, 48000, 1, 16, new byte[960]));
            var errors = new List<string>();
            AudioClip? clip = Make(dir, errors, ("file", "beep.wav"));
            Assert.Empty(errors);
            Assert.Equal(480, clip!.FrameCount);

            File.WriteAllText(Path.Combine(dir, "broken.ogg"), "OggS but nothing after it");
            Assert.Null(Make(dir, errors, ("file", "broken.ogg")));
            Assert.Null(Make(dir, errors, ("file", "missing.wav")));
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
        values.RemoveAll(v => v.Item1 == field);
        values.Add((field, value));
        Assert.Null(Make(null, errors, values.ToArray()));
        Assert.Contains(errors, e => e.StartsWith(reported + ": ", StringComparison.Ordinal));
    }

    private static float Peak(float[] s) => s.Max(MathF.Abs);

    private static float Rms(float[] s) => MathF.Sqrt(s.Sum(x => x * x) / s.Length);
}
