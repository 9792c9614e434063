using System.Numerics;
using Raylib_cs;
using ScreenMapping = Reel.Core.ScreenMapping;
using Scalar = Reel.Core.Scalar;

namespace Reel.Desktop.Rendering.Post;

/// <summary>
/// Finishes the 3D picture at <see cref="PictureQuality.High"/> and <see cref="PictureQuality.Auto"/>: the scene is
/// drawn into a multisampled half-float target (<see cref="Begin"/>) of <see cref="RenderScale"/> times the
/// output's size, resolved, and <see cref="End"/> draws it at the output's full size (into the window, or into a
/// target of the caller's) with bloom (a bright pass at quarter size and two halved blur levels added back), tone
/// mapping and dither. Where the target is not multisampled, a luma edge filter in the last pass smooths the
/// edges instead. <see cref="SampleCount"/>, <see cref="Bloom"/> and <see cref="EdgeFilter"/> are the stages
/// that the adaptive quality steps. At <see cref="PictureQuality.Low"/> both calls do nothing and the scene goes
/// straight into the window. Call both inside BeginDrawing/EndDrawing; screen overlays are drawn after <see cref="End"/>.
/// <para>
/// With <see cref="Round"/> set the output is the round (stereographic) screen: the scene target is a flat picture
/// <see cref="ScreenMapping.Coverage"/> times larger each way (its field, <see cref="FlatFieldOfView"/>, reaches the
/// output's corners at the centre's scale), bloom runs on it, and the last pass maps each output pixel to it.
/// <see cref="RenderScale"/> is then the centre's density, flat texels per output pixel there, as it is without.
/// </para>
/// </summary>
internal sealed class PostChain : IDisposable
{
    /// <summary>Samples per pixel of the offscreen target at high quality.</summary>
    public const int Samples = 4;

    /// <summary>The smallest scale the scene is drawn at: half the output's size.</summary>
    public const float MinScale = 0.5f;

    // A quarter, an eighth and a sixteenth of the scene target: the widest glow of the half-size start, without the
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
    private PostProgram? _roundComposite;
    private PostProgram? _roundEdgeComposite;
    private ScreenMapping? _roundInUse;
    private int _width;
    private int _height;
    private int _builtSamples = -1;
    private int _samplesInUse;
    private int _outWidth;
    private int _outHeight;
    private float _scale = 1f;
    private bool _drawing;
    private bool _failed;

    public PostChain(PictureQuality quality, PostSettings? settings = null)
    {
        Quality = quality;
        _settings = settings ?? new PostSettings();
        SampleCount = _settings.Multisample ? Samples : 0;
        EdgeFilter = _settings.EdgeFilter;
    }

    public PictureQuality Quality { get; }

    /// <summary>Whether the scene target is multisampled (false: the edge filter stands in).</summary>
    public bool Multisampled { get; private set; }

    /// <summary>The size of the scene target at the next <see cref="Begin"/>, as a share of the output's (0.5 to 1).</summary>
    public float RenderScale
    {
        get => _scale;
        set => _scale = float.IsFinite(value) ? Math.Clamp(value, MinScale, 1f) : 1f;
    }

    /// <summary>Samples per pixel asked of the scene target (0 or 1: none; the driver's limit caps it).</summary>
    public int SampleCount { get; set; }

    /// <summary>Whether the bright parts glow (the bloom passes run).</summary>
    public bool Bloom { get; set; } = true;

    /// <summary>Whether the luma edge filter runs over a multisampled picture too (it always runs over one that is not, unless <see cref="EdgeFilterWhenNotMultisampled"/> is off).</summary>
    public bool EdgeFilter { get; set; }

    /// <summary>Whether the edge filter stands in for multisampling where the target has none.</summary>
    public bool EdgeFilterWhenNotMultisampled { get; set; } = true;

    /// <summary>Whether the last pass runs the edge filter as things stand.</summary>
    public bool EdgeFiltered => EdgeFilter || (!Multisampled && EdgeFilterWhenNotMultisampled);

    /// <summary>
    /// The round screen the next <see cref="Begin"/> draws for (its size the output's), or none for the flat one.
    /// Whether it is drawn is <see cref="IsRound"/> after Begin: a driver without the round pass falls back to flat.
    /// </summary>
    public ScreenMapping? Round { get; set; }

    /// <summary>Whether the frame begun last maps the output through the round screen.</summary>
    public bool IsRound => _roundInUse is not null;

    /// <summary>The vertical field, in degrees, the scene target's flat picture must be drawn with (for the round screen: wider than the output's).</summary>
    public float FlatFieldOfView { get; private set; }

    /// <summary>The scene target's size in pixels (0 before the first frame and at low quality).</summary>
    public (int Width, int Height) SceneSize => (_width, _height);

    /// <summary>The samples per pixel the scene target has (0 where it is not multisampled).</summary>
    public int SamplesInUse => Multisampled ? _samplesInUse : 0;

    /// <summary>The scene target's size for an output of <paramref name="width"/> by <paramref name="height"/> at <paramref name="scale"/>.</summary>
    public static (int Width, int Height) ScaledSize(int width, int height, float scale) =>
        (Math.Max(1, (int)MathF.Round(width * scale)), Math.Max(1, (int)MathF.Round(height * scale)));

