using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Reel.Core;
using RlCamera = Raylib_cs.Camera3D;

namespace Reel.Desktop.Rendering;

/// <summary>
/// Draws what the engine's rendering registry holds, from the main camera: opaque renderers by queue, grouped
/// by program, material and mesh (a mesh drawn several times with one material is one instanced draw), then
/// transparent ones far to near with depth writes off, then particles, world and overlay labels, the gaze
/// reticle and the debug shapes. Called inside BeginDrawing/EndDrawing, from the engine's drawing step or
/// directly while paused.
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
    private Matrix4x4[] _instances = new Matrix4x4[64];
    private readonly Vector4[] _boneRows = new Vector4[CompiledShader.MaxBones * 3];
    private readonly HashSet<(Reel.Core.Mesh, Reel.Core.Shader?)> _skinPathTold = new();
    private Log? _log;
    private long _frame;
    private int _sceneGeneration;
    private long _sceneStartFrame = -1;
    private float _labelNear;

    public SceneRenderer(string? contentFolder, Action<string> report)
    {
        _shaders = new ShaderCache(new ShaderSources(contentFolder), report);
        _binder = new MaterialBinder(_shaders, _textures, _lights);
        _gather.SkinOnGpu = CanSkinOnGpu;
    }

    /// <summary>
    /// Whether skinned meshes may be bent in the vertex shader (the default); off, every skinned mesh is blended
    /// on the CPU into a posed copy, as headless runs and exports do ("--cpu-skinning").
    /// </summary>
    public bool GpuSkinning { get; set; } = true;

    /// <summary>Skinned meshes bent in the vertex shader in the last frame (each drawn part counts).</summary>
    public int GpuSkinnedDraws { get; private set; }

    /// <summary>The view of the last drawn frame; labels, reticle and debug shapes use it.</summary>
    public ViewProjection View { get; private set; }

    /// <summary>Whether the last frame had a main camera to draw from.</summary>
    public bool HasCamera { get; private set; }

    /// <summary>Draw calls of the last frame (meshes only; an instanced draw counts once).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Mesh copies drawn in the last frame (an instanced draw counts each copy).</summary>
    public int MeshesDrawn { get; private set; }

    /// <summary>Uniform values sent to the GPU since start-up (values a program already held are not sent).</summary>
    public long UniformUploads => _shaders.UniformUploads;

    /// <summary>Whether a shader's GLSL compiles and links (see <see cref="ShaderCache.Compiles"/>); for live reload.</summary>
    public bool Compiles(Reel.Core.Shader shader) => _shaders.Compiles(shader);

    /// <summary>Where and why a shader does not compile (see <see cref="ShaderCache.Problem"/>); for live reload's banner.</summary>
    public string? ShaderProblem(Reel.Core.Shader shader) => _shaders.Problem(shader);

    /// <summary>
    /// Frames a new scene is drawn before the GPU copies that none of its frames used are released: long enough
    /// for what a scene switches on in its first moments not to be uploaded twice.
    /// </summary>
    public const int SceneSettleFrames = 120;

    /// <summary>GPU meshes, textures and programs held now.</summary>
    public (int Meshes, int Textures, int Shaders) Held => (_meshes.Count, _textures.Count, _shaders.Count);

    /// <summary>
    /// Releases the GPU copy of <paramref name="asset"/> (a mesh, texture or shader; for a material, its shader) so
    /// that the next draw uploads or compiles it again from what the asset holds now. For live reload; call it on
    /// the window's thread, outside <see cref="Draw"/>. False when nothing was held for it.
    /// </summary>
    public bool Drop(Asset asset) => asset switch
    {
        Reel.Core.Mesh m => _meshes.Drop(m),
        Reel.Core.Texture t => _textures.Drop(t),
        Reel.Core.Shader sh => _shaders.Drop(sh),
        Reel.Core.Material mat => _shaders.Drop(mat.Shader),
        _ => false,
    };

    /// <summary>Drops every shader named <paramref name="name"/> (its files changed on disk); returns how many were held.</summary>
    public int ReloadShader(string name) => _shaders.Reload(name);

    /// <summary>Draws the world and its labels as the engine's state stands, from the main camera, into a picture of this size.</summary>
    public void Draw(Engine engine, int width, int height) => Draw(engine, width, height, width, height, default);

    /// <summary>
    /// Draws the world as the engine's state stands into the bound target of <paramref name="targetWidth"/> by
    /// <paramref name="targetHeight"/> pixels, for a finished picture of <paramref name="width"/> by
    /// <paramref name="height"/> (labels and the reticle are placed at that size), seen as <paramref name="view"/> asks.
    /// </summary>
    public void Draw(Engine engine, int width, int height, int targetWidth, int targetHeight, in SceneView view)
    {
        _frame++;
        DrawCalls = 0;
        MeshesDrawn = 0;
        GpuSkinnedDraws = 0;
        _log = engine.Log;
        if (engine.Rendering.SceneGeneration != _sceneGeneration)
        {
            _sceneGeneration = engine.Rendering.SceneGeneration;
            _sceneStartFrame = _frame;
        }
        else if (_sceneStartFrame >= 0 && _frame - _sceneStartFrame >= SceneSettleFrames)
        {
            ReleaseOldScene(engine);
        }

        Camera? cam = engine.MainCamera;
        if (cam is null)
        {
            HasCamera = false;
            Raylib.ClearBackground(new Color(20, 20, 24, 255));
            return;
        }

        HasCamera = true;
        Node eye = cam.Node;
        Vec3 eyePos = eye.Position + (view.Offset ?? Vec3.Zero);
        Quat eyeRot = view.Rotation ?? eye.Rotation;
        float fovY = view.VerticalFieldOfView ?? Camera.VerticalFieldOfView(cam.m_FieldOfView, width / (float)Math.Max(height, 1));
        ScreenMapping mapping = view.Mapping ?? ScreenMapping.ForVerticalField(ScreenProjection.Flat, MathF.Max(fovY, 1f), width, height);
        View = new ViewProjection(eyePos, eyeRot, mapping);
        _hideViewLocked = view.WithoutViewLocked;
        _binder.Frame = _frame;
        _gather.Fill(engine, eyePos);
        if (view.WithoutViewLocked)
        {
            _gather.RemoveViewLocked();
        }

        Prepare(_gather.Opaque);
        Prepare(_gather.Transparent);
        _gather.Opaque.Sort(OpaqueOrder.Instance);
        _gather.Transparent.Sort(TransparentOrder.Instance);
        _lights.Fill(_gather.Lights);
        RlCamera rlCam = RenderCamera(eyePos, eyeRot, fovY);
        _binder.ViewPosition = rlCam.Position;
        _binder.ScreenSize = new Vector2(targetWidth, targetHeight);
        _binder.RoundScreen = view.Mapping is { IsRound: true } ? 1f : 0f;
        _binder.Time = engine.Time.GameTime;
        _binder.SetFog(engine.Rendering.Fog);

        Raylib.ClearBackground(ColourConvert.ToColor(cam.m_Background));
        Rlgl.DrawRenderBatchActive();
        (float Near, float Far) clip = (MathF.Max(cam.m_NearClip, 0.001f), MathF.Max(cam.m_FarClip, cam.m_NearClip + 0.01f));
        Rlgl.SetClipPlanes(clip.Near, clip.Far);
        Raylib.BeginMode3D(rlCam);
        // The Z mirror turns clockwise front faces counter-clockwise on screen's terms: cull the other side.
        Rlgl.SetCullFace(0);
        SplitFading(_gather.Opaque, _fading);
        DrawList(_gather.Opaque);
        DrawFadingAsOneLayer();
        Rlgl.DisableDepthMask();
        // What lies over the whole view (the eyelids) waits for the labels when they are drawn later, so it
        // covers them too: credits fall dark with the closing lids instead of staying lit over them.
        _overViewFrom = DeferLabels ? OverViewStart(_gather.Transparent) : _gather.Transparent.Count;
        DrawList(_gather.Transparent, 0, _overViewFrom);
        // Billboards are built in the renderer's own space, facing the camera with its winding: usual culling.
        Rlgl.SetCullFace(1);
        _particles.Draw(rlCam, _gather.Emitters, facingEye: view.Mapping is { IsRound: true });
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        _labelNear = cam.m_NearClip;
        _sceneCamera = rlCam;
        // What covers the whole view is drawn over the finished picture, flat at its centre's scale.
        _overViewCamera = view.Mapping is { } m ? RenderCamera(eyePos, eyeRot, 2f * MathF.Atan(height * 0.5f / m.Focal) * Scalar.Rad2Deg) : rlCam;
        _overViewClip = clip;
        _overViewSize = new Vector2(width, height);
        if (!DeferLabels)
        {
            DrawLabels();
        }

        if ((_frame & 127) == 0)
        {
            _meshes.ReleaseUnused(_frame);
        }
    }

    // The drawing library's perspective camera for an eye at `position` turned by `rotation`, in its own space.
    private static RlCamera RenderCamera(Vec3 position, Quat rotation, float fovY)
    {
        Vector3 pos = SpaceConversion.ToRender(position);
        return new RlCamera
        {
            Position = pos,
            Target = pos + SpaceConversion.ToRender(rotation.Forward),
            Up = SpaceConversion.ToRender(rotation.Up),
            FovY = fovY,
            Projection = CameraProjection.Perspective,
        };
    }

    // What no frame of the new scene has drawn belonged to the scene before: each cache lets its copies go.
    private void ReleaseOldScene(Engine engine)
    {
        long since = _sceneStartFrame;
        _sceneStartFrame = -1;
        int meshes = _meshes.ReleaseUnusedSince(since);
        int textures = _textures.ReleaseUnusedSince(since);
        int shaders = _shaders.ReleaseUnusedSince(since);
        _binder.ReleaseUnusedSince(since);
        if (meshes + textures + shaders == 0)
        {
            return;
        }

        (int m, int t, int s) = Held;
        engine.Log.Write("Scene " + engine.ActiveSceneName + " holds " + Count(m, "mesh", "meshes") + ", " + Count(t, "texture", "textures")
            + " and " + Count(s, "shader program", "shader programs") + " on the GPU; released " + Count(meshes, "mesh", "meshes") + ", "
            + Count(textures, "texture", "textures") + " and " + Count(shaders, "shader program", "shader programs") + " of the scene before.");
    }

    private static string Count(int n, string one, string many) => NumberText.Format(n) + " " + (n == 1 ? one : many);

    /// <summary>When set, <see cref="Draw"/> leaves the labels to <see cref="DrawLabels"/>, for a picture finished offscreen.</summary>
    public bool DeferLabels { get; set; }

    /// <summary>Draws the last drawn frame's world and overlay labels at the picture's resolution (overlay labels only when the frame kept what is locked to the view).</summary>
    public void DrawLabels()
    {
        if (HasCamera)
        {
            _labels.Draw(_gather.Labels, View, _labelNear, overlays: !_hideViewLocked);
            DrawOverView();
        }
    }

    /// <summary>The render queue from which a transparent drawable covers the whole view, labels included.</summary>
    public const int OverViewQueue = ViewLock.OverlayQueue;

    private int _overViewFrom = int.MaxValue;
    private RlCamera _overViewCamera;
    private RlCamera _sceneCamera;
    private (float Near, float Far) _overViewClip;
    private Vector2 _overViewSize;

    // The transparent list is sorted by queue first: the over-view drawables are its tail.
    private static int OverViewStart(List<DrawItem> sorted)
    {
        int i = sorted.Count;
        while (i > 0 && sorted[i - 1].Queue >= OverViewQueue)
        {
            i--;
        }

        return i;
    }

    // The held-back over-view drawables, once per drawn frame, at the finished picture's size, over everything.
    private void DrawOverView()
    {
        int from = _overViewFrom;
        _overViewFrom = int.MaxValue;
        if (from >= _gather.Transparent.Count)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(_overViewClip.Near, _overViewClip.Far);
        _binder.ScreenSize = _overViewSize;
        _binder.RoundScreen = 0f;
        Raylib.BeginMode3D(_overViewCamera);
        Rlgl.SetCullFace(0);
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        DrawList(_gather.Transparent, from, _gather.Transparent.Count);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
    }

    private bool _hideViewLocked;

    /// <summary>
    /// Draws the authoring shapes the debug-draw hooks collected, with the last frame's scene camera, into what is
    /// bound: the scene's target while the picture is being finished (so a round screen bends them with the
    /// scene), else the window.
    /// </summary>
    public void DrawDebug(Engine engine, Camera? cam)
    {
        if (cam is null || !HasCamera)
        {
            return;
        }

        Node eye = cam.Node;
        Raylib.BeginMode3D(_sceneCamera);
        IReadOnlyList<DebugDraw.Shape> shapes = engine.Debug.Shapes;
        Vec3 eyeAt = eye.Position;
        for (int i = 0; i < shapes.Count; i++)
        {
            DebugDraw.Shape s = shapes[i];
            if (s.Radius > 0f)
            {
                // A sphere around the viewer (a sound's range) would lace the whole view: it is the faintest.
                bool around = (eyeAt - s.A).SqrLength < s.Radius * s.Radius;
                Raylib.DrawSphereWires(SpaceConversion.ToRender(s.A), s.Radius, 6, 10, Quiet(s.Colour, around ? DebugAroundAlpha : DebugSphereAlpha));
            }
            else
            {
                Raylib.DrawLine3D(SpaceConversion.ToRender(s.A), SpaceConversion.ToRender(s.B), Quiet(s.Colour, DebugLineAlpha));
            }
        }

        Raylib.EndMode3D();
    }

    // The authoring shapes are drawn faint, so the scene stays readable under them.
    private const float DebugLineAlpha = 0.55f;
    private const float DebugSphereAlpha = 0.3f;
    private const float DebugAroundAlpha = 0.1f;

    private static Color Quiet(Rgba c, float alpha)
    {
        Color q = ColourConvert.ToColor(c);
        q.A = (byte)(q.A * alpha);
        return q;
    }

    /// <summary>The gaze raycasters found in the last frame.</summary>
    public List<GazeRaycaster> Gazers => _gather.Gazers;

    // Brings each item's GPU copy up to date and fills in the keys the opaque order groups by. A mesh the
    // vertex shader bends takes the skinned variant of its material's program, with a state of its own.
    private void Prepare(List<DrawItem> items)
    {
        Span<DrawItem> span = CollectionsMarshal.AsSpan(items);
        for (int i = 0; i < span.Length; i++)
        {
            ref DrawItem item = ref span[i];
            item.Gpu = _meshes.Get(item.Mesh, _frame);
            item.State = _binder.Prepare(item.Material);
            item.Program = item.State.Program;
            if (item.Skin is not null && _shaders.SkinnedOf(item.Program!) is { } skinned)
            {
                item.Gpu.EnsureSkin();
                item.State = _binder.PrepareSkinned(item.Material, skinned);
                item.Program = skinned;
            }
        }
    }

    // Which way a skinned renderer is drawn this frame: in the vertex shader when that is allowed, every bone is
    // there, they are no more than the skinned shaders take and every material it draws with has a skinned
    // variant that compiles; else the CPU bakes it. Each mesh's way is logged once.
    private bool CanSkinOnGpu(SkinnedMeshRenderer s)
    {
        if (s.m_Mesh is not { } mesh)
        {
            return false;
        }

        // Worked out every frame, so no text is made unless it is logged.
        Reel.Core.Material? refused = null;
        int why = 0;
        if (!GpuSkinning)
        {
            why = 4;
        }
        else if (s.m_Bones.Length > CompiledShader.MaxBones)
        {
            why = 1;
        }
        else if (!s.HasAllBones)
        {
            why = 2;
        }
        else
        {
            int slots = s.SharedMaterials.Length;
            for (int sub = 0; sub < mesh.SubMeshCount && sub < slots && why == 0; sub++)
            {
                if (s.DrawnMaterial(sub) is { } mat && _shaders.SkinnedOf(_binder.Prepare(mat).Program!) is null)
                {
                    why = 3;
                    refused = mat;
                }
            }
        }

        // Once per mesh and shader: a crowd of one figure says it once, a figure and its shadow once each.
        Reel.Core.Shader? shader = s.SharedMaterials.Length > 0 ? s.DrawnMaterial(0)?.Shader : null;
        if (_skinPathTold.Add((mesh, shader)))
        {
            string what = "Skinned mesh " + mesh.Name + " (" + NumberText.Format(mesh.VertexCount) + " vertices, " + NumberText.Format(s.m_Bones.Length)
                + (s.m_Bones.Length == 1 ? " bone)" : " bones)");
            _log?.Write(why switch
            {
                0 => what + " is bent in the vertex shader" + (shader is null ? "." : " (" + shader.Name + ")."),
                1 => what + " is blended on the CPU: it has more bones than the " + NumberText.Format(CompiledShader.MaxBones) + " the skinning shaders take.",
                2 => what + " is blended on the CPU: a bone is missing.",
                4 => what + " is blended on the CPU, as the run asks.",
                _ => what + " is blended on the CPU: its material " + refused!.Name + " draws with the shader " + refused.Shader.Name + ", which has no skinned path.",
            });
        }

        return why == 0;
    }

    // The bones' matrices as the skinned shaders take them: the three top rows of each, in column-vector terms.
    private unsafe void SendBones(CompiledShader program, SkinnedMeshRenderer skin)
    {
        int count = skin.WriteBoneRows(_boneRows);
        bool bound = false;
        fixed (Vector4* rows = _boneRows)
        {
            program.SendRaw(program.BoneRows, rows, ShaderUniformDataType.Vec4, Math.Max(count * 3, 1), ref bound);
        }

        program.SendRaw(program.BoneCount, &count, ShaderUniformDataType.Int, 1, ref bound);
    }

    // Consecutive items with the same mesh, sub-mesh and material are one run: an instanced draw where the
    // program has an instanced variant, else one binding and a draw per item. Instances are drawn in list order,
    // so a run of transparent items still blends far to near.
    private readonly List<DrawItem> _fading = new();

    // Opaque drawables whose material is fading ("_Fade" below 1) are drawn after the rest, as one layer.
    private static void SplitFading(List<DrawItem> opaque, List<DrawItem> fading)
    {
        fading.Clear();
        int kept = 0;
        for (int i = 0; i < opaque.Count; i++)
        {
            DrawItem item = opaque[i];
            if (item.Material.HasProperty("_Fade") && item.Material.GetFloat("_Fade") < 1f)
            {
                fading.Add(item);
            }
            else
            {
                opaque[kept++] = item;
            }
        }

        opaque.RemoveRange(kept, opaque.Count - kept);
    }

    // A fading figure made of several meshes fades as one layer: their depth goes in first with no colour, so
    // each pixel then takes the colour of the nearest surface only, blended once over what lies behind it, and
    // no limb shows through the torso in front of it.
    private void DrawFadingAsOneLayer()
    {
        if (_fading.Count == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        DrawList(_fading);
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        DrawList(_fading);
        Rlgl.DrawRenderBatchActive();
    }

    private void DrawList(List<DrawItem> items) => DrawList(items, 0, items.Count);

    private unsafe void DrawList(List<DrawItem> items, int from, int to)
    {
        Span<DrawItem> span = CollectionsMarshal.AsSpan(items)[from..to];
        int i = 0;
        while (i < span.Length)
        {
            ref DrawItem first = ref span[i];
            int end = i + 1;
            while (end < span.Length && first.SameBatch(span[end]))
            {
                end++;
            }

            GpuMesh g = first.Gpu!;
            if (!g.HasPart(first.SubMesh))
            {
                i = end;
                continue;
            }

            MaterialState state = first.State!;
            CompiledShader program = first.Program!;
            bool twoSided = first.Material.Shader.DoubleSided;
            if (twoSided)
            {
                Rlgl.DisableBackfaceCulling();
            }

            Raylib_cs.Mesh part = g.Part(first.SubMesh);
            int count = end - i;
            if (count > 1 && _shaders.InstancedOf(program) is { } variant)
            {
                if (_instances.Length < count)
                {
                    _instances = new Matrix4x4[Math.Max(count, _instances.Length * 2)];
                }

                for (int k = 0; k < count; k++)
                {
                    _instances[k] = SpaceConversion.ToRenderModel(span[i + k].LocalToWorld);
                }

                Raylib_cs.Material mat = _binder.Bind(state, variant);
                fixed (Matrix4x4* transforms = _instances)
                {
                    Raylib.DrawMeshInstanced(part, mat, transforms, count);
                }

                DrawCalls++;
                MeshesDrawn += count;
            }
            else
            {
                for (int k = i; k < end; k++)
                {
                    Raylib_cs.Material mat = _binder.Bind(state, program);
                    if (span[k].Skin is { } skin && program.IsSkinned)
                    {
                        SendBones(program, skin);
                        GpuSkinnedDraws++;
                    }

                    Raylib.DrawMesh(part, mat, SpaceConversion.ToRenderModel(span[k].LocalToWorld));
                    DrawCalls++;
                    MeshesDrawn++;
                }
            }

            if (twoSided)
            {
                Rlgl.EnableBackfaceCulling();
            }

            i = end;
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
