using System.Buffers.Binary;

namespace Reel.Core;

/// <summary>
/// Records the mix to a stereo WAV file at <see cref="AudioSystem.SampleRate"/>. The header's sizes are written
/// as 0 at first and fixed up on <see cref="Dispose"/>, so a recording cut short is still a readable file up
/// to the last block written. Writing a block allocates nothing.
/// </summary>
public sealed class WavFileOutput : IAudioOutput
{
    private const int HeaderBytes = 44;
    private readonly Stream _stream;
    private readonly bool _ownsStream;
    private readonly byte[] _buffer = new byte[AudioSystem.BlockFrames * 2 * 4];
    private long _dataBytes;
    private bool _disposed;

    /// <summary>Creates or replaces the file at <paramref name="path"/>, creating its folder when missing.</summary>
    public WavFileOutput(string path, WavSampleFormat format = WavSampleFormat.Pcm16)
        : this(OpenFile(path), format, ownsStream: true)
    {
    }

    private static FileStream OpenFile(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
    }

    /// <summary>Writes to <paramref name="stream"/>, which must be seekable for the sizes to be fixed up.</summary>
    public WavFileOutput(Stream stream, WavSampleFormat format = WavSampleFormat.Pcm16, bool ownsStream = false)
    {
        _stream = stream;
        _ownsStream = ownsStream;
        Format = format;
        Span<byte> header = stackalloc byte[HeaderBytes];
        WriteHeader(header, 0);
        _stream.Write(header);
    }

    public WavSampleFormat Format { get; }

    /// <summary>Stereo frames written so far.</summary>
    public long FramesWritten => _dataBytes / (BytesPerSample * 2);

    private int BytesPerSample => Format == WavSampleFormat.Pcm16 ? 2 : 4;

    /// <summary>Appends the block, converting to the file's sample format (16-bit: clamped and rounded).</summary>
    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        int bps = BytesPerSample;
        int perChunk = _buffer.Length / bps;
        for (int start = 0; start < interleavedStereo.Length; start += perChunk)
        {
            ReadOnlySpan<float> part = interleavedStereo.Slice(start, Math.Min(perChunk, interleavedStereo.Length - start));
            Span<byte> bytes = _buffer.AsSpan(0, part.Length * bps);
            for (int i = 0; i < part.Length; i++)
            {
                float x = part[i];
                if (Format == WavSampleFormat.Pcm16)
                {
                    float c = x > 1f ? 1f : x < -1f ? -1f : float.IsNaN(x) ? 0f : x;
                    BinaryPrimitives.WriteInt16LittleEndian(bytes.Slice(i * 2, 2), (short)MathF.Round(c * 32767f));
                }
                else
                {
                    BinaryPrimitives.WriteSingleLittleEndian(bytes.Slice(i * 4, 4), x);
                }
            }

            _stream.Write(bytes);
            _dataBytes += bytes.Length;
        }
    }

    /// <summary>Fixes up the header's sizes and closes the file.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_stream.CanSeek)
        {
            Span<byte> header = stackalloc byte[HeaderBytes];
            WriteHeader(header, _dataBytes);
            _stream.Seek(0, SeekOrigin.Begin);
            _stream.Write(header);
            _stream.Seek(0, SeekOrigin.End);
        }

        _stream.Flush();
        if (_ownsStream)
        {
            _stream.Dispose();
        }
    }

    private void WriteHeader(Span<byte> h, long dataBytes)
    {
        int bps = BytesPerSample;
        uint data = (uint)Math.Min(dataBytes, uint.MaxValue - HeaderBytes);
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], data + HeaderBytes - 8);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], (ushort)(Format == WavSampleFormat.Pcm16 ? 1 : 3));
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], AudioSystem.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)(AudioSystem.SampleRate * 2 * bps));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(2 * bps));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], (ushort)(8 * bps));
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], data);
    }
}
