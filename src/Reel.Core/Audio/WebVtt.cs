using System.Globalization;
using System.Text;

namespace Reel.Core;

/// <summary>Writes captions as a WebVTT file: "WEBVTT", then each cue's times (hh:mm:ss.mmm) and its text.</summary>
public static class WebVtt
{
    /// <summary>The text of a WebVTT file with <paramref name="cues"/> in order of their start.</summary>
    public static string Format(IEnumerable<CaptionCue> cues)
    {
        ArgumentNullException.ThrowIfNull(cues);
        var text = new StringBuilder("WEBVTT\n");
        foreach (CaptionCue c in cues.OrderBy(c => c.Start))
        {
            double start = Math.Max(0, c.Start);
            double end = Math.Max(start + 0.001, c.End);
            text.Append('\n').Append(Time(start)).Append(" --> ").Append(Time(end)).Append('\n');
            text.Append(Escape(c.Text)).Append('\n');
        }

        return text.ToString();
    }

    /// <summary>
    /// Writes <paramref name="cues"/> to <paramref name="path"/> (UTF-8, no byte-order mark) through a temporary file
    /// that takes the path's place only when complete.
    /// </summary>
    public static void Write(string path, IEnumerable<CaptionCue> cues)
    {
        byte[] bytes = new UTF8Encoding(false).GetBytes(Format(cues));
        AtomicFile.Write(path, s => s.Write(bytes));
    }

    /// <summary><paramref name="seconds"/> as hh:mm:ss.mmm, rounded to the millisecond.</summary>
    public static string Time(double seconds)
    {
        long ms = (long)Math.Round(Math.Max(0, seconds) * 1000, MidpointRounding.AwayFromZero);
        return (ms / 3_600_000).ToString("D2", CultureInfo.InvariantCulture) + ":"
            + (ms / 60_000 % 60).ToString("D2", CultureInfo.InvariantCulture) + ":"
            + (ms / 1000 % 60).ToString("D2", CultureInfo.InvariantCulture) + "."
            + (ms % 1000).ToString("D3", CultureInfo.InvariantCulture);
    }

    // A cue's text may not hold "-->" or a blank line, and "&" and "<" start markup.
    private static string Escape(string text)
    {
        string one = string.Join(' ', text.Split(new[] { '\r', '\n' }, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        return one.Replace("&", "&amp;", StringComparison.Ordinal).Replace("<", "&lt;", StringComparison.Ordinal)
            .Replace(">", "&gt;", StringComparison.Ordinal);
    }
}
