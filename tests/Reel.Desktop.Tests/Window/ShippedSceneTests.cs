/*
 * Checks the scenes listed in the repository's content folder, addressing each by its index. The
 * headless theory calls CommandLine.Run inside the test process and reads the writers it passed
 * in, while the window test starts the program once per scene and loads the screenshot it saved as
 * a Picture. Those pictures are held until the last scene is drawn, because the final step
 * compares them in pairs. Shown and Differing count pixels for the two judgements, and both leave
 * out the overlay rows and the reticle through InScene, so help text or a crosshair cannot make an
 * empty scene pass.
 */
using Reel.Core;
using Reel.Desktop.Cli;
using Xunit;
using Xunit.Abstractions;

namespace Reel.Desktop.Tests.Window;

/// <summary>
/// Every scene of the shipped build list: run headless without error lines, and drawn in a window under a
/// virtual display, where each picture must show something and no two scenes may look the same.
/// </summary>
[Collection(RealTimeCollection.Name)]
public sealed class ShippedSceneTests(ITestOutputHelper output) : IDisposable
{
    // The overlay's corner text (recent log lines, "F1 help") lives in the bottom rows; the reticle at the centre.
    private const int OverlayRows = 100;
    /// <summary>
    /// Counts on both sides of the centre pixel, so the masked square is 13 by 13: x 634 to 646 and
    /// y 354 to 366 at 1280 by 720.
    /// </summary>
    private const int ReticleHalf = 6;
    /// <summary>
    /// Compared with a strict "greater than": a channel that is off by exactly 24 still counts as
    /// the same colour.
    /// </summary>
    private const int Different = 24;
    private readonly string _dir = Directory.CreateTempSubdirectory("reel-scenes-").FullName;

    private static string Content => Path.Combine(ProgramProcess.RepositoryRoot, "content");

    /// <summary>
    /// Static, because xUnit reads the member data before it creates a test instance. One row per
    /// index makes a failing scene show up as its own test case.
    /// </summary>
    public static TheoryData<int> SceneIndices()
    {
        var data = new TheoryData<int>();
        int count = ContentLibrary.Load(Path.Combine(ProgramProcess.RepositoryRoot, "content")).SceneCount;
        for (int i = 0; i < count; i++)
        {
            data.Add(i);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(SceneIndices))]
    public void Each_scene_runs_headless_without_error_lines(int scene)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = CommandLine.Run(["--headless", "--content", Content, "--scene", scene.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seconds", "2"],
            DesktopSeams.Default, o, e);
        // Both writers are joined so that an error line is caught whichever one it went to, and so
        // that a bad exit code is reported with the full text.
        string all = o.ToString() + e;
        Assert.True(code == 0, all);
        Assert.DoesNotContain("Error: ", all, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void Each_scene_draws_its_own_picture()
    {
        Skip.IfNot(ProgramProcess.HasXvfb, "xvfb-run is not installed, so no window can be opened (apt-get install xvfb xauth)");

        int count = ContentLibrary.Load(Content).SceneCount;
        // With a single scene the pair loop below would have nothing to compare and would pass
        // without proving anything.
        Assert.True(count > 1, "the build list has " + count + " scenes");
        var pictures = new Picture[count];
        for (int s = 0; s < count; s++)
        {
            string shot = Path.Combine(_dir, "scene" + s + ".png");
            string index = s.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // A fixed step makes the moment of the shot independent of the machine's speed: 36
            // steps of 0.0166667 come to 0.6 s.
            ProgramProcess.Result r = ProgramProcess.RunWithDisplay("--content", Content, "--scene", index, "--frames", "36", "--fixed-dt", "0.0166667", "--screenshot", shot);
            Assert.True(r.ExitCode == 0, "scene " + s + ": " + r.Output + r.Error);
            Assert.DoesNotContain("Error: ", r.Output, StringComparison.Ordinal);
            Picture p = Picture.Load(shot);
            // Differing takes its bounds from its first picture only, so equal sizes must be
            // settled before the pictures are compared.
            Assert.Equal((1280, 720), (p.Width, p.Height));
            int shown = Shown(p);
            output.WriteLine("scene " + s + ": " + shown + " pixels apart from the background");
            Assert.True(shown >= 200, "scene " + s + " shows almost nothing but its background (" + shown + " pixels)");
            pictures[s] = p;
        }

        for (int a = 0; a < count; a++)
        {
            // Starting at a + 1 visits each pair once and never sets a picture against itself:
            // four scenes give six comparisons.
            for (int b = a + 1; b < count; b++)
            {
                int differ = Differing(pictures[a], pictures[b]);
                Assert.True(differ >= 300, "scenes " + a + " and " + b + " look the same (" + differ + " pixels differ)");
            }
        }
    }

    private static bool InScene(int x, int y, Picture p) =>
        y < p.Height - OverlayRows && !(Math.Abs(x - p.Width / 2) <= ReticleHalf && Math.Abs(y - p.Height / 2) <= ReticleHalf);

    /// <summary>Pixels of the scene area that stand apart from its most common colour.</summary>
    private static int Shown(Picture p)
    {
        // The background is found by exact colour, so the most frequent single value wins even if
        // the rest of the backdrop is shaded.
        var counts = new Dictionary<(byte, byte, byte), int>();
        for (int y = 0; y < p.Height - OverlayRows; y++)
        {
            for (int x = 0; x < p.Width; x++)
            {
                (byte, byte, byte) c = p.At(x, y);
                counts[c] = counts.GetValueOrDefault(c) + 1;
            }
        }

        (byte r, byte g, byte b) = counts.MaxBy(kv => kv.Value).Key;
        int n = 0;
        for (int y = 0; y < p.Height; y++)
        {
            for (int x = 0; x < p.Width; x++)
            {
                (byte pr, byte pg, byte pb) = p.At(x, y);
                // The largest channel difference decides, not the sum. Against a background of
                // (10, 10, 10), the pixel (10, 40, 10) is off by 30 and counts, while (30, 30, 30)
                // is off by 20 and does not.
                if (InScene(x, y, p) && Math.Max(Math.Abs(pr - r), Math.Max(Math.Abs(pg - g), Math.Abs(pb - b))) > Different)
                {
                    n++;
                }
            }
        }

        return n;
    }

    /// <summary>Pixels of the scene area where two pictures differ clearly.</summary>
    private static int Differing(Picture a, Picture b)
    {
        int n = 0;
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                (byte ar, byte ag, byte ab) = a.At(x, y);
                (byte br, byte bg, byte bb) = b.At(x, y);
                if (InScene(x, y, a) && Math.Max(Math.Abs(ar - br), Math.Max(Math.Abs(ag - bg), Math.Abs(ab - bb))) > Different)
                {
                    n++;
                }
            }
        }

        return n;
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
