using System.Diagnostics;
using Raylib_cs;
using Reel.Core;
using Reel.Desktop.Audio;
using Reel.Desktop.Authoring;
using Reel.Desktop.Cli;
using Reel.Desktop.Input;
using Reel.Desktop.Rendering;
using Reel.Desktop.Rendering.Post;

namespace Reel.Desktop.Window;

/// <summary>
/// The real-time program: a resizable window, the engine stepped once per displayed frame, device input,
/// sound, and the program's own keys (Esc, F1, F3, H, backquote). While paused the engine is not stepped; the
/// last scene stays on screen under a notice saying how to go on.
/// </summary>
internal sealed class DesktopWindow : IDisposable
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    /// <summary>The longest frame step taken; a stall (a dragged or minimised window) is not replayed.</summary>
    public const float MaxDt = 0.1f;

    /// <summary>The frame rate cap for displays without vertical sync.</summary>
    public const int MaxFps = 120;

    private readonly RunOptions _options;
    private readonly RunSession _session;
    private readonly Engine _engine;
    private readonly SceneRenderer _renderer;
    private readonly WindowPicture _picture;
    private readonly OverlayRenderer _overlay = new();
    private readonly DeviceInput _input = new();
    private readonly PauseState _pause = new();
    private readonly CommandPalette _palette;
    private readonly AudioPump _audio;
    private readonly TextWriter _error;
    private LiveReload? _reload;
    private readonly FrameTimeGraph _frameTimes = new();
    private readonly FrameTimeLog? _frameLog;
    private readonly CaptionTrack _captions = new();
    private readonly CaptionOverlay _captionOverlay;
    private long _drawTicks;
    private bool _showDebugShapes = true;
    private int _width;
    private int _height;
    private float _dt;

    private DesktopWindow(RunOptions options, RunSession session, DesktopSeams seams, TextWriter error, WavFileOutput? recorder)
    {
        _options = options;
        _session = session;
        _engine = session.Engine;
        _error = error;
        _palette = new CommandPalette(seams.Commands);
        _frameLog = options.FrameTimes is null ? null : new FrameTimeLog();
        _renderer = new SceneRenderer(session.ContentFolder, _engine.ReportError) { DeferLabels = true, GpuSkinning = !options.CpuSkinning };
        _picture = new WindowPicture(options.Quality, options.FrameBudgetMs) { Log = _engine.Log };
        _engine.Log.LineWritten += _overlay.Remember;
        _engine.Time.RealClock = Raylib.GetTime;
        _engine.Drawing += OnDrawing;
        _engine.SceneLoaded += OnSceneLoaded;
        _overlay.Effects.Add(Vignette);
        _captionOverlay = new CaptionOverlay(_captions, CaptionViewNow) { Enabled = options.Captions };
        _overlay.Effects.Add(_captionOverlay);
        if (!MouseButtonEvents.Install())
        {
            _engine.Log.Write("Warning: the window's button events could not be hooked; a click shorter than a frame may be missed.");
        }

        RaylibAudioDevice? device = RaylibAudioDevice.TryOpen(AudioSystem.SampleRate, SoundDeviceProbe.System);
        if (device is null)
        {
            _engine.Log.Write("No sound device: the mix advances without being heard.");
        }

        _audio = new AudioPump(_engine.Audio, device, recorder);
    }

    /// <summary>The screen vignette and blink that code can drive.</summary>
    public VignetteOverlay Vignette { get; } = new();

    /// <summary>Opens the window and runs until it closes or the frame budget is spent; returns the exit code.</summary>
    public static int Run(RunOptions options, DesktopSeams seams, TextWriter output, TextWriter error)
    {
        string? problem = DisplayCheck.Problem();
        if (problem is not null)
        {
            error.WriteLine("reel: " + problem + ". Run with --headless, or under a virtual display: xvfb-run -a -s \"-screen 0 1280x720x24 -noreset\" dotnet run --project src/Reel.Desktop");
            return 3;
        }

        using RunSession? session = RunSession.Start(options, seams, output, error);
        if (session is null)
        {
            return 1;
        }

        if (!RunSession.OpenOutputs(options, error, out WavFileOutput? recorder))
        {
            return 1;
        }

        OpenWindow(options.Fullscreen, vsync: true);
        // Where the display gives no vertical sync (a virtual display) the loop would spin: cap it.
        Raylib.SetTargetFPS(MaxFps);
        try
        {
            int code;
            using (var window = new DesktopWindow(options, session, seams, error, recorder))
            {
                code = window.Loop();
            }

            RunSession.SayIfRecordingFull(options, recorder, error);
            return code;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Only the recorder writes during a run (a screenshot reports its own failure).
            error.WriteLine(RunSession.RecordingFailed(options, ex));
            return 1;
        }
    }

    /// <summary>Opens the 1280×720 resizable window titled "Reel".</summary>
    public static void OpenWindow(bool fullscreen, bool vsync)
    {
        ConfigFlags flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (vsync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        if (fullscreen)
        {
            flags |= ConfigFlags.FullscreenMode;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, "Reel");
        Raylib.SetWindowMinSize(320, 180);
        // Escape is the program's own key (it closes the palette before it quits).
        Raylib.SetExitKey(KeyboardKey.Null);
    }

    private int Loop()
    {
        // A frame count, or a duration at a fixed step, is a frame budget; a duration otherwise is running time.
        int? budget = _options.Frames ?? (_options.FixedDt is float fixedDt ? _options.FrameBudget(fixedDt) : null);
        double? duration = budget is null ? _options.Seconds : null;
        double ran = 0;
        int stepped = 0;
        bool quit = false;
        bool screenshotFailed = false;
        while (!quit && !Raylib.WindowShouldClose())
        {
            _frameLog?.FrameStarts(_engine.ActiveSceneIndex);
            _width = Raylib.GetScreenWidth();
            _height = Raylib.GetScreenHeight();
            _input.Poll(_engine.Input, _width, _height, forwardKeys: !_palette.IsOpen);
            quit = HandleProgramKeys(out bool toggleHeadset);
            if (_pause.Update(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized(), toggleHeadset))
            {
                _engine.SetPaused(_pause.Paused);
                _audio.SetPaused(_pause.Paused);
                if (_pause.Paused)
                {
                    _engine.Input.ReleaseAll();
                }
            }

            UpdateLiveReload();
            _dt = _options.FixedDt ?? Math.Clamp(Raylib.GetFrameTime(), 0f, MaxDt);
            bool last = budget is int b ? stepped + 1 >= b : duration is double d && ran + _dt >= d - 1e-6;
            Raylib.BeginDrawing();
            long frameStart = Stopwatch.GetTimestamp();
            long stepTicks = 0;
            _drawTicks = 0;
            if (_pause.Paused)
            {
                OnDrawing(_engine);
            }
            else
            {
                // The engine's drawing step draws the scene (OnDrawing).
                _engine.Step(_dt);
                stepTicks = Stopwatch.GetTimestamp() - frameStart;
                stepped++;
                ran += _dt;
                _session.AfterFrame();
                _captions.Update(_engine.Audio, ran);
            }

            // The debug shapes go into the scene before the picture is finished, so a round screen bends them with
            // it; the labels, the reticle and the screen overlays go over the finished picture, unbent.
            long finishStart = Stopwatch.GetTimestamp();
            if (_engine.DebugDrawEnabled && _showDebugShapes)
            {
                _renderer.DrawDebug(_engine, _engine.MainCamera);
            }

            _picture.Finish();
            _renderer.DrawLabels();
            _drawTicks += Stopwatch.GetTimestamp() - finishStart;

            // The log is an authoring aid: the viewer sees it only in authoring mode (F3), errors always.
            _overlay.ShowLog = _engine.DebugDrawEnabled;
            _overlay.Authoring = _engine.DebugDrawEnabled;
            _overlay.Draw(_width, _height, _renderer, _pause.Describe(), _palette);
            ReloadOverlay.Draw(_width, _reload?.Problems ?? Array.Empty<string>());
            if (_engine.DebugDrawEnabled)
            {
                _frameTimes.Draw(_width - FrameTimeGraph.Capacity - 12, _height - 28, _picture.Describe());
            }

            if (_picture.Measures)
            {
                // The adaptive picture is steered by the frame's work, the GPU's included, never by a wait for the display.
                GlFramebuffers.Finish();
            }

            // The engine's share is its step without the scene drawing inside it; drawing is everything else up
            // to the buffer swap (which waits for the display and would hide both).
            long frameTicks = Stopwatch.GetTimestamp() - frameStart;
            _picture.FrameDone(Milliseconds(frameTicks));
            _frameTimes.Add(Milliseconds(stepTicks - _drawTicks), Milliseconds(frameTicks - (stepTicks - _drawTicks)));
            if (_pictureWanted)
            {
                _pictureWanted = false;
                _engine.Log.Write(Screenshot.ToPictures(DateTime.Now));
            }

            if (last && _options.Screenshot is { } shot && Screenshot.Save(shot) is { } why)
            {
                screenshotFailed = true;
                _error.WriteLine("reel: the screenshot could not be written to " + shot + ": " + RunSession.Sentence(why));
            }

            Raylib.EndDrawing();
            if (!_pause.Paused)
            {
                _audio.Pump(_dt);
            }

            if (_audio.TakeMixFailure() is { } mixFailed)
            {
                _engine.ReportError("the sound device's mix failed: " + mixFailed);
            }

            if (last)
            {
                break;
            }
        }

        bool framesFailed = false;
        if (_frameLog is not null && _frameLog.Save(_options.FrameTimes!) is { } failed)
        {
            framesFailed = true;
            _error.WriteLine("reel: the frame times could not be written to " + _options.FrameTimes + ": " + RunSession.Sentence(failed));
        }

        return screenshotFailed || framesFailed || _session.ErrorLines > 0 ? 1 : 0;
    }

    private void OnDrawing(Engine engine)
    {
        long start = Stopwatch.GetTimestamp();
        DrawScene(engine);
        _drawTicks += Stopwatch.GetTimestamp() - start;
    }

    private static float Milliseconds(long ticks) => (float)(Math.Max(ticks, 0L) * 1000.0 / Stopwatch.Frequency);

    /// <summary>Live reload runs with --watch and in authoring mode (F3), never in a kiosk showing; it starts watching when first wanted.</summary>
    private void UpdateLiveReload()
    {
        if (_options.Kiosk || !(_options.Watch || _engine.DebugDrawEnabled))
        {
            return;
        }

        if (_reload is null)
        {
            if (_session.Library is not { } library)
            {
                return;
            }

            _reload = new LiveReload(_engine, library, new ContentWatcher(library.Directory), _renderer.Compiles, old => _renderer.Drop(old), _renderer.ShaderProblem);
            _engine.Log.Write(LiveReload.WatchingLine(library));
        }

        _reload.Update();
    }

    /// <summary>The 3D picture, left for the loop to finish by the post chain and put the labels over at window resolution.</summary>
    private void DrawScene(Engine engine) => _picture.Start(_renderer, engine, _width, _height);

    // The help lists what the new scene's components answer; an open palette lists the new scene's commands.
    private void OnSceneLoaded(int index)
    {
        _palette.Refresh(_engine);
        _picture.SceneChanged();
        if (_overlay.ShowHelp)
        {
            _overlay.RefreshHelp(_engine);
        }
    }

    /// <summary>The main camera's eye this frame, for the captions' arrows; none without a camera.</summary>
    private CaptionView? CaptionViewNow()
    {
        if (_engine.MainCamera is not { } cam)
        {
            return null;
        }

        Quat r = cam.Node.Rotation;
        // In view is within the screen's side edges, as the window's projection puts them.
        Vec3 edge = cam.MappingFor(_engine.Rendering.Projection, _width, Math.Max(1, _height)).Direction(_width * 0.5f, 0f);
        return new CaptionView(cam.Node.Position, r.Right, r.Forward, edge.X / MathF.Max(edge.Z, 1e-3f));
    }

    /// <summary>Reads the program's own keys; true when the program should quit.</summary>
    // F12 asks for the finished frame as a picture; it is taken after this frame is drawn.
    private bool _pictureWanted;

    private bool HandleProgramKeys(out bool toggleHeadset)
    {
        toggleHeadset = false;
        bool quit = false;
        IReadOnlyList<KeyboardKey> pressed = _input.PressedThisFrame;
        if (_palette.IsOpen)
        {
            _palette.Poll(_engine, pressed);
        }

        for (int i = 0; i < pressed.Count; i++)
        {
            switch (pressed[i])
            {
                case KeyboardKey.Escape:
                    if (_palette.IsOpen)
                    {
                        _palette.Close();
                    }
                    else
                    {
                        quit = true;
                    }

                    break;
                case KeyboardKey.Grave:
                    if (_palette.IsOpen)
                    {
                        _palette.Close();
                    }
                    else
                    {
                        _palette.Open(_engine);
                    }

                    break;
                case KeyboardKey.F1:
                    _overlay.ShowHelp = !_overlay.ShowHelp;
                    if (_overlay.ShowHelp)
                    {
                        _overlay.RefreshHelp(_engine);
                    }

                    break;
                case KeyboardKey.F2:
                    _captionOverlay.Enabled = !_captionOverlay.Enabled;
                    break;
                case KeyboardKey.F3:
                    _engine.DebugDrawEnabled = !_engine.DebugDrawEnabled;
                    break;
                case KeyboardKey.F12:
                    _pictureWanted = true;
                    break;
                case KeyboardKey.F4:
                    _showDebugShapes = !_showDebugShapes;
                    break;
                case KeyboardKey.H when !_palette.IsOpen:
                    toggleHeadset = true;
                    break;
            }
        }

        return quit;
    }

    public void Dispose()
    {
        _engine.Drawing -= OnDrawing;
        _engine.SceneLoaded -= OnSceneLoaded;
        _engine.Log.LineWritten -= _overlay.Remember;
        _reload?.Dispose();
        if (_audio.HasDevice)
        {
            _engine.Log.Write("Sound device: " + NumberText.Format(_audio.Underruns) + " underruns, "
                + NumberText.Format((float)(_audio.UnderrunSeconds * 1000)) + " ms without sound.");
        }

        _picture.Dispose();
        _renderer.Dispose();
        try
        {
            // Finishing the recording may fail (a full disk); the window closes all the same.
            _audio.Dispose();
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
