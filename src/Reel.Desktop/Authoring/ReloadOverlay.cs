/*
 * Draws a panel as wide as the window, tall enough for the first problems and a closing count of
 * the rest, and draws nothing when the list is empty.
 */
using Raylib_cs;
using Reel.Desktop.Rendering;

namespace Reel.Desktop.Authoring;

/// <summary>The errors of a save that live reload did not take in, over the top of the window until the next good save.</summary>
internal static class ReloadOverlay
{
    private const int LinesShown = 8;
    private static string _more = string.Empty;
    private static int _moreCount;

    public static void Draw(int width, IReadOnlyList<string> problems)
    {
        if (problems.Count == 0)
        {
            return;
        }

        int shown = Math.Min(problems.Count, LinesShown);
        // With 10 problems, 8 are shown and the height is 34 + 128 + 16 = 178; the closing line
        // then starts at 30 + 128 = 158.
        int h = 34 + shown * 16 + (problems.Count > shown ? 16 : 0);
        Raylib.DrawRectangle(0, 0, width, h, new Color(40, 8, 10, 225));
        Raylib.DrawRectangleLines(0, 0, width, h, new Color(255, 90, 80, 255));
        TextDraw.Draw("Content errors: the running content stays until the next good save", 10, 8, 16, new Color(255, 150, 140, 255));
        for (int i = 0; i < shown; i++)
        {
            TextDraw.Draw(problems[i], 10, 30 + i * 16, 12, new Color(255, 215, 210, 255));
        }

        if (problems.Count > shown)
        {
            // The text is rebuilt only when the remainder changes, not on every draw. The
            // remainder is at least 1 here, so the initial 0 forces the first build.
            if (_moreCount != problems.Count - shown)
            {
                _moreCount = problems.Count - shown;
                _more = "and " + _moreCount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " more (see the log)";
            }

            TextDraw.Draw(_more, 10, 30 + shown * 16, 12, new Color(255, 215, 210, 200));
        }
    }
}
