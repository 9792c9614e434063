using System.Diagnostics;
using Raylib_cs;
using Reel.Core;
using Reel.Desktop.Audio;
using Reel.Desktop.Cli;
using Reel.Desktop.Window;

namespace Reel.Desktop.Safety;

/// <summary>What "reel check-flashes" was asked to do.</summary>
internal sealed record FlashCheckOptions
{
    /// <summary>The one scene to start from; none checks every scene of the build list, each from its start.</summary>
    public int? Scene { get; init; }

    /// <summary>Seconds each run lasts; none for <see cref="FlashCheck.DefaultSeconds"/> (a kiosk run: one pass of its loop).</summary>
    public double? Seconds { get; init; }

    public string? Content { get; init; }

    public bool Kiosk { get; init; }

    /// <summary>The analysed frame's size; none for the window's.</summary>
    public (int Width, int Height)? Size { get; init; }

    /// <summary>A folder for the worst second's frames; none writes none.</summary>
    public string? FramesOut { get; init; }

    /// <summary>Draw every frame at the analysed size itself and average cells of 4×4 pixels (slower; for comparing).</summary>
    public bool FullSize { get; init; }

    /// <summary>Also time the same runs headless, for the check's cost against a plain run.</summary>
    public bool Bench { get; init; }
}

/// <summary>
/// "reel check-flashes": runs scenes at a fixed 60 frames per second, draws every frame as the window would and
/// counts its flashes (<see cref="FlashAnalyser"/>); prints a line per scene and exits 1 when any second has more
/// than three flashes of either kind.
/// </summary>
internal static class FlashCheck
{
    public const float Dt = 1f / 60f;

    /// <summary>How many times smaller, each way, than the analysed frame each frame is drawn.</summary>
    public const int Reduction = 4;

    /// <summary>Seconds a scene is watched when no duration is given: longer than the kiosk's 25 s per scene.</summary>
    public const double DefaultSeconds = 30;

    /// <summary>Seconds of a kiosk run when no duration is given: the boot scene, then scenes 1 to 7 at 25 s each.</summary>
    public const double DefaultKioskSeconds = 190;

    private sealed class SceneResult(string name)
    {
        public string Name { get; } = name;
        public FlashSecond Worst;
        public double WorstAt;
        public long Frames;
    }

