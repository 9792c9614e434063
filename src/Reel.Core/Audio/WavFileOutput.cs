using System.Buffers.Binary;

namespace Reel.Core;

/// <summary>
/// Records the mix to a stereo WAV file at <see cref="AudioSystem.SampleRate"/>. The header's sizes are written
/// as 0 at first and fixed up on <see cref="Dispose"/>. Recorded to a path, the file appears only once it is
/// complete: a recording whose writing failed leaves whatever was at the path as it was. Writing a block
/// allocates nothing.
/// </summary>
public sealed class WavFileOutput : IAudioOutput
{
    private const int HeaderBytes = 44;
    private readonly Stream _stream;
    private readonly bool _ownsStream;
    private readonly AtomicFile? _file;
    private bool _failed;
    private readonly byte[] _buffer = new byte[AudioSystem.BlockFrames * 2 * 4];
    private long _dataBytes;
    private bool _disposed;

    /// <summary>
    /// Records to <paramref name="path"/>, creating its folder when missing; the file is replaced when the
    /// recording is disposed. Throws an <see cref="IOException"/> saying why when the path cannot be written.
    /// </summary>
    public WavFileOutput(string path, WavSampleFormat format = WavSampleFormat.Pcm16)
        : this(AtomicFile.Create(path), format)
    {
    }

    /// <summary>Records into <paramref name="file"/> and commits it on <see cref="Dispose"/>.</summary>
    public WavFileOutput(AtomicFile file, WavSampleFormat format = WavSampleFormat.Pcm16)
        : this(file.Stream, format, ownsStream: false, file)
    {
    }

    /// <summary>Writes to <paramref name="stream"/>, which must be seekable for the sizes to be fixed up.</summary>
    public WavFileOutput(Stream stream, WavSampleFormat format = WavSampleFormat.Pcm16, bool ownsStream = false)
        : this(stream, format, ownsStream, null)
    {
    }

    private WavFileOutput(Stream stream, WavSampleFormat format, bool ownsStream, AtomicFile? file)
    {
        _stream = stream;
        _ownsStream = ownsStream;
        _file = file;
        Format = format;
        Span<byte> header = stackalloc byte[HeaderBytes];
        WriteHeader(header, 0);
        try
        {
            _stream.Write(header);
        }
        catch
        {
            file?.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The most sample bytes a recording holds: a WAV file's sizes are 32-bit, so about 4 GB (6 h 12 min of 16-bit
    /// stereo at 48 kHz, half that in floats). A recording that reaches it stops there (<see cref="Full"/>).
    /// </summary>
    public const long MaxDataBytes = (uint.MaxValue - HeaderBytes) & ~7L;

    /// <summary>The file's sample format, fixed when it is opened: 16-bit integers or 32-bit floats.</summary>
    public WavSampleFormat Format { get; }

    /// <summary>Whether the recording reached its limit (<see cref="MaxDataBytes"/>) and the sound after it was left out.</summary>
    public bool Full { get; private set; }

    /// <summary>The recording's limit in sample bytes; a smaller one for tests.</summary>
    internal long Limit { get; init; } = MaxDataBytes;

    /// <summary>Stereo frames written so far.</summary>
    public long FramesWritten => _dataBytes / (BytesPerSample * 2);

    private int BytesPerSample => Format == WavSampleFormat.Pcm16 ? 2 : 4;

    /// <summary>
    /// Appends the block, converting to the file's sample format (16-bit: clamped and rounded), as far as the
    /// recording's limit. After a write that failed, the recording is not kept.
    /// </summary>
    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _failed = true;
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

            // Whole frames up to the limit, and none after it.
            int room = (int)Math.Min(bytes.Length, (Limit - _dataBytes) / (2 * bps) * (2 * bps));
            if (room < bytes.Length)
            {
                Full = true;
                bytes = bytes[..room];
            }

            _stream.Write(bytes);
            _dataBytes += bytes.Length;
            if (Full)
            {
                break;
            }
        }

        _failed = false;
    }

    /// <summary>
    /// Fixes up the header's sizes and closes the file; a recording to a path then takes its place. When that
    /// fails, or a write failed before, the exception reaches the caller and the old file stays.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_file is not null)
        {
            using (_file)
            {
                if (!_failed)
                {
                    FinishHeader();
                    _file.Commit();
                }
            }

            return;
        }

        FinishHeader();
        if (_ownsStream)
        {
            _stream.Dispose();
        }
    }

    private void FinishHeader()
    {
        if (_stream.CanSeek)
        {
            Span<byte> header = stackalloc byte[HeaderBytes];
            WriteHeader(header, _dataBytes);
            _stream.Seek(0, SeekOrigin.Begin);
            _stream.Write(header);
            _stream.Seek(0, SeekOrigin.End);
        }

        _stream.Flush();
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
