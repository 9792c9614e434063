using Raylib_cs;

namespace Reel.Desktop.Rendering;

/// <summary>
/// A screen-space vignette and blink: <see cref="Vignette"/> darkens the edges (0 none, 1 strong),
/// <see cref="Blink"/> closes lids from the top and bottom (0 open, 1 shut). Both 0 draws nothing.
/// </summary>
public sealed class VignetteOverlay : IScreenOverlay
{
    public float Vignette { get; set; }

    public float Blink { get; set; }

    public void Draw(int width, int height)
    {
        float v = Math.Clamp(Vignette, 0f, 1f);
        if (v > 0f)
        {
            var edge = new Color((byte)0, (byte)0, (byte)0, (byte)(v * 230f));
            int band = (int)(Math.Min(width, height) * 0.35f);
            Raylib.DrawRectangleGradientV(0, 0, width, band, edge, Color.Blank);
            Raylib.DrawRectangleGradientV(0, height - band, width, band, Color.Blank, edge);
            Raylib.DrawRectangleGradientH(0, 0, band, height, edge, Color.Blank);
            Raylib.DrawRectangleGradientH(width - band, 0, band, height, Color.Blank, edge);
        }

        float b = Math.Clamp(Blink, 0f, 1f);
        if (b > 0f)
        {
            int lid = (int)(height * 0.5f * b + 0.5f);
            Raylib.DrawRectangle(0, 0, width, lid, Color.Black);
            Raylib.DrawRectangle(0, height - lid, width, lid, Color.Black);
        }
    }
}
