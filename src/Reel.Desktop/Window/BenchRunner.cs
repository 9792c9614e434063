using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Reel.Core;
using Reel.Desktop.Cli;
using Reel.Desktop.Demo;
using Reel.Desktop.Rendering;
using RlCamera = Raylib_cs.Camera3D;

namespace Reel.Desktop.Window;

/// <summary>
/// "--bench": frames per second of the program at 1280×720 with vsync off, split into engine time and drawing
/// time, against a bare raylib loop drawing the same meshes with the same transforms in the same window, one
/// DrawMesh each. The program's grouped, instanced drawing is meant to run at least 1.5 times as fast.
/// </summary>
internal static class BenchRunner
{
    private const int Grid = 20;
    private const int Warmup = 60;

    public static int Run(RunOptions options, DesktopSeams seams, TextWriter output, TextWriter error)
    {
        string? problem = DisplayCheck.Problem();
        if (problem is not null)
        {
            error.WriteLine("reel: " + problem + "; the benchmark needs a window (xvfb-run -a ... --bench).");
            return 3;
        }

        int frames = options.Frames ?? 600;
        var log = new Log();
        log.LineWritten += output.WriteLine;
        var engine = new Engine([new CodeScene("Bench", BuildScene)], log);
        engine.LoadScene(0);
        DesktopWindow.OpenWindow(fullscreen: false, vsync: false);
        Raylib.SetTargetFPS(0);
        int w = Raylib.GetScreenWidth();
        int h = Raylib.GetScreenHeight();
        var renderer = new SceneRenderer(ContentLocator.Find(Directory.GetCurrentDirectory(), AppContext.BaseDirectory), engine.ReportError);
        var drawWatch = new Stopwatch();
        engine.Drawing += e =>
        {
            drawWatch.Start();
            renderer.Draw(e, w, h);
            drawWatch.Stop();
        };

        const float dt = 1f / 60f;
        for (int i = 0; i < Warmup; i++)
        {
            Raylib.BeginDrawing();
            engine.Step(dt);
            Raylib.EndDrawing();
        }

        drawWatch.Reset();
        long uploadsBefore = renderer.UniformUploads;
        var stepWatch = new Stopwatch();
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var total = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            Raylib.BeginDrawing();
            stepWatch.Start();
            engine.Step(dt);
            stepWatch.Stop();
            Raylib.EndDrawing();
        }

        total.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        int draws = renderer.DrawCalls;
        int drawn = renderer.MeshesDrawn;
        long uploads = (renderer.UniformUploads - uploadsBefore) / frames;
        double engineFps = frames / total.Elapsed.TotalSeconds;
        double engineMs = (stepWatch.Elapsed - drawWatch.Elapsed).TotalMilliseconds / frames;
        double drawMs = drawWatch.Elapsed.TotalMilliseconds / frames;

        double bareFps = BareLoop(engine, frames);
        // GPU objects go before the window that owns their context.
        renderer.Dispose();
        Raylib.CloseWindow();

        output.WriteLine("Bench at " + w + "x" + h + ", vsync off, " + frames + " frames, " + draws + " draw calls for " + drawn
            + " meshes and " + uploads + " uniform uploads per frame:");
        output.WriteLine("  program:   " + engineFps.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " fps (engine "
            + engineMs.ToString("F3", System.Globalization.CultureInfo.InvariantCulture) + " ms, drawing "
            + drawMs.ToString("F3", System.Globalization.CultureInfo.InvariantCulture) + " ms per frame)");
        output.WriteLine("  bare loop: " + bareFps.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " fps");
        output.WriteLine("  ratio program/bare: " + (engineFps / bareFps).ToString("F2", System.Globalization.CultureInfo.InvariantCulture)
            + " (target at least 1.50); managed bytes per frame: " + (allocated / frames));
        return 0;
    }

    /// <summary>The same meshes and transforms, drawn with raylib's default material and nothing else.</summary>
    private static double BareLoop(Engine engine, int frames)
    {
        var meshes = new List<GpuMesh>();
        var models = new List<Matrix4x4>();
        var stack = new Stack<Node>(engine.Roots);
        Camera cam = engine.MainCamera!;
        while (stack.Count > 0)
        {
            Node n = stack.Pop();
            foreach (Node c in n.Children)
            {
                stack.Push(c);
            }

            if (n.GetComponent<MeshFilter>()?.SharedMesh is Reel.Core.Mesh m)
            {
                var g = new GpuMesh(m);
                g.Sync();
                meshes.Add(g);
                models.Add(SpaceConversion.ToRenderModel(n.LocalToWorld));
            }
        }

        Raylib_cs.Material mat = Raylib.LoadMaterialDefault();
        Vector3 pos = SpaceConversion.ToRender(cam.Node.Position);
        var rlCam = new RlCamera(pos, pos + SpaceConversion.ToRender(cam.Node.Forward), SpaceConversion.ToRender(cam.Node.Up), cam.m_FieldOfView, CameraProjection.Perspective);
        var total = new Stopwatch();
        for (int i = 0; i < frames + Warmup; i++)
        {
            if (i == Warmup)
            {
                total.Start();
            }

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.BeginMode3D(rlCam);
            Rlgl.SetCullFace(0);
            for (int k = 0; k < meshes.Count; k++)
            {
                Raylib.DrawMesh(meshes[k].Part(0), mat, models[k]);
            }

            Rlgl.SetCullFace(1);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }

        total.Stop();
        foreach (GpuMesh g in meshes)
        {
            g.Dispose();
        }

        // The default material's shader is raylib's own; only its map array is this loop's to free.
        unsafe
        {
            Raylib.MemFree(mat.Maps);
        }

        return frames / total.Elapsed.TotalSeconds;
    }

    private static void BuildScene(Engine e)
    {
        Node cam = e.CreateNode("Main Camera");
        cam.Position = new Vec3(0f, 12f, -14f);
        cam.LookAt(new Vec3(0f, 0f, 4f));
        cam.AddComponent<Camera>();
        Node sun = e.CreateNode("Sun");
        sun.Rotation = Quat.Euler(50f, 30f, 0f);
        Light l = sun.AddComponent<Light>();
        l.m_Type = LightType.Directional;
        var shader = new Reel.Core.Shader("lit");
        var mat = new Reel.Core.Material("Bench", shader) { Color = new Rgba(0.8f, 0.6f, 0.3f) };
        Reel.Core.Mesh box = MeshBuilder.Box("Box", new Vec3(0.6f, 0.6f, 0.6f));
        for (int x = 0; x < Grid; x++)
        {
            for (int z = 0; z < Grid; z++)
            {
                Node n = e.CreateNode("Box");
                n.Position = new Vec3((x - Grid / 2) * 1f, 0.3f, (z - Grid / 2) * 1f + 4f);
                n.AddComponent<MeshFilter>().SharedMesh = box;
                n.AddComponent<MeshRenderer>().SharedMaterial = mat;
                if (((x + z) & 3) == 0)
                {
                    n.AddComponent<Spinner>();
                }
            }
        }
    }
}
