/*
 * Turns the program's arguments into one call to a runner and hands that runner's exit code back.
 * Run builds a System.CommandLine tree: a root command for window, headless and benchmark runs,
 * with subcommands for the other jobs. For a root run, Read copies the parsed values into a
 * RunOptions, Check refuses values and combinations that cannot work, and one runner is then
 * chosen. The subcommands built here skip both steps and read their values straight from the parse
 * result. The static Option objects are the lookup keys for those values, so a command must have
 * an option added before its action can read what was typed.
 */
using System.CommandLine;
using Reel.Desktop.Capture;
using Reel.Desktop.Packaging;
using Reel.Desktop.Rendering.Post;
using Reel.Desktop.Window;

namespace Reel.Desktop.Cli;

/// <summary>
/// The program's command line: run options for the window or a headless run, and the "validate" and
/// "export-obj" commands. Returns the process exit code: 0 success, 1 a failed run, 2 a command that is not
/// available, 3 no display.
/// </summary>
internal static class CommandLine
{
    /// <summary>
    /// The default of 0 makes an omitted option and a typed "--scene 0" give the same value; Read
    /// tells them apart through the parse result and records that in SceneGiven.
    /// </summary>
    private static readonly Option<int> Scene = new("--scene") { Description = "Index of the scene to start with.", DefaultValueFactory = _ => 0 };
    private static readonly Option<int?> Frames = new("--frames") { Description = "Run this many frames, then quit." };
    /// <summary>
    /// Stays null when omitted, which means no time limit was asked for. The root run and
    /// check-flashes both register this object, and each tests the value itself, so a change to the
    /// accepted range belongs in both places.
    /// </summary>
    private static readonly Option<double?> Seconds = new("--seconds") { Description = "Run this many seconds, then quit (in a window without --fixed-dt: running time)." };
    private static readonly Option<string?> Shot = new("--screenshot") { Description = "Save the last frame to this PNG file." };
    private static readonly Option<string?> Record = new("--record-audio") { Description = "Write the sound mix to this WAV file." };
    private static readonly Option<string?> FrameTimes = new("--frame-times") { Description = "Write every window frame's wall time (with the scene it showed) to this CSV file when the run ends." };
    private static readonly Option<bool> Headless = new("--headless") { Description = "Run without a window (fixed frame step) and print the log." };
    private static readonly Option<bool> Fullscreen = new("--fullscreen") { Description = "Open the window full screen." };
    private static readonly Option<bool> Windowed = new("--windowed") { Description = "Open a window (the default)." };
    private static readonly Option<bool> Kiosk = new("--kiosk") { Description = "Run for an unattended showing: adds the content template \"Kiosk\" once the first scene has loaded." };
    private static readonly Option<float?> FixedDt = new("--fixed-dt") { Description = "Step every frame by this many seconds." };
    /// <summary>
    /// Null when omitted. The validate, commands, reference-docs and export actions turn that into
    /// the default folder through ContentFolder, while Read and check-flashes pass the value on
    /// exactly as typed.
    /// </summary>
    private static readonly Option<string?> Content = new("--content") { Description = "The content folder (default: content/ found upwards)." };
    private static readonly Option<bool> Demo = new("--demo") { Description = "Run the built-in scenes made in code." };
    private static readonly Option<bool> Bench = new("--bench") { Description = "Measure frame rates against a bare drawing loop." };
    private static readonly Option<bool> BenchScenes = new("--bench-scenes") { Description = "Measure frame rates of every scene in the build list (or of the scene of --scene) at auto, low and high against an empty window." };
    private static readonly Option<bool> Watch = new("--watch") { Description = "Take in saved content while the window runs (as authoring mode, F3, does); not with --kiosk." };
    /// <summary>
    /// An array option gathers its repeats: "--invoke A --invoke B" gives both names in the order
    /// typed.
    /// </summary>
    private static readonly Option<string[]> Invoke = new("--invoke") { Description = "Run this authoring command (its name, or \"/Node#Component.Operation\") after the first frame; repeatable; `reel commands --scene N` lists them." };
    private static readonly Option<bool> Verbose = new("--verbose") { Description = "Print the whole log on standard output (a window run prints only warnings and errors)." };
    private static readonly Option<string?> LogFileOption = new("--log-file") { Description = "Write the whole log to this file (default for a window run: reel.log in the user's state folder)." };
    private static readonly Option<PictureQuality> Quality = new("--quality") { Description = "The picture: auto (the default: as high, the scene drawn at a scale of the window that holds the frame budget), high (offscreen anti-aliasing, bloom, tone mapping, dither) or low (the scene straight into the window).", DefaultValueFactory = _ => PictureQuality.Auto };
    private static readonly Option<bool> Captions = new("--captions") { Description = "Show captions of the sounds heard (F2 turns them on and off)." };
    private static readonly Option<bool> CpuSkinning = new("--cpu-skinning") { Description = "Blend skinned meshes on the CPU in the window too, instead of bending them in the vertex shader." };
    private static readonly Option<bool> FlatProjection = new("--flat-projection") { Description = "Show the window through the old flat (rectilinear) projection, 90 degrees across at 16:9, instead of the round (stereographic) one, about 106 degrees across, in which round things stay round at the edges. Picking and labels follow either." };
    /// <summary>
    /// 1000 / 72 is about 13.89 ms, which the help text rounds to 13.9. Check refuses zero,
    /// negative and non-finite values.
    /// </summary>
    private static readonly Option<float> FrameBudget = new("--frame-budget") { Description = "The frame time in milliseconds that --quality auto holds (default 13.9, a 72 Hz headset's).", DefaultValueFactory = _ => 1000f / 72f };
    /// <summary>
    /// This and GltfOut share the name "--out" but differ in help text. They do not clash because
    /// each is added to a different command and values are looked up by object, so an action must
    /// read the one its own command registered.
    /// </summary>
    private static readonly Option<string?> ObjOut = new("--out") { Description = "Folder the OBJ files go into (default: the export settings' data folder)." };
    private static readonly Option<string?> GltfOut = new("--out") { Description = "Folder the .glb file goes into (default: the export settings' data folder)." };
    private static readonly Option<bool> Combined = new("--combined") { Description = "Merge the scene's meshes into one file per sub-mesh instead of one file per mesh." };

