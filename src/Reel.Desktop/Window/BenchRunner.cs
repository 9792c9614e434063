/*
 * Times three loops in one window and prints how they compare: the engine's own step and drawing,
 * a bare raylib loop over the same meshes, and frames that only clear and present. Run builds the
 * scene, opens the window, hooks the renderer to the engine's drawing event, warms each loop up,
 * then gives them turns in short blocks until each has drawn the same number of frames. BareLoop
 * copies meshes, transforms and camera from the live engine, so it must be created after the scene
 * is loaded and the window is open. Stopwatches add up over the blocks and become per-frame
 * figures only at the end.
 */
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
    /// <summary>
    /// Boxes along each side of the square that BuildScene lays out: 20 × 20 = 400.
    /// </summary>
    private const int Grid = 20;
    private const int Warmup = 60;

    /// <summary>
    /// Gives 3 when there is no usable display, as the normal window run does, and 0 otherwise: the
    /// ratio is only printed, so missing the target does not change the exit code.
    /// </summary>
    public static int Run(RunOptions options, TextWriter output, TextWriter error)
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
        // Read once: the handler below and the report keep using this size even if the window is
        // resized during the run.
        int w = Raylib.GetScreenWidth();
        int h = Raylib.GetScreenHeight();
        var renderer = new SceneRenderer(ContentLocator.Default(), engine.ReportError);
        var drawWatch = new Stopwatch();
        // Raised from inside engine.Step, so this watch runs within stepWatch's time; that nesting
        // is what lets the engine's share be found by subtraction.
        engine.Drawing += e =>
        {
            drawWatch.Start();
            renderer.Draw(e, w, h);
            drawWatch.Stop();
        };

        // A fixed step, so the scene advances equally per frame however fast the machine draws.
        const float dt = 1f / 60f;
        for (int i = 0; i < Warmup; i++)
        {
            Raylib.BeginDrawing();
            engine.Step(dt);
            Raylib.EndDrawing();
        }

        using var bare = new BareLoop(engine);
        // The throwaway stopwatch keeps warm-up drawing out of the measured time.
        bare.Run(Warmup, new Stopwatch());
        EmptyFrames(Warmup);

        // On a shared machine the load drifts within seconds: the three loops take turns in short blocks, so each
        // ratio compares like with like.
        drawWatch.Reset();
        // The renderer's count already includes the warm-up, so only the growth from here is
        // averaged.
        long uploadsBefore = renderer.UniformUploads;
        var stepWatch = new Stopwatch();
        var programWatch = new Stopwatch();
        var bareWatch = new Stopwatch();
        var bareDrawWatch = new Stopwatch();
        var emptyWatch = new Stopwatch();
        long allocated = 0;
        // With 605 frames a block is 60: ten turns of 60, then one of 5. With 7 frames the
        // division gives 0, and the lower bound of 1 keeps the loop moving.
        int block = Math.Max(1, frames / Blocks);
        int done = 0;
        while (done < frames)
        {
            int n = Math.Min(block, frames - done);
            // Read anew for each block, so what the bare and empty loops allocate is left out;
            // only this thread's allocations count.
            long allocBefore = GC.GetAllocatedBytesForCurrentThread();
            programWatch.Start();
            for (int i = 0; i < n; i++)
            {
                Raylib.BeginDrawing();
                stepWatch.Start();
                engine.Step(dt);
                stepWatch.Stop();
                Raylib.EndDrawing();
            }

            programWatch.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - allocBefore;
            bareWatch.Start();
            bare.Run(n, bareDrawWatch);
            bareWatch.Stop();
            emptyWatch.Start();
            EmptyFrames(n);
            emptyWatch.Stop();
            done += n;
        }

        int draws = renderer.DrawCalls;
        int drawn = renderer.MeshesDrawn;
        long uploads = (renderer.UniformUploads - uploadsBefore) / frames;
        double engineFps = frames / programWatch.Elapsed.TotalSeconds;
        double bareFps = frames / bareWatch.Elapsed.TotalSeconds;
        double emptyFps = frames / emptyWatch.Elapsed.TotalSeconds;
        // Drawing happens inside the step, so it is taken off. Over 600 frames, 1.2 s of steps
        // holding 0.9 s of drawing gives 0.5 ms for the engine and 1.5 ms for drawing.
        double engineMs = (stepWatch.Elapsed - drawWatch.Elapsed).TotalMilliseconds / frames;
        double drawMs = drawWatch.Elapsed.TotalMilliseconds / frames;
        double bareDrawMs = bareDrawWatch.Elapsed.TotalMilliseconds / frames;

        // GPU objects go before the window that owns their context.
        bare.Dispose();
        renderer.Dispose();
        Raylib.CloseWindow();

        output.WriteLine("Bench at " + NumberText.Format(w) + "x" + NumberText.Format(h) + ", vsync off, " + NumberText.Format(frames) + " frames each in turns of " + NumberText.Format(block) + ", " + NumberText.Format(draws) + " draw calls for "
            + NumberText.Format(drawn) + " meshes and " + NumberText.Format(uploads) + " uniform uploads per frame:");
        output.WriteLine("  program:      " + F(engineFps, "F0") + " fps (engine " + F(engineMs, "F3") + " ms, drawing " + F(drawMs, "F3") + " ms per frame)");
        output.WriteLine("  bare loop:    " + F(bareFps, "F0") + " fps (drawing " + F(bareDrawMs, "F3") + " ms per frame)");
        output.WriteLine("  empty window: " + F(emptyFps, "F0") + " fps (clear and present only: the most any loop can reach here)");
        // Frame rates cover whole frames, buffer swap included: 2 ms against 3 ms per frame gives
        // 1.50. The drawing ratio has bare time on top, so above 1 favours the program here too;
        // the tiny floor avoids dividing by zero.
        output.WriteLine("  ratio program/bare: " + F(engineFps / bareFps, "F2") + " in frame rate (target at least 1.50), "
            + F(bareDrawMs / Math.Max(drawMs, 1e-6), "F1") + " in drawing time; managed bytes per frame: " + NumberText.Format(allocated / frames));
        return 0;
    }

    private const int Blocks = 10;

    private static string F(double v, string format) => v.ToString(format, System.Globalization.CultureInfo.InvariantCulture);

    private static void EmptyFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.EndDrawing();
        }
    }

    /// <summary>The same meshes and transforms, drawn with raylib's default material, one DrawMesh each, and nothing else.</summary>
    private sealed class BareLoop : IDisposable
    {
        /// <summary>
        /// Runs parallel to _models: entry k of both belongs to the same node, so they must be
        /// filled together.
        /// </summary>
        private readonly List<GpuMesh> _meshes = new();
        private readonly List<Matrix4x4> _models = new();
        private readonly RlCamera _camera;
        private Raylib_cs.Material _material;

        /// <summary>
        /// Walks the whole node tree with a stack and takes each transform as it stands now; later
        /// movement is not followed. The scene must have a main camera.
        /// </summary>
        public BareLoop(Engine engine)
        {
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
                    // One GpuMesh per node, even where nodes share a mesh, so this loop gains
                    // nothing from the sharing.
                    var g = new GpuMesh(m);
                    g.Sync();
                    _meshes.Add(g);
                    _models.Add(SpaceConversion.ToRenderModel(n.LocalToWorld));
                }
            }

            _material = Raylib.LoadMaterialDefault();
            Vector3 pos = SpaceConversion.ToRender(cam.Node.Position);
            // raylib wants a point to look at, not a direction, hence position plus forward.
            _camera = new RlCamera(pos, pos + SpaceConversion.ToRender(cam.Node.Forward), SpaceConversion.ToRender(cam.Node.Up), cam.m_FieldOfView, CameraProjection.Perspective);
        }

        /// <summary>Draws <paramref name="frames"/> frames; <paramref name="drawing"/> times the mesh submission.</summary>
        public void Run(int frames, Stopwatch drawing)
        {
            for (int i = 0; i < frames; i++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                drawing.Start();
                Raylib.BeginMode3D(_camera);
                // Culls front faces for these meshes. The setting outlives the frame, so back-face
                // culling is restored after the loop, before the other loops draw.
                Rlgl.SetCullFace(0);
                for (int k = 0; k < _meshes.Count; k++)
                {
                    Raylib.DrawMesh(_meshes[k].Part(0), _material, _models[k]);
                }

                Rlgl.SetCullFace(1);
                Raylib.EndMode3D();
                drawing.Stop();
                Raylib.EndDrawing();
            }
        }

        /// <summary>
        /// Runs twice: Run calls it before closing the window, and the using declaration calls it
        /// again afterwards. Emptying the list and nulling the maps make the second call do
        /// nothing, which matters because the GL context is gone by then.
        /// </summary>
        public unsafe void Dispose()
        {
            foreach (GpuMesh g in _meshes)
            {
                g.Dispose();
            }

            _meshes.Clear();
            // The default material's shader is raylib's own; only its map array is this loop's to free.
            if (_material.Maps != null)
            {
                Raylib.MemFree(_material.Maps);
                _material.Maps = null;
            }
        }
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
        // All boxes share this one mesh and one material, which gives the program's grouped
        // drawing something to group.
        Reel.Core.Mesh box = MeshPrimitives.Box(new Vec3(0.6f, 0.6f, 0.6f));
        box.Name = "Box";
        for (int x = 0; x < Grid; x++)
        {
            for (int z = 0; z < Grid; z++)
            {
                Node n = e.CreateNode("Box");
                // Unit spacing: x runs from -10 to 9 and z from -6 to 13.
                n.Position = new Vec3((x - Grid / 2) * 1f, 0.3f, (z - Grid / 2) * 1f + 4f);
                n.AddComponent<MeshFilter>().SharedMesh = box;
                n.AddComponent<MeshRenderer>().SharedMaterial = mat;
                // True for every fourth box along a row, shifted by one from row to row: 5 in each
                // of 20 rows, so 100 of the 400 get a Spinner.
                if (((x + z) & 3) == 0)
                {
                    n.AddComponent<Spinner>();
                }
            }
        }
    }
}
