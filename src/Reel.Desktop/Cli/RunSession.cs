using Reel.Core;

namespace Reel.Desktop.Cli;

/// <summary>
/// What every run shares: the content folder, the engine with its scene list, and the log echoed to the
/// output with its error lines counted.
/// </summary>
internal sealed class RunSession : IDisposable
{
    private readonly RunOptions _options;
    private LogFile? _logFile;
    private RepeatedLines[] _folds = [];
    private readonly DesktopSeams _seams;
    private bool _firstFrameDone;

    private RunSession(Engine engine, string? contentFolder, ContentLibrary? library, RunOptions options, DesktopSeams seams)
    {
        Engine = engine;
        ContentFolder = contentFolder;
        Library = library;
        _options = options;
        _seams = seams;
    }

    public Engine Engine { get; }

    public string? ContentFolder { get; }

    /// <summary>The content the scenes came from; none for scenes made in code.</summary>
    public ContentLibrary? Library { get; }

    /// <summary>Log lines that began with "Error: ".</summary>
    public int ErrorLines { get; private set; }

    /// <summary>
    /// Makes the engine and asks for the first scene; none (with the reason written to
    /// <paramref name="error"/>) when the content folder or scene index is unusable.
    /// </summary>
    public static RunSession? Start(RunOptions options, DesktopSeams seams, TextWriter output, TextWriter error)
    {
        string? content;
        if (options.Content is not null)
        {
            content = Path.GetFullPath(options.Content);
            if (!Directory.Exists(content))
            {
                error.WriteLine("reel: the content folder " + options.Content + " does not exist.");
                return null;
            }

            // The scenes made in code are asked for by name; a folder without its build list is a mistake.
            if (!options.Demo && !File.Exists(Path.Combine(content, "build.yaml")))
            {
                error.WriteLine("reel: the content folder " + options.Content + " has no build.yaml (the list of its scenes); "
                    + "add one, or run the built-in scenes with --demo.");
                return null;
            }
        }
        else
        {
            content = ContentLocator.Default();
        }

        var log = new Log();
        RunSession? session = null;
        // A window run is quiet: warnings and errors on the console, the whole log in a file. A headless run
        // prints everything, and so does "--verbose".
        bool quiet = !options.Headless && !options.Verbose;
        LogFile? file = null;
        string? problem = null;
        if (!options.Headless || options.LogFile is not null)
        {
            file = LogFile.Open(options.LogFile, out problem);
            if (file is null && options.LogFile is not null)
            {
                error.WriteLine("reel: the log file " + options.LogFile + " cannot be written: " + Sentence(problem ?? "unknown reason"));
                return null;
            }
        }

        // The console and the file each fold a line repeated frame after frame into the line and a count.
        var toFile = new RepeatedLines(line => file?.Write(line));
        var toConsole = new RepeatedLines(output.WriteLine);
        log.LineWritten += line =>
        {
            toFile.Write(line);
            bool isError = line.StartsWith("Error: ", StringComparison.Ordinal);
            if (!quiet || isError || line.StartsWith("Warning: ", StringComparison.Ordinal))
            {
                toConsole.Write(line);
            }

            if (isError && session is not null)
            {
                session.ErrorLines++;
            }
        };

        ISceneCatalog catalog = options.Demo ? seams.BuiltIn : seams.Scenes;
        IReadOnlyList<SceneSource> scenes = catalog.Load(content, log);
        var engine = new Engine(scenes, log);
        // A headless run picks through the screen as the window would show it.
        engine.Rendering.Projection = options.Projection;
        session = new RunSession(engine, content, (catalog as ContentScenes)?.Library, options, seams) { _logFile = file, _folds = [toFile, toConsole] };
        if (scenes.Count == 0)
        {
            error.WriteLine("reel: there are no scenes to run.");
            session.Dispose();
            return null;
        }

        // Checked here, not by the engine, whose refusal says that the current scene stays: there is none yet.
        if (options.Scene >= scenes.Count)
        {
            error.WriteLine("reel: scene " + NumberText.Format(options.Scene) + " is not in the scene list (0 to "
                + NumberText.Format(scenes.Count - 1) + "); nothing was run.");
            session.Dispose();
            return null;
        }

        engine.LoadScene(options.Scene);
        if (!options.Headless)
        {
            output.WriteLine(file is not null
                ? "Reel: the full log is in " + file.Path + (quiet ? " (--verbose prints it here)." : ".")
                : "Reel: no log file could be written (" + problem + "); --verbose prints the log here.");
        }

        return session;
    }

    /// <summary>
    /// Opens the "--record-audio" file and checks the "--screenshot" path before anything runs; false (with one
    /// line on <paramref name="error"/>) when either cannot be written.
    /// </summary>
    public static bool OpenOutputs(RunOptions options, TextWriter error, out WavFileOutput? recorder)
    {
        recorder = null;
        try
        {
            if (options.Screenshot is { } shot)
            {
                AtomicFile.Prepare(shot);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine("reel: the screenshot cannot be written to " + options.Screenshot + ": " + Sentence(ex.Message));
            return false;
        }

        try
        {
            recorder = options.RecordAudio is { } path ? new WavFileOutput(path) : null;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine(RecordingFailed(options, ex));
            return false;
        }
    }

    /// <summary>Says in one line, when the sound recording reached its limit, that it stopped there while the run went on.</summary>
    public static void SayIfRecordingFull(RunOptions options, WavFileOutput? recorder, TextWriter error)
    {
        if (recorder is not { Full: true })
        {
            return;
        }

        long seconds = WavFileOutput.MaxDataBytes / (AudioSystem.SampleRate * 2L * (recorder.Format == WavSampleFormat.Pcm16 ? 2 : 4));
        error.WriteLine("reel: the sound recording " + options.RecordAudio + " stopped at " + ContentLimits.Megabytes(WavFileOutput.MaxDataBytes)
            + ", the most a WAV file holds (" + NumberText.Format(seconds / 3600) + " h " + NumberText.Format(seconds / 60 % 60) + " min of sound); the run went on without it.");
    }

    /// <summary>The one line that says the sound recording failed.</summary>
    public static string RecordingFailed(RunOptions options, Exception ex) =>
        "reel: the sound recording could not be written to " + options.RecordAudio + ": " + Sentence(ex.Message)
        + (options.RecordAudio is { } p && File.Exists(p) && !AtomicFile.IsDevice(Path.GetFullPath(p)) ? " The file there was left as it was." : string.Empty);

    /// <summary><paramref name="text"/> ending in a full stop.</summary>
    public static string Sentence(string text) => text.EndsWith('.') ? text : text + ".";

    /// <summary>
    /// Called after every frame the runner steps; after the first (which loads the first scene) it turns on kiosk
    /// mode when asked and runs the "--invoke" commands in the order given.
    /// </summary>
    public void AfterFrame()
    {
        if (_firstFrameDone)
        {
            return;
        }

        _firstFrameDone = true;
        if (_options.Kiosk)
        {
            _seams.Kiosk.Enable(Engine, Library);
        }

        foreach (string command in _options.Invoke)
        {
            Engine.Log.Write(_seams.Commands.Invoke(Engine, command));
        }
    }

    /// <summary>Closes the log file.</summary>
    public void Dispose()
    {
        foreach (RepeatedLines fold in _folds)
        {
            fold.Flush();
        }

        _logFile?.Dispose();
        _logFile = null;
    }
}
