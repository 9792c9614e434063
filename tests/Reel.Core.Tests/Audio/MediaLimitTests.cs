/*
 * Gives the sound readers files that are out of range, too long, not finite or untrue about their
 * length. Wav builds such files in memory, and ClaimHugeLength with OggCrc alters a good Ogg file
 * so that only its claimed length is wrong. TempContent puts a file behind a recipe in a temporary
 * content folder and validates it, which shows where the error is reported as well as its text.
 * Tests that need only the reader call WavFile.Read directly.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Xunit;

namespace Reel.Core.Tests.Audio;

/// <summary>Hostile sound files: each is refused with the limit named, at the recipe that names the file, or read safely.</summary>
public class MediaLimitTests
{
    /// <summary>
    /// Each row breaks one limit and keeps the other value in range, so exactly one error is
    /// expected.
    /// </summary>
    public static TheoryData<string, int, int, string> BadFormats => new()
    {
        // file, rate, channels, message
        { "one-hertz.wav", 1, 1, "sample rate 1 Hz is below the lowest accepted, 8000 Hz" },
        { "huge-rate.wav", 2_000_000_000, 1, "sample rate 2000000000 Hz is above the highest accepted, 384000 Hz" },
        { "many-channels.wav", 48000, 300, "300 channels: between 1 and 8 are accepted" },
    };

    [Theory]
    [MemberData(nameof(BadFormats))]
    public void A_wav_outside_the_limits_is_a_located_error_naming_the_limit(string file, int rate, int channels, string message)
    {
        using var content = new TempContent();
        content.Write(file, Wav(rate, channels, bits: 16, new byte[channels * 2 * 64]));
        ContentError e = Assert.Single(content.Validate(file));
        // The place is that of the file name in the recipe TempContent writes: the fourth line,
        // after two spaces and the six characters of the key, so column 9. The path is cut at
        // assets because the folder before it has a random name.
        Assert.Equal(("assets/sounds.yaml", 4, 9), (e.File[(e.File.IndexOf("assets", StringComparison.Ordinal))..], e.Line, e.Column));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_wav_longer_than_the_limit_is_refused_before_its_samples_are_made()
    {
        // 8 kHz mono 8-bit: 601 s is 4.8 MB of data, which would be 57.7 MB of samples at the mixer's rate.
        byte[] data = new byte[(AudioLimits.MaxSeconds + 1) * 8000];
        var e = Assert.Throws<InvalidDataException>(() => WavFile.Read(new MemoryStream(Wav(8000, 1, 8, data)), "long"));
        Assert.Equal("the sound is longer than the longest accepted, 600 s", e.Message);
    }

    [Fact]
    public void Nan_and_infinite_float_samples_never_reach_the_mixer()
    {
        float[] values = { 0.5f, float.NaN, float.PositiveInfinity, -0.25f, float.NegativeInfinity, 0.125f };
        byte[] data = new byte[values.Length * 4];
        for (int i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(i * 4), values[i]);
        }

        // Format 3 is IEEE float, which can hold such values. At 48000 Hz nothing is resampled, so
        // each bad sample becomes 0 in its own place and its neighbours stay exact.
        AudioClip clip = WavFile.Read(new MemoryStream(Wav(48000, 1, 32, data, format: 3)), "nan");
        Assert.Equal(new[] { 0.5f, 0f, 0f, -0.25f, 0f, 0.125f }, clip.Samples);

        (Engine engine, AudioSource source) = AudioFixture.Source(clip);
        source.Play();
        // Six stereo frames, the whole clip.
        var block = new float[12];
        engine.Audio.Mix(block);
        Assert.All(block, x => Assert.True(float.IsFinite(x)));
    }

    [Fact]
    public void An_ogg_whose_last_page_claims_a_huge_length_is_refused_without_decoding_the_claim()
    {
        byte[] ogg = File.ReadAllBytes(Fixture("sine-440hz-22khz-mono.ogg"));
        // Read before the bytes are changed, to show that the file decodes and that the later
        // refusal comes from the claim alone.
        Assert.InRange(OggFile.Read(new MemoryStream(ogg), "honest").Length, 0.2f, 0.3f);
        ClaimHugeLength(ogg);

        using var content = new TempContent();
        content.Write("claims.ogg", ogg);
        long before = GC.GetAllocatedBytesForCurrentThread();
        ContentError e = Assert.Single(content.Validate("claims.ogg"));
        // The counter adds up everything this thread allocated, even what was collected since, so
        // a large buffer made and dropped would still exceed the 64 MiB.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64L << 20, "sized from the claim");
        Assert.Equal(4, e.Line);
        Assert.Contains("claims 4611686018427387904 samples; its packets hold at most", e.Message, StringComparison.Ordinal);
    }

    // Sets the last page's granule position to 2^62 frames and puts the page's checksum right.
    private static void ClaimHugeLength(byte[] ogg)
    {
        // Scans for the page marker and keeps the last match, since the final page's position
        // gives the length of the stream.
        int last = -1;
        for (int i = 0; i + 4 <= ogg.Length; i++)
        {
            if (ogg.AsSpan(i, 4).SequenceEqual("OggS"u8))
            {
                last = i;
            }
        }

        Assert.True(last > 0);
        BinaryPrimitives.WriteInt64LittleEndian(ogg.AsSpan(last + 6), 1L << 62);
        // A page is a 27-byte header, a table with one length byte per segment, and the segments.
        // With two segments of 255 and 10 bytes it is 27 + 2 + 265 = 294 bytes long.
        int segments = ogg[last + 26];
        int length = 27 + segments;
        for (int s = 0; s < segments; s++)
        {
            length += ogg[last + 27 + s];
        }

        // The checksum covers its own field as zero, so the old value has to be cleared before the
        // sum is taken.
        BinaryPrimitives.WriteUInt32LittleEndian(ogg.AsSpan(last + 22), 0);
        BinaryPrimitives.WriteUInt32LittleEndian(ogg.AsSpan(last + 22), OggCrc(ogg.AsSpan(last, length)));
    }

    /// <summary>
    /// Ogg's CRC-32 takes the highest bit first, starts from zero and inverts nothing at the end,
    /// so the common zip-style CRC-32 would give another value.
    /// </summary>
    private static uint OggCrc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        foreach (byte b in page)
        {
            crc ^= (uint)b << 24;
            for (int k = 0; k < 8; k++)
            {
                crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
            }
        }

        return crc;
    }

    /// <summary>
    /// Writes the plain 44-byte header and then the data. The arguments go in unchecked, which lets
    /// a test declare a rate or channel count that a reader should refuse.
    /// </summary>
    private static byte[] Wav(int rate, int channels, int bits, byte[] data, int format = 1)
    {
        var file = new byte[44 + data.Length];
        "RIFF"u8.CopyTo(file);
        // The RIFF size leaves out the first 8 bytes of the file: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), 36 + data.Length);
        "WAVEfmt "u8.CopyTo(file.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(20), (short)format);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(24), rate);
        // Computed as long and capped, because 2,000,000,000 Hz at two bytes a frame is
        // 4,000,000,000 and does not fit an int.
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(28), (int)Math.Min(int.MaxValue, (long)rate * channels * bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(32), (short)(channels * bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(34), (short)bits);
        "data"u8.CopyTo(file.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(40), data.Length);
        data.CopyTo(file, 44);
        return file;
    }

    /// <summary>
    /// The compiler fills in the path of this source file, so fixtures are read from the source
    /// tree and not from the build output.
    /// </summary>
    private static string Fixture(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name);

    /// <summary>A content folder in the temporary directory with one sound recipe naming one file.</summary>
    private sealed class TempContent : IDisposable
    {
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "reel-media-" + Guid.NewGuid().ToString("N"));

        public TempContent()
        {
            Directory.CreateDirectory(Path.Combine(_dir, "assets"));
            Directory.CreateDirectory(Path.Combine(_dir, "scenes"));
            // No scenes are listed, so the sound recipe is the only content that can cause an
            // error.
            File.WriteAllText(Path.Combine(_dir, "build.yaml"), "scenes: []\n");
        }

        public void Write(string name, byte[] bytes) => File.WriteAllBytes(Path.Combine(_dir, "assets", name), bytes);

        public IReadOnlyList<ContentError> Validate(string file)
        {
            // The layout matters: the leading comment line and the indent fix the line and column
            // that the tests expect.
            File.WriteAllText(Path.Combine(_dir, "assets", "sounds.yaml"), "# A sound from a file.\nshot:\n  kind: clip\n  file: " + file + "\n");
            return ContentValidator.Validate(_dir);
        }

        public void Dispose() => Directory.Delete(_dir, recursive: true);
    }
}
