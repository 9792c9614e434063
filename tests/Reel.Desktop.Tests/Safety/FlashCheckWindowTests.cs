/*
 * Runs the check-flashes command on a virtual display and judges it by its exit code, its printed
 * verdicts and the PNG frames it writes. The content it reads is a fixture copied, with shaders
 * added, into a temporary folder that is deleted on disposal. The size parser is tested by a
 * direct call and needs no display.
 */
using Reel.Desktop.Tests.Window;
using Xunit;
using Xunit.Abstractions;

namespace Reel.Desktop.Tests.Safety;

/// <summary>"reel check-flashes" over a fixture of full-view strobes: ten a second fails, two a second passes.</summary>
public sealed class FlashCheckWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("reel-flashes-").FullName;

    private string Content()
    {
        string content = Path.Combine(_dir, "content");
        string from = Path.Combine(ProgramProcess.RepositoryRoot, "tests", "Reel.Desktop.Tests", "Window", "Fixtures", "strobe");
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps the fixture's subfolders, which are created as needed before
            // each copy.
            string to = Path.Combine(content, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, overwrite: true);
        }

        ProgramProcess.CopyShippedShaders(Path.Combine(content, "shaders"), "unlit.vs", "unlit.fs");
        return content;
    }

    [Fact]
    public void A_10_hz_strobe_fails_with_its_worst_second_written_and_a_2_hz_one_passes()
    {
        // Without a virtual display the test returns early and counts as passed; only the output
        // line tells that nothing was checked.
        if (!ProgramProcess.HasXvfb)
        {
            output.WriteLine("SKIPPED: xvfb-run is not installed, so no window can be opened (apt-get install xvfb xauth).");
            return;
        }

        string content = Content();
        string frames = Path.Combine(_dir, "worst");
        // With no --scene both scenes are checked, and the fast one failing is enough for exit
        // code 1.
        ProgramProcess.Result all = ProgramProcess.RunWithDisplay("check-flashes", "--content", content, "--seconds", "2", "--frames-out", frames);
        output.WriteLine(all.Output + all.Error);
        Assert.Equal(1, all.ExitCode);
        Assert.Contains("scene 0 fast: at most 10 general and 0 red flashes in any second; largest flashing area 100%", all.Output, StringComparison.Ordinal);
        Assert.Contains("scene 1 slow: at most 2 general and 0 red flashes in any second", all.Output, StringComparison.Ordinal);
        Assert.Contains("Failed: ", all.Output, StringComparison.Ordinal);
        string[] written = Directory.GetFiles(frames, "*.png");
        // The worst second is written one picture per frame, 60 in all.
        Assert.Equal(60, written.Length);
        // The strobe's frames go from near black to near white within the worst second.
        double[] means = written.Order(StringComparer.Ordinal).Select(f => MeanGreen(Picture.Load(f))).ToArray();
        Assert.True(means.Max() - means.Min() > 150, string.Join(", ", means));

        // Scene 1 alone must exit with 0, which ties the failure above to scene 0.
        ProgramProcess.Result slow = ProgramProcess.RunWithDisplay("check-flashes", "--content", content, "--scene", "1", "--seconds", "2");
        Assert.True(slow.ExitCode == 0, slow.Output + slow.Error);
        Assert.Contains("Passed: ", slow.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("scene 0", slow.Output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("640x360", true)]
    [InlineData("640X360", true)]
    [InlineData("8x8", false)]
    [InlineData("640", false)]
    [InlineData("-640x360", false)]
    [InlineData("640x360x2", false)]
    public void A_size_is_two_whole_numbers_of_pixels(string text, bool good)
    {
        // A null result means refused. "8x8" is well formed and still refused, so the form alone
        // is not enough.
        Assert.Equal(good, Reel.Desktop.Cli.CommandLine.ParseSize(text) is not null);
    }

    private static double MeanGreen(Picture p)
    {
        double sum = 0;
        for (int y = 0; y < p.Height; y += 4)
        {
            for (int x = 0; x < p.Width; x += 4)
            {
                sum += p.At(x, y).G;
            }
        }

        // Every fourth pixel is sampled from 0 on, so each axis counts rounded up: a height of 10
        // visits rows 0, 4 and 8, and (10 + 3) / 4 is 3.
        return sum / ((p.Height + 3) / 4 * ((p.Width + 3) / 4));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
