using System.Globalization;
using Xunit;
using Xunit.Abstractions;

namespace Reel.Desktop.Tests.Window;

/// <summary>
/// The two ways a skinned mesh is drawn give the same picture: the workshop's specimens (a walking figure on
/// eleven joints with up to four weights a vertex, a swaying stalk on four) posed mid-stride, with the figure's
/// shadow thrown on the floor by a second skinned renderer with the shadow shader, bent in the vertex shader,
/// against the same frame blended on the CPU (--cpu-skinning). The figure must also have moved between two times
/// on the shader path, so a mesh left at rest (bones never reaching the GPU) cannot pass.
/// </summary>
public sealed class SkinningWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("reel-skin-").FullName;

    [Fact]
    public void The_shader_path_draws_the_posed_figure_as_the_cpu_path_does()
    {
        if (!ProgramProcess.HasXvfb)
        {
            output.WriteLine("SKIPPED: xvfb-run is not installed, so no window can be opened (apt-get install xvfb xauth).");
            return;
        }

        (Picture shader, string shaderLog) = Shoot(40, cpu: false);
        (Picture cpu, string cpuLog) = Shoot(40, cpu: true);
        (Picture later, _) = Shoot(70, cpu: false);
        // The figure and its shadow (the same mesh on the same bones, with the shadow shader) both on the GPU.
        Assert.Contains("Skinned mesh specimens/Walker (1584 vertices, 11 bones) is bent in the vertex shader (lit).", shaderLog, StringComparison.Ordinal);
        Assert.Contains("Skinned mesh specimens/Walker (1584 vertices, 11 bones) is bent in the vertex shader (cast-shadow).", shaderLog, StringComparison.Ordinal);
        Assert.DoesNotContain("is blended on the CPU", shaderLog, StringComparison.Ordinal);
        Assert.Contains("is blended on the CPU, as the run asks.", cpuLog, StringComparison.Ordinal);

        (double mean, int changed, int lit, int any, int most) = Difference(shader, cpu);
        (double moved, int movedPixels, _, _, _) = Difference(shader, later);
        output.WriteLine("shader against CPU: mean difference " + Text(mean) + " of 255 a channel, " + any + " pixels differ at all (by " + most + " at most), "
            + changed + " by more than 24, " + lit + " pixels lit; shader at 40 against 70 frames: " + movedPixels + " pixels changed (mean " + Text(moved) + ")");

        // The specimens fill a good part of the view, and in half a second of walking a lot of it changes.
        Assert.True(lit > 20_000, "only " + lit + " pixels show anything");
        Assert.True(movedPixels > 2_000, "the figure hardly moved between the two times: " + movedPixels + " pixels");
        // The two ways round the same floats in different orders: a few pixels may differ by a step here and there.
        // (Blending each vertex by its first bone alone puts about 3,000 pixels off by more than 24.)
        Assert.True(mean < 0.05, "the pictures differ by " + Text(mean) + " on average");
        Assert.True(changed < 200, changed + " pixels differ by more than 24 between the two ways, against " + movedPixels + " the walk changes");
    }

    private (Picture Picture, string Log) Shoot(int frames, bool cpu)
    {
        string content = Path.Combine(_dir, "content");
        if (!Directory.Exists(content))
        {
            string from = Path.Combine(ProgramProcess.RepositoryRoot, "tests", "Reel.Desktop.Tests", "Window", "Fixtures", "skinning");
            foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            {
                string to = Path.Combine(content, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }

            File.Copy(Path.Combine(ProgramProcess.RepositoryRoot, "content", "assets", "workshop-specimens.glb"), Path.Combine(content, "assets", "workshop-specimens.glb"));
            ProgramProcess.CopyShippedShaders(Path.Combine(content, "shaders"), "lit.vs", "lit.fs", "unlit.vs", "unlit.fs", "cast-shadow.vs", "cast-shadow.fs");
        }

        string shot = Path.Combine(_dir, frames.ToString(CultureInfo.InvariantCulture) + (cpu ? "-cpu" : "-shader") + ".png");
        var args = new List<string> { "--content", content, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--fixed-dt", "0.016667",
            "--quality", "low", "--verbose", "--screenshot", shot };
        if (cpu)
        {
            args.Add("--cpu-skinning");
        }

        ProgramProcess.Result r = ProgramProcess.RunWithDisplay(args.ToArray());
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        Assert.DoesNotContain("Error: ", r.Output, StringComparison.Ordinal);
        return (Picture.Load(shot), r.Output);
    }

    // Mean absolute difference a channel, pixels differing by more than 24 in some channel, pixels that show
    // anything in the first picture, pixels differing at all and the largest difference in a channel.
    private static (double Mean, int Changed, int Lit, int Any, int Most) Difference(Picture a, Picture b)
    {
        int any = 0;
        int most = 0;
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        long sum = 0;
        int changed = 0;
        int lit = 0;
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                (byte ar, byte ag, byte ab) = a.At(x, y);
                (byte br, byte bg, byte bb) = b.At(x, y);
                int dr = Math.Abs(ar - br);
                int dg = Math.Abs(ag - bg);
                int db = Math.Abs(ab - bb);
                sum += dr + dg + db;
                int d = Math.Max(dr, Math.Max(dg, db));
                changed += d > 24 ? 1 : 0;
                any += d > 0 ? 1 : 0;
                most = Math.Max(most, d);
                lit += ar + ag + ab > 30 ? 1 : 0;
            }
        }

        return (sum / (3.0 * a.Width * a.Height), changed, lit, any, most);
    }

    private static string Text(double v) => v.ToString("F3", CultureInfo.InvariantCulture);

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
