/*
 * Produces the video in three stages. Run checks what the capture needs, opens the hidden window
 * and owns the three temporary files; Capture steps the engine frame by frame and fills a silent
 * video and a raw sound file; Finish puts the muxed result under the target's name. Stats carries
 * the frame count, timings and captions from Capture back to Run. The window must be open before
 * Capture builds its view and must outlive it, because that view holds GPU objects.
 */
using System.Diagnostics;
using Raylib_cs;
using Reel.Core;
using Reel.Desktop.Cli;
using Reel.Desktop.Window;

namespace Reel.Desktop.Capture;

/// <summary>
/// "reel capture": runs the piece offline at the fixed step 1/fps in a hidden window, draws every frame into an
/// offscreen target of the capture's size, reads it back without stalling the drawing and hands it to ffmpeg,
/// mixing exactly that frame's sound beside it; then muxes the sound in, writes the spherical and ambisonic
/// boxes, moves the finished file into place and writes the captions of what was heard beside it (FILE.vtt).
/// Nothing is under the target's name until the file is whole: a failure or Ctrl-C removes what was half written. A slow machine takes longer; the video is the same.
/// </summary>
internal static class CaptureRunner
{
    /// <summary>Exit code of a capture stopped with Ctrl-C.</summary>
    public const int Stopped = 130;

    /// <summary>
    /// Returns the process exit code: 0 when all went well, 1 for a failure or when the session
    /// counted error lines, 3 without a usable display, and Stopped on cancellation. Fps must be at
    /// least 1 by now, since the step is computed by dividing by it.
    /// </summary>
    public static int Run(CaptureOptions options, DesktopSeams seams, TextWriter output, TextWriter error, CancellationToken cancel)
    {
        string? ffmpeg = Ffmpeg.Find();
        if (ffmpeg is null)
        {
            error.WriteLine("reel capture: " + Ffmpeg.Missing);
            return 1;
        }

        string? display = DisplayCheck.Problem();
        if (display is not null)
        {
            error.WriteLine("reel capture: " + display + "; capture draws in a hidden window: run it under a virtual display, xvfb-run -a reel capture ...");
            return 3;
        }

        string target;
        try
        {
            // Done before the session starts, so a path that cannot be written is reported before
            // any frame is rendered.
            target = AtomicFile.Prepare(options.Out);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine("reel capture: the video cannot be written to " + options.Out + ": " + RunSession.Sentence(ex.Message));
            return 1;
        }

        // FixedDt must equal the dt that Capture passes to engine.Step; both are 1f / Fps, about
        // 0.0333 s at 30 fps.
        var run = new RunOptions
        {
            Scene = options.Scene,
            Content = options.Content,
            Kiosk = options.Kiosk,
            Quality = options.Quality,
            FlatProjection = options.FlatProjection,
            FixedDt = 1f / options.Fps,
        };
        using RunSession? session = RunSession.Start(run, seams, output, error);
        if (session is null)
        {
            return 1;
        }

        // Muxing reads video and sound while it writes muxed, so the three paths must differ; this
        // relies on TemporaryPathFor giving a new name at each call.
        string video = AtomicFile.TemporaryPathFor(target);
        string sound = Path.ChangeExtension(AtomicFile.TemporaryPathFor(target), ".f32");
        string muxed = AtomicFile.TemporaryPathFor(target);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads the flags when the window is created, so this must precede InitWindow. The
        // window's 320x180 has no bearing on the video, whose frames are drawn into a target of
        // FrameSize.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(320, 180, "Reel capture");
        try
        {
            (int w, int h) = options.FrameSize;
            Stats stats = Capture(options, session, ffmpeg, video, sound, output, cancel);
            // A cancel during the frame loop makes Capture return early without throwing, so it is
            // tested here; one that surfaces as OperationCanceledException, as from the muxing
            // step, ends in the catch below.
            if (cancel.IsCancellationRequested)
            {
                error.WriteLine("reel capture: stopped after " + NumberText.Format(stats.Frames) + " of " + NumberText.Format(options.FrameCount)
                    + " frames; nothing was written to " + target + ".");
                return Stopped;
            }

            int channels = options.Audio == CaptureAudio.Ambix ? 4 : 2;
            // The raw sound has no header, so its format, rate and channel count stand before its
            // -i, and the count must match the one Capture gives SoundTrack. The picture is copied
            // without a second encoding, and -f mp4 names the container whatever the temporary
            // path ends in.
            Ffmpeg.Run(ffmpeg, new[]
            {
                "-i", video, "-f", "f32le", "-ar", Ffmpeg.Text(AudioSystem.SampleRate), "-ac", Ffmpeg.Text(channels), "-i", sound,
                "-map", "0:v", "-map", "1:a", "-c:v", "copy", "-c:a", "aac", "-b:a", channels == 4 ? "384k" : "192k",
                "-movflags", "+faststart", "-f", "mp4", muxed,
            }, cancel);
            Finish(options, muxed, target);
            string vtt = Path.ChangeExtension(target, ".vtt");
            try
            {
                // The video is already in place here, so a failure to write captions has its own
                // catch and message and still returns 1.
                WebVtt.Write(vtt, stats.Cues);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error.WriteLine("reel capture: the captions could not be written to " + vtt + ": " + RunSession.Sentence(ex.Message) + " The video is in place.");
                return 1;
            }

            string sphere = options.Projection == CaptureProjection.Equirect
                ? (options.Stereo == CaptureStereo.TopBottom ? ", equirectangular top-bottom stereo" : ", equirectangular")
                : string.Empty;
            output.WriteLine("Wrote " + target + ": " + NumberText.Format(stats.Frames) + " frames of " + NumberText.Format(w) + "x" + NumberText.Format(h)
                + " at " + NumberText.Format(options.Fps) + " fps" + sphere + ", " + (channels == 4 ? "ambisonic (W, Y, Z, X)" : "stereo") + " sound.");
            output.WriteLine("Wrote " + vtt + ": " + NumberText.Format(stats.Cues.Count) + (stats.Cues.Count == 1 ? " caption." : " captions."));
            output.WriteLine(stats.Describe());
            // Errors the session counted do not withhold the video, but they do turn the exit code
            // to 1.
            return session.ErrorLines > 0 ? 1 : 0;
        }
        catch (OperationCanceledException)
        {
            error.WriteLine("reel capture: stopped; nothing was written to " + target + ".");
            return Stopped;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or InvalidOperationException)
        {
            error.WriteLine("reel capture: the video could not be made: " + RunSession.Sentence(ex.Message) + " Nothing was written to " + target + ".");
            return 1;
        }
        finally
        {
            // Capture's using declarations have released the view and readback by now, while the
            // GL context they need still existed.
            Raylib.CloseWindow();
            foreach (string temporary in new[] { video, sound, muxed })
            {
                if (File.Exists(temporary))
                {
                    File.Delete(temporary);
                }
            }
        }
    }

