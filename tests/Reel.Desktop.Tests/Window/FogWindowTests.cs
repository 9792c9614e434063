using System.Globalization;
using Xunit;
using Xunit.Abstractions;

namespace Reel.Desktop.Tests.Window;

/// <summary>
/// Fog in the finished picture: two grey quads on the stock lit shader, the same size on screen and mirrored
/// about the middle, one near and one far. With a fog the far one has turned further towards the fog's colour;
/// without one the two are the same.
/// </summary>
public sealed class FogWindowTests(ITestOutputHelper output) : IDisposable
{
    private const int Fogged = 0;
    private const int Clear = 1;

    // The fixture's fog colour, [0.8, 0.25, 0.1], in 8-bit steps.
    private static readonly (double R, double G, double B) FogColour = (204, 63.75, 25.5);

    private readonly string _dir = Directory.CreateTempSubdirectory("reel-fog-").FullName;

    [Fact]
    public void A_far_surface_is_closer_to_the_fog_colour_than_a_near_one()
    {
        if (NoDisplay())
        {
            return;
        }

        (Mean near, Mean far) = Quads(Shoot(Fogged));
        (Mean clearNear, _) = Quads(Shoot(Clear));
        output.WriteLine("near " + near + ", far " + far + ", near without fog " + clearNear);
        double nearGap = near.DistanceTo(FogColour);
        double farGap = far.DistanceTo(FogColour);
        Assert.True(farGap < nearGap - 60, "the far quad is " + Text(farGap) + " from the fog colour, the near one " + Text(nearGap));
        // The near quad, 2 m past where the fog begins, has taken only a little of it.
        Assert.True(near.R > clearNear.R && near.R - clearNear.R < 20, "the near quad's red went from " + clearNear.R + " to " + near.R);
        // Grey became the fog's hue, not just brighter.
        Assert.True(far.R > far.G + 60 && far.G > far.B, "the far quad is " + far);
    }

    [Fact]
    public void Without_fog_the_near_and_far_surfaces_are_the_same()
    {
        if (NoDisplay())
        {
            return;
        }

        (Mean near, Mean far) = Quads(Shoot(Clear));
        output.WriteLine("near " + near + ", far " + far);
        Assert.True(near.G > 20, "the near quad is missing: " + near);
        Assert.True(near.DistanceTo((far.R, far.G, far.B)) < 1.0, "near " + near + " and far " + far + " differ");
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

    private Picture Shoot(int scene)
    {
        string content = Path.Combine(_dir, "content");
        if (!Directory.Exists(content))
        {
            string from = Path.Combine(ProgramProcess.RepositoryRoot, "tests", "Reel.Desktop.Tests", "Window", "Fixtures", "fog");
            foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            {
                string to = Path.Combine(content, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }

            ProgramProcess.CopyShippedShaders(Path.Combine(content, "shaders"), "lit.vs", "lit.fs");
        }

        string shot = Path.Combine(_dir, scene.ToString(CultureInfo.InvariantCulture) + ".png");
        ProgramProcess.Result r = ProgramProcess.RunWithDisplay("--content", content, "--scene", scene.ToString(CultureInfo.InvariantCulture),
            "--frames", "3", "--screenshot", shot);
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        Assert.DoesNotContain("Error: ", r.Output, StringComparison.Ordinal);
        return Picture.Load(shot);
    }

    /// <summary>Mean colour of a 60-pixel square inside the near (left) quad and of its mirror image in the far one.</summary>
    private static (Mean Near, Mean Far) Quads(Picture p)
    {
        Assert.Equal((1280, 720), (p.Width, p.Height));
        double nr = 0, ng = 0, nb = 0, fr = 0, fg = 0, fb = 0;
        int n = 0;
        for (int y = 330; y < 390; y++)
        {
            for (int x = 454; x < 514; x++)
            {
                (byte r, byte g, byte b) = p.At(x, y);
                nr += r;
                ng += g;
                nb += b;
                (r, g, b) = p.At(p.Width - 1 - x, y);
                fr += r;
                fg += g;
                fb += b;
                n++;
            }
        }

        return (new Mean(nr / n, ng / n, nb / n), new Mean(fr / n, fg / n, fb / n));
    }

    private static string Text(double v) => v.ToString("F1", CultureInfo.InvariantCulture);

    private readonly record struct Mean(double R, double G, double B)
    {
        public double DistanceTo((double R, double G, double B) c) =>
            Math.Sqrt((R - c.R) * (R - c.R) + (G - c.G) * (G - c.G) + (B - c.B) * (B - c.B));

        public override string ToString() => "(" + Text(R) + ", " + Text(G) + ", " + Text(B) + ")";
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