    /// <summary>Parses <paramref name="args"/> and runs what they ask for.</summary>
    public static int Run(string[] args, DesktopSeams seams, TextWriter output, TextWriter error)
    {
        var root = new RootCommand("Reel: the interactive piece and its engine.");
        // Options added here belong to the root command alone. A subcommand accepts one after its
        // own name only if it adds that option too, which is why Content and Scene are added again
        // below.
        foreach (Option o in new Option[] { Scene, Frames, Seconds, Shot, Record, Headless, Fullscreen, Windowed, Kiosk, FixedDt, Content, Demo, Bench, BenchScenes, Invoke, Watch, Verbose, LogFileOption, Quality, FrameTimes, Captions, FrameBudget, CpuSkinning, FlatProjection })
        {
            root.Options.Add(o);
        }

        // Runs when no subcommand is named. All refusals come before any runner starts, so a bad
        // combination opens no window and writes no output file.
        root.SetAction(parsed =>
        {
            RunOptions options = Read(parsed);
            // Checked before the benchmark branches, so the rules hold for those runs as well:
            // "--bench --frames 0" is refused just as "--frames 0" is.
            string? bad = Check(options);
            if (bad is not null)
            {
                error.WriteLine("reel: " + bad);
                return 1;
            }

            // The order of these tests sets the precedence: --bench wins over --bench-scenes, and
            // both win over --headless. The window is what remains when none of them is given.
            if (options.Bench)
            {
                return BenchRunner.Run(options, output, error);
            }

            if (options.BenchScenes)
            {
                return SceneBenchRunner.Run(options, seams, output, error);
            }

            return options.Headless ? HeadlessRunner.Run(options, seams, output, error) : DesktopWindow.Run(options, seams, output, error);
        });

        var validate = new Command("validate", "Check all content; exits non-zero on any error.");
        validate.Options.Add(Content);
        validate.SetAction(parsed =>
        {
            // A null seam means the feature is not available, which is reported as exit code 2 so
            // that scripts can tell it from content that failed its check.
            if (seams.Validator is null)
            {
                error.WriteLine("reel validate: this build has no content checker configured.");
                return 2;
            }

            return seams.Validator.Validate(ContentFolder(parsed.GetValue(Content)), output);
        });
        root.Subcommands.Add(validate);

        var commands = new Command("commands", "List a scene's authoring commands (what --invoke takes).");
        commands.Options.Add(Content);
        commands.Options.Add(Scene);
        // No null test is needed here, unlike validate and export-obj: the listing is called
        // directly and is not a replaceable seam.
        commands.SetAction(parsed => SceneCommands.List(ContentFolder(parsed.GetValue(Content)), parsed.GetValue(Scene), output));
        root.Subcommands.Add(commands);

        // A local option rather than a static field, since only the action below reads it; the
        // lambda captures it.
        var docsOut = new Option<string?>("--out") { Description = "Folder for the pages (default: docs/ beside the content folder)." };
        var referenceDocs = new Command("reference-docs", "Write docs/components.md and docs/recipes.md from the code.");
        referenceDocs.Options.Add(Content);
        referenceDocs.Options.Add(docsOut);
        referenceDocs.SetAction(parsed =>
        {
            string? content = ContentFolder(parsed.GetValue(Content));
            // The default sits beside the content folder: "/work/reel/content" has the parent
            // "/work/reel", giving "/work/reel/docs". With no content folder, the parent of "." is
            // an empty string, so the result is "docs" under the working folder. The second
            // fallback covers a path that is itself a root and has no parent.
            return ReferenceDocs.Write(content, parsed.GetValue(docsOut) ?? Path.Combine(Path.GetDirectoryName(content ?? ".") ?? ".", "docs"), output);
        });
        root.Subcommands.Add(referenceDocs);

        var export = new Command("export-obj", "Write a scene's meshes as OBJ text files.");
        export.Options.Add(Content);
        export.Options.Add(Scene);
        export.Options.Add(ObjOut);
        export.Options.Add(Combined);
        export.SetAction(parsed =>
        {
            if (seams.ObjExporter is null)
            {
                error.WriteLine("reel export-obj: this build has no OBJ exporter configured.");
                return 2;
            }

            return seams.ObjExporter.Export(ContentFolder(parsed.GetValue(Content)), parsed.GetValue(Scene), parsed.GetValue(ObjOut), parsed.GetValue(Combined), output);
        });
        root.Subcommands.Add(export);

        var exportGltf = new Command("export-gltf", "Write a scene's visible meshes, materials and hierarchy as one binary glTF file (SCENE.glb).");
        exportGltf.Options.Add(Content);
        exportGltf.Options.Add(Scene);
        exportGltf.Options.Add(GltfOut);
        exportGltf.SetAction(parsed => SceneGltfExporter.Export(ContentFolder(parsed.GetValue(Content)), parsed.GetValue(Scene), parsed.GetValue(GltfOut), output));
        root.Subcommands.Add(exportGltf);

        root.Subcommands.Add(PackageCli.Command(output, error));
        // Capture receives the same Option objects that the root uses, so their names, defaults
        // and help text are defined once. Changing one of these definitions changes both commands.
        root.Subcommands.Add(CaptureCli.Command(new CaptureCli.Shared(Scene, Seconds, Kiosk, Content, Quality, FlatProjection), seams, output, error));
        root.Subcommands.Add(FlashCheckCommand(seams, output, error));

        ParseResult result = root.Parse(args);
        // Invoke runs the action of the command that was matched and returns its exit code. On a
        // parse error, such as an unknown option, no action runs: the library prints the problem
        // and returns 1. Passing the writers sends its help and error text to the caller's streams
        // instead of the console.
        return result.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    /// <summary>
    /// Separate from Scene because omission has a meaning of its own here: null checks every scene,
    /// whereas Scene's default of 0 would limit the check to the first.
    /// </summary>
    private static readonly Option<int?> CheckScene = new("--scene") { Description = "Check only the run from this scene (default: every scene of the build list, each from its start)." };
    private static readonly Option<string?> CheckSize = new("--size") { Description = "The analysed frame, WIDTHxHEIGHT (default: the window's, 1280x720)." };
    private static readonly Option<string?> FramesOut = new("--frames-out") { Description = "Write the worst second's frames into this folder." };
    private static readonly Option<bool> FullSize = new("--full-size") { Description = "Draw every frame at the analysed size itself, not a quarter of it each way (slower; the figures should agree)." };
    private static readonly Option<bool> CheckBench = new("--bench") { Description = "Also time the same runs headless and print the check's cost against them." };

    /// <summary>
    /// Builds the check-flashes command. Its values never pass through RunOptions or Check, so the
    /// action tests them itself. A refused argument returns 1, the same code as a run with too many
    /// flashes, and the line on the error writer shows which it was.
    /// </summary>
    private static Command FlashCheckCommand(DesktopSeams seams, TextWriter output, TextWriter error)
    {
        var check = new Command("check-flashes", "Draw a deterministic run at 60 frames per second and count its flashes; exits 1 when any second has more than three.");
        foreach (Option o in new Option[] { CheckScene, Seconds, Content, Kiosk, CheckSize, FramesOut, FullSize, CheckBench })
        {
            check.Options.Add(o);
        }

        check.SetAction(parsed =>
        {
            (int, int)? size = null;
            if (parsed.GetValue(CheckSize) is { } text)
            {
                size = ParseSize(text);
                // Must stop here: ParseSize gives null for bad text, and null passed further on
                // would mean that no size was asked for, so a typing mistake would quietly run at
                // the default size.
                if (size is null)
                {
                    error.WriteLine("reel check-flashes: --size is WIDTHxHEIGHT, each 16 to 8192 pixels (as 640x360), not \"" + text + "\".");
                    return 1;
                }
            }

            // Written as !(s > 0) rather than s <= 0 so that NaN, for which every ordering
            // comparison is false, is refused too.
            if (parsed.GetValue(Seconds) is double s && !(s > 0))
            {
                error.WriteLine("reel check-flashes: --seconds must be more than 0.");
                return 1;
            }

            // A relational pattern does not match null, so an omitted --scene passes and keeps its
            // meaning of every scene.
            if (parsed.GetValue(CheckScene) is < 0)
            {
                error.WriteLine("reel check-flashes: --scene must be 0 or more.");
                return 1;
            }

            return Safety.FlashCheck.Run(new Safety.FlashCheckOptions
            {
                Scene = parsed.GetValue(CheckScene),
                Seconds = parsed.GetValue(Seconds),
                Content = parsed.GetValue(Content),
                Kiosk = parsed.GetValue(Kiosk),
                Size = size,
                FramesOut = parsed.GetValue(FramesOut),
                Bench = parsed.GetValue(CheckBench),
                FullSize = parsed.GetValue(FullSize),
            }, seams, output, error);
        });
        return check;
    }

    /// <summary>"640x360" as its width and height; none when it is not two sizes of 16 to 8192 pixels.</summary>
    internal static (int Width, int Height)? ParseSize(string text)
    {
        // "640x360" splits into "640" and "360" and gives (640, 360). "640" gives one part and
        // "640x360x2" three, and both are refused by the length test, which also has to come first
        // so that parts[1] exists when it is read.
        string[] parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int h)
            && w is >= 16 and <= 8192 && h is >= 16 and <= 8192
            ? (w, h) : null;
    }

