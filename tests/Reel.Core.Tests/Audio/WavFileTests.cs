/*
 * Tests the WAV writer and reader against each other and against headers checked byte by byte. The
 * writer's tests cover both sample formats, the size limit and a recording of a live mix. The
 * reader's tests feed it files built by Wav, which can describe formats the writer does not
 * produce, as well as truncated and malformed input.
 */
using System.Buffers.Binary;
using Xunit;

namespace Reel.Core.Tests.Audio;

public class WavFileTests
{
    /// <summary>
    /// 1.5 and -2 lie outside the normal range on purpose: 16-bit output must clamp them to 1 and
    /// -1, while float output keeps them.
    /// </summary>
    private static readonly float[] Block = { 0.5f, -0.5f, 0.25f, 1.5f, -2f, 0f };

    [Theory]
    [InlineData(WavSampleFormat.Pcm16, 1, 16, 2)]
    [InlineData(WavSampleFormat.Float32, 3, 32, 4)]
    public void Writer_header_and_samples_read_back(WavSampleFormat format, int code, int bits, int bytes)
    {
        var stream = new MemoryStream();
        using (var wav = new WavFileOutput(stream, format))
        {
            wav.Write(Block);
            wav.Write(Block);
        }

        byte[] file = stream.ToArray();
        // The 2 is for the two writes: 12 samples, so 24 bytes as 16-bit and 48 as float.
        int dataBytes = Block.Length * 2 * bytes;
        Assert.Equal(44 + dataBytes, file.Length);
        Assert.Equal("RIFF"u8.ToArray(), file[..4]);
        // The RIFF size leaves out its own tag and size field, 8 of the 44 header bytes.
        Assert.Equal(36 + dataBytes, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4)));
        Assert.Equal(code, BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(20)));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(22)));
        Assert.Equal(48000, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(24)));
        Assert.Equal(48000 * 2 * bytes, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(28)));
        Assert.Equal(bits, BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(34)));
        Assert.Equal(dataBytes, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(40)));

        AudioClip clip = WavFile.Read(new MemoryStream(file), "back");
        Assert.Equal(2, clip.Channels);
        // Twelve samples in two channels make six frames, which happens to equal the length of one
        // block.
        Assert.Equal(Block.Length, clip.FrameCount);
        float[] expected = format == WavSampleFormat.Pcm16 ? new[] { 0.5f, -0.5f, 0.25f, 1f, -1f, 0f } : Block;
        for (int i = 0; i < Block.Length; i++)
        {
            Assert.Equal(expected[i], clip.Samples[i], 3);
            // The second half comes from the second write, so this shows that blocks are appended
            // in order.
            Assert.Equal(expected[i], clip.Samples[i + Block.Length], 3);
        }
    }

    [Theory]
    [InlineData(WavSampleFormat.Pcm16, 2)]
    [InlineData(WavSampleFormat.Float32, 4)]
    public void A_recording_stops_at_its_limit_on_a_whole_frame_and_its_header_says_what_it_holds(WavSampleFormat format, int bytes)
    {
        // The values repeat every 7 samples, so a recording that ended a sample or two off would
        // end on a different value.
        float[] block = Enumerable.Range(0, 2048).Select(i => i % 7 / 10f).ToArray();
        var stream = new MemoryStream();
        // 1001 is not a whole number of frames in either format: 250 frames of 4 bytes or 125 of 8
        // both come to 1000.
        var wav = new WavFileOutput(stream, format) { Limit = 1001 };
        using (wav)
        {
            wav.Write(block.AsSpan(0, 64));
            Assert.False(wav.Full);
            wav.Write(block);
            Assert.True(wav.Full);
            // A write after the limit must add nothing; the file length below shows it.
            wav.Write(block);
        }

        int kept = 1001 / (2 * bytes) * (2 * bytes);
        byte[] file = stream.ToArray();
        Assert.Equal(44 + kept, file.Length);
        Assert.Equal(36 + kept, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4)));
        Assert.Equal(kept, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(40)));
        AudioClip clip = WavFile.Read(new MemoryStream(file), "full");
        Assert.Equal(kept / (2 * bytes), clip.FrameCount);
        // The first 64 samples came from the earlier write, so the index into the block is that
        // much lower. With 250 frames the last sample is number 499, which is block[435].
        Assert.Equal(block[(2 * clip.FrameCount) - 1 - 64], clip.Samples[^1], 3);
    }

    [Fact]
    public void Recording_the_mix_writes_what_was_played()
    {
        string path = Path.Combine(Path.GetTempPath(), "reel-record-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            (Engine engine, AudioSource s) = AudioFixture.Source(AudioFixture.Constant(1f, 0.25f));
            using (var wav = new WavFileOutput(path))
            {
                engine.Audio.AttachOutput(wav);
                s.Play();
                engine.StepFrames(4, AudioFixture.Dt);
                // Detached while the writer is still open; leaving the using block then completes
                // the file before it is loaded.
                engine.Audio.AttachOutput(null);
            }

            AudioClip back = WavFile.Load(path, "rec");
            Assert.Equal(24000, back.FrameCount);
            // The clip rises over its first 10 ms, then plays as it is.
            Assert.InRange(back.Samples[0], 0f, 0.01f);
            // The samples are interleaved stereo, so the end of the rise is at twice its frame
            // count.
            Assert.Equal(0.25f, back.Samples[2 * AudioSystem.EdgeFrames], 3);
            Assert.Equal(0.25f, back.Samples[^1], 3);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData(8)]
    [InlineData(24)]
    [InlineData(32)]
    public void Reads_integer_pcm_of_other_widths_and_resamples(int bits)
    {
        // 4410 mono frames at 44.1 kHz: a tenth of a second, which becomes 4800 frames at 48 kHz.
        int bytes = bits / 8;
        var data = new byte[4410 * bytes];
        for (int i = 0; i < 4410; i++)
        {
            Span<byte> b = data.AsSpan(i * bytes, bytes);
            switch (bits)
            {
                // 8-bit WAV samples are unsigned around 128, so 192 is (192 - 128) / 128.
                case 8: b[0] = 192; break; // +0.5
                // Little-endian, so the sign is in the last byte: 0xC00000 is -4194304, out of a
                // full scale of 8388608.
                case 24: b[0] = 0; b[1] = 0; b[2] = 0xC0; break; // -0.5
                default: BinaryPrimitives.WriteInt32LittleEndian(b, int.MinValue / 2); break; // -0.5
            }
        }

        AudioClip clip = WavFile.Read(new MemoryStream(Wav(1, 44100, 1, bits, data)), "w");
        Assert.Equal(4800, clip.FrameCount);
        Assert.Equal(0.1f, clip.Length, 4);
        // The input is constant, so resampling must not change the level anywhere, including at
        // both ends.
        Assert.All(clip.Samples, x => Assert.Equal(bits == 8 ? 0.5f : -0.5f, x, 4));
    }

    [Fact]
    public void A_data_chunk_longer_than_the_file_is_read_as_far_as_it_goes()
    {
        byte[] file = Wav(1, 48000, 2, 16, new byte[400]);
        // Offset 40 holds the data chunk's size. The 400 bytes really present are 100 frames of
        // two 16-bit samples.
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(40), int.MaxValue);
        Assert.Equal(100, WavFile.Read(new MemoryStream(file), "cut").FrameCount);
    }

    [Theory]
    [InlineData("not a wav file at all")]
    [InlineData("RIFF\0\0\0\0WAVEdata\0\0\0\0")]
    public void Bad_files_raise_invalid_data(string content)
    {
        // The first text has no RIFF tag; the second has valid tags but a data chunk with no
        // format chunk before it.
        Assert.Throws<InvalidDataException>(() => WavFile.Read(new MemoryStream(System.Text.Encoding.ASCII.GetBytes(content)), "bad"));
    }

    [Fact]
    public void Unsupported_encodings_say_what_is_read()
    {
        var ex = Assert.Throws<InvalidDataException>(() => WavFile.Read(new MemoryStream(Wav(2, 48000, 1, 4, new byte[8])), "adpcm"));
        Assert.Contains("PCM", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Builds a file with the plain 44-byte header and does not check that the arguments agree, so
    /// tests can describe encodings the reader must refuse.
    /// </summary>
    internal static byte[] Wav(int format, int rate, int channels, int bits, byte[] data)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The u8 literals are written as raw bytes; a string would get a length prefix and shift
        // the header.
        w.Write("RIFF"u8);
        w.Write(36 + data.Length);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        // The casts matter: these fields are 16 bits wide, and an int would write four bytes.
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        return ms.ToArray();
    }
}
