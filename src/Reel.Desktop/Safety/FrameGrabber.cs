using System.Runtime.InteropServices;
using Raylib_cs;
using Reel.Core;
using Reel.Desktop.Rendering;
using Reel.Desktop.Rendering.Post;

namespace Reel.Desktop.Safety;

/// <summary>
/// Draws the engine's finished frame (the scene through the picture chain, then its labels) at a chosen size and
/// reads its pixels back, RGBA, rows top to bottom. Needs an open window at least that size; the frame is drawn
/// into the window's lower-left corner and read from there.
/// </summary>
internal sealed class FrameGrabber : IDisposable
{
    private readonly SceneRenderer _renderer;
    private readonly PostChain _post;

    public FrameGrabber(string? contentFolder, Action<string> reportError, int width, int height, PictureQuality quality)
    {
        Width = width;
        Height = height;
        _renderer = new SceneRenderer(contentFolder, reportError) { DeferLabels = true };
        _post = new PostChain(quality);
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The last frame read, RGBA, top row first.</summary>
    public byte[] Pixels { get; }

    /// <summary>Draws <paramref name="engine"/>'s scene; call from its drawing step, between BeginDrawing and EndDrawing.</summary>
    public void Draw(Engine engine)
    {
        Raylib.ClearBackground(Color.Black);
        if (engine.MainCamera is not null)
        {
            _post.Begin(Width, Height);
        }

        _renderer.Draw(engine, Width, Height);
        _post.End();
        _renderer.DrawLabels();
    }

    /// <summary>Reads what <see cref="Draw"/> drew into <see cref="Pixels"/>; call before EndDrawing.</summary>
    public unsafe void Read()
    {
        Rlgl.DrawRenderBatchActive();
        Image img = Raylib.LoadImageFromScreen();
        try
        {
            int sw = img.Width;
            int sh = img.Height;
            var src = new ReadOnlySpan<byte>(img.Data, sw * sh * 4);
            // The image is the whole window, top row first; the frame is its bottom-left corner.
            int rows = Math.Min(Height, sh);
            int cols = Math.Min(Width, sw);
            for (int y = 0; y < rows; y++)
            {
                src.Slice(((sh - Height + y) * sw) * 4, cols * 4).CopyTo(Pixels.AsSpan(y * Width * 4));
            }
        }
        finally
        {
            Raylib.UnloadImage(img);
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
        _post.Dispose();
        _renderer.Dispose();
    }
}