    /// <summary>
    /// Copies the parsed values without judging them; Check does that next. SceneGiven is true only
    /// when the user typed --scene, because a result filled in from the default is marked implicit.
    /// Invoke is never null afterwards, so a run without commands has an empty array. A new root
    /// option needs a line here as well as a place in the list in Run.
    /// </summary>
    private static RunOptions Read(ParseResult p) => new()
    {
        Scene = p.GetValue(Scene),
        SceneGiven = p.GetResult(Scene) is { Implicit: false },
        Frames = p.GetValue(Frames),
        Seconds = p.GetValue(Seconds),
        Screenshot = p.GetValue(Shot),
        RecordAudio = p.GetValue(Record),
        FrameTimes = p.GetValue(FrameTimes),
        Headless = p.GetValue(Headless),
        Fullscreen = p.GetValue(Fullscreen),
        Kiosk = p.GetValue(Kiosk),
        FixedDt = p.GetValue(FixedDt),
        Content = p.GetValue(Content),
        Demo = p.GetValue(Demo),
        Bench = p.GetValue(Bench),
        BenchScenes = p.GetValue(BenchScenes),
        Invoke = p.GetValue(Invoke) ?? Array.Empty<string>(),
        Watch = p.GetValue(Watch),
        Verbose = p.GetValue(Verbose),
        LogFile = p.GetValue(LogFileOption),
        Quality = p.GetValue(Quality),
        Captions = p.GetValue(Captions),
        CpuSkinning = p.GetValue(CpuSkinning),
        FlatProjection = p.GetValue(FlatProjection),
        FrameBudgetMs = p.GetValue(FrameBudget),
    };

