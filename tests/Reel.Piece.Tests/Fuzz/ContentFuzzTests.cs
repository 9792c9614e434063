/*
 * Fuzzes content loading end to end: a seed picks one content file, damages it through
 * ContentMutator, and the result is loaded, validated and, if no errors come back, played. The
 * test method splits the seeds over a few parallel workers, each with a temporary copy of the
 * content, and gathers failures in a shared bag. RunCase writes the damaged file, runs Check under
 * a time limit and puts the original bytes back, so the next case on that copy starts from shipped
 * content. One Random, made from the seed, drives the file choice, the mutations and the scene
 * choice, so a reported seed replays the same case.
 */
using System.Globalization;
using Reel.Core;
using Reel.Piece.Tests.Content;
using Xunit;

namespace Reel.Piece.Tests.Fuzz;

/// <summary>
/// Mutates copies of the shipped content and checks that each mutation gives located errors, or loads cleanly
/// and runs 120 frames with finite transforms and sound; never an exception, a hang or a non-finite value.
/// REEL_FUZZ_CASES sets the number of cases (default 200) and REEL_FUZZ_SEED the first seed.
/// </summary>
public class ContentFuzzTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int DefaultCases = 200;

    // A guard against a hang, far above what a case takes.
    private static readonly TimeSpan CaseLimit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Text that marks a content error or log line as a reported exception. Check fails a case on
    /// any of these, so they must keep matching the wording used where exceptions are turned into
    /// messages.
    /// </summary>
    private static readonly string[] ExceptionMarks =
    [
        " failed: ", "failed while building", "could not be read: ", "making the ",
    ];

    [Fact]
    public void Mutated_shipped_content_gives_located_errors_or_a_clean_run()
    {
        // A count of zero or less runs no case, and the test then passes with nothing checked.
        int cases = Setting("REEL_FUZZ_CASES", DefaultCases);
        int firstSeed = Setting("REEL_FUZZ_SEED", 22);
        string source = ShippedContent.Directory;

        // Each worker mutates its own copy of the content, so cases never see one another's files.
        int workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
        // Workers add to this concurrently, hence the concurrent bag and the interlocked counter
        // below.
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        int clean = 0;
        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, w =>
        {
            string dir = Path.Combine(Path.GetTempPath(), "reel-fuzz-" + Guid.NewGuid().ToString("N"));
            try
            {
                CopyFolder(source, dir);
                string[] files = ContentFiles(dir);
                // Worker w takes every workers-th case: with 3 workers, worker 1 runs cases 1, 4,
                // 7 and so on, so no seed runs twice. The failure count is read before each case,
                // so a broken build stops early; workers already inside a case may still push the
                // total a little past 10.
                for (int i = w; i < cases && failures.Count < 10; i += workers)
                {
                    int seed = firstSeed + i;
                    (string? failure, bool ran) = RunCase(dir, files, seed);
                    if (failure is not null)
                    {
                        failures.Add("seed " + seed.ToString(CultureInfo.InvariantCulture) + ": " + failure);
                    }

                    if (ran)
                    {
                        Interlocked.Increment(ref clean);
                    }
                }
            }
            finally
            {
                Directory.Delete(dir, recursive: true);
            }
        });

        output.WriteLine(cases.ToString(CultureInfo.InvariantCulture) + " cases from seed " + firstSeed.ToString(CultureInfo.InvariantCulture) + ": "
            + clean.ToString(CultureInfo.InvariantCulture) + " loaded cleanly and ran 120 frames, the rest gave located errors");
        // The bag has no fixed order, so the messages are sorted to keep the report stable.
        Assert.True(failures.IsEmpty, string.Join(Environment.NewLine, failures.Order(StringComparer.Ordinal)));
    }

    /// <summary>
    /// Runs the case for <paramref name="seed"/> on the content copy in <paramref name="dir"/>: the reason it
    /// failed (none when it held), and whether the content loaded cleanly and ran.
    /// </summary>
    internal static (string? Failure, bool Ran) RunCase(string dir, string[] files, int seed)
    {
        // The order of draws from rng is part of what a seed means. An added or moved draw here,
        // in the mutator or in SceneFor changes the case that an old seed gives.
        var rng = new Random(seed);
        string file = files[rng.Next(files.Length)];
        byte[] original = File.ReadAllBytes(file);
        // Both names share one array here. This holds only because Mutate swaps in a new array and
        // never writes into the one it is given; otherwise the restore below would write back
        // damaged bytes.
        byte[] bytes = original;
        var done = new List<string>();
        // One case in four gets two mutations, the second applied to the result of the first.
        int count = rng.Next(4) == 0 ? 2 : 1;
        for (int m = 0; m < count; m++)
        {
            done.Add(ContentMutator.Mutate(ref bytes, rng));
        }

        string label = Path.GetRelativePath(dir, file) + " (" + string.Join("; ", done) + ")";
        File.WriteAllBytes(file, bytes);
        try
        {
            // Run as a task so that the wait can give up on a hang. An exception thrown inside
            // Check comes out of Wait wrapped in an AggregateException, which is why the inner one
            // is reported.
            var work = Task.Run(() => Check(dir, file, rng));
            if (!work.Wait(CaseLimit))
            {
                return (label + ": did not finish within " + CaseLimit.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s", false);
            }

            (string? problem, bool ran) = work.Result;
            return (problem is null ? null : label + ": " + problem, ran);
        }
        catch (AggregateException ex)
        {
            return (label + ": threw " + ex.InnerException, false);
        }
        finally
        {
            File.WriteAllBytes(file, original);
        }
    }

    /// <summary>
    /// A null problem means the case held. Ran is false when errors stopped the case before a scene
    /// was loaded, and true once frames were stepped, even if the run then showed a problem.
    /// </summary>
    private static (string? Problem, bool Ran) Check(string dir, string file, Random rng)
    {
        ContentLibrary lib = ContentLibrary.Load(dir);
        // The path is made relative with forward slashes, so the folder tests in ErrorsAbout also
        // match on Windows.
        IReadOnlyList<ContentError> errors = ErrorsAbout(lib, Path.GetRelativePath(dir, file).Replace('\\', '/'));
        foreach (ContentError e in errors)
        {
            if (e.File.Length == 0 || e.Line < 1 || e.Column < 1 || e.Message.Length == 0)
            {
                return ("an error without a place: " + e, false);
            }

            if (Array.Exists(ExceptionMarks, m => e.Message.Contains(m, StringComparison.Ordinal)))
            {
                return ("an exception reported as a content error: " + e, false);
            }
        }

        // Well-formed errors are an accepted outcome, and without a build scene there is nothing
        // to run.
        if (errors.Count > 0 || lib.SceneCount == 0)
        {
            return (null, false);
        }

        int scene = SceneFor(lib, file, rng);
        var engine = new Engine();
        var sound = new FiniteCheck();
        // Attached before the scene loads, so that sound from the first frame on is checked.
        engine.Audio.AttachOutput(sound);
        lib.Attach(engine);
        engine.LoadScene(scene);
        for (int frame = 0; frame < 120; frame++)
        {
            engine.Step(1f / 60f);
            if (sound.Bad is { } at)
            {
                return ("a non-finite sample in frame " + frame.ToString(CultureInfo.InvariantCulture) + " (" + at + ")", true);
            }
        }

        // An exception that the engine logs instead of throwing would not reach RunCase, so the
        // log is searched for the same marks.
        foreach (string line in engine.Log.Lines)
        {
            if (Array.Exists(ExceptionMarks, m => line.Contains(m, StringComparison.Ordinal)))
            {
                return ("an exception while running scene " + scene.ToString(CultureInfo.InvariantCulture) + ": " + line, true);
            }
        }

        // Transforms are checked once, after the last frame, while sound is checked in every
        // frame.
        foreach (Node root in engine.Roots)
        {
            if (NonFinite(root) is { } node)
            {
                return ("a non-finite transform at " + node, true);
            }
        }

        return (null, true);
    }

    /// <summary>The errors that the mutated file can cause: the library's, and those of the scene, template or assets it holds.</summary>
    private static IReadOnlyList<ContentError> ErrorsAbout(ContentLibrary lib, string file)
    {
        // A new list, so that adding to it leaves the library's own errors alone. A damaged
        // build.yaml gets no further validation, only the library's errors.
        var errors = new List<ContentError>(lib.Errors);
        string name = Path.GetFileNameWithoutExtension(file);
        if (file.StartsWith("scenes/", StringComparison.Ordinal))
        {
            errors.AddRange(lib.Scene(name).Validate());
        }
        else if (file.StartsWith("templates/", StringComparison.Ordinal))
        {
            errors.AddRange(lib.ValidateTemplate(name));
        }
        else if (file != "build.yaml")
        {
            errors.AddRange(lib.ValidateAssets());
        }

        return errors;
    }

    /// <summary>The build scene that names the mutated file (its scene, or one using its template or assets), else any.</summary>
    private static int SceneFor(ContentLibrary lib, string file, Random rng)
    {
        string name = Path.GetFileNameWithoutExtension(file);
        var using_ = new List<int>();
        for (int i = 0; i < lib.SceneCount; i++)
        {
            // An exact name match wins at once, without a draw from rng.
            if (lib.BuildScenes[i].Name == name)
            {
                return i;
            }

            string text = File.ReadAllText(Path.Combine(lib.Directory, "scenes", lib.BuildScenes[i].Name + ".yaml"));
            // A plain text search, also tried with the part before the first hyphen: a file named
            // glass-door counts as used by a scene that mentions glass.
            if (text.Contains(name, StringComparison.Ordinal) || (name.Contains('-', StringComparison.Ordinal) && text.Contains(name[..name.IndexOf('-', StringComparison.Ordinal)], StringComparison.Ordinal)))
            {
                using_.Add(i);
            }
        }

        return using_.Count > 0 ? using_[rng.Next(using_.Count)] : rng.Next(lib.SceneCount);
    }

    /// <summary>
    /// Searches depth first, parent before children, and returns the path of the first bad node, or
    /// null.
    /// </summary>
    private static string? NonFinite(Node node)
    {
        Vec3 p = node.Position;
        Vec3 s = node.LocalScale;
        Quat r = node.LocalRotation;
        // A NaN or infinity in any component survives the sum (opposite infinities give NaN), so
        // one test covers the whole vector.
        if (!float.IsFinite(p.X + p.Y + p.Z) || !float.IsFinite(s.X + s.Y + s.Z) || !float.IsFinite(r.X + r.Y + r.Z + r.W))
        {
            return node.Path;
        }

        foreach (Node child in node.Children)
        {
            if (NonFinite(child) is { } bad)
            {
                return bad;
            }
        }

        return null;
    }

    /// <summary>
    /// The ordinal sort gives each copy of the content the same order, which RunCase needs because
    /// it picks a file by index.
    /// </summary>
    internal static string[] ContentFiles(string dir) =>
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".yaml", StringComparison.Ordinal) || f.EndsWith(".fs", StringComparison.Ordinal) || f.EndsWith(".vs", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).ToArray();

    private static void CopyFolder(string from, string to)
    {
        // Folders come first because File.Copy does not create them.
        foreach (string d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        }

        // Needed when the source has no subfolders, as the loop above then creates nothing.
        Directory.CreateDirectory(to);
        foreach (string f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
        }
    }

    /// <summary>
    /// An unset variable, or one that is not a whole number in int range, gives the fallback.
    /// </summary>
    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;

    /// <summary>
    /// Keeps only the first non-finite sample: once Bad is set, later writes are skipped. The index
    /// reported counts within the buffer of that one write.
    /// </summary>
    private sealed class FiniteCheck : IAudioOutput
    {
        public string? Bad { get; private set; }

        public void Write(ReadOnlySpan<float> interleavedStereo)
        {
            for (int i = 0; i < interleavedStereo.Length && Bad is null; i++)
            {
                if (!float.IsFinite(interleavedStereo[i]))
                {
                    Bad = "sample " + i.ToString(CultureInfo.InvariantCulture) + " is " + interleavedStereo[i].ToString(CultureInfo.InvariantCulture);
                }
            }
        }

        public void Dispose()
        {
        }
    }
}
