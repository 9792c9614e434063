/*
 * Decodes a short Ogg sine directly and through the clip recipe, and checks its length, level and
 * frequency within tolerances instead of comparing exact samples.
 */
using System.Runtime.CompilerServices;
using Xunit;

namespace Reel.Core.Tests.Audio;

public class OggFileTests
{
    private static string Fixture(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name);

    [Fact]
    public void Decodes_and_resamples_to_the_mixer_rate()
    {
        // A quarter second of a 440 Hz sine at 22.05 kHz, peak about 0.73.
        AudioClip clip = OggFile.Load(Fixture("sine-440hz-22khz-mono.ogg"), "sine");
        Assert.Equal(1, clip.Channels);
        Assert.Equal(0.25f, clip.Length, 2);
        Assert.InRange(clip.Samples.Max(), 0.65f, 0.8f);

        // Each upward zero crossing is one cycle: 440 Hz for 0.25 s gives 110, with two either way
        // for the ends.
        int rises = 0;
        for (int i = 1; i < clip.Samples.Length; i++)
        {
            rises += clip.Samples[i - 1] < 0f && clip.Samples[i] >= 0f ? 1 : 0;
        }

        Assert.InRange(rises, 108, 112);
    }

    [Fact]
    public void The_clip_recipe_reads_ogg_files()
    {
        var errors = new List<string>();
        // The name x stands for no real file; only the folder part of its path is used.
        AudioClip? clip = AudioClipRecipeTests.Make(Path.GetDirectoryName(Fixture("x"))!, errors, ("file", "sine-440hz-22khz-mono.ogg"));
        Assert.Empty(errors);
        Assert.Equal(0.25f, clip!.Length, 2);
    }
}
