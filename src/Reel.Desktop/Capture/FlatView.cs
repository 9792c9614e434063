using Raylib_cs;
using Reel.Core;
using Reel.Desktop.Rendering;
using Reel.Desktop.Rendering.Post;

namespace Reel.Desktop.Capture;

/// <summary>The head's own view, as the window shows it, at the capture's size.</summary>
internal sealed class FlatView : ICaptureView
{
    private readonly SceneRenderer _renderer;
    private readonly OffscreenFrame _frame;
    private readonly int _width;
    private readonly int _height;

    public FlatView(SceneRenderer renderer, PictureQuality quality, int width, int height)
    {
        _renderer = renderer;
        _frame = new OffscreenFrame(renderer, quality);
        _width = width;
        _height = height;
    }

    private RenderTexture2D _blank;

    public RenderTexture2D Render(Engine engine)
    {
        if (_frame.Draw(engine, _width, _height, default))
        {
            return _frame.Output;
        }

        // A moment without a camera (none in the scene) is a black frame, as the window shows it.
        if (_blank.Id == 0)
        {
            _blank = Raylib.LoadRenderTexture(_width, _height);
            if (_blank.Id == 0)
            {
                throw new InvalidOperationException("no offscreen target of " + _width + "x" + _height + " could be made.");
            }
        }

        Raylib.BeginTextureMode(_blank);
        Raylib.ClearBackground(Color.Black);
        Raylib.EndTextureMode();
        return _blank;
    }

    public void Dispose()
    {
        if (_blank.Id != 0)
        {
            Raylib.UnloadRenderTexture(_blank);
        }

        _frame.Dispose();
        _renderer.Dispose();
    }
}
