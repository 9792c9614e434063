using System.Numerics;
using Raylib_cs;
using Reel.Core;
using RlCamera = Raylib_cs.Camera3D;

namespace Reel.Desktop.Rendering;

/// <summary>
/// Draws the engine's scene graph from the main camera: opaque renderers by queue, then transparent ones far
/// to near with depth writes off, then particles, world and overlay labels, the gaze reticle and the debug
/// shapes. Called inside BeginDrawing/EndDrawing, from the engine's drawing step or directly while paused.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly SceneGather _gather = new();
    private readonly LightSet _lights = new();
    private readonly MeshCache _meshes = new();
    private readonly TextureCache _textures = new();
    private readonly ShaderCache _shaders;
    private readonly MaterialBinder _binder;
    private readonly LabelRenderer _labels = new();
    private readonly ParticleRenderer _particles = new();
    private long _frame;
    private float _labelNear;

    public SceneRenderer(string? contentFolder, Action<string> report)
    {
        _shaders = new ShaderCache(new ShaderSources(contentFolder), report);
        _binder = new MaterialBinder(_shaders, _textures, _lights);
    }

    /// <summary>The view of the last drawn frame; labels, reticle and debug shapes use it.</summary>
    public ViewProjection View { get; private set; }

    /// <summary>Whether the last frame had a main camera to draw from.</summary>
    public bool HasCamera { get; private set; }

    /// <summary>Draw calls of the last frame (meshes only).</summary>
    public int DrawCalls { get; private set; }

    public int ShaderCompiles => _shaders.CompileCount;

    /// <summary>Particles drawn in the last frame.</summary>
    public int ParticlesDrawn => _particles.Drawn;

    /// <summary>Draws the world and its labels as the engine's state stands.</summary>
    public void Draw(Engine engine, int width, int height)
    {
        _frame++;
        DrawCalls = 0;
        Camera? cam = engine.MainCamera;
        if (cam is null)
        {
            HasCamera = false;
            Raylib.ClearBackground(new Color(20, 20, 24, 255));
            return;
        }

        HasCamera = true;
        Node eye = cam.Node;
        Vec3 eyePos = eye.Position;
        Quat eyeRot = eye.Rotation;
        View = new ViewProjection(eyePos, eyeRot, cam.m_FieldOfView, width, height);
        _gather.Collect(engine, eyePos);
        _lights.Fill(_gather.Lights);
        _binder.Frame = _frame;
        _binder.ViewPosition = SpaceConversion.ToRender(eyePos);
        _binder.ScreenSize = new Vector2(width, height);
        _binder.Time = engine.Time.GameTime;

        Raylib.ClearBackground(ColourConvert.ToColor(cam.m_Background));
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(MathF.Max(cam.m_NearClip, 0.001f), MathF.Max(cam.m_FarClip, cam.m_NearClip + 0.01f));
        Vector3 pos = SpaceConversion.ToRender(eyePos);
        var rlCam = new RlCamera
        {
            Position = pos,
            Target = pos + SpaceConversion.ToRender(eyeRot.Forward),
            Up = SpaceConversion.ToRender(eyeRot.Up),
            FovY = cam.m_FieldOfView,
            Projection = CameraProjection.Perspective,
        };

        Raylib.BeginMode3D(rlCam);
        // The Z mirror turns clockwise front faces counter-clockwise on screen's terms: cull the other side.
        Rlgl.SetCullFace(0);
        DrawList(_gather.Opaque);
        Rlgl.DisableDepthMask();
        DrawList(_gather.Transparent);
        // Billboards are built in the renderer's own space, facing the camera with its winding: usual culling.
        Rlgl.SetCullFace(1);
        _particles.Draw(rlCam, _gather.Emitters);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        _labelNear = cam.m_NearClip;
        if (!DeferLabels)
        {
            DrawLabels();
        }

        if ((_frame & 127) == 0)
        {
            _meshes.ReleaseUnused(_frame);
        }
    }

    /// <summary>When set, <see cref="Draw"/> leaves the labels to <see cref="DrawLabels"/>, for a picture finished offscreen.</summary>
    public bool DeferLabels { get; set; }

    /// <summary>Draws the last drawn frame's world and overlay labels at window resolution.</summary>
    public void DrawLabels()
    {
        if (HasCamera)
        {
            _labels.Draw(_gather.Labels, View, _labelNear);
        }
    }

    /// <summary>Draws the authoring shapes the debug-draw hooks collected, in the last frame's view.</summary>
    public void DrawDebug(Engine engine, Camera? cam)
    {
        if (cam is null || !HasCamera)
        {
            return;
        }

        Node eye = cam.Node;
        Vector3 pos = SpaceConversion.ToRender(eye.Position);
        var rlCam = new RlCamera
        {
            Position = pos,
            Target = pos + SpaceConversion.ToRender(eye.Forward),
            Up = SpaceConversion.ToRender(eye.Up),
            FovY = cam.m_FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Raylib.BeginMode3D(rlCam);
        IReadOnlyList<DebugDraw.Shape> shapes = engine.Debug.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            DebugDraw.Shape s = shapes[i];
            Color c = ColourConvert.ToColor(s.Colour);
            if (s.Radius > 0f)
            {
                Raylib.DrawSphereWires(SpaceConversion.ToRender(s.A), s.Radius, 8, 12, c);
            }
            else
            {
                Raylib.DrawLine3D(SpaceConversion.ToRender(s.A), SpaceConversion.ToRender(s.B), c);
            }
        }

        Raylib.EndMode3D();
    }

    /// <summary>The gaze raycasters found in the last frame.</summary>
    public List<GazeRaycaster> Gazers => _gather.Gazers;

    private void DrawList(List<DrawItem> items)
    {
        for (int i = 0; i < items.Count; i++)
        {
            DrawItem item = items[i];
            GpuMesh g = _meshes.Get(item.Mesh, _frame);
            if (!g.HasPart(item.SubMesh))
            {
                continue;
            }

            Raylib_cs.Material mat = _binder.Bind(item.Material);
            bool twoSided = item.Material.Shader.DoubleSided;
            if (twoSided)
            {
                Rlgl.DisableBackfaceCulling();
            }

            Raylib.DrawMesh(g.Part(item.SubMesh), mat, SpaceConversion.ToRenderModel(item.LocalToWorld));
            DrawCalls++;
            if (twoSided)
            {
                Rlgl.EnableBackfaceCulling();
            }
        }
    }

    public void Dispose()
    {
        _particles.Dispose();
        _meshes.Dispose();
        _textures.Dispose();
        _binder.Dispose();
        _shaders.Dispose();
    }
}
