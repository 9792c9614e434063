namespace Reel.Desktop.Rendering;

/// <summary>A full-screen effect drawn over the world and under the program's own overlays (vignette, blink).</summary>
public interface IScreenOverlay
{
    /// <summary>Called once per drawn frame in screen space, with the window's size in pixels.</summary>
    void Draw(int width, int height);
}
