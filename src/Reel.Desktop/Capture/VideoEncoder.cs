using System.Collections.Concurrent;
using System.Diagnostics;

namespace Reel.Desktop.Capture;

/// <summary>
/// Feeds frames to ffmpeg's standard input as raw RGBA (bottom row first as the GPU reads them, or top row first) and has it
/// encode H.264 in yuv420p into a file of its own. Frames are written by a thread of their own through a small
/// pool of buffers, so drawing the next frame goes on while ffmpeg takes the last; when ffmpeg falls behind,
/// <see cref="Rent"/> waits for a buffer, which holds the drawing to the encoder's pace.
/// </summary>
internal sealed class VideoEncoder : IDisposable
{
    /// <summary>Frames that may wait for ffmpeg at once.</summary>
    public const int Buffers = 3;

    private readonly Process _process;
    private readonly Stream _stdin;
    private readonly Task<string> _errors;
    private readonly BlockingCollection<byte[]> _free = new();
    private readonly BlockingCollection<byte[]> _queue = new(Buffers);
    private readonly Thread _writer;
    private Exception? _failure;
    private long _writeTicks;
    private bool _finished;

    public VideoEncoder(string ffmpeg, string file, int width, int height, int fps, bool bottomRowFirst)
    {
        Width = width;
        Height = height;
        FrameBytes = width * height * 4;
        string size = Ffmpeg.Text(width) + "x" + Ffmpeg.Text(height);
        _process = Ffmpeg.Start(ffmpeg, new[]
        {
            "-f", "rawvideo", "-pix_fmt", "rgba", "-s", size, "-framerate", Ffmpeg.Text(fps), "-i", "pipe:0",
            "-an", "-vf", (bottomRowFirst ? "vflip," : string.Empty) + "scale=out_color_matrix=bt709:out_range=tv,format=yuv420p",
            "-c:v", "libx264", "-preset", "fast", "-crf", "18", "-pix_fmt", "yuv420p",
            "-colorspace", "bt709", "-color_primaries", "bt709", "-color_trc", "bt709", "-color_range", "tv",
            "-f", "mp4", file,
        }, input: true);
        _stdin = _process.StandardInput.BaseStream;
        _errors = _process.StandardError.ReadToEndAsync(CancellationToken.None);
        _ = _process.StandardOutput.ReadToEndAsync(CancellationToken.None);
        for (int i = 0; i < Buffers; i++)
        {
            _free.Add(new byte[FrameBytes]);
        }

        _writer = new Thread(Write) { IsBackground = true, Name = "capture: frames to ffmpeg" };
        _writer.Start();
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Bytes of one RGBA frame.</summary>
    public int FrameBytes { get; }

    /// <summary>Frames handed to ffmpeg so far.</summary>
    public int FramesWritten { get; private set; }

    /// <summary>Seconds the writer thread spent handing frames to ffmpeg (it waits while ffmpeg encodes).</summary>
    public double EncodeSeconds => Interlocked.Read(ref _writeTicks) / (double)Stopwatch.Frequency;

    /// <summary>A buffer for the next frame, waiting while every buffer is still queued for ffmpeg.</summary>
    public byte[] Rent()
    {
        ThrowIfFailed();
        while (true)
        {
            if (_free.TryTake(out byte[]? buffer, 200))
            {
                return buffer;
            }

            ThrowIfFailed();
        }
    }

    /// <summary>Gives back a rented buffer that holds no frame.</summary>
    public void Return(byte[] buffer) => _free.Add(buffer);

    /// <summary>Queues a rented buffer, filled with one frame, for ffmpeg.</summary>
    public void Submit(byte[] frame)
    {
        ThrowIfFailed();
        _queue.Add(frame);
        FramesWritten++;
    }

    /// <summary>Sends what is queued, closes ffmpeg's input and waits for the file; throws when ffmpeg failed.</summary>
    public void Finish()
    {
        _finished = true;
        _queue.CompleteAdding();
        _writer.Join();
        try
        {
            _stdin.Dispose();
        }
        catch (IOException)
        {
            // ffmpeg already closed its end: its exit code says why.
        }

        _process.WaitForExit();
        if (_failure is not null || _process.ExitCode != 0)
        {
            throw new IOException("ffmpeg failed while encoding the frames: " + Ffmpeg.LastLine(_errors.Result));
        }
    }

    private void Write()
    {
        foreach (byte[] frame in _queue.GetConsumingEnumerable())
        {
            if (_failure is null)
            {
                long start = Stopwatch.GetTimestamp();
                try
                {
                    _stdin.Write(frame, 0, FrameBytes);
                }
                catch (IOException ex)
                {
                    _failure = ex;
                }

                Interlocked.Add(ref _writeTicks, Stopwatch.GetTimestamp() - start);
            }

            _free.Add(frame);
        }
    }

    private void ThrowIfFailed()
    {
        if (_failure is not null || _process.HasExited)
        {
            _process.WaitForExit();
            throw new IOException("ffmpeg stopped while taking the frames: " + Ffmpeg.LastLine(_errors.Result));
        }
    }

    /// <summary>Ends ffmpeg without waiting for a file when <see cref="Finish"/> was not reached.</summary>
    public void Dispose()
    {
        if (!_finished)
        {
            _queue.CompleteAdding();
            Ffmpeg.Kill(_process);
            _writer.Join();
            _process.WaitForExit();
        }

        _process.Dispose();
        _queue.Dispose();
        _free.Dispose();
    }
}
