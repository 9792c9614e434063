/*
 * Converts interleaved float stereo to 16-bit PCM and appends it to a WAV file. The constructor
 * writes a header for zero data bytes to hold its place, each Write adds to the byte count, and
 * Dispose returns to the start and writes the header again from that count. Until Dispose has run,
 * the header describes an empty file.
 */
using System.Buffers.Binary;
using Reel.Core;

namespace Reel.Desktop.Audio;

/// <summary>
/// Writes the mix to a WAV file: 16-bit PCM stereo at the mixer's rate. The sizes in the header are filled in
/// when the file is closed; samples outside -1..1 are clipped.
/// </summary>
internal sealed class WavFileOutput : IAudioOutput
{
    private const int HeaderBytes = 44;
    private readonly FileStream _file;
    /// <summary>
    /// Kept between writes and only ever grown; a frame takes four bytes, two channels of two.
    /// </summary>
    private byte[] _bytes = new byte[AudioPump.DefaultBlockFrames * 4];
    private long _dataBytes;

    public WavFileOutput(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null)
        {
            Directory.CreateDirectory(dir);
        }

        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        WriteHeader();
    }

    public long FramesWritten => _dataBytes / 4;

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        int need = interleavedStereo.Length * 2;
        if (_bytes.Length < need)
        {
            _bytes = new byte[need];
        }

        for (int i = 0; i < interleavedStereo.Length; i++)
        {
            float s = interleavedStereo[i];
            // Clamp lets NaN through, so NaN becomes silence first. The scale of 32767 keeps both
            // ends within a short: -1 gives -32767.
            s = float.IsNaN(s) ? 0f : Math.Clamp(s, -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(_bytes.AsSpan(i * 2), (short)MathF.Round(s * short.MaxValue));
        }

        _file.Write(_bytes, 0, need);
        _dataBytes += need;
    }

    private void WriteHeader()
    {
        Span<byte> h = stackalloc byte[HeaderBytes];
        const int channels = 2;
        const int bits = 16;
        int rate = AudioSystem.SampleRate;
        "RIFF"u8.CopyTo(h);
        // The RIFF size omits its first eight bytes, hence 44 - 8 = 36 plus the data; Min stops
        // the cast from wrapping.
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)Math.Min(36 + _dataBytes, uint.MaxValue));
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], rate * channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], bits);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], (uint)Math.Min(_dataBytes, uint.MaxValue));
        _file.Write(h);
    }

    public void Dispose()
    {
        _file.Position = 0;
        WriteHeader();
        _file.Dispose();
    }
}
