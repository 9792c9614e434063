using System.Numerics;
using Raylib_cs;

namespace Reel.Desktop.Rendering.Post;

/// <summary>
/// Finishes the 3D picture at <see cref="PictureQuality.High"/>: the scene is drawn into a multisampled
/// half-float target (<see cref="Begin"/>), resolved, and <see cref="End"/> draws it into the window with bloom
/// (a bright pass at quarter size and two halved blur levels added back), tone mapping and dither. Where the driver gives no
/// multisampled target, a luma edge filter in the last pass smooths the edges instead. At
/// <see cref="PictureQuality.Low"/> both calls do nothing and the scene goes straight into the window.
/// Call both between BeginDrawing and EndDrawing; screen overlays are drawn after <see cref="End"/>.
/// </summary>
internal sealed class PostChain : IDisposable
{
    /// <summary>Samples per pixel of the offscreen target at high quality.</summary>
    public const int Samples = 4;

    // A quarter, an eighth and a sixteenth of the window: the widest glow of the half-size start, without the
    // two full passes at half size that cost most of the bloom on a software driver.
    private const int BloomLevels = 3;

    private readonly PostSettings _settings;
    private readonly RenderTexture2D[] _down = new RenderTexture2D[BloomLevels];
    private readonly RenderTexture2D[] _up = new RenderTexture2D[BloomLevels - 1];
    private RenderTexture2D _scene;
    private RenderTexture2D _multi;
    private uint _multiColour;
    private PostProgram? _bright;
    private PostProgram? _downProgram;
    private PostProgram? _upProgram;
    private PostProgram? _composite;
    private PostProgram? _edgeComposite;
    private int _width;
    private int _height;
    private bool _drawing;
    private bool _failed;

    public PostChain(PictureQuality quality, PostSettings? settings = null)
    {
        Quality = quality;
        _settings = settings ?? new PostSettings();
    }

    public PictureQuality Quality { get; }

    /// <summary>Whether the scene target is multisampled (false: the edge filter stands in).</summary>
    public bool Multisampled { get; private set; }

    /// <summary>Redirects drawing into the scene target, made or remade for a window of this size.</summary>
    public void Begin(int width, int height)
    {
        _drawing = false;
        if (Quality == PictureQuality.Low || _failed || width <= 0 || height <= 0)
        {
            return;
        }

        if (width != _width || height != _height)
        {
            if (!Build(width, height))
            {
                // Nothing offscreen could be made on this driver: the picture goes straight to the window.
                Release();
                _failed = true;
                return;
            }
        }

        Raylib.BeginTextureMode(Multisampled ? _multi : _scene);
        _drawing = true;
    }

    /// <summary>Ends the scene, runs the chain and draws the finished picture into the window.</summary>
    public void End()
    {
        if (!_drawing)
        {
            return;
        }

        _drawing = false;
        Raylib.EndTextureMode();
        if (Multisampled)
        {
            GlFramebuffers.Resolve(_multi.Id, _scene.Id, _width, _height);
        }

        Pass(_bright!, _scene.Texture, _down[0], null, default);
        for (int i = 1; i < BloomLevels; i++)
        {
            Pass(_downProgram!, _down[i - 1].Texture, _down[i], null, default);
        }

        Texture2D below = _down[BloomLevels - 1].Texture;
        for (int i = BloomLevels - 2; i >= 0; i--)
        {
            Pass(_upProgram!, below, _up[i], "_Add", _down[i].Texture);
            below = _up[i].Texture;
        }

        PostProgram c = (Multisampled && !_settings.EdgeFilter ? null : EdgeComposite()) ?? _composite!;
        // The levels were summed on the way up: their mean is the bloom.
        c.Float("_BloomStrength", _settings.BloomStrength / BloomLevels);
        c.Float("_ToneKnee", _settings.ToneKnee);
        c.Float("_Dither", _settings.Dither ? 1f : 0f);
        Pass(c, _scene.Texture, null, "_Bloom", below);
    }

