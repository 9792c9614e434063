using System.Buffers.Binary;

namespace Reel.Core;

/// <summary>
/// Reads WAV files: integer PCM of 8, 16, 24 or 32 bits and IEEE floats of 32 or 64 bits, plain or in the
/// extensible format, within <see cref="AudioLimits"/> (converted to the mixer's rate on load; NaN and infinite
/// samples read as silence). A data chunk that claims more bytes than the file holds is read as far as the file
/// goes. A file that is not a WAV file, one in another encoding or one outside the limits raises
/// <see cref="InvalidDataException"/> with the reason.
/// </summary>
public static class WavFile
{
    /// <summary>Reads the file at <paramref name="path"/> into a clip named <paramref name="name"/>.</summary>
    public static AudioClip Load(string path, string name)
    {
        using FileStream stream = ContentFile.OpenRead(path, ContentLimits.MaxBinaryFileBytes);
        return Read(stream, name);
    }

    /// <summary>Reads a whole WAV file from <paramref name="stream"/>.</summary>
    public static AudioClip Read(Stream stream, string name)
    {
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        ReadOnlySpan<byte> file = memory.GetBuffer().AsSpan(0, (int)memory.Length);
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("not a WAV file (no RIFF/WAVE header)");
        }

        int format = -1, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> data = default;
        bool haveData = false;
        int pos = 12;
        while (pos + 8 <= file.Length)
        {
            ReadOnlySpan<byte> id = file.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(pos + 4, 4));
            int body = pos + 8;
            int available = (int)Math.Min(size, file.Length - body);
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16)
                {
                    throw new InvalidDataException("the fmt chunk is too short");
                }

                ReadOnlySpan<byte> f = file.Slice(body, available);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(f[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == 0xFFFE && available >= 26)
                {
                    // Extensible: the real format code opens the sub-format identifier.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = file.Slice(body, available);
                haveData = true;
            }

            // Chunks are padded to an even length.
            pos = (int)Math.Min(file.Length, body + size + (size & 1));
        }

        if (format < 0)
        {
            throw new InvalidDataException("no fmt chunk");
        }

        if (!haveData)
        {
            throw new InvalidDataException("no data chunk");
        }

        AudioLimits.CheckFormat(rate, channels);

        bool isFloat = format == 3;
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(isFloat && bits is 32 or 64))
        {
            throw new InvalidDataException("unsupported encoding: format " + NumberText.Format(format) + " with " + NumberText.Format(bits) + " bits (PCM 8/16/24/32-bit or float 32/64-bit are read)");
        }

        int bytes = bits / 8;
        int frames = data.Length / (bytes * channels);
        AudioLimits.CheckLength(frames, rate);
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = Sample(data.Slice(i * bytes, bytes), bits, isFloat);
        }

        return new AudioClip(name, rate, channels, samples);
    }

    private static float Sample(ReadOnlySpan<byte> b, int bits, bool isFloat)
    {
        if (isFloat)
        {
            return bits == 32 ? BinaryPrimitives.ReadSingleLittleEndian(b) : (float)BinaryPrimitives.ReadDoubleLittleEndian(b);
        }

        return bits switch
        {
            8 => (b[0] - 128) / 128f,
            16 => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
            24 => ((b[0] | (b[1] << 8) | (b[2] << 16)) << 8 >> 8) / 8388608f,
            _ => (float)(BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648.0),
        };
    }
}
