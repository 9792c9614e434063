/*
 * Runs many seeded cases on a few workers, each with its own temporary content folder. For each
 * case Folder.Write restores the shipped shaders and mutates them, then Check loads and validates
 * the folder and tests the places of the errors and of the expanded lines. A content error is an
 * accepted result; a fault is an error without a proper place, an oversized expansion or a line
 * mapped wrongly. All choices in a case come from its seed, so a reported seed can be run again
 * alone.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Reel.Core;
using Reel.Desktop.Cli;
using Reel.Desktop.Tests.Window;
using Xunit;

namespace Reel.Desktop.Tests.Fuzz;

/// <summary>
/// Mutates the shipped lit and unlit shaders and their parts (include cycles, self-includes, missing parts,
/// includes of paths, links out of the content folder, huge parts, deep and wide include trees, bad #include
/// lines, garbage bytes) and checks each mutation through the content check: located errors, or shaders whose
/// every expanded line the line map places; one case in eight also compiles the shaders as validate does
/// (where glslangValidator is installed). Never an exception, a hang or an unplaced error. REEL_FUZZ_CASES sets
/// the number of cases (default 120) and REEL_FUZZ_SEED the first seed.
/// </summary>
public sealed class ShaderPartFuzzTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int DefaultCases = 120;

    /// <summary>
    /// The limit for loading, validating and perhaps compiling one case; writing the folder is not
    /// part of it.
    /// </summary>
    private static readonly TimeSpan CaseLimit = TimeSpan.FromSeconds(30);

    // The shaders mutated, with every shipped part (whichever of them they include).
    private static readonly string[] Seeds = ["lit.vs", "lit.fs", "unlit.vs", "unlit.fs"];

    /// <summary>
    /// Pieces of text that mark a content error as a caught exception in disguise. Check treats an
    /// error containing one as a fault.
    /// </summary>
    private static readonly string[] ExceptionMarks = [" failed: ", "failed while building", "could not be read: ", "Exception"];

    /// <summary>
    /// Some of these are only slightly odd, such as extra spaces or a trailing comment. The test
    /// does not say which are accepted, only that the outcome is a placed error or a shader whose
    /// lines can be placed.
    /// </summary>
    private static readonly string[] BadIncludes =
    [
        "#include fog.glsl", "#include \"fog.glsl", "#include <fog.glsl>", "#include", "#include \"fog.glsl\" extra", "#include \"fog.GLSL\"",
        "#include \"\"", "#include \"a b.glsl\"", "#include\"fog.glsl\"", "  #  include   \"fog.glsl\"  ", "#include \"../outside.glsl\"",
        "#include \"/etc/passwd\"", "#include \"sub/fog.glsl\"", "#include \"..\\\\fog.glsl\"", "#include \"C:/fog.glsl\"", "#include \"fog.glsl\u0000\"",
        "#include \"fog.glsl\" // a comment", "#include \"missing.glsl\"", "#include \"" + new string('a', 5000) + ".glsl\"", "#includes \"fog.glsl\"",
        "#include \"fog.glsl\"\r", "#include 'fog.glsl'", "#include \"nul.glsl\"", "#include \"fog.glsl\" \"lights.glsl\"",
    ];

    [Fact]
    public void Mutated_shader_parts_give_located_errors_or_placed_shaders()
    {
        int cases = Setting("REEL_FUZZ_CASES", DefaultCases);
        int firstSeed = Setting("REEL_FUZZ_SEED", 1);
        string? glslang = GlslCheck.Find();
        // Half the processors, but from 1 to 4: 2 processors give 1 worker, 6 give 3 and 32 give
        // 4.
        int workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        int clean = 0;
        int compiled = 0;
        var watch = Stopwatch.StartNew();
        // The loop is over workers and not cases, so each worker can keep one folder and reuse it.
        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, w =>
        {
            using var folder = new Folder();
            // Workers step through the cases in turn: with 4 workers, worker 1 takes 1, 5, 9 and
            // so on, so no case runs twice. New cases stop once 20 faults are known, though those
            // already running may add a few more.
            for (int i = w; i < cases && failures.Count < 20; i += workers)
            {
                // Depends on the case number alone, not on the worker. To repeat seed 57, set
                // REEL_FUZZ_SEED to 57 and REEL_FUZZ_CASES to 1.
                int seed = firstSeed + i;
                // Chosen by seed too, so a repeated case compiles or not as before. Seeds 1 to 120
                // give 15 compiled cases; without the tool there are none.
                string? tool = seed % 8 == 0 ? glslang : null;
                (string? failure, bool loaded) = RunCase(folder, seed, tool);
                if (failure is not null)
                {
                    failures.Add("seed " + seed.ToString(CultureInfo.InvariantCulture) + ": " + failure);
                }

                if (loaded)
                {
                    // The workers share the two counters, so they are raised atomically.
                    Interlocked.Increment(ref clean);
                }

                if (tool is not null)
                {
                    Interlocked.Increment(ref compiled);
                }
            }
        });

        output.WriteLine(cases.ToString(CultureInfo.InvariantCulture) + " shader cases from seed " + firstSeed.ToString(CultureInfo.InvariantCulture) + " in "
            + watch.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s: " + clean.ToString(CultureInfo.InvariantCulture)
            + " with every shader sound, " + compiled.ToString(CultureInfo.InvariantCulture) + " compiled" + (glslang is null ? " (glslangValidator is not installed)" : string.Empty)
            + "; " + failures.Count.ToString(CultureInfo.InvariantCulture) + " faults");
        // The bag has no fixed order, so the faults are sorted to make the message steady. The
        // order is by text: seed 10 comes before seed 2.
        Assert.True(failures.IsEmpty, string.Join(Environment.NewLine, failures.Order(StringComparer.Ordinal)));
    }

    private static (string? Failure, bool Loaded) RunCase(Folder folder, int seed, string? glslang)
    {
        // The label tells which mutations were made, so a fault can be understood without running
        // the seed again.
        string label = folder.Write(seed);
        // Run as a task so that a hang can be reported with its label instead of holding up the
        // whole test.
        var work = Task.Run(() => Check(folder.Content, glslang));
        if (!work.Wait(CaseLimit))
        {
            return (label + ": did not finish within " + CaseLimit.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s", false);
        }

        try
        {
            (string? problem, bool loaded) = work.Result;
            return (problem is null ? null : label + ": " + problem, loaded);
        }
        catch (AggregateException ex)
        {
            return (label + ": threw " + ex.InnerException, false);
        }
    }

    private static (string? Problem, bool Loaded) Check(string content, string? glslang)
    {
        ContentLibrary lib = ContentLibrary.Load(content);
        var errors = new List<ContentError>(ContentValidator.Validate(lib));
        if (glslang is not null)
        {
            // Compiler errors join the same list, so they have to pass the same checks of place
            // and wording.
            errors.AddRange(GlslCheck.Check(lib, glslang));
        }

        foreach (ContentError e in errors)
        {
            // Having errors is fine; lines and columns count from 1, so a 0 means the place was
            // never set.
            if (e.File.Length == 0 || e.Line < 1 || e.Column < 1 || e.Message.Length == 0)
            {
                return ("an error without a place: " + e, false);
            }

            // Places are given relative to the content folder, so a temporary path or one with
            // ".." means the error points outside it.
            if (!e.File.StartsWith("content/", StringComparison.Ordinal) || e.File.Contains("..", StringComparison.Ordinal))
            {
                return ("an error placed outside the content folder: " + e, false);
            }

            if (Array.Exists(ExceptionMarks, m => e.Message.Contains(m, StringComparison.Ordinal)))
            {
                return ("an exception reported as a content error: " + e, false);
            }
        }

        // Expanded shaders are still checked when this is false, since one broken shader need not
        // keep the others from loading.
        bool sound = errors.Count == 0;
        foreach (string name in lib.AssetNames)
        {
            // Skips assets that are not shaders, and names for which no shader is returned.
            if (lib.GetAsset<Shader>(name) is not { } shader)
            {
                continue;
            }

            // A missing source is checked as empty text, which counts as one line.
            foreach ((string source, string stage) in new[] { (shader.VertexSource ?? string.Empty, ".vs"), (shader.FragmentSource ?? string.Empty, ".fs") })
            {
                // Include trees can grow far beyond the size of their files, so the limit has to
                // hold for the expanded text.
                if (source.Length > ContentLimits.MaxExpandedShaderChars)
                {
                    return ("shader " + name + stage + " is " + source.Length.ToString(CultureInfo.InvariantCulture) + " characters once expanded", sound);
                }

                // Every line a compiler could name is placed in a file of the content folder, at a line from 1: each
                // through the map, a few (and lines the text does not have) as validate places them.
                string file = "content/shaders/" + name + stage;
                // One more than the newlines: text with 2 newlines has 3 lines, the last of which
                // may be empty.
                int lines = source.Count(c => c == '\n') + 1;
                ShaderLineMap map = ShaderLineMap.Parse(source, file);
                for (int line = 1; line <= lines; line++)
                {
                    // The map may return null for a line and that is accepted here; a place it
                    // does return must be usable, with each include line it came through.
                    if (map.Locate(line) is { } placed && (placed.Line < 1 || placed.File.Length == 0 || placed.IncludedFrom.Any(f => f.Line < 1)))
                    {
                        return ("line " + line.ToString(CultureInfo.InvariantCulture) + " of " + file + " expanded is mapped to " + placed, sound);
                    }
                }

                // Seeded by the line count, so a repeated case tries the same lines.
                var pick = new Random(lines);
                // Takes the first and last lines, values just outside and far outside them, and
                // eight picks within. The upper bound of Next is exclusive, so lines + 1 makes the
                // last line possible.
                foreach (int line in new[] { -1, 0, 1, lines, lines + 1, int.MaxValue }.Concat(Enumerable.Range(0, 8).Select(_ => pick.Next(1, lines + 1))))
                {
                    // Unlike the map, Place has to answer for each number, also those the text
                    // does not have.
                    ContentError at = GlslCheck.Place(name, source, file, line, "fault");
                    if (at.File.Length == 0 || at.Line < 1 || !at.File.StartsWith("content/shaders/", StringComparison.Ordinal))
                    {
                        return ("line " + line.ToString(CultureInfo.InvariantCulture) + " of " + file + " expanded is placed at " + at, sound);
                    }
                }
            }
        }

        return (null, sound);
    }

    /// <summary>
    /// An unset variable or one that is not a whole number gives the fallback, because TryParse
    /// returns false for both.
    /// </summary>
    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;

    /// <summary>A content folder of the shipped lit and unlit shaders with their parts, written afresh and mutated for each case.</summary>
    private sealed class Folder : IDisposable
    {
        /// <summary>
        /// The shipped texts, read once for each folder and never changed; Write works on a copy.
        /// </summary>
        private readonly Dictionary<string, string> _seeds = new(StringComparer.Ordinal);

        public Folder()
        {
            Content = Path.Combine(Root, "content");
            string shipped = Path.Combine(ProgramProcess.RepositoryRoot, "content", "shaders");
            // Parts are found by listing the folder, so a newly shipped .glsl file joins the cases
            // by itself.
            foreach (string f in Seeds.Concat(Directory.GetFiles(shipped, "*.glsl").Select(p => Path.GetFileName(p))).Order(StringComparer.Ordinal))
            {
                _seeds[f] = File.ReadAllText(Path.Combine(shipped, f));
            }

            Directory.CreateDirectory(Path.Combine(Content, "scenes"));
            // One bare scene and a build list make up the rest of the content folder, leaving the
            // shaders as the part that varies.
            File.WriteAllText(Path.Combine(Content, "scenes", "only.yaml"), "nodes:\n  - name: Camera\n");
            File.WriteAllText(Path.Combine(Content, "build.yaml"), "scenes:\n  - only\n");
            // Lies beside the content folder, as a target for links and include paths that try to
            // leave it.
            File.WriteAllText(Path.Combine(Root, "outside.glsl"), "float outside() { return 1.0; }\n");
            if (!OperatingSystem.IsWindows())
            {
                // Opening a named pipe for reading blocks until something writes to it, so a
                // loader that opened this one would hit the time limit.
                using var mk = Process.Start("mkfifo", Path.Combine(Root, "pipe"));
                mk.WaitForExit();
            }
        }

        /// <summary>
        /// Property initializers run before the constructor body, so Root exists when Content is
        /// built from it.
        /// </summary>
        public string Root { get; } = Directory.CreateTempSubdirectory("reel-shader-fuzz-").FullName;

        public string Content { get; }

        private string Shaders => Path.Combine(Content, "shaders");

        public void Dispose() => Directory.Delete(Root, recursive: true);

        /// <summary>Writes the shaders afresh and mutates them for <paramref name="seed"/>; what was done.</summary>
        public string Write(int seed)
        {
            if (Directory.Exists(Shaders))
            {
                // Removes the extra parts, folders and links of the case before; a link is deleted
                // itself and its target left alone.
                Directory.Delete(Shaders, recursive: true);
            }

            Directory.CreateDirectory(Shaders);
            // A fresh copy for each case, so mutations do not pile up from one seed to the next.
            var files = new Dictionary<string, string>(_seeds, StringComparer.Ordinal);
            // Every choice draws from this one sequence, so adding, removing or moving a draw
            // changes what the existing seeds produce.
            var rng = new Random(seed);
            var done = new List<string>();
            var links = new List<(string Name, string Target)>();
            // About one case in four gets two mutations, the second working on the result of the
            // first.
            int count = rng.Next(4) == 0 ? 2 : 1;
            for (int m = 0; m < count; m++)
            {
                done.Add(Mutate(files, links, rng));
            }

            foreach ((string name, string text) in files)
            {
                File.WriteAllText(Path.Combine(Shaders, name), text);
            }

            // Links come after the files because they take the place of files just written.
            foreach ((string name, string target) in links)
            {
                // A part may be made a link or a folder twice in one case: the last one stands.
                string path = Path.Combine(Shaders, name);
                // A real folder, made by an earlier "<dir>" entry, is empty and needs
                // Directory.Delete. A file or a link goes through File.Delete, which removes the
                // link and not what it points to.
                if (Directory.Exists(path) && new DirectoryInfo(path).LinkTarget is null)
                {
                    Directory.Delete(path);
                }
                else
                {
                    File.Delete(path);
                }

                // "<dir>" is a marker for making a folder, not a path to link to.
                if (target == "<dir>")
                {
                    Directory.CreateDirectory(path);
                }
                else
                {
                    // Relative targets are resolved from the shaders folder: "../../outside.glsl"
                    // reaches the file in Root, and a part linked to its own name is a loop.
                    File.CreateSymbolicLink(path, target);
                }
            }

            return string.Join("; ", done);
        }

        private string Mutate(Dictionary<string, string> files, List<(string, string)> links, Random rng)
        {
            // Sorted so that the same draw picks the same file whatever the dictionary's order.
            // The list includes parts an earlier mutation added, and a newly shipped part shifts
            // the picks of existing seeds.
            string[] names = files.Keys.Order(StringComparer.Ordinal).ToArray();
            string[] parts = names.Where(n => n.EndsWith(".glsl", StringComparison.Ordinal)).ToArray();
            string file = names[rng.Next(names.Length)];
            // Draws 0 to 11. Cases 2 and 3 share a body, which makes bad include lines twice as
            // likely, and 11 falls to the default.
            switch (rng.Next(12))
            {
                case 0:
                {
                    // fog includes lights and lights includes fog, or a longer ring.
                    string a = parts[rng.Next(parts.Length)];
                    string b = parts[rng.Next(parts.Length)];
                    files[a] = "#include \"" + b + "\"\n" + files[a];
                    // Reads the text again after the line above has stored it, so when a and b are
                    // the same part both includes are kept and it includes itself twice.
                    files[b] = files[b] + "\n#include \"" + a + "\"\n";
                    return a + " and " + b + " include each other";
                }

                case 1:
                {
                    string part = parts[rng.Next(parts.Length)];
                    files[part] = InsertLine(files[part], "#include \"" + part + "\"", rng);
                    return part + " includes itself";
                }

                case 2:
                case 3:
                {
                    string line = BadIncludes[rng.Next(BadIncludes.Length)];
                    files[file] = InsertLine(files[file], line, rng);
                    return file + " gets the line " + Shown(line);
                }

                case 4:
                {
                    string part = parts[rng.Next(parts.Length)];
                    // Covers files outside the folder, devices that never end, a pipe that blocks,
                    // a folder, a missing file, a link to itself and a relative way out.
                    string[] targets = [Path.Combine(Root, "outside.glsl"), "/dev/zero", "/dev/urandom", "/etc/passwd", Path.Combine(Root, "pipe"), "<dir>", "nowhere.glsl", part, "../../outside.glsl"];
                    string target = targets[rng.Next(targets.Length)];
                    // The part keeps its text in files and is written first; Write then puts the
                    // link in its place.
                    links.Add((part, target));
                    return part + " made " + (target == "<dir>" ? "a folder" : "a link to " + target);
                }

                case 5:
                {
                    string part = parts[rng.Next(parts.Length)];
                    // Sizes around 1 MiB, then 3 MiB and just over 16 MiB. The largest can be
                    // drawn only when the inner draw gives 0, so it comes up about once in 40 of
                    // these cases.
                    int size = new[] { 1_000_000, (1 << 20) - 10, (1 << 20) + 1, 3 << 20, (16 << 20) + 1 }[rng.Next(rng.Next(8) == 0 ? 5 : 4)];
                    var b = new StringBuilder(files[part]).Append('\n');
                    // The size is a minimum: whole padding lines are added, so the text may pass
                    // it by less than one line. The label gives the length reached.
                    while (b.Length < size)
                    {
                        b.Append("// padding padding padding padding padding padding padding padding padding padding\n");
                    }

                    files[part] = b.ToString();
                    return part + " padded to " + b.Length.ToString(CultureInfo.InvariantCulture) + " characters";
                }

                case 6:
                {
                    // A chain of parts, each including the next, from a shader or a part.
                    int depth = new[] { 6, 7, 8, 9, 40 }[rng.Next(5)];
                    for (int i = 0; i < depth; i++)
                    {
                        // A depth of 6 makes deep0 to deep5, where deep0 to deep4 each include the
                        // next and deep5 includes nothing.
                        files["deep" + i.ToString(CultureInfo.InvariantCulture) + ".glsl"] = i + 1 < depth
                            ? "// level " + i.ToString(CultureInfo.InvariantCulture) + "\n#include \"deep" + (i + 1).ToString(CultureInfo.InvariantCulture) + ".glsl\"\n"
                            : "// the bottom\n";
                    }

                    files[file] = InsertLine(files[file], "#include \"deep0.glsl\"", rng);
                    return file + " includes a chain of " + depth.ToString(CultureInfo.InvariantCulture) + " parts";
                }

                case 7:
                {
                    // A wide tree: every part of a level includes every part of the next.
                    int width = new[] { 5, 20, 60 }[rng.Next(3)];
                    int levels = new[] { 3, 8 }[rng.Next(2)];
                    for (int l = 0; l < levels; l++)
                    {
                        for (int w = 0; w < width; w++)
                        {
                            var b = new StringBuilder("float w" + l.ToString(CultureInfo.InvariantCulture) + "_" + w.ToString(CultureInfo.InvariantCulture) + "() { return 1.0; }\n");
                            // The last level includes nothing, which ends the tree. With 60 wide
                            // and 8 levels, 480 small files would expand to 60 to the power 7,
                            // about 2.8 trillion, parts at the bottom, so the expansion has to
                            // stop early.
                            for (int n = 0; l + 1 < levels && n < width; n++)
                            {
                                b.Append("#include \"w").Append((l + 1).ToString(CultureInfo.InvariantCulture)).Append('-').Append(n.ToString(CultureInfo.InvariantCulture)).Append(".glsl\"\n");
                            }

                            files["w" + l.ToString(CultureInfo.InvariantCulture) + "-" + w.ToString(CultureInfo.InvariantCulture) + ".glsl"] = b.ToString();
                        }
                    }

                    files[file] = InsertLine(files[file], "#include \"w0-0.glsl\"", rng);
                    return file + " includes a tree " + width.ToString(CultureInfo.InvariantCulture) + " wide and " + levels.ToString(CultureInfo.InvariantCulture) + " deep";
                }

                case 8:
                {
                    // Works on bytes and not characters, so a change can also break a character of
                    // several bytes.
                    byte[] bytes = Encoding.UTF8.GetBytes(files[file]);
                    int n = 1 + rng.Next(16);
                    for (int i = 0; i < n; i++)
                    {
                        // About two in three changes use one of the 12 listed characters, which
                        // mean something to line splitting, includes or GLSL; the rest are any
                        // byte.
                        bytes[rng.Next(bytes.Length)] = rng.Next(3) == 0 ? (byte)rng.Next(256) : (byte)"\0\r\n#\"<>/\\*{}"[rng.Next(12)];
                    }

                    // Decoding turns invalid sequences into the replacement character, so the
                    // garbled file is still written as valid UTF-8.
                    files[file] = Encoding.UTF8.GetString(bytes);
                    return n.ToString(CultureInfo.InvariantCulture) + " bytes of " + file + " garbled";
                }

                case 9:
                {
                    // Lines that look like the expansion's own part marks.
                    string[] forged = ["//#part 1 \"fog.glsl\" from 0:3", "//#part 7 \"x.glsl\" from 99:99", "//#back 0:0", "//#back 99:5", "//#part 0 \"a\" from 0:0", "//#back 1:99999999999"];
                    // The forged numbers include lines no file has and one too large for an int,
                    // so reading them as real marks would misplace lines or fail to parse.
                    string line = forged[rng.Next(forged.Length)];
                    files[file] = InsertLine(files[file], line, rng);
                    return file + " gets the line " + line;
                }

                case 10:
                {
                    // Defaults that do not fit their uniform's type, such as text for a float or
                    // two numbers for a vec4, and odd @ lines.
                    string[] lines = ["uniform float _Bad; // default: abc", "uniform vec4 _Bad; // default: 1, 2", "// @bogus", "// @queue many", "uniform sampler2D _Tex; // default: 1"];
                    string line = lines[rng.Next(lines.Length)];
                    files[file] = InsertLine(files[file], line, rng);
                    return file + " gets the line " + line;
                }

                default:
                {
                    // The added 1 lets the cut fall at the very end, which changes nothing; a cut
                    // at 0 leaves an empty file.
                    int at = rng.Next(files[file].Length + 1);
                    files[file] = files[file][..at];
                    return file + " cut to " + at.ToString(CultureInfo.InvariantCulture) + " characters";
                }
            }
        }

        private static string InsertLine(string text, string line, Random rng)
        {
            var lines = text.Split('\n').ToList();
            // Text of 3 lines has 4 places, 0 to 3, so the line can go before the first or after
            // the last.
            lines.Insert(rng.Next(lines.Count + 1), line);
            return string.Join('\n', lines);
        }

        /// <summary>
        /// Keeps the label short for lines such as the include with a name of 5000 letters.
        /// </summary>
        private static string Shown(string line) => line.Length > 60 ? line[..60] + "..." : line;
    }
}
