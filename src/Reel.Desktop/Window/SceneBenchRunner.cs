using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Reel.Core;
using Reel.Desktop.Cli;
using Reel.Desktop.Rendering;

namespace Reel.Desktop.Window;

/// <summary>
/// "--bench-scenes": every scene of the build list in turn, in one 1280×720 window with vsync off: frames per
/// second, the frame split into engine time and drawing time, draw calls (an instanced draw counts once), meshes
/// drawn, uniform uploads and managed bytes per frame, against a
/// window that only clears and presents.
/// </summary>
internal static class SceneBenchRunner
{
    private const int Warmup = 60;
    private const float Dt = 1f / 60f;

    public static int Run(RunOptions options, DesktopSeams seams, TextWriter output, TextWriter error)
    {
        string? problem = DisplayCheck.Problem();
        if (problem is not null)
        {
            error.WriteLine("reel: " + problem + "; the benchmark needs a window (xvfb-run -a ... --bench-scenes).");
            return 3;
        }

        string? content = options.Content is not null ? Path.GetFullPath(options.Content)
            : ContentLocator.Find(Directory.GetCurrentDirectory(), AppContext.BaseDirectory);
        var probe = new Log();
        ISceneCatalog catalog = options.Demo ? seams.BuiltIn : seams.Scenes;
        IReadOnlyList<SceneSource> scenes = catalog.Load(content, probe);
        int frames = options.Frames ?? 300;
        DesktopWindow.OpenWindow(fullscreen: false, vsync: false);
        Raylib.SetTargetFPS(0);
        int w = Raylib.GetScreenWidth();
        int h = Raylib.GetScreenHeight();
        double bareFps = EmptyWindowFps(frames);
        output.WriteLine("Scenes at " + w + "x" + h + ", vsync off, " + frames + " frames each; a window that only clears runs at "
            + F(bareFps, "F0") + " fps.");
        output.WriteLine("  scene                fps   engine ms   draw ms   draws  meshes  uniforms   bytes/frame   frame time / empty window");
        int failed = 0;
        for (int i = 0; i < scenes.Count; i++)
        {
            int errors = 0;
            var log = new Log();
            log.LineWritten += line =>
            {
                if (line.StartsWith("Error: ", StringComparison.Ordinal))
                {
                    errors++;
                    error.WriteLine(line);
                }
            };

            var engine = new Engine(scenes, log);
            engine.LoadScene(i);
            using var renderer = new SceneRenderer(content, engine.ReportError);
            var drawWatch = new Stopwatch();
            engine.Drawing += e =>
            {
                drawWatch.Start();
                renderer.Draw(e, w, h);
                drawWatch.Stop();
            };

            for (int f = 0; f < Warmup; f++)
            {
                Raylib.BeginDrawing();
                engine.Step(Dt);
                Raylib.EndDrawing();
            }

            drawWatch.Reset();
            long uploadsBefore = renderer.UniformUploads;
            var stepWatch = new Stopwatch();
            long allocBefore = GC.GetAllocatedBytesForCurrentThread();
            var total = Stopwatch.StartNew();
            for (int f = 0; f < frames; f++)
            {
                Raylib.BeginDrawing();
                stepWatch.Start();
                engine.Step(Dt);
                stepWatch.Stop();
                Raylib.EndDrawing();
            }

            total.Stop();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
            double fps = frames / total.Elapsed.TotalSeconds;
            double engineMs = (stepWatch.Elapsed - drawWatch.Elapsed).TotalMilliseconds / frames;
            double drawMs = drawWatch.Elapsed.TotalMilliseconds / frames;
            output.WriteLine("  " + (i + " " + engine.ActiveSceneName).PadRight(18) + F(fps, "F0").PadLeft(6) + F(engineMs, "F3").PadLeft(12)
                + F(drawMs, "F3").PadLeft(10) + renderer.DrawCalls.ToString(CultureInfo.InvariantCulture).PadLeft(8)
                + renderer.MeshesDrawn.ToString(CultureInfo.InvariantCulture).PadLeft(8)
                + ((renderer.UniformUploads - uploadsBefore) / frames).ToString(CultureInfo.InvariantCulture).PadLeft(10)
                + (allocated / frames).ToString(CultureInfo.InvariantCulture).PadLeft(14) + F(bareFps / fps, "F2").PadLeft(16)
                + (errors > 0 ? "   (" + errors + " error lines)" : string.Empty));
            failed += errors > 0 ? 1 : 0;
        }

        Raylib.CloseWindow();
        return failed > 0 ? 1 : 0;
    }

    private static double EmptyWindowFps(int frames)
    {
        var watch = new Stopwatch();
        for (int i = 0; i < frames + Warmup; i++)
        {
            if (i == Warmup)
            {
                watch.Start();
            }

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.EndDrawing();
        }

        return frames / watch.Elapsed.TotalSeconds;
    }

    private static string F(double v, string format) => v.ToString(format, CultureInfo.InvariantCulture);
}