    /// <summary>Where a capture's time went, for its closing line and the throughput benchmark.</summary>
    internal sealed record Stats(int Frames, double Seconds, double Drawing, double Reading, double Waiting, double Encoding)
    {
        /// <summary>The captions of the sounds heard during the capture, with their times in the video.</summary>
        public IReadOnlyList<CaptionCue> Cues { get; init; } = Array.Empty<CaptionCue>();

        public string Describe()
        {
            double fps = Seconds > 0 ? Frames / Seconds : 0;
            return "Captured " + NumberText.Format(Frames) + " frames in " + NumberText.Format((float)Math.Round(Seconds, 1)) + " s ("
                + NumberText.Format((float)Math.Round(fps, 2)) + " frames per second): stepping and drawing " + Share(Drawing) + ", reading back "
                + Share(Reading) + ", waiting for the encoder " + Share(Waiting) + "; handing frames to ffmpeg (on a thread of its own, while ffmpeg encodes) took "
                + Share(Encoding) + ".";
        }

        /// <summary>
        /// A part of 3 s in a 12 s capture gives 25%. Encoding runs beside the other work, so the
        /// shares can add up to more than 100%.
        /// </summary>
        private string Share(double part) => NumberText.Format((float)Math.Round(Seconds > 0 ? 100 * part / Seconds : 0)) + "%";
    }