    public static int Run(FlashCheckOptions options, DesktopSeams seams, TextWriter output, TextWriter error)
    {
        string? problem = DisplayCheck.Problem();
        if (problem is not null)
        {
            error.WriteLine("reel check-flashes: " + problem + "; the check draws every frame, so it needs a display (xvfb-run -a -s \"-screen 0 1280x720x24\" ./reel check-flashes).");
            return 3;
        }

        (int fullW, int fullH) = options.Size ?? (DesktopWindow.DefaultWidth, DesktopWindow.DefaultHeight);
        // Drawn at a quarter of the size each way, one cell a pixel: what a cell of 4×4 pixels would average, at a
        // sixteenth of the fill (the figures at both sizes measured the same).
        int w = options.FullSize ? fullW : Math.Max(16, fullW / Reduction);
        int h = options.FullSize ? fullH : Math.Max(16, fullH / Reduction);
        int cell = options.FullSize ? Reduction : 1;
        double seconds = options.Seconds ?? (options.Kiosk ? DefaultKioskSeconds : DefaultSeconds);
        int frames = Math.Max(1, (int)Math.Ceiling(seconds / Dt - 1e-4));

        // The scenes to start from: the one asked for, the kiosk's own loop from the first, or every scene.
        IReadOnlyList<int> starts;
        using (RunSession? probe = RunSession.Start(SessionOptions(options, options.Scene ?? 0), seams, TextWriter.Null, error))
        {
            if (probe is null)
            {
                return 1;
            }

            starts = options.Scene is int one ? new[] { one }
                : options.Kiosk ? new[] { 0 }
                : Enumerable.Range(0, probe.Engine.Scenes.Count).ToArray();
        }

        // The frames are drawn offscreen; the window is only what the drawing needs open.
        DesktopWindow.OpenWindow(fullscreen: false, vsync: false);
        Raylib.SetTargetFPS(0);

        var results = new SortedDictionary<int, SceneResult>();
        WorstSecond? keep = options.FramesOut is not null ? new WorstSecond(w, h, (int)Math.Round(1 / Dt)) : null;
        FlashSecond overall = default;
        string overallWhere = string.Empty;
        int errorLines = 0;
        var watch = Stopwatch.StartNew();
        long readTicks = 0;
        long analyseTicks = 0;
        foreach (int start in starts)
        {
            using RunSession? session = RunSession.Start(SessionOptions(options, start), seams, new ProblemLines(output), error);
            if (session is null)
            {
                Raylib.CloseWindow();
                return 1;
            }

            Engine engine = session.Engine;
            using var grabber = new FrameGrabber(session.ContentFolder, engine.ReportError, w, h, Rendering.Post.PictureQuality.High);
            var analyser = new FlashAnalyser(w, h, cell);
            using var audio = new AudioPump(engine.Audio, null, null);
            for (int f = 0; f < frames; f++)
            {
                engine.Input.BeginFrame();
                engine.Input.ScreenWidth = fullW;
                engine.Input.ScreenHeight = fullH;
                engine.Step(Dt);
                session.AfterFrame();
                audio.Pump(Dt);
                long t0 = Stopwatch.GetTimestamp();
                grabber.Grab(engine);
                long t1 = Stopwatch.GetTimestamp();
                KeepWindowAlive(f);
                // What the camera shows up and down, as the window's projection puts the top and bottom edges.
                float fov = engine.MainCamera is { } cam ? ShownVertically(cam.MappingFor(engine.Rendering.Projection, fullW, fullH)) : 60f;
                long t2 = Stopwatch.GetTimestamp();
                FlashSecond second = analyser.Add(grabber.Pixels, fov);
                keep?.Add(grabber.Pixels, w);
                analyseTicks += Stopwatch.GetTimestamp() - t2;
                readTicks += t1 - t0;
                int index = engine.ActiveSceneIndex;
                if (!results.TryGetValue(index, out SceneResult? r))
                {
                    r = new SceneResult(engine.ActiveSceneName);
                    results.Add(index, r);
                }

                r.Frames++;
                double at = (f + 1) * (double)Dt;
                if (second.WorseThan(r.Worst))
                {
                    r.Worst = second;
                    r.WorstAt = at;
                }

                if (second.WorseThan(overall))
                {
                    overall = second;
                    overallWhere = "the second up to " + Seconds(at) + " s of the run from scene " + NumberText.Format(start);
                    keep?.KeepAsWorst();
                }
            }

            errorLines += session.ErrorLines;
        }

        watch.Stop();
        double windowMs = options.Bench ? PlainWindow(options, starts, frames, fullW, fullH, seams, error) : 0;
        Raylib.CloseWindow();
        long analysed = (long)frames * starts.Count;
        bool failed = false;
        foreach ((int index, SceneResult r) in results)
        {
            output.WriteLine(Line(index, r.Name, r.Worst));
            failed |= r.Worst.Fails;
        }

        output.WriteLine("Analysed " + NumberText.Format(analysed) + " frames of " + NumberText.Format(fullW) + "x" + NumberText.Format(fullH)
            + " drawn at " + NumberText.Format(w) + "x" + NumberText.Format(h) + " in " + Seconds(watch.Elapsed.TotalSeconds) + " s: "
            + Ms(watch.Elapsed.TotalMilliseconds / analysed) + " ms a frame, of which " + Ms(Milliseconds(readTicks) / analysed)
            + " drawing and reading back and " + Ms(Milliseconds(analyseTicks) / analysed) + " counting.");
        if (options.Bench)
        {
            double plain = PlainHeadless(options, starts, frames, seams, error);
            output.WriteLine("The same " + NumberText.Format(analysed) + " frames headless: " + Seconds(plain / 1000) + " s ("
                + Ms(plain / analysed) + " ms a frame); the check costs " + Ratio(watch.Elapsed.TotalMilliseconds / Math.Max(plain, 1e-3))
                + " times a plain headless run.");
            output.WriteLine("The same frames drawn and read back at " + NumberText.Format(fullW) + "x" + NumberText.Format(fullH) + " without counting: "
                + Seconds(windowMs / 1000) + " s (" + Ms(windowMs / analysed) + " ms a frame); the check takes "
                + Ratio(watch.Elapsed.TotalMilliseconds / Math.Max(windowMs, 1e-3)) + " times as long.");
        }

        if (keep is not null && options.FramesOut is { } folder)
        {
            if (keep.WorstCount == 0)
            {
                output.WriteLine("No second flashed at all: no frames written to " + folder + ".");
            }
            else if (keep.Write(folder) is { } why)
            {
                error.WriteLine("reel check-flashes: the frames could not be written to " + folder + ": " + RunSession.Sentence(why));
                return 1;
            }
            else
            {
                output.WriteLine("The worst second's " + NumberText.Format(keep.WorstCount) + " frames (" + overallWhere + ", at " + NumberText.Format(w) + "x" + NumberText.Format(h) + ") are in " + folder + ".");
            }
        }

        if (errorLines > 0)
        {
            error.WriteLine("reel check-flashes: " + NumberText.Format(errorLines) + " error lines while running; the figures may not be the piece's.");
            return 1;
        }

        output.WriteLine(failed
            ? "Failed: " + overallWhere + " has " + NumberText.Format(Math.Max(overall.General, overall.Red)) + " flashes in the 10° field around "
              + NumberText.Format(overall.Where.X * 100 / w) + "% across and " + NumberText.Format(overall.Where.Y * 100 / h) + "% down the frame; at most "
              + NumberText.Format(FlashAnalyser.MostFlashesPerSecond) + " are safe."
            : "Passed: no second has more than " + NumberText.Format(FlashAnalyser.MostFlashesPerSecond) + " flashes of either kind.");
        return failed ? 1 : 0;
    }

