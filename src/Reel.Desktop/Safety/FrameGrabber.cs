using System.Runtime.InteropServices;
using Raylib_cs;
using Reel.Core;
using Reel.Desktop.Rendering;
using Reel.Desktop.Rendering.Post;

namespace Reel.Desktop.Safety;

/// <summary>
/// Renders the engine's finished frame (the scene through the picture chain, its labels and the screen effects
/// over it) offscreen at a chosen size and reads its pixels back, RGBA, top row first. Needs the window open.
/// </summary>
internal sealed class FrameGrabber : IDisposable
{
    private readonly SceneRenderer _renderer;
    private readonly OffscreenFrame _frame;

    public FrameGrabber(string? contentFolder, Action<string> reportError, int width, int height, PictureQuality quality)
    {
        Width = width;
        Height = height;
        _renderer = new SceneRenderer(contentFolder, reportError);
        _frame = new OffscreenFrame(_renderer, quality);
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The last frame read, RGBA, top row first; black when the scene had no camera.</summary>
    public byte[] Pixels { get; }

    /// <summary>Screen effects drawn over the picture, as the window draws them.</summary>
    public List<IScreenOverlay> Overlays => _frame.Overlays;

    /// <summary>Renders and reads the engine's scene as it stands; call between frames.</summary>
    public void Grab(Engine engine)
    {
        if (!_frame.Render(engine, Width, Height, default, Pixels))
        {
            // No camera: the window would show a cleared screen.
            Array.Clear(Pixels);
        }
    }

    /// <summary>Writes RGBA pixels of <paramref name="width"/>×<paramref name="height"/> as a PNG file; false when it cannot be written.</summary>
    public static unsafe bool WritePng(string path, byte[] rgba, int width, int height)
    {
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            var img = new Image
            {
                Data = (void*)handle.AddrOfPinnedObject(),
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return Raylib.ExportImage(img, path);
        }
        finally
        {
            handle.Free();
        }
    }

    public void Dispose()
    {
        _frame.Dispose();
        _renderer.Dispose();
    }
}
