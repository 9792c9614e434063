using Raylib_cs;
using Reel.Core;
using Reel.Desktop.Rendering.Post;

namespace Reel.Desktop.Rendering;

/// <summary>
/// Renders the finished frame of an engine's scene (the 3D scene, the post chain of its quality, the labels and,
/// unless the view asks to leave them out, the overlay labels and <see cref="Overlays"/>) into an offscreen
/// target of any size, from the main camera's position with any orientation and field of view, and reads the
/// pixels back. The camera's own view is finished as the window's is, through the round screen when the engine's
/// projection is round (and the chain draws offscreen); any other view is flat. For frames that leave the program (video, cube faces) and for checks of the picture.
/// <para>
/// Call it on the window's thread once the window is open, between frames (not inside the window's own
/// BeginDrawing/EndDrawing of a frame that still draws labels or the reticle: <paramref name="renderer"/>'s view
/// is the last one drawn), or give it a <see cref="SceneRenderer"/> of its own. The targets are kept for the
/// next frame of the same size and remade when the size changes.
/// </para>
/// </summary>
internal sealed class OffscreenFrame : IDisposable
{
    private readonly SceneRenderer _renderer;
    private RenderTexture2D _output;
    private byte[] _row = Array.Empty<byte>();

    public OffscreenFrame(SceneRenderer renderer, PictureQuality quality = PictureQuality.High, PostSettings? settings = null)
    {
        _renderer = renderer;
        // Labels go over the finished picture, not through the chain.
        _renderer.DeferLabels = true;
        // Frames for others are finished at a fixed quality, whatever the window adapts to.
        Chain = new PostChain(quality == PictureQuality.Auto ? PictureQuality.High : quality, settings);
    }

    /// <summary>The chain that finishes these frames (its scale and stages can be set: <see cref="PostChain.RenderScale"/>, <see cref="PostChain.SampleCount"/>, <see cref="PostChain.Bloom"/>).</summary>
    public PostChain Chain { get; }

    /// <summary>Screen effects drawn over the picture when the view keeps what is locked to it (vignette, captions).</summary>
    public List<IScreenOverlay> Overlays { get; } = new();

    /// <summary>
    /// Renders the engine's scene as it stands, <paramref name="width"/> by <paramref name="height"/> pixels, seen as
    /// <paramref name="view"/> asks, and writes 8-bit RGBA into <paramref name="rgba"/> (at least width × height × 4
    /// bytes), top row first. False (and <paramref name="rgba"/> untouched) when the scene has no camera or no target
    /// could be made.
    /// </summary>
    public bool Render(Engine engine, int width, int height, in SceneView view, Span<byte> rgba)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (rgba.Length < width * height * 4)
        {
            throw new ArgumentException("the buffer holds fewer than " + NumberText.Format(width * height * 4) + " bytes", nameof(rgba));
        }

        if (!Draw(engine, width, height, view))
        {
            return false;
        }

        if (!GlFramebuffers.ReadPixels(_output.Id, width, height, rgba))
        {
            return false;
        }

        FlipRows(rgba[..(width * height * 4)], width * 4);
        return true;
    }

    /// <summary>
    /// Renders the finished frame as <see cref="Render"/> does into <see cref="Output"/> and leaves it on the GPU
    /// (bottom row first), for callers that go on drawing with it or read it back themselves. False when the
    /// scene has no camera or no target could be made.
    /// </summary>
    public bool Draw(Engine engine, int width, int height, in SceneView view)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (engine.MainCamera is null || !Target(width, height))
        {
            return false;
        }

        // The camera's own view is shown as the window shows it, round when the engine's screen is; a view turned
        // or widened for another purpose (a cube face, a slice) stays flat.
        bool own = view.VerticalFieldOfView is null && view.Rotation is null && view.Offset is null;
        Chain.Round = own && engine.Rendering.Projection == ScreenProjection.Round ? engine.MainCamera.MappingFor(ScreenProjection.Round, width, height) : null;
        if (Chain.Begin(width, height))
        {
            (int sw, int sh) = Chain.SceneSize;
            SceneView seen = Chain.IsRound ? view with { VerticalFieldOfView = Chain.FlatFieldOfView, Mapping = Chain.Round } : view;
            _renderer.Draw(engine, width, height, sw, sh, seen);
            Chain.End(_output);
            Raylib.BeginTextureMode(_output);
        }
        else
        {
            Raylib.BeginTextureMode(_output);
            _renderer.Draw(engine, width, height, width, height, view);
        }

        _renderer.DrawLabels();
        if (!view.WithoutViewLocked)
        {
            foreach (IScreenOverlay o in Overlays)
            {
                o.Draw(width, height);
            }
        }

        Raylib.EndTextureMode();
        return true;
    }

    /// <summary>The target the last <see cref="Draw"/> or <see cref="Render"/> finished its frame in.</summary>
    public RenderTexture2D Output => _output;

    private bool Target(int width, int height)
    {
        if (_output.Id != 0 && _output.Texture.Width == width && _output.Texture.Height == height)
        {
            return true;
        }

        Release();
        _output = Raylib.LoadRenderTexture(width, height);
        if (_output.Id == 0)
        {
            return false;
        }

        return true;
    }

    // OpenGL keeps the bottom row first.
    private void FlipRows(Span<byte> rgba, int stride)
    {
        if (_row.Length < stride)
        {
            _row = new byte[stride];
        }

        Span<byte> tmp = _row.AsSpan(0, stride);
        int rows = rgba.Length / stride;
        for (int top = 0, bottom = rows - 1; top < bottom; top++, bottom--)
        {
            Span<byte> a = rgba.Slice(top * stride, stride);
            Span<byte> b = rgba.Slice(bottom * stride, stride);
            a.CopyTo(tmp);
            b.CopyTo(a);
            tmp.CopyTo(b);
        }
    }

    private void Release()
    {
        if (_output.Id != 0)
        {
            Raylib.UnloadRenderTexture(_output);
        }

        _output = default;
    }

    public void Dispose()
    {
        Release();
        Chain.Dispose();
    }
}
