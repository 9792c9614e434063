using System.Numerics;
using Raylib_cs;
using Reel.Core;
using Reel.Desktop.Input;

namespace Reel.Desktop.Rendering;

/// <summary>
/// The program's screen-space layer: the gaze reticle, screen effects, recent log lines, the pause notice,
/// the help (F1) and the command palette.
/// </summary>
internal sealed class OverlayRenderer
{
    private static readonly string[] HelpLines =
    [
        "Keys",
        "Esc         quit (closes the palette first)",
        "F1          this help",
        "F3          debug drawing and the log (authoring mode)",
        "H           headset off / on (pause)",
        "`           command palette",
        "Mouse       the head: hold left Shift to look around",
        "Left click  headset tap",
    ];

    private const int LogLinesShown = 4;
    private readonly string[] _recent = new string[LogLinesShown];
    private int _recentCount;
    private int _recentNext;

    /// <summary>Screen effects drawn over the world, in order.</summary>
    public List<IScreenOverlay> Effects { get; } = new();

    public bool ShowHelp { get; set; }

    /// <summary>Remembers a log line for the corner display (no copy is made).</summary>
    public void Remember(string line)
    {
        _recent[_recentNext] = line;
        _recentNext = (_recentNext + 1) % LogLinesShown;
        _recentCount = Math.Min(_recentCount + 1, LogLinesShown);
    }

    public void Draw(int width, int height, SceneRenderer scene, string pauseText, CommandPalette palette)
    {
        foreach (IScreenOverlay e in Effects)
        {
            e.Draw(width, height);
        }

        if (scene.HasCamera)
        {
            DrawReticle(scene, width, height);
        }
        else
        {
            TextDraw.Draw("No camera in this scene.", width / 2, height / 2 - 10, 20, Color.LightGray, 0.5f);
        }

        DrawRecentLog(height);
        TextDraw.Draw("F1 help", width - 8, height - 18, 10, new Color(200, 200, 200, 160), 1f);
        if (pauseText.Length > 0)
        {
            Raylib.DrawRectangle(0, 0, width, height, new Color(0, 0, 0, 140));
            TextDraw.Draw(pauseText, width / 2, height / 2 - 12, 24, Color.RayWhite, 0.5f);
        }

        if (ShowHelp)
        {
            DrawPanel(20, 40, 440, 20 + HelpLines.Length * 22);
            for (int i = 0; i < HelpLines.Length; i++)
            {
                TextDraw.Draw(HelpLines[i], 34, 52 + i * 22, 18, i == 0 ? Color.Gold : Color.RayWhite);
            }
        }

        if (palette.IsOpen)
        {
            DrawPalette(width, palette);
        }
    }

    private static void DrawReticle(SceneRenderer scene, int width, int height)
    {
        List<GazeRaycaster> gazers = scene.Gazers;
        for (int i = 0; i < gazers.Count; i++)
        {
            GazeRaycaster g = gazers[i];
            if (!scene.View.TryProject(g.GazePoint, 0.01f, out Vector2 p, out _))
            {
                continue;
            }

            if (g.LastHit.HasValue)
            {
                Raylib.DrawRing(p, 6f, 9f, 0f, 360f, 24, new Color(255, 255, 255, 220));
            }
            else
            {
                // Nothing under the gaze: a faint dot at the end of the eye ray.
                Raylib.DrawCircleV(p, 2.5f, new Color(255, 255, 255, 140));
            }

            return;
        }

        // No eye ray in the scene: a faint dot where the view points.
        Raylib.DrawCircle(width / 2, height / 2, 2.5f, new Color(255, 255, 255, 120));
    }

    /// <summary>Whether recent log lines are shown (authoring mode); error lines are shown either way.</summary>
    public bool ShowLog { get; set; }

    private void DrawRecentLog(int height)
    {
        int row = 0;
        for (int i = _recentCount - 1; i >= 0; i--)
        {
            int index = (_recentNext - _recentCount + i + LogLinesShown) % LogLinesShown;
            string line = _recent[index];
            bool error = line.StartsWith("Error: ", StringComparison.Ordinal);
            if (!ShowLog && !error)
            {
                continue;
            }

            Color c = error ? new Color(255, 120, 110, 220) : new Color(220, 220, 220, 180);
            row++;
            TextDraw.Draw(line, 8, height - 20 - row * 14, 10, c);
        }
    }

    private static void DrawPalette(int width, CommandPalette palette)
    {
        int w = Math.Min(640, width - 40);
        int x = (width - w) / 2;
        int shown = Math.Min(palette.Matches.Count, 12);
        DrawPanel(x, 60, w, 64 + Math.Max(shown, 1) * 20);
        int prompt = TextDraw.Draw("> ", x + 12, 70, 20, Color.Gold);
        TextDraw.Draw(palette.Filter, x + 16 + prompt, 70, 20, Color.Gold);
        if (palette.Matches.Count == 0)
        {
            TextDraw.Draw("No authoring commands match (Enter runs the typed text).", x + 12, 100, 16, Color.LightGray);
        }

        for (int i = 0; i < shown; i++)
        {
            TextDraw.Draw(palette.Matches[i], x + 12, 100 + i * 20, 16, i == palette.Selected ? Color.SkyBlue : Color.RayWhite);
        }

        if (palette.LastResult.Length > 0)
        {
            TextDraw.Draw(palette.LastResult, x + 12, 104 + Math.Max(shown, 1) * 20, 12, Color.LightGray);
        }
    }

    private static void DrawPanel(int x, int y, int w, int h)
    {
        Raylib.DrawRectangle(x, y, w, h, new Color(10, 12, 20, 215));
        Raylib.DrawRectangleLines(x, y, w, h, new Color(120, 130, 160, 255));
    }
}