    /// <summary>Why the options cannot be run together, or none.</summary>
    internal static string? Check(RunOptions o)
    {
        // Tests run top to bottom and the first failure is returned, so a command line with
        // several mistakes reports them one at a time. Null values do not match the pattern, so
        // omitted options pass.
        if (o.Frames is <= 0)
        {
            return "--frames must be at least 1.";
        }

        // The negated comparison catches NaN along with zero and negatives; the IsFinite test is
        // there for positive infinity, which is above 0.
        if (!(o.FrameBudgetMs > 0f) || !float.IsFinite(o.FrameBudgetMs))
        {
            return "--frame-budget must be a time in milliseconds above 0.";
        }

        if (o.Seconds is double s && !(s > 0))
        {
            return "--seconds must be more than 0.";
        }

        // Exactly 1 is allowed and 0 is not; a step of 0 would never advance time. NaN fails both
        // comparisons and is refused.
        if (o.FixedDt is float dt && !(dt > 0 && dt <= 1))
        {
            return "--fixed-dt must be more than 0 and at most 1 second.";
        }

        // Only the lower bound can be tested here, because the number of scenes is not known until
        // a scene list has been loaded.
        if (o.Scene < 0)
        {
            return "--scene must be 0 or more.";
        }

        // Comes before the test for a missing run length, so "--headless --screenshot a.png" is
        // told about the window first, the conflict that adding --frames would not solve.
        if (o.Screenshot is not null && o.Headless)
        {
            return "--screenshot needs a window; leave out --headless.";
        }

        if (o.FrameTimes is not null && o.Headless)
        {
            return "--frame-times measures the window's frames; leave out --headless.";
        }

        if (o.Fullscreen && o.Headless)
        {
            return "--fullscreen sizes the window; a headless run has none: leave out one of them.";
        }

        // When --kiosk and --headless are both given with --watch, the message names the kiosk
        // showing only.
        if (o.Watch && (o.Kiosk || o.Headless))
        {
            return "--watch takes saved content into the window; a " + (o.Kiosk ? "kiosk showing" : "headless run") + " does not watch.";
        }

        // Without a limit the run has no last frame known in advance to save. Either option is
        // enough, and both have already passed their range tests above.
        if (o.Screenshot is not null && o.Frames is null && o.Seconds is null)
        {
            return "--screenshot is taken after the last frame: give --frames or --seconds.";
        }

        return null;
    }

    // A folder the user gave stays as given, so messages about it name it the way it was typed.
    private static string? ContentFolder(string? given) => given ?? ContentLocator.Default();
}
