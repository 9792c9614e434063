using Raylib_cs;
using Reel.Core;

namespace Reel.Desktop.Rendering;

/// <summary>
/// Draws text labels: world labels at their node's projected position (never those behind the camera),
/// sized by their letter height in world units; overlay labels at their screen position in pixels.
/// </summary>
internal sealed class LabelRenderer
{
    private const int MinPixels = 8;
    private const int MaxPixels = 160;

    /// <summary>Draws the labels; overlay labels only when <paramref name="overlays"/> is set.</summary>
    public void Draw(List<TextLabel> labels, ViewProjection view, float near, bool overlays = true)
    {
        for (int i = 0; i < labels.Count; i++)
        {
            TextLabel l = labels[i];
            if (l.m_Text.Length == 0)
            {
                continue;
            }

            Color colour = ColourConvert.ToColor(l.m_Color);
            if (l.m_Overlay)
            {
                if (!overlays)
                {
                    continue;
                }

                int size = Math.Clamp((int)MathF.Round(l.m_Size), MinPixels * 2, MaxPixels);
                TextDraw.Draw(l.m_Text, (int)l.m_ScreenPosition.X, (int)l.m_ScreenPosition.Y, size, colour, l.m_Anchor);
                continue;
            }

            if (!view.TryProject(l.Node.Position, near, out System.Numerics.Vector2 p, out _))
            {
                continue;
            }

            int px = (int)MathF.Round(l.m_Size * view.PixelsPerUnit(l.Node.Position));
            if (px < MinPixels)
            {
                continue;
            }

            px = Math.Min(px, MaxPixels);
            TextDraw.Draw(l.m_Text, (int)p.X, (int)(p.Y - px * 0.5f), px, colour, l.m_Anchor);
        }
    }
}
