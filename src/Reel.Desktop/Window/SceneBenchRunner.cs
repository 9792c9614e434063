using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Reel.Core;
using Reel.Desktop.Cli;
using Reel.Desktop.Rendering;
using Reel.Desktop.Rendering.Post;

namespace Reel.Desktop.Window;

/// <summary>
/// "--bench-scenes": every scene of the build list in turn (or the one of "--scene N"), in one 1280×720 window with
/// vsync off. Each scene runs at the default (auto) quality, at low and at high, taking turns in short blocks
/// with a window that only clears and presents, so that on a shared machine each ratio compares like with like.
/// The auto picture first settles on its rung. Per scene one line "scene N NAME: auto F fps, low L fps, empty
/// window E fps, auto/low R", then the detail: high's rate, the rung auto settled on, the frame split into engine
/// and drawing, draw calls, meshes, uniform uploads and managed bytes per frame. With "--verbose" each stage of
/// the chain is measured on its own as well (what the adaptive ladder's order rests on).
/// </summary>
internal static class SceneBenchRunner
{
    private const int Warmup = 60;
    private const int Blocks = 10;
    private const float Dt = 1f / 60f;

    // Fixed set-ups measured with --verbose: (label, scale, samples, bloom, edge filter).
    private static readonly (string Label, float Scale, int Samples, bool Bloom, bool Edge)[] Stages =
    [
        ("1.0 4x bloom", 1f, 4, true, false),
        ("1.0 2x bloom", 1f, 2, true, false),
        ("1.0 edge filter bloom", 1f, 0, true, true),
        ("1.0 none bloom", 1f, 0, true, false),
        ("1.0 4x no bloom", 1f, 4, false, false),
        ("0.75 4x bloom", 0.75f, 4, true, false),
        ("0.5 4x bloom", 0.5f, 4, true, false),
        ("0.5 2x bloom", 0.5f, 2, true, false),
        ("0.5 none bloom", 0.5f, 0, true, false),
        ("0.5 edge filter bloom", 0.5f, 0, true, true),
        ("0.5 2x no bloom", 0.5f, 2, false, false),
    ];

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
        if (options.SceneGiven && (options.Scene < 0 || options.Scene >= scenes.Count))
        {
            error.WriteLine("reel: there is no scene " + NumberText.Format(options.Scene) + " to measure (the build list has " + NumberText.Format(scenes.Count) + ").");
            return 1;
        }

        int frames = options.Frames ?? 300;
        DesktopWindow.OpenWindow(fullscreen: false, vsync: false);
        Raylib.SetTargetFPS(0);
        int w = Raylib.GetScreenWidth();
        int h = Raylib.GetScreenHeight();
        output.WriteLine("Scenes at " + NumberText.Format(w) + "x" + NumberText.Format(h) + ", vsync off, " + NumberText.Format(frames)
            + " frames each at --quality auto, low and high and of an empty window, in turns of " + NumberText.Format(Math.Max(1, frames / Blocks))
            + "; the frame budget is " + F(options.FrameBudgetMs, "F1") + " ms.");
        int failed = 0;
        int first = options.SceneGiven ? options.Scene : 0;
        int last = options.SceneGiven ? options.Scene : scenes.Count - 1;
        for (int i = first; i <= last; i++)
        {
            failed += Scene(scenes, i, content, frames, w, h, options.FrameBudgetMs, options.Verbose, options.Projection, output, error) ? 0 : 1;
        }

