using System.Numerics;
using Raylib_cs;
using Reel.Core;

namespace Reel.Desktop.Rendering;

/// <summary>
/// The captions of the sounds heard now (<see cref="CaptionTrack.Shown"/>), head-locked a little below the centre
/// of the view in the piece's pixel font: at most two lines, the newest below, each on a dark band. A sound placed
/// in the world but out of view gets an amber arrow on the side it is heard from.
/// </summary>
public sealed class CaptionOverlay : IScreenOverlay
{
    private readonly CaptionTrack _track;
    private readonly Func<CaptionView?> _view;

    /// <param name="track">The captions, updated by the window after each frame.</param>
    /// <param name="view">Where the viewer looks from this frame; none when the scene has no camera.</param>
    internal CaptionOverlay(CaptionTrack track, Func<CaptionView?> view)
    {
        _track = track;
        _view = view;
    }

    /// <summary>Whether captions are drawn ("--captions", or the key that turns them on and off).</summary>
    public bool Enabled { get; set; }

    /// <summary>The pixel height of the caption text for a window <paramref name="height"/> rows high: 20 at 720 rows, in whole steps of the font.</summary>
    public static int TextSize(int height) => Math.Max(20, height / 360 * 10);

    /// <summary>The top of caption line <paramref name="line"/> of <paramref name="lines"/> (the last is the newest, lowest).</summary>
    public static int LineTop(int height, int line) => (int)(height * 0.62f) + line * (TextSize(height) * 2);

    public void Draw(int width, int height)
    {
        IReadOnlyList<CaptionTrack.Entry> shown = _track.Shown;
        if (!Enabled || shown.Count == 0)
        {
            return;
        }

        CaptionView? view = _view();
        int size = TextSize(height);
        int pad = size / 2;
        for (int i = 0; i < shown.Count; i++)
        {
            CaptionTrack.Entry e = shown[i];
            int side = e.Placed && view is { } v ? v.Side(e.Position) : 0;
            int textW = TextDraw.Measure(e.Text, size);
            int arrow = side != 0 ? size + pad : 0;
            int boxW = textW + pad * 2 + arrow;
            int x = (width - boxW) / 2;
            int y = LineTop(height, i);
            Raylib.DrawRectangle(x, y - pad / 2, boxW, size + pad, new Color(8, 10, 22, 200));
            int textX = x + pad + (side < 0 ? arrow : 0);
            TextDraw.Draw(e.Text, textX, y, size, new Color(255, 238, 214, 255));
            if (side != 0)
            {
                // A triangle pointing out of the band on the side the sound comes from.
                float cy = y + size * 0.5f;
                float tip = side < 0 ? x + pad * 0.5f : x + boxW - pad * 0.5f;
                float back = tip - side * size * 0.8f;
                var a = new Vector2(tip, cy);
                var b = new Vector2(back, cy - size * 0.45f);
                var c = new Vector2(back, cy + size * 0.45f);
                Color amber = new(255, 176, 72, 255);
                // Raylib wants the corners counter-clockwise on screen.
                if (side < 0)
                {
                    Raylib.DrawTriangle(a, c, b, amber);
                }
                else
                {
                    Raylib.DrawTriangle(a, b, c, amber);
                }
            }
        }
    }
}

/// <summary>The viewer's eye for placing caption arrows: where it is, its right and forward axes, and the tangent of the angle from the axis to the screen's side edges.</summary>
internal readonly record struct CaptionView(Vec3 Eye, Vec3 Right, Vec3 Forward, float TanHalfWidth)
{
    /// <summary>0 when <paramref name="world"/> is in view; otherwise −1 (heard from the left) or 1 (from the right).</summary>
    public int Side(Vec3 world)
    {
        Vec3 d = world - Eye;
        float ahead = Vec3.Dot(d, Forward);
        float across = Vec3.Dot(d, Right);
        if (ahead > 1e-3f && MathF.Abs(across) <= ahead * TanHalfWidth)
        {
            return 0;
        }

        // Straight behind counts as the right, where the head would turn first.
        return across < 0f ? -1 : 1;
    }
}
