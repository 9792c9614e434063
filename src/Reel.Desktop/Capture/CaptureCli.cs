/*
 * Builds the capture command and turns its parsed arguments into one CaptureOptions for
 * CaptureRunner. Checks come in three stages: the parser rejects unlisted words, the handler
 * rejects a size it cannot read, and CaptureOptions.Problem judges the finished set. A failure in
 * the last two writes one line to the error writer and returns 1; otherwise the runner's result
 * becomes the exit code.
 */
using System.CommandLine;
using Reel.Desktop.Cli;
using Reel.Desktop.Rendering.Post;

namespace Reel.Desktop.Capture;

/// <summary>The "capture" command: the run options it shares with a normal run, and its own.</summary>
internal static class CaptureCli
{
    /// <summary>The run options the capture shares with a normal run.</summary>
    public sealed record Shared(Option<int> Scene, Option<double?> Seconds, Option<bool> Kiosk, Option<string?> Content, Option<PictureQuality> Quality, Option<bool> FlatProjection);

    public static Command Command(Shared shared, DesktopSeams seams, TextWriter output, TextWriter error)
    {
        var outFile = new Option<string>("--out") { Description = "The video file to write (.mp4).", Required = true };
        var fps = new Option<int>("--fps") { Description = "Frames per second; the piece is stepped by 1/fps per frame.", DefaultValueFactory = _ => CaptureOptions.DefaultFps };
        var size = new Option<string?>("--size") { Description = "WxH (default 1920x1080 flat, 3840x1920 equirect, 3840x3840 top-bottom stereo)." };
        var projection = new Option<string>("--projection") { Description = "flat (the head's view) or equirect (the whole sphere, 2:1).", DefaultValueFactory = _ => "flat" };
        var stereo = new Option<string>("--stereo") { Description = "none or top-bottom (omni-directional stereo, left eye on top).", DefaultValueFactory = _ => "none" };
        var audio = new Option<string>("--audio") { Description = "stereo or ambix (first-order ambisonics: W, Y, Z, X, SN3D).", DefaultValueFactory = _ => "stereo" };
        // Words outside these lists fail at parsing, so the handler can test for one word and
        // treat anything else as the default.
        projection.AcceptOnlyFromAmong("flat", "equirect");
        stereo.AcceptOnlyFromAmong("none", "top-bottom");
        audio.AcceptOnlyFromAmong("stereo", "ambix");

        var command = new Command("capture", "Render the piece offline at a fixed step and encode it as an MP4 video with its sound (through ffmpeg).");
        // The handler looks values up by these same option objects, so a new option has to be
        // added to this list as well as read below.
        foreach (Option o in new Option[] { outFile, shared.Scene, shared.Seconds, shared.Kiosk, shared.Content, shared.Quality, shared.FlatProjection, fps, size, projection, stereo, audio })
        {
            command.Options.Add(o);
        }

        command.SetAction(parsed =>
        {
            string? sizeText = parsed.GetValue(size);
            (int, int)? parsedSize = sizeText is null ? null : CaptureOptions.ParseSize(sizeText);
            // A null parsedSize has two meanings: no --size was given, which is allowed and leaves
            // Size null, or its text could not be read. Only the second is an error, so the text
            // is tested too.
            if (sizeText is not null && parsedSize is null)
            {
                error.WriteLine("reel capture: --size must be WxH, for example 1920x1080 (not \"" + sizeText + "\").");
                return 1;
            }

            var options = new CaptureOptions
            {
                Out = parsed.GetValue(outFile)!,
                Scene = parsed.GetValue(shared.Scene),
                Seconds = parsed.GetValue(shared.Seconds) ?? CaptureOptions.DefaultSeconds,
                Kiosk = parsed.GetValue(shared.Kiosk),
                Content = parsed.GetValue(shared.Content),
                Quality = parsed.GetValue(shared.Quality),
                FlatProjection = parsed.GetValue(shared.FlatProjection),
                Fps = parsed.GetValue(fps),
                Size = parsedSize,
                Projection = parsed.GetValue(projection) == "equirect" ? CaptureProjection.Equirect : CaptureProjection.Flat,
                Stereo = parsed.GetValue(stereo) == "top-bottom" ? CaptureStereo.TopBottom : CaptureStereo.None,
                Audio = parsed.GetValue(audio) == "ambix" ? CaptureAudio.Ambix : CaptureAudio.Stereo,
            };
            // Runs on the completed options, before the stop handler exists or the runner starts,
            // so a refused set begins no capture.
            string? problem = options.Problem();
            if (problem is not null)
            {
                error.WriteLine("reel capture: " + problem);
                return 1;
            }

            // Lives until Run has returned, so its token stays usable for the whole capture and it
            // is disposed on an exception too.
            using var stop = new ConsoleStop();
            return CaptureRunner.Run(options, seams, output, error, stop.Token);
        });
        return command;
    }
}
