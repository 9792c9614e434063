using Raylib_cs;

namespace Reel.Desktop.Rendering;

/// <summary>
/// Screen text without allocation: the text is encoded into a stack buffer as zero-terminated UTF-8 and drawn
/// with raylib's default font.
/// </summary>
internal static class TextDraw
{
    private const int MaxBytes = 1024;

    /// <summary>Draws <paramref name="text"/> with its top left at (x, y); returns its width in pixels.</summary>
    public static unsafe int Draw(ReadOnlySpan<char> text, int x, int y, int size, Color colour, float anchor = 0f)
    {
        Span<byte> buf = stackalloc byte[MaxBytes];
        int n = Encode(text, buf);
        fixed (byte* p = buf)
        {
            var s = (sbyte*)p;
            int w = Raylib.MeasureText(s, size);
            int left = x - (int)(w * anchor);
            Raylib.DrawText(s, left, y, size, colour);
            return n == 0 ? 0 : w;
        }
    }

    /// <summary>The width in pixels of <paramref name="text"/> at <paramref name="size"/>.</summary>
    public static unsafe int Measure(ReadOnlySpan<char> text, int size)
    {
        Span<byte> buf = stackalloc byte[MaxBytes];
        Encode(text, buf);
        fixed (byte* p = buf)
        {
            return Raylib.MeasureText((sbyte*)p, size);
        }
    }

    /// <summary>
    /// Writes <paramref name="text"/> into <paramref name="buf"/> as UTF-8 followed by a zero byte and returns the
    /// bytes before it. A text too long for the buffer is cut after its last whole character that fits: a
    /// surrogate pair is never split, and a text that fits is never cut.
    /// </summary>
    internal static int Encode(ReadOnlySpan<char> text, Span<byte> buf)
    {
        // Keep room for the terminator. The encoder stops before a character whose bytes would not all fit.
        int max = buf.Length - 1;
        System.Text.Unicode.Utf8.FromUtf16(text, buf[..max], out _, out int n, replaceInvalidSequences: true, isFinalBlock: true);
        buf[n] = 0;
        return n;
    }
}
