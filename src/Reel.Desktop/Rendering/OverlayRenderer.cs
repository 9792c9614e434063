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
    private const int HelpSize = 16;
    private const int HelpRow = 22;
    private const int HelpPad = 14;
    private const int HelpGap = 18;

    private List<InputHint> _help = new(HelpKeys.ProgramKeys);
    private int _helpKeyWidth = -1;
    private int _helpWidth;

    private const int LogLinesShown = 4;
    private readonly string[] _recent = new string[LogLinesShown];
    private int _recentCount;
    private int _recentNext;

    /// <summary>Screen effects drawn over the world, in order.</summary>
    public List<IScreenOverlay> Effects { get; } = new();

    public bool ShowHelp { get; set; }

    /// <summary>Whether authoring mode is on (F3): a badge says so.</summary>
    public bool Authoring { get; set; }

    /// <summary>Lists the inputs of the scenes now loaded; called when help opens and when a scene loads.</summary>
    public void RefreshHelp(Engine engine)
    {
        _help = HelpKeys.For(engine);
        _helpKeyWidth = -1;
    }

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

        if (Authoring)
        {
            DrawBadge(width);
        }

        if (ShowHelp)
        {
            DrawHelp(width, height);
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
        string notice = palette.Notice;
        if (notice.Length > 0)
        {
            TextDraw.Draw(notice, x + 12, 100, 16, Color.LightGray);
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

    private static void DrawBadge(int width)
    {
        const string Text = "AUTHORING (F3)";
        int w = TextDraw.Measure(Text, 10) + 16;
        int x = width - w - 8;
        Raylib.DrawRectangle(x, 8, w, 20, new Color(120, 20, 90, 200));
        Raylib.DrawRectangleLines(x, 8, w, 20, new Color(255, 60, 180, 255));
        TextDraw.Draw(Text, x + 8, 13, 10, new Color(255, 225, 150, 255));
    }

    private void DrawHelp(int width, int height)
    {
        if (_helpKeyWidth < 0)
        {
            // Measured once per list: the key column is as wide as its widest key, the panel as its widest line.
            _helpKeyWidth = 0;
            int actions = TextDraw.Measure("Keys in this scene", HelpSize);
            foreach (InputHint h in _help)
            {
                _helpKeyWidth = Math.Max(_helpKeyWidth, TextDraw.Measure(h.Input, HelpSize));
                actions = Math.Max(actions, TextDraw.Measure(h.Action, HelpSize));
            }

            _helpWidth = HelpPad * 2 + _helpKeyWidth + HelpGap + actions;
        }

        int size = HelpSize;
        int row = HelpRow;
        int panelW = _helpWidth;
        int panelH = HelpPad * 2 + (_help.Count + 1) * row;
        // A small window shrinks the text rather than letting lines run out of the panel.
        float fit = Math.Min(1f, Math.Min((width - 40) / (float)panelW, (height - 72) / (float)panelH));
        if (fit < 1f)
        {
            size = Math.Max(8, (int)(size * fit));
            row = Math.Max(10, (int)(row * fit));
        }

        int keyW = (int)(_helpKeyWidth * size / (float)HelpSize);
        panelW = (int)MathF.Ceiling(_helpWidth * size / (float)HelpSize) + 4;
        panelH = HelpPad * 2 + (_help.Count + 1) * row;
        int x = 20;
        // Below the authoring readouts in the top left corner.
        int y = 52;
        DrawPanel(x, y, panelW, panelH);
        int textY = y + HelpPad + (row - size) / 2;
        TextDraw.Draw("Keys in this scene", x + HelpPad, textY, size, Color.Gold);
        for (int i = 0; i < _help.Count; i++)
        {
            int ly = textY + (i + 1) * row;
            TextDraw.Draw(_help[i].Input, x + HelpPad, ly, size, new Color(255, 190, 90, 255));
            TextDraw.Draw(_help[i].Action, x + HelpPad + keyW + HelpGap, ly, size, Color.RayWhite);
        }
    }

    private static void DrawPanel(int x, int y, int w, int h)
    {
        Raylib.DrawRectangle(x, y, w, h, new Color(10, 12, 20, 215));
        Raylib.DrawRectangleLines(x, y, w, h, new Color(120, 130, 160, 255));
    }
}