    /// <summary>
    /// The flat scene target's size for a round output of <paramref name="width"/> by <paramref name="height"/> at
    /// <paramref name="scale"/>: at least <paramref name="coverage"/> times the scaled size, grown by whole pairs of
    /// texels so the output's centre pixels fall on the flat picture's texel centres at scale 1.
    /// </summary>
    public static (int Width, int Height) RoundSize(int width, int height, float scale, float coverage)
    {
        (int w, int h) = ScaledSize(width, height, scale);
        int Grow(int size, int output) => size + 2 * (int)MathF.Ceiling(MathF.Max(0f, output * scale * coverage - size) * 0.5f - 1e-3f);
        return (Grow(w, width), Grow(h, height));
    }

    /// <summary>
    /// Redirects drawing into the scene target, made or remade for an output of this size at <see cref="RenderScale"/>;
    /// false when nothing offscreen is drawn (low quality, or no target could be made) and the scene goes straight to the output.
    /// </summary>
    public bool Begin(int width, int height)
    {
        _drawing = false;
        if (Quality == PictureQuality.Low || _failed || width <= 0 || height <= 0)
        {
            return false;
        }

        _roundInUse = Round is { IsRound: true } r && RoundComposite(EdgeFiltered) is not null ? r : null;
        (int w, int h) = _roundInUse is { } round ? RoundSize(width, height, _scale, round.Coverage) : ScaledSize(width, height, _scale);
        int samples = SampleCount >= 2 ? SampleCount : 0;
        if (w != _width || h != _height || samples != _builtSamples)
        {
            if (!Build(w, h, samples))
            {
                // Nothing offscreen could be made on this driver: the picture goes straight to the window.
                Release();
                _failed = true;
                return false;
            }
        }

        _outWidth = width;
        _outHeight = height;
        if (_roundInUse is { } m)
        {
            FlatFieldOfView = 2f * MathF.Atan(_height / (2f * m.Focal * _scale)) * Scalar.Rad2Deg;
        }

        Raylib.BeginTextureMode(Multisampled ? _multi : _scene);
        _drawing = true;
        return true;
    }

    /// <summary>Ends the scene, runs the chain and draws the finished picture into the window, or into <paramref name="output"/> (of the size given to <see cref="Begin"/>).</summary>
    public void End(RenderTexture2D? output = null)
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

        Texture2D below = _down[BloomLevels - 1].Texture;
        if (Bloom)
        {
            Pass(_bright!, _scene.Texture, _down[0], null, default);
            for (int i = 1; i < BloomLevels; i++)
            {
                Pass(_downProgram!, _down[i - 1].Texture, _down[i], null, default);
            }

            for (int i = BloomLevels - 2; i >= 0; i--)
            {
                Pass(_upProgram!, below, _up[i], "_Add", _down[i].Texture);
                below = _up[i].Texture;
            }
        }

        PostProgram c = _roundInUse is not null ? RoundComposite(EdgeFiltered)! : (EdgeFiltered ? EdgeComposite() : null) ?? _composite!;
        if (_roundInUse is { } m)
        {
            // The output's and the flat picture's half sizes in units of tangent at the centre's scale.
            c.Vec2("_Half", new Vector2(_outWidth * 0.5f / m.Focal, _outHeight * 0.5f / m.Focal));
            c.Vec2("_FlatHalf", new Vector2(_width / (2f * m.Focal * _scale), _height / (2f * m.Focal * _scale)));
            c.Float("_CentreTexels", _scale);
            c.Vec2("_OutSize", new Vector2(_outWidth, _outHeight));
        }

        // The levels were summed on the way up: their mean is the bloom.
        c.Float("_BloomStrength", Bloom ? _settings.BloomStrength / BloomLevels : 0f);
        c.Float("_ToneKnee", _settings.ToneKnee);
        c.Float("_Dither", _settings.Dither ? 1f : 0f);
        Pass(c, _scene.Texture, output, "_Bloom", below);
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

        int w = target is RenderTexture2D d ? d.Texture.Width : _outWidth;
        int h = target is RenderTexture2D e ? e.Texture.Height : _outHeight;
        Raylib.DrawTexturePro(source, new Rectangle(0, 0, source.Width, -source.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
        if (target is not null)
        {
            Raylib.EndTextureMode();
        }
    }

    // Compiled only where it is used: where the target is not multisampled, or when asked for.
    private PostProgram? EdgeComposite() => _edgeComposite ??= PostProgram.Load(PostShaders.EdgeFiltered);

    private PostProgram? RoundComposite(bool edgeFilter) => edgeFilter
        ? _roundEdgeComposite ??= PostProgram.Load(PostShaders.Round(edgeFilter: true))
        : _roundComposite ??= PostProgram.Load(PostShaders.Round(edgeFilter: false));

    private bool Build(int width, int height, int samples)
    {
        Release();
        _width = width;
        _height = height;
        _builtSamples = samples;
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

        Multisampled = samples >= 2 && TryMultisampled(width, height, samples);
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

    private bool TryMultisampled(int width, int height, int wanted)
    {
        if (!GlFramebuffers.Available)
        {
            return false;
        }

        int samples = Math.Min(wanted, GlFramebuffers.MaxSamples());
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
        _samplesInUse = samples;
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
        _builtSamples = -1;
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
        _roundComposite?.Dispose();
        _roundEdgeComposite?.Dispose();
    }
}
