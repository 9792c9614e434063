using System.Globalization;
using Xunit;
using Xunit.Abstractions;

namespace Reel.Desktop.Tests.Window;

/// <summary>
/// The finished picture at "--quality high" against the same fixture at "--quality low", where the scene goes
/// straight into the window: anti-aliased edges, dithered dark gradients and bloom around bright bodies. Each
/// fixture also shows the fault at low quality, so the check can fail.
/// </summary>
public sealed class PictureQualityTests(ITestOutputHelper output) : IDisposable
{
    private const int Edge = 0;
    private const int Gradient = 1;
    private const int Glow = 2;

    // The rows above the overlay's corner text ("F1 help").
    private const int Rows = 620;
    private readonly string _dir = Directory.CreateTempSubdirectory("reel-picture-").FullName;

    [Fact]
    public void A_slanted_edge_shows_intermediate_colours_at_high_quality_only()
    {
        if (NoDisplay())
        {
            return;
        }

        (int rows, int smoothed, int widest) high = EdgeRows(Shoot(Edge, "high"));
        (int rows, int smoothed, int widest) low = EdgeRows(Shoot(Edge, "low"));
        output.WriteLine("high: " + high + ", low: " + low);
        Assert.True(high.rows > 200 && low.rows > 200, "the quad's left edge was not found");
        // Most rows crossing the slanted edge have a pixel between the black and the grey (four samples a pixel
        // leave some rows where the edge falls between samples)...
        Assert.True(high.smoothed > high.rows / 2, high.smoothed + " of " + high.rows + " rows have an intermediate pixel at the edge");
        // ...and the edge stays sharp: smoothing, not blur.
        Assert.True(high.widest <= 3, "the edge is " + high.widest + " pixels wide");
        Assert.True(low.smoothed < low.rows * 0.05, "without the post chain the edge already had intermediate colours (" + low.smoothed + " rows)");
    }

    [Fact]
    public void A_slanted_edge_stays_smooth_when_the_adaptive_picture_has_stepped_all_the_way_down()
    {
        if (NoDisplay())
        {
            return;
        }

        // A budget no frame can meet sends the adaptive picture to its cheapest rung: half the window's size.
        Picture auto = Shoot(Edge, "auto", out string log, "--frames", "90", "--frame-budget", "0.01", "--verbose");
        (int rows, int smoothed, int widest) = EdgeRows(auto);
        output.WriteLine("auto at its lowest rung: " + (rows, smoothed, widest));
        Assert.Contains("Picture: the scene at 50% of the window", log, StringComparison.Ordinal);
        Assert.True(rows > 200, "the quad's left edge was not found");
        Assert.True(smoothed > rows / 2, smoothed + " of " + rows + " rows have an intermediate pixel at the edge");
        // Drawn at half size and scaled up, the edge is softer than at full size, but still an edge, not a blur.
        Assert.True(widest <= 5, "the edge is " + widest + " pixels wide");
    }

    [Fact]
    public void A_dark_gradient_has_no_bands_at_high_quality()
    {
        if (NoDisplay())
        {
            return;
        }

        // The ramp is made of screen positions, which the round screen bends: it is judged on the flat one.
        (double residual, int run) high = Banding(Shoot(Gradient, "high", out _, "--frames", "3", "--flat-projection"));
        (double residual, int run) low = Banding(Shoot(Gradient, "low", out _, "--frames", "3", "--flat-projection"));
        output.WriteLine("high: " + high + ", low: " + low);
        // Undithered, the ramp is a staircase of flat bands some 64 pixels wide.
        Assert.True(low.run >= 40 && low.residual > 0.3, "the fixture does not band without dither: " + low);
        Assert.True(high.run <= 4, "averaged over rows the picture holds one value over " + high.run + " pixels");
        Assert.True(high.residual < 0.2, "averaged over rows the picture strays " + high.residual.ToString("F2", CultureInfo.InvariantCulture) + " steps from a straight ramp");
    }

    [Fact]
    public void A_bright_body_lights_the_pixels_around_it_and_a_dim_one_does_not()
    {
        if (NoDisplay())
        {
            return;
        }

        Picture high = Shoot(Glow, "high");
        Picture low = Shoot(Glow, "low");
        double brightHigh = Halo(high, left: true);
        double brightLow = Halo(low, left: true);
        double dimHigh = Halo(high, left: false);
        output.WriteLine("bright sphere's surroundings: high " + brightHigh + ", low " + brightLow + "; dim sphere's at high " + dimHigh);
        Assert.True(brightLow < 2, "without bloom the black around the bright sphere is " + brightLow);
        Assert.True(brightHigh > brightLow + 10, "bloom lifts the black around the bright sphere only to " + brightHigh);
        Assert.True(dimHigh < 4, "a dim grey sphere glows (" + dimHigh + ")");
    }

    private bool NoDisplay()
    {
        if (ProgramProcess.HasXvfb)
        {
            return false;
        }

        output.WriteLine("SKIPPED: xvfb-run is not installed, so no window can be opened (apt-get install xvfb xauth).");
        return true;
    }

    /// <summary>The fixture scene drawn at a quality, with the shipped stock shaders it uses.</summary>
    private Picture Shoot(int scene, string quality) => Shoot(scene, quality, out _, "--frames", "3");

