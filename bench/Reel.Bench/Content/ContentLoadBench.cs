using System.Text;
using BenchmarkDotNet.Attributes;
using RunStrategy = BenchmarkDotNet.Engines.RunStrategy;
using Reel.Core;

namespace Reel.Bench.Content;

/// <summary>
/// Loading a generated scene of 2,000 nodes (40 groups of 49, with lights, labels, cross references and a
/// state machine per group): the first load in a fresh process (cold: type scans, field tables and entry point
/// compilation included), a fresh library over warm caches, and a warm reload of the same library.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.ColdStart, launchCount: 3, iterationCount: 1, id: "Cold")]
[SimpleJob(RunStrategy.Throughput, id: "Warm")]
public class ContentLoadBench
{
    private const int Groups = 40;
    private const int PerGroup = 49;
    private string _dir = string.Empty;
    private ContentLibrary _library = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "reel-bench-content-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(_dir, "scenes"));
        File.WriteAllText(Path.Combine(_dir, "build.yaml"), "scenes:\n  - large\n");
        File.WriteAllText(Path.Combine(_dir, "scenes", "large.yaml"), Generate());
        _library = ContentLibrary.Load(_dir);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, true);

    /// <summary>Reads, checks and builds the scene with the library made in setup.</summary>
    [Benchmark(Baseline = true)]
    public int LoadScene() => Build(_library);

    /// <summary>Indexes the folder again, then reads, checks and builds the scene.</summary>
    [Benchmark]
    public int LoadWithFreshLibrary() => Build(ContentLibrary.Load(_dir));

    private static int Build(ContentLibrary library)
    {
        var engine = new Engine(library.BuildScenes);
        engine.LoadScene(0);
        engine.Step(0.02f);
        if (engine.ActiveSceneIndex != 0)
        {
            throw new InvalidOperationException("the generated scene was refused: " + string.Join("\n", engine.Log.Lines));
        }

        return engine.Roots.Count;
    }

    private static string Generate()
    {
        var sb = new StringBuilder("nodes:\n");
        for (int g = 0; g < Groups; g++)
        {
            sb.Append("  - name: Group ").Append(g).Append('\n');
            sb.Append("    position: [").Append(g).Append(", 0, 0]\n");
            sb.Append("    components:\n");
            sb.Append("      - StateMachine:\n");
            sb.Append("          variables: { Flag: false, Where: [0, 0, 0] }\n");
            sb.Append("          states:\n");
            sb.Append("            Idle: { actions: [ { wait: 1 }, { call: \"Item 0#TextLabel.Text\", args: [\"hi\"] } ], on: { Go: Busy } }\n");
            sb.Append("            Busy: { actions: [ { set: Flag, value: true } ] }\n");
            sb.Append("    children:\n");
            for (int i = 0; i < PerGroup - 1; i++)
            {
                sb.Append("      - name: Item ").Append(i).Append('\n');
                sb.Append("        position: [0, ").Append(i).Append(", 1]\n");
                sb.Append("        rotation: [0, ").Append(i * 7 % 360).Append(", 0]\n");
                sb.Append("        components:\n");
                sb.Append("          - TextLabel: { m_Text: \"label ").Append(i).Append("\", m_Size: 0.1, m_Color: [1, 1, 1, 1] }\n");
                if (i % 4 == 0)
                {
                    sb.Append("          - Light: { m_Type: Point, m_Intensity: 2, m_Range: 4 }\n");
                }

                if (i % 8 == 0)
                {
                    sb.Append("          - GazeItem: { OnOver: [ { call: \"/Group ").Append(g).Append("#StateMachine.SendEvent\", args: [Go] } ] }\n");
                }
            }
        }

        return sb.ToString();
    }
}
