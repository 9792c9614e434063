using Reel.Desktop.Rendering.Post;

namespace Reel.Desktop.Cli;

/// <summary>What one run of the program was asked to do.</summary>
internal sealed record RunOptions
{
    public int Scene { get; init; }

    /// <summary>Whether "--scene" was given (the scene benchmark then measures that scene only).</summary>
    public bool SceneGiven { get; init; }

    /// <summary>Frames to run before quitting; none runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Seconds of running time before quitting (headless runs).</summary>
    public double? Seconds { get; init; }

    public string? Screenshot { get; init; }

    public string? RecordAudio { get; init; }

    /// <summary>A CSV file for the window's frame times ("--frame-times"); none writes nothing.</summary>
    public string? FrameTimes { get; init; }

    public bool Headless { get; init; }

    public bool Fullscreen { get; init; }

    public bool Kiosk { get; init; }

    /// <summary>A fixed frame step in seconds instead of the measured one.</summary>
    public float? FixedDt { get; init; }

    public string? Content { get; init; }

    /// <summary>Run the built-in scenes whatever the content folder holds.</summary>
    public bool Demo { get; init; }

    /// <summary>Measure frame rates instead of running the piece.</summary>
    public bool Bench { get; init; }

    /// <summary>Measure each scene of the build list instead of running the piece.</summary>
    public bool BenchScenes { get; init; }

    /// <summary>Take saved content in while the window runs (it does so in authoring mode too).</summary>
    public bool Watch { get; init; }
    /// <summary>Print the whole log on standard output in a window run too (headless runs always do).</summary>
    public bool Verbose { get; init; }

    /// <summary>Where the whole log goes; none for the default place (window runs) or no file (headless runs).</summary>
    public string? LogFile { get; init; }

    /// <summary>Authoring commands to run after the first frame, in order.</summary>
    public IReadOnlyList<string> Invoke { get; init; } = Array.Empty<string>();

    /// <summary>Show captions of the sounds heard ("--captions"; F2 in the window turns them on and off).</summary>
    public bool Captions { get; init; }

    /// <summary>Whether the window blends skinned meshes on the CPU rather than in the vertex shader ("--cpu-skinning").</summary>
    public bool CpuSkinning { get; init; }

    /// <summary>The frame time "--quality auto" holds, in milliseconds ("--frame-budget"; a 72 Hz headset's by default).</summary>
    public float FrameBudgetMs { get; init; } = 1000f / 72f;

    /// <summary>How the window's picture is finished ("--quality").</summary>
    public PictureQuality Quality { get; init; } = PictureQuality.Auto;

    /// <summary>Show the old flat (rectilinear) projection instead of the round one ("--flat-projection").</summary>
    public bool FlatProjection { get; init; }

    /// <summary>
    /// How the screen meets the world in this run: round unless "--flat-projection" asks for flat or the picture
    /// goes straight into the window ("--quality low"), which only the flat one can.
    /// </summary>
    public Reel.Core.ScreenProjection Projection =>
        FlatProjection || Quality == PictureQuality.Low ? Reel.Core.ScreenProjection.Flat : Reel.Core.ScreenProjection.Round;

    /// <summary>The frame step of a headless run: the fixed one, else 60 frames per second.</summary>
    public float HeadlessDt => FixedDt ?? 1f / 60f;

    /// <summary>
    /// The number of frames a run with a frame budget takes; none when it has none. The tolerance keeps a step
    /// such as 0.02 s, not exact in binary, from adding a frame to a whole number of seconds.
    /// </summary>
    public int? FrameBudget(float dt) =>
        Frames ?? (Seconds is double s ? Math.Max(1, (int)Math.Ceiling(s / dt - 1e-4)) : null);
}
