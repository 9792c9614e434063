using System.Numerics;
using Raylib_cs;
using Reel.Core;
using Reel.Desktop.Rendering;
using Reel.Desktop.Rendering.Post;

namespace Reel.Desktop.Capture;

/// <summary>
/// The whole sphere around the head as a 2:1 equirectangular frame. Mono: the six faces of a cube, each
/// rendered a few per cent wider than a quarter turn (so filtering and glow at its edges see what lies beyond),
/// laid onto the frame by <see cref="CaptureShaders.Equirect"/>. Stereo (omni-directional, 64 mm between the
/// eyes, left eye on top): for each eye, sixteen narrow views around the horizon, each seen from where that eye
/// is when the head faces the view's middle, up to 60° above and below, neighbours cross-fading over 4° at their
/// joins; the caps beyond come from the head's
/// centre, where the two eyes' pictures meet anyway. What is locked to the view (the eyelid quad, overlay
/// labels) stays out; world labels stay in.
/// </summary>
internal sealed class EquirectView : ICaptureView
{
    /// <summary>The distance between the eyes, in metres (world units).</summary>
    public const float EyeDistance = 0.064f;

    /// <summary>Views around the horizon per eye in stereo.</summary>
    public const int Slices = 16;

    /// <summary>Latitude in degrees where the stereo slices end and the caps from the head's centre begin.</summary>
    public const float SliceLimit = 60f;

    // Extra width each face is rendered with, as a share of its own width on each side.
    private const float Guard = 0.06f;

    private static readonly Quat[] Faces =
    {
        Quat.Identity,
        Quat.Look(Vec3.Right, Vec3.Up),
        Quat.Look(-Vec3.Forward, Vec3.Up),
        Quat.Look(-Vec3.Right, Vec3.Up),
        Quat.Look(Vec3.Up, -Vec3.Forward),
        Quat.Look(-Vec3.Up, Vec3.Forward),
    };

    private readonly SceneRenderer _renderer;
    private readonly OffscreenFrame _faces;
    private readonly OffscreenFrame? _slices;
    private readonly bool _stereo;
    private readonly int _width;
    private readonly int _height;
    private readonly int _eyeHeight;
    private readonly int _faceSize;
    private readonly float _faceTan;
    private readonly int _sliceWidth;
    private readonly int _sliceHeight;
    private readonly float _sliceTanX;
    private readonly float _sliceTanY;
    private readonly Raylib_cs.Shader _program;
    /// <summary>Half the longitude, in degrees, over which neighbouring stereo slices cross-fade.</summary>
    public const float SliceFeather = 2f;

    private readonly int _mode, _forward, _right, _up, _tan, _size, _origin, _centre, _half, _limit, _feather;
    private RenderTexture2D _target;

    public EquirectView(SceneRenderer renderer, PictureQuality quality, int width, int height, bool stereo)
    {
        _renderer = renderer;
        _stereo = stereo;
        _width = width;
        _height = height;
        _eyeHeight = stereo ? height / 2 : height;
        _faces = new OffscreenFrame(renderer, quality);
        // A quarter of the frame's width per face keeps the equator's pixels one to one.
        int inner = Math.Max(16, (int)MathF.Ceiling(width / 4f));
        int guard = Math.Max(2, (int)MathF.Ceiling(inner * Guard));
        _faceSize = inner + 2 * guard;
        _faceTan = (float)_faceSize / inner;
        if (stereo)
        {
            _slices = new OffscreenFrame(renderer, quality);
            // Focal length in pixels that matches the frame's pixels per radian at the equator.
            float focal = width / (2f * MathF.PI);
            float halfAcross = MathF.PI / Slices * 1.25f;
            float halfUp = (SliceLimit + 5f) * Scalar.Deg2Rad;
            _sliceTanX = MathF.Tan(halfAcross);
            _sliceTanY = MathF.Tan(halfUp);
            _sliceWidth = Math.Max(8, (int)MathF.Ceiling(2f * focal * _sliceTanX));
            _sliceHeight = Math.Max(8, (int)MathF.Ceiling(2f * focal * _sliceTanY));
        }

        _program = Raylib.LoadShaderFromMemory((string?)null, CaptureShaders.Equirect);
        if (!Raylib.IsShaderValid(_program) || _program.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("the equirectangular program did not compile on this driver.");
        }

        _mode = Raylib.GetShaderLocation(_program, "_Mode");
        _forward = Raylib.GetShaderLocation(_program, "_Forward");
        _right = Raylib.GetShaderLocation(_program, "_Right");
        _up = Raylib.GetShaderLocation(_program, "_Up");
        _tan = Raylib.GetShaderLocation(_program, "_Tan");
        _size = Raylib.GetShaderLocation(_program, "_Size");
        _origin = Raylib.GetShaderLocation(_program, "_OriginY");
        _centre = Raylib.GetShaderLocation(_program, "_Centre");
        _half = Raylib.GetShaderLocation(_program, "_Half");
        _limit = Raylib.GetShaderLocation(_program, "_Limit");
        _feather = Raylib.GetShaderLocation(_program, "_Feather");
        _target = Raylib.LoadRenderTexture(width, height);
        if (_target.Id == 0)
        {
            throw new InvalidOperationException("no offscreen target of " + width + "x" + height + " could be made.");
        }
    }

