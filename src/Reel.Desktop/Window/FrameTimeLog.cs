using System.Diagnostics;
using System.Globalization;
using System.Text;
using Reel.Core;

namespace Reel.Desktop.Window;

/// <summary>
/// The wall time of every window frame, from one frame's start to the next, with the scene it showed; written as
/// CSV ("frame,scene,ms") when the run ends, to see how a scene change sits among the frames around it. The
/// table grows by doubling, so a frame adds nothing to the heap but now and then that.
/// </summary>
internal sealed class FrameTimeLog
{
    private long[] _starts = new long[4096];
    private int[] _scenes = new int[4096];
    private int _count;

    /// <summary>Frames noted so far.</summary>
    public int Count => _count;

    /// <summary>Notes that a frame starts now, showing scene <paramref name="scene"/>.</summary>
    public void FrameStarts(int scene) => Note(Stopwatch.GetTimestamp(), scene);

    internal void Note(long timestamp, int scene)
    {
        if (_count == _starts.Length)
        {
            Array.Resize(ref _starts, _count * 2);
            Array.Resize(ref _scenes, _count * 2);
        }

        _starts[_count] = timestamp;
        _scenes[_count] = scene;
        _count++;
    }

    /// <summary>
    /// The CSV text: one row per frame that has a next frame start (or <paramref name="end"/>, the end of the last
    /// frame), its length in milliseconds with two decimals.
    /// </summary>
    public string ToCsv(long end)
    {
        var text = new StringBuilder("frame,scene,ms\n");
        for (int i = 0; i < _count; i++)
        {
            long next = i + 1 < _count ? _starts[i + 1] : end;
            double ms = (next - _starts[i]) * 1000.0 / Stopwatch.Frequency;
            text.Append(i.ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append(_scenes[i].ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append(ms.ToString("F2", CultureInfo.InvariantCulture)).Append('\n');
        }

        return text.ToString();
    }

    /// <summary>Writes the CSV to <paramref name="path"/> (replacing it whole); the reason when it cannot.</summary>
    public string? Save(string path)
    {
        try
        {
            byte[] bytes = Encoding.UTF8.GetBytes(ToCsv(Stopwatch.GetTimestamp()));
            AtomicFile.Write(path, s => s.Write(bytes));
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex.Message;
        }
    }
}
