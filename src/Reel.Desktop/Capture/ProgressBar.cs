using System.Globalization;
using System.Text;

namespace Reel.Desktop.Capture;

/// <summary>
/// The capture's progress on the terminal: a bar, frames done of all, frames per second and the time left,
/// redrawn in place on a terminal at most a few times a second. Where the output is not a terminal (a log, a
/// pipe) it writes a plain line after the first frame and at every tenth of the way, so logs stay readable.
/// </summary>
internal sealed class ProgressBar
{
    public const int BarWidth = 24;

    private readonly TextWriter _to;
    private readonly bool _terminal;
    private readonly int _total;
    private double _lastDrawn = double.NegativeInfinity;
    private int _lastTenth = -1;
    private int _width;

    public ProgressBar(TextWriter to, bool terminal, int total)
    {
        _to = to;
        _terminal = terminal;
        _total = Math.Max(1, total);
    }

    /// <summary>Shows <paramref name="done"/> frames after <paramref name="seconds"/> of work.</summary>
    public void Update(int done, double seconds)
    {
        bool last = done >= _total;
        if (_terminal)
        {
            if (!last && seconds - _lastDrawn < 0.25)
            {
                return;
            }

            _lastDrawn = seconds;
            string line = Line(done, _total, seconds);
            // Pads over a longer line drawn before.
            _to.Write("\r" + line.PadRight(_width));
            _width = line.Length;
            if (last)
            {
                _to.WriteLine();
            }

            _to.Flush();
            return;
        }

        int tenth = (int)((long)done * 10 / _total);
        if (tenth > _lastTenth)
        {
            _lastTenth = tenth;
            _to.WriteLine(Line(done, _total, seconds));
        }
    }

    /// <summary>Ends a line left open on the terminal (the run stopped before the end).</summary>
    public void Break()
    {
        if (_terminal && _width > 0 && _lastDrawn > double.NegativeInfinity)
        {
            _to.WriteLine();
        }
    }

    /// <summary>"[#####-----]  120/300 frames  14.2 fps  0:12 left".</summary>
    public static string Line(int done, int total, double seconds)
    {
        total = Math.Max(1, total);
        done = Math.Clamp(done, 0, total);
        int filled = (int)((long)done * BarWidth / total);
        var sb = new StringBuilder();
        sb.Append('[').Append('#', filled).Append('-', BarWidth - filled).Append("] ");
        string count = total.ToString(CultureInfo.InvariantCulture);
        sb.Append(done.ToString(CultureInfo.InvariantCulture).PadLeft(count.Length)).Append('/').Append(count).Append(" frames");
        double fps = seconds > 0 ? done / seconds : 0;
        sb.Append("  ").Append(fps.ToString("0.0", CultureInfo.InvariantCulture)).Append(" fps");
        if (done >= total)
        {
            sb.Append("  done in ").Append(Clock(seconds));
        }
        else if (fps > 0)
        {
            sb.Append("  ").Append(Clock((total - done) / fps)).Append(" left");
        }

        return sb.ToString();
    }

    /// <summary>Seconds as m:ss, or h:mm:ss from an hour.</summary>
    public static string Clock(double seconds)
    {
        long s = (long)Math.Ceiling(Math.Max(0, seconds));
        return s >= 3600
            ? (s / 3600).ToString(CultureInfo.InvariantCulture) + ":" + (s / 60 % 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture)
            : (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}