    public RenderTexture2D Render(Engine engine)
    {
        Quat heading = CaptureViews.Heading(engine);
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(Color.Black);
        Raylib.EndTextureMode();
        if (engine.MainCamera is null)
        {
            return _target;
        }

        float faceFov = 2f * MathF.Atan(_faceTan) * Scalar.Rad2Deg;
        if (!_stereo)
        {
            for (int k = 0; k < Faces.Length; k++)
            {
                DrawFace(engine, heading, Faces[k], faceFov, 0f, CaptureShaders.CubeFace);
            }

            return _target;
        }

        // Left eye on top: the upper half of the picture, which the GPU keeps from the middle row up.
        for (int eye = 0; eye < 2; eye++)
        {
            float origin = eye == 0 ? _eyeHeight : 0f;
            float side = eye == 0 ? -0.5f : 0.5f;
            for (int j = 0; j < Slices; j++)
            {
                float lon = 2f * MathF.PI * j / Slices;
                Quat local = Quat.Look(new Vec3(MathF.Sin(lon), 0f, MathF.Cos(lon)), Vec3.Up);
                Quat world = heading * local;
                Vec3 offset = world.Right * (side * EyeDistance);
                float fov = 2f * MathF.Atan(_sliceTanY) * Scalar.Rad2Deg;
                if (!_slices!.Draw(engine, _sliceWidth, _sliceHeight, new SceneView { Rotation = world, VerticalFieldOfView = fov, WithoutViewLocked = true, Offset = offset }))
                {
                    continue;
                }

                Lay(_slices.Output, local, new Vector2(_sliceTanX, _sliceTanY), origin, CaptureShaders.Slice, lon > MathF.PI ? lon - 2f * MathF.PI : lon);
            }

            DrawFace(engine, heading, Faces[4], faceFov, origin, CaptureShaders.Cap);
            DrawFace(engine, heading, Faces[5], faceFov, origin, CaptureShaders.Cap);
        }

        return _target;
    }

    private void DrawFace(Engine engine, Quat heading, Quat local, float fov, float origin, int mode)
    {
        if (_faces.Draw(engine, _faceSize, _faceSize, new SceneView { Rotation = heading * local, VerticalFieldOfView = fov, WithoutViewLocked = true }))
        {
            Lay(_faces.Output, local, new Vector2(_faceTan, _faceTan), origin, mode, 0f);
        }
    }

    // One pass of the program over the eye's half of the target (or all of it), owning its part of the sphere.
    private void Lay(RenderTexture2D view, Quat local, Vector2 tan, float origin, int mode, float centre)
    {
        Raylib.SetTextureFilter(view.Texture, Raylib_cs.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(view.Texture, Raylib_cs.TextureWrap.Clamp);
        Raylib.BeginTextureMode(_target);
        Raylib.BeginShaderMode(_program);
        Raylib.SetShaderValue(_program, _mode, mode, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_program, _forward, Vector(local.Forward), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_program, _right, Vector(local.Right), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_program, _up, Vector(local.Up), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_program, _tan, tan, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_program, _size, new Vector2(_width, _eyeHeight), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_program, _origin, origin, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_program, _centre, centre, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_program, _half, MathF.PI / Slices, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_program, _limit, SliceLimit * Scalar.Deg2Rad, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_program, _feather, SliceFeather * Scalar.Deg2Rad, ShaderUniformDataType.Float);
        // Stereo passes add their weighted share onto the cleared target; mono faces replace what they own.
        Raylib.BeginBlendMode(_stereo ? BlendMode.Additive : BlendMode.Alpha);
        // The quad covers the eye's half; the program reads only the view's own pixels through texture0.
        var source = new Rectangle(0, 0, view.Texture.Width, view.Texture.Height);
        var dest = new Rectangle(0, _height - origin - _eyeHeight, _width, _eyeHeight);
        Raylib.DrawTexturePro(view.Texture, source, dest, Vector2.Zero, 0f, Color.White);
        Raylib.EndBlendMode();
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    private static Vector3 Vector(Vec3 v) => new(v.X, v.Y, v.Z);

    public void Dispose()
    {
        Raylib.UnloadRenderTexture(_target);
        Raylib.UnloadShader(_program);
        _faces.Dispose();
        _slices?.Dispose();
        _renderer.Dispose();
    }
}