    /// <summary>One full-target pass; no target draws into the window.</summary>
    private void Pass(PostProgram program, Texture2D source, RenderTexture2D? target, string? extraName, Texture2D extra)
    {
        if (target is RenderTexture2D t)
        {
            Raylib.BeginTextureMode(t);
        }

        Raylib.BeginShaderMode(program.Shader);
        program.Texel(source.Width, source.Height);
        // Extra samplers are registered with raylib's batch after the flush that BeginShaderMode made.
        if (extraName is not null)
        {
            program.Texture(extraName, extra);
        }

        int w = target is RenderTexture2D d ? d.Texture.Width : _width;
        int h = target is RenderTexture2D e ? e.Texture.Height : _height;
        Raylib.DrawTexturePro(source, new Rectangle(0, 0, source.Width, -source.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
        if (target is not null)
        {
            Raylib.EndTextureMode();
        }
    }

    // Compiled only where it is used: where the target is not multisampled, or when asked for.
    private PostProgram? EdgeComposite() => _edgeComposite ??= PostProgram.Load(PostShaders.EdgeFiltered);

    private bool Build(int width, int height)
    {
        Release();
        _width = width;
        _height = height;
        _bright ??= PostProgram.Load(PostShaders.BrightPass);
        _downProgram ??= PostProgram.Load(PostShaders.Down);
        _upProgram ??= PostProgram.Load(PostShaders.Up);
        _composite ??= PostProgram.Load(PostShaders.Composite);
        if (_bright is null || _downProgram is null || _upProgram is null || _composite is null)
        {
            return false;
        }

        _bright.Float("_Threshold", _settings.BloomThreshold);
        _bright.Float("_Knee", _settings.BloomKnee);
        if (!TryTarget(width, height, withDepth: true, out _scene))
        {
            return false;
        }

        int w = width;
        int h = height;
        for (int i = 0; i < BloomLevels; i++)
        {
            // The first level is a quarter of the window across: the bright pass's four taps cover its 4×4 block.
            int by = i == 0 ? 4 : 2;
            w = Math.Max(1, w / by);
            h = Math.Max(1, h / by);
            if (!TryTarget(w, h, withDepth: false, out _down[i]) || (i < BloomLevels - 1 && !TryTarget(w, h, withDepth: false, out _up[i])))
            {
                return false;
            }
        }

        Multisampled = _settings.Multisample && TryMultisampled(width, height);
        return true;
    }

    private unsafe bool TryTarget(int width, int height, bool withDepth, out RenderTexture2D target)
    {
        target = default;
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0)
        {
            return false;
        }

        Rlgl.EnableFramebuffer(fbo);
        uint colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR16G16B16A16, 1);
        Rlgl.FramebufferAttach(fbo, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        uint depth = 0;
        if (withDepth)
        {
            depth = Rlgl.LoadTextureDepth(width, height, true);
            Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        }

        bool ok = colour != 0 && Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR16G16B16A16 },
            Depth = new Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR16G16B16A16 },
        };
        if (colour != 0)
        {
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        }

        return ok;
    }

    private bool TryMultisampled(int width, int height)
    {
        if (!GlFramebuffers.Available)
        {
            return false;
        }

        int samples = Math.Min(Samples, GlFramebuffers.MaxSamples());
        if (samples < 2)
        {
            return false;
        }

        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0)
        {
            return false;
        }

        Rlgl.EnableFramebuffer(fbo);
        _multiColour = GlFramebuffers.AttachMultisampled(GlFramebuffers.ColourAttachment0, GlFramebuffers.Rgba16F, samples, width, height);
        GlFramebuffers.AttachMultisampled(GlFramebuffers.DepthAttachment, GlFramebuffers.DepthComponent24, samples, width, height);
        bool ok = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        // BeginTextureMode takes the drawing size from the texture; the resolved scene texture stands in for it.
        _multi = new RenderTexture2D { Id = fbo, Texture = _scene.Texture, Depth = default };
        if (!ok)
        {
            ReleaseMultisampled();
        }

        return ok;
    }

    private void ReleaseMultisampled()
    {
        if (_multi.Id != 0)
        {
            Rlgl.UnloadFramebuffer(_multi.Id);
        }

        // Unloading the framebuffer deletes its depth renderbuffer; the colour one is ours to delete.
        GlFramebuffers.DeleteRenderbuffer(_multiColour);
        _multi = default;
        _multiColour = 0;
        Multisampled = false;
    }

    private void Release()
    {
        ReleaseMultisampled();
        Unload(ref _scene);
        for (int i = 0; i < _down.Length; i++)
        {
            Unload(ref _down[i]);
        }

        for (int i = 0; i < _up.Length; i++)
        {
            Unload(ref _up[i]);
        }

        _width = 0;
        _height = 0;
    }

    private static void Unload(ref RenderTexture2D t)
    {
        if (t.Id != 0)
        {
            // Unloads the colour texture and the depth renderbuffer with the framebuffer.
            Raylib.UnloadRenderTexture(t);
        }

        t = default;
    }

    public void Dispose()
    {
        Release();
        _bright?.Dispose();
        _downProgram?.Dispose();
        _upProgram?.Dispose();
        _composite?.Dispose();
        _edgeComposite?.Dispose();
    }
}
