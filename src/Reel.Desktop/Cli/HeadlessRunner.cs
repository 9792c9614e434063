using Reel.Core;
using Reel.Desktop.Audio;

namespace Reel.Desktop.Cli;

/// <summary>
/// Runs the engine without a window: a number of frames at a fixed step, the mix going to the recorder (or
/// nowhere) at the same pace. Exits 0 unless an error line was logged.
/// </summary>
internal static class HeadlessRunner
{
    /// <summary>Frames run when neither a frame count nor a duration is given.</summary>
    public const int DefaultFrames = 60;

    public static int Run(RunOptions options, DesktopSeams seams, TextWriter output, TextWriter error)
    {
        using RunSession? session = RunSession.Start(options, seams, output, error);
        if (session is null)
        {
            return 1;
        }

        if (!RunSession.OpenOutputs(options, error, out WavFileOutput? recorder))
        {
            return 1;
        }

        Engine engine = session.Engine;
        float dt = options.HeadlessDt;
        int frames = options.FrameBudget(dt) ?? DefaultFrames;
        try
        {
            using var audio = new AudioPump(engine.Audio, null, recorder);
            for (int i = 0; i < frames; i++)
            {
                engine.Input.BeginFrame();
                engine.Step(dt);
                session.AfterFrame();
                audio.Pump(dt);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Only the recorder writes during a run.
            error.WriteLine(RunSession.RecordingFailed(options, ex));
            return 1;
        }

        RunSession.SayIfRecordingFull(options, recorder, error);
        output.WriteLine("Ran " + NumberText.Count(frames, "frame") + " of " + NumberText.Format(dt) + " s in scene " + engine.ActiveSceneName
            + "; " + NumberText.Count(session.ErrorLines, "error line") + ".");
        return session.ErrorLines > 0 ? 1 : 0;
    }
}
