/*
 * Times scene loading from the content folder on disk. Setup finds that folder, loads a library
 * and turns the scene name into an index; both benchmarks then go through Build, which makes a new
 * engine on every call. They differ only in whether the library is reused.
 */
using BenchmarkDotNet.Attributes;
using Reel.Core;

namespace Reel.Bench.Content;

/// <summary>
/// Loading the piece's own scenes: read, checked and built into an engine, with the library kept (warm) and
/// with a fresh library each time (the folder indexed again, assets made again).
/// </summary>
[MemoryDiagnoser]
public class ShippedSceneLoadBench
{
    private string _dir = string.Empty;
    private ContentLibrary _library = null!;
    private int _index;

    [Params("player", "ribbon", "runners", "night")]
    public string Scene { get; set; } = "ribbon";

    [GlobalSetup]
    public void Setup()
    {
        Reel.Piece.PieceComponents.Register();
        _dir = FindContent();
        _library = ContentLibrary.Load(_dir);
        // The position in BuildScenes serves as the scene index because Build hands the engine
        // that same list.
        _index = _library.BuildScenes.ToList().FindIndex(s => s.Name == Scene);
    }

    [Benchmark(Baseline = true)]
    public int Warm() => Build(_library, _index);

    [Benchmark]
    public int FreshLibrary() => Build(ContentLibrary.Load(_dir), _index);

    private static int Build(ContentLibrary library, int index)
    {
        var engine = new Engine(library.BuildScenes);
        engine.LoadScene(index);
        engine.Step(0.02f);
        // A refused load shows up as a different active index, so throwing here stops a failed
        // load being timed as a fast one.
        if (engine.ActiveSceneIndex != index)
        {
            throw new InvalidOperationException("the scene was refused: " + string.Join("\n", engine.Log.Lines));
        }

        return engine.Roots.Count;
    }

    private static string FindContent()
    {
        // Climbs from the executable's folder to the drive root, so the nearest ancestor holding
        // content/build.yaml wins.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string c = Path.Combine(d.FullName, "content", "build.yaml");
            if (File.Exists(c))
            {
                return Path.GetDirectoryName(c)!;
            }
        }

        throw new DirectoryNotFoundException("content/build.yaml not found above " + AppContext.BaseDirectory);
    }
}