    private Picture Shoot(int scene, string quality, out string log, params string[] more)
    {
        string content = Path.Combine(_dir, "content");
        if (!Directory.Exists(content))
        {
            CopyTree(Path.Combine(ProgramProcess.RepositoryRoot, "tests", "Reel.Desktop.Tests", "Window", "Fixtures", "picture"), content);
            ProgramProcess.CopyShippedShaders(Path.Combine(content, "shaders"), "unlit.vs", "unlit.fs", "emissive.vs", "emissive.fs");
        }

        string shot = Path.Combine(_dir, scene + "-" + quality + ".png");
        ProgramProcess.Result r = ProgramProcess.RunWithDisplay(new[] { "--content", content, "--scene", scene.ToString(CultureInfo.InvariantCulture),
            "--quality", quality, "--screenshot", shot }.Concat(more).ToArray());
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        Assert.DoesNotContain("Error: ", r.Output, StringComparison.Ordinal);
        log = r.Output;
        return Picture.Load(shot);
    }

    private static int Grey(Picture p, int x, int y) => p.At(x, y).G;

    /// <summary>
    /// Rows crossing the grey quad's left edge (black, then grey 153): how many, how many have a pixel between the
    /// two, and the widest run of such pixels in a row.
    /// </summary>
    private static (int Rows, int Smoothed, int Widest) EdgeRows(Picture p)
    {
        int rows = 0;
        int smoothed = 0;
        int widest = 0;
        for (int y = 280; y < 540; y++)
        {
            int x = 300;
            while (x < 640 && Grey(p, x, y) <= 12)
            {
                x++;
            }

            if (x == 300 || x == 640)
            {
                continue;
            }

            rows++;
            int between = 0;
            while (x < 640 && Grey(p, x, y) < 141)
            {
                between++;
                x++;
            }

            smoothed += between > 0 ? 1 : 0;
            widest = Math.Max(widest, between);
        }

        return (rows, smoothed, widest);
    }

    /// <summary>
    /// How far the ramp strays from a straight line once averaged over rows and eight-pixel blocks (in 8-bit
    /// steps), and the widest step: the longest run of columns whose mean over the rows is the same.
    /// </summary>
    private static (double Residual, int Run) Banding(Picture p)
    {
        const int top = 120;
        const int bottom = 320;
        const int block = 8;
        int blocks = p.Width / block;
        var mean = new double[blocks];
        for (int b = 0; b < blocks; b++)
        {
            long sum = 0;
            for (int y = top; y < bottom; y++)
            {
                for (int x = b * block; x < (b + 1) * block; x++)
                {
                    sum += Grey(p, x, y);
                }
            }

            mean[b] = (double)sum / ((bottom - top) * block);
        }

        // Least-squares line through the block means, away from the ends where the ramp meets black.
        int from = blocks / 10;
        int to = blocks - from;
        double n = to - from;
        double sx = 0, sy = 0, sxx = 0, sxy = 0;
        for (int b = from; b < to; b++)
        {
            sx += b;
            sy += mean[b];
            sxx += (double)b * b;
            sxy += b * mean[b];
        }

        double slope = (n * sxy - sx * sy) / (n * sxx - sx * sx);
        double offset = (sy - slope * sx) / n;
        double residual = 0;
        for (int b = from; b < to; b++)
        {
            residual = Math.Max(residual, Math.Abs(mean[b] - (offset + slope * b)));
        }

        var column = new double[p.Width];
        for (int x = 0; x < p.Width; x++)
        {
            long sum = 0;
            for (int y = top; y < bottom; y++)
            {
                sum += Grey(p, x, y);
            }

            column[x] = (double)sum / (bottom - top);
        }

        int widest = 1;
        int run = 1;
        for (int x = 1; x < p.Width; x++)
        {
            run = Math.Abs(column[x] - column[x - 1]) < 0.005 ? run + 1 : 1;
            widest = Math.Max(widest, run);
        }

        return (residual, widest);
    }

    /// <summary>Mean brightness of a ring from 4 to 24 pixels outside the sphere in that half of the picture.</summary>
    private static double Halo(Picture p, bool left)
    {
        int x0 = left ? 0 : p.Width / 2;
        int x1 = left ? p.Width / 2 - 20 : p.Width;
        (int count, double cx, double cy) = Where(p, x0, x1, 60);
        Assert.True(count > 500, "the sphere in the " + (left ? "left" : "right") + " half is missing");
        double radius = Math.Sqrt(count / Math.PI);
        double sum = 0;
        int n = 0;
        for (int y = 0; y < Rows; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                double d = Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                if (d >= radius + 4 && d <= radius + 24)
                {
                    (byte r, byte g, byte b) = p.At(x, y);
                    sum += (r + g + b) / 3.0;
                    n++;
                }
            }
        }

        return sum / n;
    }

    private static (int Count, double X, double Y) Where(Picture p, int x0, int x1, int above)
    {
        int n = 0;
        double sx = 0;
        double sy = 0;
        for (int y = 0; y < Rows; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                (byte r, byte g, byte b) = p.At(x, y);
                if ((r + g + b) / 3 > above)
                {
                    n++;
                    sx += x;
                    sy += y;
                }
            }
        }

        return (n, sx / Math.Max(n, 1), sy / Math.Max(n, 1));
    }

    private static void CopyTree(string from, string to)
    {
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        }

        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
        }
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
