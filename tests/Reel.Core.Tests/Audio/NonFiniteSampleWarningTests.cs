/*
 * Writes a small content folder with one clip recipe and two scenes, loads it through
 * ContentLibrary, and looks for the warning in two places: the library's Warnings after
 * validation, and the engine's log during a run. Write lays out the folder and FloatWav encodes
 * the samples, so Write has to come before the library is loaded. xUnit makes a new instance for
 * each test, so each has its own folder, which Dispose deletes.
 */
using System.Buffers.Binary;
using Xunit;

namespace Reel.Core.Tests.Audio;

/// <summary>A sound file whose samples are not all numbers loads, plays those samples as silence, and says so once.</summary>
public sealed class NonFiniteSampleWarningTests : IDisposable
{
    private readonly string _top = Directory.CreateTempSubdirectory("reel-nan-").FullName;

    /// <summary>
    /// The folder's name is part of what is checked: the warnings give the path from content on.
    /// </summary>
    private string Content => Path.Combine(_top, "content");

    /// <summary>
    /// The rows cover a file with no usable sample, a mix of good and bad ones, the singular
    /// wording for a count of one, and a clean file, where null stands for no warning.
    /// </summary>
    public static TheoryData<float[], string?> Files => new()
    {
        { Enumerable.Repeat(float.NaN, 48000).ToArray(), "content/assets/hum.wav: 48000 samples were not numbers (NaN or infinite) and play as silence" },
        { [0.5f, float.NaN, float.PositiveInfinity, -0.25f, float.NegativeInfinity, 0.125f], "content/assets/hum.wav: 3 samples were not numbers (NaN or infinite) and play as silence" },
        { [0.5f, 0.25f, float.NaN, 0f], "content/assets/hum.wav: 1 sample was not a number (NaN or infinite) and plays as silence" },
        { [0.5f, -0.5f, 0f, 1f], null },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void The_check_warns_naming_the_file_and_how_many_samples_were_not_numbers(float[] samples, string? warning)
    {
        Write(samples, channels: 1);
        ContentLibrary lib = ContentLibrary.Load(Content);
        // Bad samples are no error: validation returns nothing, the count goes to Warnings, and
        // the clip can still be fetched.
        Assert.Empty(ContentValidator.Validate(lib));
        Assert.Equal(warning is null ? [] : [warning], lib.Warnings);
        Assert.NotNull(lib.GetAsset<AudioClip>("hum"));
    }

    [Fact]
    public void Samples_are_counted_as_the_file_holds_them_whatever_the_clip_becomes()
    {
        // Four channels at 22.05 kHz: mixed down to stereo and resampled, but the file's own samples are counted.
        float[] samples = new float[4 * 2205];
        samples[7] = float.NaN;
        samples[4000] = float.NegativeInfinity;
        Write(samples, channels: 4, rate: 22050);
        ContentLibrary lib = ContentLibrary.Load(Content);
        Assert.Empty(ContentValidator.Validate(lib));
        Assert.Equal(["content/assets/hum.wav: 2 samples were not numbers (NaN or infinite) and play as silence"], lib.Warnings);
        Assert.Equal(2, lib.GetAsset<AudioClip>("hum")!.NonFiniteSamples);
    }

    [Fact]
    public void A_run_logs_the_warning_once_when_the_clip_is_loaded()
    {
        Write(Enumerable.Repeat(float.NaN, 4800).ToArray(), channels: 1);
        File.WriteAllText(Path.Combine(Content, "scenes", "quiet.yaml"), "nodes:\n  - name: Empty\n");
        ContentLibrary lib = ContentLibrary.Load(Content);
        var engine = new Engine(lib.BuildScenes);

        // Scene 1 is quiet and does not use the clip, so nothing is logged although the library
        // knows the recipe.
        engine.LoadScene(1);
        engine.Step(0.02f);
        Assert.DoesNotContain(engine.Log.Lines, l => l.StartsWith("Warning: ", StringComparison.Ordinal));

        engine.LoadScene(0);
        engine.Step(0.02f);
        // Going away and back loads the loud scene a second time, which must not repeat the
        // warning.
        engine.LoadScene(1);
        engine.Step(0.02f);
        engine.LoadScene(0);
        engine.Step(0.02f);
        Assert.Equal(
            ["Warning: content/assets/hum.wav: 4800 samples were not numbers (NaN or infinite) and play as silence"],
            engine.Log.Lines.Where(l => l.StartsWith("Warning: ", StringComparison.Ordinal)));
    }

    private void Write(float[] samples, int channels, int rate = 48000)
    {
        Directory.CreateDirectory(Path.Combine(Content, "assets"));
        Directory.CreateDirectory(Path.Combine(Content, "scenes"));
        // The order here gives the scenes their numbers: loud is 0 and quiet is 1.
        File.WriteAllText(Path.Combine(Content, "build.yaml"), "scenes:\n  - loud\n  - quiet\n");
        File.WriteAllText(Path.Combine(Content, "assets", "sounds.yaml"), "hum:\n  kind: clip\n  file: hum.wav\n  caption: \"[a hum]\"\n");
        // This component's reference to hum is what brings the clip in when the scene loads.
        File.WriteAllText(Path.Combine(Content, "scenes", "loud.yaml"), "nodes:\n  - name: Speaker\n    components:\n      - AudioSource: { m_Clip: hum }\n");
        File.WriteAllText(Path.Combine(Content, "scenes", "quiet.yaml"), "nodes:\n  - name: Empty\n");
        File.WriteAllBytes(Path.Combine(Content, "assets", "hum.wav"), FloatWav(samples, channels, rate));
    }

    private static byte[] FloatWav(float[] samples, int channels, int rate)
    {
        int data = samples.Length * 4;
        var file = new byte[44 + data];
        "RIFF"u8.CopyTo(file);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(file.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(16), 16);
        // Format 3 marks the data as IEEE float; whole-number PCM has no way to write NaN or
        // infinity.
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(20), 3);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(28), rate * channels * 4);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(32), (short)(channels * 4));
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(34), 32);
        "data"u8.CopyTo(file.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(40), data);
        // Samples are already interleaved by channel and go in as they come, four bytes each from
        // byte 44, so sample 7 starts at byte 72.
        for (int i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(file.AsSpan(44 + i * 4), samples[i]);
        }

        return file;
    }

    public void Dispose() => Directory.Delete(_top, recursive: true);
}
