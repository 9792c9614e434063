using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Reel.Core;
using Reel.Desktop.Cli;
using Reel.Desktop.Rendering;
using Reel.Desktop.Rendering.Post;

namespace Reel.Desktop.Window;

/// <summary>
/// "--bench-scenes": every scene of the build list in turn, in one 1280×720 window with vsync off, at low and at
/// high picture quality in the same run: frame times, the post chain's share, the frame split into engine time
/// and drawing time, draw calls (an instanced draw counts once), meshes drawn, uniform uploads and managed
/// bytes per frame, against a window that only clears and presents
/// (and one that clears and runs the post chain).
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
            : ContentLocator.Default();
        var probe = new Log();
        ISceneCatalog catalog = options.Demo ? seams.BuiltIn : seams.Scenes;
        IReadOnlyList<SceneSource> scenes = catalog.Load(content, probe);
        int frames = options.Frames ?? 300;
        DesktopWindow.OpenWindow(fullscreen: false, vsync: false);
        Raylib.SetTargetFPS(0);
        int w = Raylib.GetScreenWidth();
        int h = Raylib.GetScreenHeight();
        double emptyMs = EmptyWindowMs(frames, null, w, h);
        double emptyPostMs;
        bool multisampled;
        using (var chain = new PostChain(PictureQuality.High))
        {
            emptyPostMs = EmptyWindowMs(frames, chain, w, h);
            multisampled = chain.Multisampled;
        }

        output.WriteLine("Scenes at " + NumberText.Format(w) + "x" + NumberText.Format(h) + ", vsync off, " + NumberText.Format(frames) + " frames each at --quality low and high.");
        output.WriteLine("Empty window: " + F(1000 / emptyMs, "F0") + " fps (" + F(emptyMs, "F2") + " ms); through the post chain ("
            + (multisampled ? NumberText.Format(PostChain.Samples) + "x multisampled" : "edge filter") + ", bloom, tone mapping, dither): "
            + F(1000 / emptyPostMs, "F0") + " fps (" + F(emptyPostMs, "F2") + " ms), so the chain alone costs " + F(emptyPostMs - emptyMs, "F2") + " ms.");
        output.WriteLine("  scene              low ms   high ms   post ms   high fps   high/empty fps   engine ms   draw ms   draws  meshes  uniforms   bytes/frame");
        int failed = 0;
        for (int i = 0; i < scenes.Count; i++)
        {
            Measure low = Scene(scenes, i, content, PictureQuality.Low, frames, w, h, error);
            Measure high = Scene(scenes, i, content, PictureQuality.High, frames, w, h, error);
            int errors = low.Errors + high.Errors;
            output.WriteLine("  " + (NumberText.Format(i) + " " + high.Name).PadRight(18) + F(low.FrameMs, "F2").PadLeft(7) + F(high.FrameMs, "F2").PadLeft(10)
                + F(high.FrameMs - low.FrameMs, "F2").PadLeft(10) + F(1000 / high.FrameMs, "F0").PadLeft(11)
                + F(emptyMs / high.FrameMs, "F2").PadLeft(17) + F(high.EngineMs, "F3").PadLeft(12) + F(high.DrawMs, "F3").PadLeft(10)
                + high.Draws.ToString(CultureInfo.InvariantCulture).PadLeft(8)
                + high.Meshes.ToString(CultureInfo.InvariantCulture).PadLeft(8) + high.Uniforms.ToString(CultureInfo.InvariantCulture).PadLeft(10)
                + high.Bytes.ToString(CultureInfo.InvariantCulture).PadLeft(14)
                + (errors > 0 ? "   (" + NumberText.Format(errors) + " error lines)" : string.Empty));
            failed += errors > 0 ? 1 : 0;
        }

        Raylib.CloseWindow();
        return failed > 0 ? 1 : 0;
    }

    private sealed record Measure(string Name, double FrameMs, double EngineMs, double DrawMs, int Draws, int Meshes, long Uniforms, long Bytes, int Errors);

    private static Measure Scene(IReadOnlyList<SceneSource> scenes, int index, string? content, PictureQuality quality, int frames, int w, int h, TextWriter error)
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
        engine.LoadScene(index);
        using var renderer = new SceneRenderer(content, engine.ReportError) { DeferLabels = true };
        using var chain = new PostChain(quality);
        var drawWatch = new Stopwatch();
        engine.Drawing += e =>
        {
            drawWatch.Start();
            chain.Begin(w, h);
            renderer.Draw(e, w, h);
            chain.End();
            renderer.DrawLabels();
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

        // What the driver still has queued belongs to these frames.
        GlFramebuffers.Finish();
        total.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        return new Measure(engine.ActiveSceneName, total.Elapsed.TotalMilliseconds / frames,
            (stepWatch.Elapsed - drawWatch.Elapsed).TotalMilliseconds / frames, drawWatch.Elapsed.TotalMilliseconds / frames,
            renderer.DrawCalls, renderer.MeshesDrawn, (renderer.UniformUploads - uploadsBefore) / frames, allocated / frames, errors);
    }

    /// <summary>Milliseconds per frame of a window that only clears (through <paramref name="chain"/> when given).</summary>
    private static double EmptyWindowMs(int frames, PostChain? chain, int w, int h)
    {
        var watch = new Stopwatch();
        for (int i = 0; i < frames + Warmup; i++)
        {
            if (i == Warmup)
            {
                watch.Start();
            }

            Raylib.BeginDrawing();
            chain?.Begin(w, h);
            Raylib.ClearBackground(Color.Black);
            chain?.End();
            Raylib.EndDrawing();
        }

        GlFramebuffers.Finish();
        return watch.Elapsed.TotalMilliseconds / frames;
    }

    private static string F(double v, string format) => v.ToString(format, CultureInfo.InvariantCulture);
}
