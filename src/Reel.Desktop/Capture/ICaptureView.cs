using Raylib_cs;
using Reel.Core;

namespace Reel.Desktop.Capture;

/// <summary>How a captured frame is drawn: the head's flat view, or the sphere around it.</summary>
internal interface ICaptureView : IDisposable
{
    /// <summary>Draws the engine's scene as it stands into the view's own target and returns it (bottom row first).</summary>
    RenderTexture2D Render(Engine engine);
}