        Raylib.CloseWindow();
        return failed > 0 ? 1 : 0;
    }

    /// <summary>One way of drawing a frame: its own engine running the scene from its start, its own renderer and clock.</summary>
    private sealed class Way : IDisposable
    {
        public Way(string label, Engine engine, SceneRenderer renderer, Action<Way> draw, bool finishEachFrame = false)
        {
            Label = label;
            Engine = engine;
            Renderer = renderer;
            FinishEachFrame = finishEachFrame;
            engine.Drawing += _ =>
            {
                Drawing.Start();
                draw(this);
                Renderer.DrawLabels();
                Drawing.Stop();
            };
        }

        public string Label { get; }

        public Engine Engine { get; }

        public SceneRenderer Renderer { get; }

        /// <summary>Waits for the GPU every frame (as the adaptive picture does to measure its frames).</summary>
        public bool FinishEachFrame { get; }

        public Action<float>? FrameDone { get; init; }

        public Stopwatch Total { get; } = new();

        public Stopwatch Step { get; } = new();

        public Stopwatch Drawing { get; } = new();

        public long Allocated { get; set; }

        public double Fps(int frames) => frames / Total.Elapsed.TotalSeconds;

        public void Dispose() => Renderer.Dispose();
    }

    private static bool Scene(IReadOnlyList<SceneSource> scenes, int index, string? content, int frames, int w, int h, float budgetMs, bool verbose, ScreenProjection projection, TextWriter output, TextWriter error)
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

        // Each way runs the scene from its start in an engine of its own, so every one measures the scene's first
        // seconds (scenes move on by themselves after a while) and none draws another's frames.
        (Engine, SceneRenderer) Fresh(ScreenProjection seen = ScreenProjection.Flat)
        {
            var engine = new Engine(scenes, log);
            engine.Rendering.Projection = seen;
            engine.LoadScene(index);
            return (engine, new SceneRenderer(content, engine.ReportError) { DeferLabels = true });
        }

        using var auto = new WindowPicture(PictureQuality.Auto, budgetMs);
        using var high = new PostChain(PictureQuality.High);
        var chains = new List<PostChain>();
        var ways = new List<Way>();
        (Engine e0, SceneRenderer r0) = Fresh(projection);
        string name = scenes[index].Name;
        ways.Add(new Way("auto", e0, r0, wy => auto.Draw(wy.Renderer, wy.Engine, w, h), finishEachFrame: true) { FrameDone = auto.FrameDone });
        (Engine e1, SceneRenderer r1) = Fresh();
        ways.Add(new Way("low", e1, r1, wy => wy.Renderer.Draw(wy.Engine, w, h)));
        (Engine e2, SceneRenderer r2) = Fresh();
        ways.Add(new Way("high", e2, r2, wy => Finished(high, wy.Renderer, wy.Engine, w, h)));
        // The round screen against the flat one: at high (the same density at the centre, the flat picture larger
        // by the round screen's coverage, and the mapping pass) and at auto (each settling on its own rung).
        using var highRound = new WindowPicture(PictureQuality.High, budgetMs);
        using var autoFlat = new WindowPicture(PictureQuality.Auto, budgetMs);
        (Engine e3, SceneRenderer r3) = Fresh(ScreenProjection.Round);
        var highRoundWay = new Way("high, round", e3, r3, wy => highRound.Draw(wy.Renderer, wy.Engine, w, h));
        ways.Add(highRoundWay);
        // The auto way beside the default one, seen the other way.
        ScreenProjection other = projection == ScreenProjection.Round ? ScreenProjection.Flat : ScreenProjection.Round;
        (Engine e4, SceneRenderer r4) = Fresh(other);
        var autoFlatWay = new Way("auto, " + other.ToString().ToLowerInvariant(), e4, r4, wy => autoFlat.Draw(wy.Renderer, wy.Engine, w, h), finishEachFrame: true) { FrameDone = autoFlat.FrameDone };
        ways.Add(autoFlatWay);

        // A scene with skinned meshes is also drawn at low with them blended on the CPU, against low's vertex shader.
        // Renderers join the registry as the scene's first frame starts them: a probe of its own runs that frame.
        var probe = new Engine(scenes, new Log());
        probe.LoadScene(index);
        probe.Step(Dt);
        (int skinned, int skinnedVertices) = Skinned(probe);
        Way? cpuSkinned = null;
        if (skinned > 0)
        {
            (Engine es, SceneRenderer rs) = Fresh();
            rs.GpuSkinning = false;
            cpuSkinned = new Way("low, CPU skinning", es, rs, wy => wy.Renderer.Draw(wy.Engine, w, h));
            ways.Add(cpuSkinned);
        }

        if (verbose)
        {
            foreach ((string label, float scale, int samples, bool bloom, bool edge) in Stages)
            {
                var c = new PostChain(PictureQuality.High) { RenderScale = scale, SampleCount = samples, Bloom = bloom, EdgeFilter = edge, EdgeFilterWhenNotMultisampled = edge };
                chains.Add(c);
                (Engine e, SceneRenderer r) = Fresh();
                ways.Add(new Way(label, e, r, wy => Finished(c, wy.Renderer, wy.Engine, w, h)));
            }
        }

        // The adaptive picture settles on its rung first (as it does in the first seconds of a scene).
        for (int f = 0; f < Warmup * 2; f++)
        {
            Frame(ways[0], null);
            Frame(autoFlatWay, null);
        }

        for (int k = 1; k < ways.Count; k++)
        {
            for (int f = 0; f < Warmup / 2; f++)
            {
                Frame(ways[k], null);
            }
        }

        EmptyFrames(Warmup / 2);
        foreach (Way way in ways)
        {
            way.Drawing.Reset();
        }

        var empty = new Stopwatch();
        long uploadsBefore = r0.UniformUploads;
        int block = Math.Max(1, frames / Blocks);
        int done = 0;
        while (done < frames)
        {
            int n = Math.Min(block, frames - done);
            foreach (Way way in ways)
            {
                long allocBefore = GC.GetAllocatedBytesForCurrentThread();
                way.Total.Start();
                for (int f = 0; f < n; f++)
                {
                    Frame(way, way.Step);
                }

                // What the driver still has queued belongs to these frames.
                GlFramebuffers.Finish();
                way.Total.Stop();
                way.Allocated += GC.GetAllocatedBytesForCurrentThread() - allocBefore;
            }

            empty.Start();
            EmptyFrames(n);
            GlFramebuffers.Finish();
            empty.Stop();
            done += n;
        }

        double emptyFps = frames / empty.Elapsed.TotalSeconds;
        Way a = ways[0];
        Way low = ways[1];
        Way hi = ways[2];
        output.WriteLine("scene " + NumberText.Format(index) + " " + name + ": auto " + F(a.Fps(frames), "F0") + " fps, low "
            + F(low.Fps(frames), "F0") + " fps, empty window " + F(emptyFps, "F0") + " fps, auto/low " + F(a.Fps(frames) / low.Fps(frames), "F2"));
        output.WriteLine("  high " + F(hi.Fps(frames), "F0") + " fps (high/low " + F(hi.Fps(frames) / low.Fps(frames), "F2") + ", low/empty "
            + F(low.Fps(frames) / emptyFps, "F2") + "); auto settled at " + auto.Describe() + " after " + NumberText.Format(auto.Adaptive!.Changes) + " changes"
            + (a.Engine.ActiveSceneName != name ? "; the scene had moved on to " + a.Engine.ActiveSceneName : string.Empty));
        output.WriteLine("  auto per frame: engine " + F((a.Step.Elapsed - a.Drawing.Elapsed).TotalMilliseconds / frames, "F3") + " ms, drawing "
            + F(a.Drawing.Elapsed.TotalMilliseconds / frames, "F3") + " ms, " + NumberText.Format(r0.DrawCalls) + " draw calls, "
            + NumberText.Format(r0.MeshesDrawn) + " meshes, " + NumberText.Format((r0.UniformUploads - uploadsBefore) / frames)
            + " uniform uploads, " + NumberText.Format(a.Allocated / frames) + " managed bytes (low " + NumberText.Format(low.Allocated / frames) + ")"
            + (errors > 0 ? "; " + NumberText.Format(errors) + " error lines" : string.Empty));
        Way autoRound = projection == ScreenProjection.Round ? a : autoFlatWay;
        Way autoFlatOne = projection == ScreenProjection.Round ? autoFlatWay : a;
        WindowPicture flatPicture = projection == ScreenProjection.Round ? autoFlat : auto;
        output.WriteLine("  round screen: high round/flat frame time " + F(hi.Fps(frames) / highRoundWay.Fps(frames), "F2") + " (" + F(1000.0 / highRoundWay.Fps(frames), "F1")
            + " against " + F(1000.0 / hi.Fps(frames), "F1") + " ms, the flat picture " + highRound.Describe() + "); auto round/flat "
            + F(autoFlatOne.Fps(frames) / autoRound.Fps(frames), "F2") + " (" + F(1000.0 / autoRound.Fps(frames), "F1") + " against " + F(1000.0 / autoFlatOne.Fps(frames), "F1")
            + " ms; flat settled at " + flatPicture.Describe() + ")");
        if (cpuSkinned is not null)
        {
            output.WriteLine("  skinning: " + NumberText.Format(skinned) + (skinned == 1 ? " skinned mesh, " : " skinned meshes, ") + NumberText.Format(skinnedVertices)
                + " vertices; low in the vertex shader " + F(1000.0 / low.Fps(frames), "F2") + " ms a frame (engine " + F((low.Step.Elapsed - low.Drawing.Elapsed).TotalMilliseconds / frames, "F3")
                + " ms, drawing " + F(low.Drawing.Elapsed.TotalMilliseconds / frames, "F3") + " ms, " + NumberText.Format(r1.GpuSkinnedDraws) + " skinned draws), on the CPU "
                + F(1000.0 / cpuSkinned.Fps(frames), "F2") + " ms (engine " + F((cpuSkinned.Step.Elapsed - cpuSkinned.Drawing.Elapsed).TotalMilliseconds / frames, "F3")
                + " ms, drawing " + F(cpuSkinned.Drawing.Elapsed.TotalMilliseconds / frames, "F3") + " ms), CPU/shader frame time "
                + F(low.Fps(frames) / cpuSkinned.Fps(frames), "F2"));
        }

        if (verbose)
        {
            for (int k = cpuSkinned is null ? 5 : 6; k < ways.Count; k++)
            {
                Way s = ways[k];
                output.WriteLine("  stage " + s.Label.PadRight(24) + F(s.Fps(frames), "F0").PadLeft(5) + " fps, " + F(s.Fps(frames) / low.Fps(frames), "F2") + "x low");
            }
        }

        foreach (Way way in ways)
        {
            way.Dispose();
        }

        foreach (PostChain c in chains)
        {
            c.Dispose();
        }

        return errors == 0;
    }

    // The skinned renderers a scene has drawn or will draw, and their shared meshes' vertices.
    private static (int Count, int Vertices) Skinned(Engine engine)
    {
        int n = 0;
        int vertices = 0;
        foreach (Renderer r in engine.Rendering.Renderers)
        {
            if (r is SkinnedMeshRenderer { m_Mesh: { } mesh })
            {
                n++;
                vertices += mesh.VertexCount;
            }
        }

        return (n, vertices);
    }

    private static void Finished(PostChain chain, SceneRenderer renderer, Engine e, int w, int h)
    {
        if (e.MainCamera is not null && chain.Begin(w, h))
        {
            (int sw, int sh) = chain.SceneSize;
            renderer.Draw(e, w, h, sw, sh, default);
            chain.End();
            return;
        }

        renderer.Draw(e, w, h);
    }

    private static void Frame(Way way, Stopwatch? step)
    {
        long start = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        step?.Start();
        way.Engine.Step(Dt);
        step?.Stop();
        if (way.FinishEachFrame)
        {
            GlFramebuffers.Finish();
            way.FrameDone?.Invoke((float)((Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency));
        }

        Raylib.EndDrawing();
    }

    private static void EmptyFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.EndDrawing();
        }
    }

    private static string F(double v, string format) => v.ToString(format, CultureInfo.InvariantCulture);
}