    /// <summary>The line printed for a scene.</summary>
    public static string Line(int index, string name, FlashSecond worst) =>
        "scene " + NumberText.Format(index) + " " + name + ": at most " + NumberText.Format(worst.General) + " general and "
        + NumberText.Format(worst.Red) + " red flashes in any second; largest flashing area "
        + NumberText.Format(MathF.Round(worst.Area * 1000f) / 10f) + "%";

    // The angle from the bottom edge to the top through the centre, in degrees.
    private static float ShownVertically(ScreenMapping m) =>
        2f * MathF.Acos(Math.Clamp(m.Direction(0f, m.Height * 0.5f).Z, -1f, 1f)) * Scalar.Rad2Deg;

    private static RunOptions SessionOptions(FlashCheckOptions o, int scene) => new()
    {
        Scene = scene,
        Kiosk = o.Kiosk,
        Content = o.Content,
        Headless = true,
        FixedDt = Dt,
    };

    /// <summary>Milliseconds the same runs take drawn at the full size, as a window would draw them, with nothing counted.</summary>
    private static double PlainWindow(FlashCheckOptions options, IReadOnlyList<int> starts, int frames, int w, int h, DesktopSeams seams, TextWriter error)
    {
        var watch = new Stopwatch();
        foreach (int start in starts)
        {
            using RunSession? session = RunSession.Start(SessionOptions(options, start), seams, TextWriter.Null, error);
            if (session is null)
            {
                continue;
            }

            Engine engine = session.Engine;
            using var grabber = new FrameGrabber(session.ContentFolder, engine.ReportError, w, h, Rendering.Post.PictureQuality.High);
            using var audio = new AudioPump(engine.Audio, null, null);
            watch.Start();
            for (int f = 0; f < frames; f++)
            {
                engine.Input.BeginFrame();
                engine.Step(Dt);
                session.AfterFrame();
                audio.Pump(Dt);
                grabber.Grab(engine);
                KeepWindowAlive(f);
            }

            watch.Stop();
        }

        return watch.Elapsed.TotalMilliseconds;
    }

    // The window draws nothing itself; once a second it swaps so the display's events are read.
    private static void KeepWindowAlive(int frame)
    {
        if (frame % 60 == 0)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.EndDrawing();
        }
    }

    /// <summary>Milliseconds the same runs take headless, with no drawing.</summary>
    private static double PlainHeadless(FlashCheckOptions options, IReadOnlyList<int> starts, int frames, DesktopSeams seams, TextWriter error)
    {
        var watch = new Stopwatch();
        foreach (int start in starts)
        {
            using RunSession? session = RunSession.Start(SessionOptions(options, start), seams, TextWriter.Null, error);
            if (session is null)
            {
                continue;
            }

            using var audio = new AudioPump(session.Engine.Audio, null, null);
            watch.Start();
            for (int f = 0; f < frames; f++)
            {
                session.Engine.Input.BeginFrame();
                session.Engine.Step(Dt);
                session.AfterFrame();
                audio.Pump(Dt);
            }

            watch.Stop();
        }

        return watch.Elapsed.TotalMilliseconds;
    }

    private static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private static string Seconds(double s) => NumberText.Format((float)Math.Round(s, 2));

    private static string Ms(double ms) => NumberText.Format((float)Math.Round(ms, 2));

    private static string Ratio(double r) => NumberText.Format((float)Math.Round(r, 1));

    /// <summary>Passes on only the log's warning and error lines.</summary>
    private sealed class ProblemLines(TextWriter inner) : TextWriter
    {
        public override System.Text.Encoding Encoding => inner.Encoding;

        public override void WriteLine(string? value)
        {
            if (value is not null && (value.StartsWith("Error: ", StringComparison.Ordinal) || value.StartsWith("Warning: ", StringComparison.Ordinal)))
            {
                inner.WriteLine(value);
            }
        }
    }
}
