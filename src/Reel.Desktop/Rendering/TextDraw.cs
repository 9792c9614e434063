using System.Text;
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

    private static int Encode(ReadOnlySpan<char> text, Span<byte> buf)
    {
        // Keep room for the terminator; a text too long for the buffer is cut at a whole character.
        int max = buf.Length - 1;
        if (Encoding.UTF8.GetMaxByteCount(text.Length) > max)
        {
            int chars = Math.Min(text.Length, max / 3);
            text = text[..chars];
        }

        int n = Encoding.UTF8.GetBytes(text, buf[..max]);
        buf[n] = 0;
        return n;
    }
}
