/*
 * Shares a range of seeds among a few parallel workers, each with a content folder of its own. For
 * each seed RunCase has WriteCase put a mutated model and its recipe in the folder, then runs
 * Check on a task under a time limit. Check reads, validates, loads and runs the model, and gives
 * back a problem, or null when the case held, and whether it loaded. WriteCase draws its choices
 * from a Random built on the seed, so a reported seed can be replayed. Cases in one folder follow
 * one another, since each replaces the model before it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Reel.Core.Tests.Fuzz;

/// <summary>
/// Mutates a small valid model (as .glb, as .gltf with its buffer in a data URI and as .gltf with a .bin beside it)
/// and loads each mutation through a model recipe in a content folder: every case must give located errors, or
/// load cleanly, instantiate and run 60 frames with finite transforms and drawable meshes; never an exception
/// from a fault of the program, a hang or a crash. REEL_FUZZ_CASES sets the number of cases (default 300) and
/// REEL_FUZZ_SEED the first seed.
/// </summary>
public sealed class GltfFuzzTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int DefaultCases = 300;

    // A guard against a hang, far above what a case takes.
    private static readonly TimeSpan CaseLimit = TimeSpan.FromSeconds(30);

    // What a reader may throw for a file that is not a sound model: the model library's validation, and the
    // engine's own refusals. Anything else is a fault of the program.
    private static readonly string[] Refusals =
    [
        "SharpGLTF.Validation.SchemaException", "SharpGLTF.Validation.SemanticException", "SharpGLTF.Validation.LinkException",
        "SharpGLTF.Validation.DataException", "SharpGLTF.Validation.ModelException",
        typeof(GltfUnsupportedException).FullName!, typeof(ContentLimitException).FullName!, typeof(ContentFileException).FullName!,
        typeof(InvalidDataException).FullName!,
    ];

    [Fact]
    public void Mutated_models_give_located_errors_or_a_clean_load()
    {
        int cases = Setting("REEL_FUZZ_CASES", DefaultCases);
        int firstSeed = Setting("REEL_FUZZ_SEED", 1);
        // Half the processors, held between 1 and 4: one processor gives 0, raised to 1, and
        // sixteen give 8, lowered to 4.
        int workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        int clean = 0;
        var watch = Stopwatch.StartNew();
        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, w =>
        {
            using var folder = new FuzzFolder();
            // Workers step through the indexes in strides, so with four of them worker 1 takes 1,
            // 5, 9 and so on, and no index is taken twice. The failure count is read before each
            // case, so cases already under way can carry the total a little past 20.
            for (int i = w; i < cases && failures.Count < 20; i += workers)
            {
                // Depends on the index and not on the worker, so the same settings cover the same
                // seeds on a machine with another number of processors.
                int seed = firstSeed + i;
                (string? failure, bool loaded) = RunCase(folder.Content, seed);
                if (failure is not null)
                {
                    failures.Add("seed " + seed.ToString(CultureInfo.InvariantCulture) + ": " + failure);
                }

                if (loaded)
                {
                    // The count is shared by the workers, so a plain increment could lose some.
                    Interlocked.Increment(ref clean);
                }
            }
        });

        output.WriteLine(cases.ToString(CultureInfo.InvariantCulture) + " models from seed " + firstSeed.ToString(CultureInfo.InvariantCulture) + " in "
            + watch.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s: " + clean.ToString(CultureInfo.InvariantCulture)
            + " loaded cleanly and ran, the rest gave located errors; " + failures.Count.ToString(CultureInfo.InvariantCulture) + " faults");
        // The bag has no useful order, since workers add to it as they go; sorting gives a steady
        // report. The sort is by text, so seed 10 comes before seed 9.
        Assert.True(failures.IsEmpty, string.Join(Environment.NewLine, failures.Order(StringComparer.Ordinal)));
    }

    /// <summary>Writes the model of <paramref name="seed"/> into <paramref name="content"/> and checks it: the fault found (none when it held), and whether it loaded.</summary>
    internal static (string? Failure, bool Loaded) RunCase(string content, int seed)
    {
        (string label, string file) = WriteCase(content, seed);
        // Runs on another thread so that the wait for it can be bounded.
        var work = Task.Run(() => Check(content, file));
        if (!work.Wait(CaseLimit))
        {
            // The case goes on in the background; the run reports it and stops taking cases soon after.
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

    /// <summary>Writes the mutated model of <paramref name="seed"/> and its recipe; what was done to it and the model's path.</summary>
    internal static (string Label, string File) WriteCase(string content, int seed)
    {
        var rng = new Random(seed);
        string assets = Path.Combine(content, "assets");
        // Clears the last case's files, or a model.bin left from one case could be found by a
        // later one that should miss it. The pattern does not match models.yaml, which is
        // overwritten below.
        foreach (string old in Directory.GetFiles(assets, "model.*"))
        {
            File.Delete(old);
        }

        JsonObject json = GltfSeed.Json();
        byte[] bin = GltfSeed.Bin();
        int form = rng.Next(3);
        string[] forms = ["glb", "gltf with a data URI", "gltf with a .bin"];
        // Marks the buffer's uri until the mutations are done, because they may change the bytes
        // that a data URI must encode. The control character keeps the mark apart from the uris
        // the mutator writes.
        const string Placeholder = "\u0001buffer";
        if (form > 0)
        {
            json["buffers"]![0]!["uri"] = Placeholder;
        }

        var done = new List<string> { forms[form] };
        // One case in four gets two mutations; a single call may also make a pair by itself.
        int count = rng.Next(4) == 0 ? 2 : 1;
        for (int m = 0; m < count; m++)
        {
            done.Add(GltfMutator.Mutate(json, ref bin, rng));
        }

        // A mutation may have removed the buffers, changed their type or set another uri, so each
        // step is tested. The real uri goes in just where the mark survived, and a hostile one
        // stays as it was set.
        if (json["buffers"] is JsonArray { Count: > 0 } buffers && buffers[0] is JsonObject buffer && buffer["uri"] is JsonValue v
            && v.TryGetValue(out string? uri) && uri == Placeholder)
        {
            buffer["uri"] = form == 1 ? "data:application/octet-stream;base64," + Convert.ToBase64String(bin) : "model.bin";
        }

        byte[] text = GltfMutator.Text(json);
        string file;
        if (form == 0)
        {
            byte[] glb = GltfSeed.Glb(text, bin);
            // One .glb in three also gets a fault at byte level, on top of those in its JSON.
            if (rng.Next(3) == 0)
            {
                done.Add(GltfMutator.MutateGlb(ref glb, rng));
            }

            file = "model.glb";
            File.WriteAllBytes(Path.Combine(assets, file), glb);
        }
        else
        {
            if (rng.Next(6) == 0)
            {
                done.Add(GltfMutator.MutateText(ref text, rng));
            }

            file = "model.gltf";
            File.WriteAllBytes(Path.Combine(assets, file), text);
            if (form == 2)
            {
                // One .bin in eight is cut to a random shorter length, possibly zero, while the
                // JSON goes on declaring what it did.
                File.WriteAllBytes(Path.Combine(assets, "model.bin"), rng.Next(8) == 0 ? bin[..rng.Next(bin.Length)] : bin);
            }
        }

        // The key "model" has to match the template that the folder's scene places.
        File.WriteAllText(Path.Combine(assets, "models.yaml"), "model:\n  kind: gltf\n  file: " + file + "\n");
        return (string.Join("; ", done), Path.Combine(assets, file));
    }

    /// <summary>
    /// Goes from reader to validation, then meshes, frames and final transforms, and stops at the
    /// first problem. Loaded is true once validation gave no errors, even when a later check finds
    /// a problem.
    /// </summary>
    private static (string? Problem, bool Loaded) Check(string content, string file)
    {
        // The reader the recipe runs, on its own first, to see what it throws.
        try
        {
            _ = GltfImport.Read(file, "model", content);
        }
#pragma warning disable CA1031 // Every exception is sorted into a refusal or a fault.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            // Compares the exact type name, so a type derived from a listed one still counts as a
            // fault. A listed refusal falls through to validation below.
            if (!Refusals.Contains(ex.GetType().FullName))
            {
                return ("the reader threw " + ex.GetType().Name + ": " + ex.Message + Environment.NewLine + Top(ex), false);
            }
        }

        ContentLibrary lib = ContentLibrary.Load(content);
        IReadOnlyList<ContentError> errors = ContentValidator.Validate(lib);
        foreach (ContentError e in errors)
        {
            // Lines and columns count from 1, so a 0 means the place was never filled in.
            if (e.File.Length == 0 || e.Line < 1 || e.Column < 1 || e.Field.Length == 0 || e.Message.Length == 0)
            {
                return ("an error without a place: " + e, false);
            }
        }

        // Errors that carry a place are an accepted outcome: no problem, but not loaded either.
        if (errors.Count > 0)
        {
            return (null, false);
        }

        foreach (string name in lib.AssetNames)
        {
            // Names that do not give a mesh are passed over.
            if (lib.GetAsset<Mesh>(name) is { } mesh && !mesh.TrianglesAreValid())
            {
                return ("mesh " + name + " loaded with triangles naming vertices it does not have", true);
            }

            if (lib.GetAsset<Mesh>(name) is { } loaded && NonFinite(loaded) is { } what)
            {
                return ("mesh " + name + " loaded with " + what + " that is not finite", true);
            }
        }

        var engine = new Engine();
        lib.Attach(engine);
        engine.LoadScene(0);
        // Sixty steps of a thirtieth of a second run two seconds of scene time, giving animations
        // a chance to move the nodes before the checks below.
        for (int frame = 0; frame < 60; frame++)
        {
            engine.Step(1f / 30f);
        }

        foreach (string line in engine.Log.Lines)
        {
            // Looks for the word in that exact case, anywhere in the line.
            if (line.Contains("Error", StringComparison.Ordinal))
            {
                return ("an error while running: " + line, true);
            }
        }

        foreach (Renderer r in engine.Rendering.Renderers)
        {
            // Baking is checked as well as the source mesh, since it produces a mesh of its own.
            if (r is SkinnedMeshRenderer skinned && skinned.BakeMesh() is { } baked && !baked.TrianglesAreValid())
            {
                return ("the skinned mesh of " + r.Node.Path + " baked with triangles naming vertices it does not have", true);
            }
        }

        // Runs after the frames, so it sees the transforms as the last step left them.
        foreach (Node root in engine.Roots)
        {
            if (NonFinite(root) is { } node)
            {
                return ("a non-finite transform at " + node, true);
            }
        }

        return (null, true);
    }

    /// <summary>
    /// Names the first kind of value found not finite, or gives null when the vertices and bind
    /// poses are finite.
    /// </summary>
    private static string? NonFinite(Mesh mesh)
    {
        foreach (Vec3 v in mesh.Vertices)
        {
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            {
                return "a vertex";
            }
        }

        foreach (System.Numerics.Matrix4x4 m in mesh.BindPoses)
        {
            float[] values = [m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44];
            if (!Array.TrueForAll(values, float.IsFinite))
            {
                return "a bind pose";
            }
        }

        return null;
    }

    /// <summary>
    /// Gives the path of the first node whose local position, scale or rotation is not finite, or
    /// null. An explicit stack takes the place of recursion because the mutator builds chains of up
    /// to 10,001 nodes, which could exhaust the call stack.
    /// </summary>
    private static string? NonFinite(Node node)
    {
        var pending = new Stack<Node>();
        pending.Push(node);
        while (pending.Count > 0)
        {
            Node n = pending.Pop();
            Vec3 p = n.LocalPosition;
            Vec3 s = n.LocalScale;
            Quat r = n.LocalRotation;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z) || !float.IsFinite(s.X) || !float.IsFinite(s.Y) || !float.IsFinite(s.Z)
                || !float.IsFinite(r.X) || !float.IsFinite(r.Y) || !float.IsFinite(r.Z) || !float.IsFinite(r.W))
            {
                return n.Path;
            }

            foreach (Node child in n.Children)
            {
                pending.Push(child);
            }
        }

        return null;
    }

    /// <summary>
    /// The first six lines of the trace, enough to place a fault without flooding the report.
    /// </summary>
    private static string Top(Exception ex) =>
        string.Join(Environment.NewLine, (ex.StackTrace ?? string.Empty).Split('\n').Take(6).Select(l => "    " + l.Trim()));

    /// <summary>
    /// An unset variable, or one that does not parse as a whole number, gives the fallback.
    /// </summary>
    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;

    /// <summary>A content folder for one worker: the stock shaders, an empty scene that places the model, and the files hostile URIs aim at.</summary>
    internal sealed class FuzzFolder : IDisposable
    {
        public FuzzFolder()
        {
            // Root's initialiser has run by now, as initialisers come before the constructor's
            // body.
            Content = Path.Combine(Root, "content");
            foreach (string dir in new[] { "shaders", "assets", "scenes" })
            {
                Directory.CreateDirectory(Path.Combine(Content, dir));
            }

            foreach (string shader in new[] { "lit", "unlit" })
            {
                File.WriteAllText(Path.Combine(Content, "shaders", shader + ".vs"), "uniform float _Fade; // default: 1\n");
                File.WriteAllText(Path.Combine(Content, "shaders", shader + ".fs"), "uniform vec4 _Color; // default: 1, 1, 1, 1\n");
            }

            // Placing the template "model" is what makes the engine instantiate the recipe that
            // WriteCase writes.
            File.WriteAllText(Path.Combine(Content, "scenes", "only.yaml"), "nodes:\n  - name: Camera\n  - template: model\n");
            File.WriteAllText(Path.Combine(Content, "build.yaml"), "scenes:\n  - only\n");
            // Lies beside the content folder, not inside it, so a path that leads out can meet a
            // real file.
            File.WriteAllBytes(Path.Combine(Root, "outside.bin"), new byte[4096]);
            // A link to itself, which cannot be resolved to a file.
            File.CreateSymbolicLink(Path.Combine(Content, "assets", "loop.bin"), "loop.bin");
            // Despite its name this link has a target: the file just written outside the content
            // folder.
            File.CreateSymbolicLink(Path.Combine(Content, "assets", "missing-target.bin"), Path.Combine(Root, "outside.bin"));
            if (!OperatingSystem.IsWindows())
            {
                // Opening a named pipe to read normally blocks until something writes to it, and
                // nothing here does, so a reader that opened it blindly would run into the case
                // limit.
                using var mk = Process.Start("mkfifo", Path.Combine(Content, "assets", "pipe.bin"));
                mk.WaitForExit();
            }
        }

        public string Root { get; } = Directory.CreateTempSubdirectory("reel-gltf-fuzz-").FullName;

        public string Content { get; }

        public void Dispose() => Directory.Delete(Root, recursive: true);
    }
}