    private static Stats Capture(CaptureOptions options, RunSession session, string ffmpeg, string video, string sound, TextWriter output, CancellationToken cancel)
    {
        Engine engine = session.Engine;
        (int w, int h) = options.FrameSize;
        int frames = options.FrameCount;
        float dt = 1f / options.Fps;
        using ICaptureView view = CaptureViews.For(options, session);
        using var readback = new PixelReadback(w, h);
        using var encoder = new VideoEncoder(ffmpeg, video, w, h, options.Fps, bottomRowFirst: true);
        using var track = new SoundTrack(engine.Audio, sound, options.Fps, options.Audio == CaptureAudio.Ambix ? 4 : 2);
        var captions = new CaptionTrack();
        var progress = new ProgressBar(output, ReferenceEquals(output, Console.Out) && !Console.IsOutputRedirected, frames);
        bool sphere = options.Projection == CaptureProjection.Equirect;
        long start = Stopwatch.GetTimestamp();
        long drawing = 0, reading = 0, waiting = 0;
        int done = 0;
        // The token is looked at once per frame, so a frame that has begun is always completed and
        // counted.
        for (int i = 0; i < frames && !cancel.IsCancellationRequested; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            engine.Input.BeginFrame();
            engine.Step(dt);
            session.AfterFrame();
            RenderTexture2D frame = view.Render(engine);
            long t1 = Stopwatch.GetTimestamp();
            // Each rented buffer must go back by exactly one route: Submit when it holds a
            // picture, Return when it does not.
            byte[] buffer = encoder.Rent();
            long t2 = Stopwatch.GetTimestamp();
            // False means no picture was ready. If pictures arrive one call late, three frames
            // give nothing, frame 0, then frame 1, and Flush after the loop delivers frame 2.
            if (readback.Read(frame, buffer))
            {
                encoder.Submit(buffer);
            }
            else
            {
                encoder.Return(buffer);
            }

            long t3 = Stopwatch.GetTimestamp();
            if (sphere)
            {
                // The sound field faces where the sphere's frame faces, so a sound sits where its source is seen.
                engine.Audio.AmbisonicFrame = CaptureViews.Heading(engine);
            }

            // Takes the number of frames completed, not the index, and comes after AmbisonicFrame
            // is set so this frame's sound uses the current heading.
            track.AfterFrame(i + 1);
            // Frame i is shown from i/fps on: what it hears is captioned from then.
            captions.Update(engine.Audio, i / (double)options.Fps);
            // The hidden window's own frame: events are read, nothing is shown.
            Raylib.PollInputEvents();
            // Sound mixing, captions and event polling fall after t3, so they count in the total
            // time but in none of these shares.
            drawing += t1 - t0;
            waiting += t2 - t1;
            reading += t3 - t2;
            done = i + 1;
            progress.Update(done, Seconds(Stopwatch.GetTimestamp() - start));
        }

        // Also taken when the cancel arrives after the last frame; the pending picture is dropped
        // and the timings stay zero.
        if (cancel.IsCancellationRequested)
        {
            progress.Break();
            return new Stats(done, 0, 0, 0, 0, 0);
        }

        byte[] last = encoder.Rent();
        if (readback.Flush(last))
        {
            encoder.Submit(last);
        }
        else
        {
            encoder.Return(last);
        }

        // Encoder and sound track are completed before the clock is read, so the total includes
        // the encoder's tail, and before Run hands both files to ffmpeg.
        encoder.Finish();
        track.Close();
        double seconds = Seconds(Stopwatch.GetTimestamp() - start);
        // Closes the captions at the video's end: 300 frames at 30 fps give 10 s.
        captions.Finish(done / (double)options.Fps);
        return new Stats(done, seconds, Seconds(drawing), Seconds(reading), Seconds(waiting), encoder.EncodeSeconds) { Cues = captions.Cues.ToArray() };
    }

    private static double Seconds(long ticks) => ticks / (double)Stopwatch.Frequency;

    // The muxed file with the boxes players read for a sphere or ambisonic sound, moved into place whole.
    private static void Finish(CaptureOptions options, string muxed, string target)
    {
        var videoBoxes = new List<byte[]>();
        var soundBoxes = new List<byte[]>();
        if (options.Projection == CaptureProjection.Equirect)
        {
            videoBoxes.Add(SphericalBoxes.Stereo(options.Stereo == CaptureStereo.TopBottom ? (byte)1 : (byte)0));
            videoBoxes.Add(SphericalBoxes.SphericalEquirect());
        }

        if (options.Audio == CaptureAudio.Ambix)
        {
            soundBoxes.Add(SphericalBoxes.Ambisonic());
        }

        // A flat capture with stereo sound needs no extra boxes, so the muxed file itself becomes
        // the target.
        if (videoBoxes.Count == 0 && soundBoxes.Count == 0)
        {
            AtomicFile.Replace(muxed, target);
            return;
        }

        using AtomicFile file = AtomicFile.Create(target);
        using (FileStream source = File.OpenRead(muxed))
        {
            Mp4Boxes.Inject(source, file.Stream, videoBoxes, soundBoxes);
        }

        // Reached only if Inject succeeded; an exception before it skips the commit.
        file.Commit();
    }
}
