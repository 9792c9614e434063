/*
 * Builds a whole WAV file as a byte array: a 44-byte header, then each sample as four
 * little-endian bytes with no clamping or checking. No samples gives a valid header with a data
 * size of 0.
 */
using System.Buffers.Binary;

namespace Reel.Desktop.Tests.Cli;

/// <summary>A mono 48 kHz WAV of 32-bit float samples, NaN and infinities written as they are.</summary>
internal static class FloatWav
{
    public static byte[] Mono(params float[] samples)
    {
        int data = samples.Length * 4;
        var file = new byte[44 + data];
        "RIFF"u8.CopyTo(file);
        // The RIFF size leaves out the first eight bytes of the file: 44 + data - 8 = 36 + data.
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(file.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(16), 16);
        // Format 3 marks IEEE float samples; plain integer PCM would be 1.
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(20), 3);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(24), 48000);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(28), 48000 * 4);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(32), 4);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(34), 32);
        "data"u8.CopyTo(file.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(40), data);
        for (int i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(file.AsSpan(44 + i * 4), samples[i]);
        }

        return file;
    }
}
