using System.Globalization;
using Reel.Core;
using Xunit;
using Xunit.Abstractions;

namespace Reel.Desktop.Tests.Window;

/// <summary>
/// The window's round (stereographic) screen against the flat one, on three grey balls of the same size: ahead,
/// 40° to the right and up towards the top right corner, a particle 40° to the left and a disc built in view space down to the left (the fixture "round"). Measured in screenshots at
/// "--quality high" (the scene at full density at the centre): each ball's extent across against up and down, its
/// centre against where the camera's own screen mapping puts it (so what the picture shows is what picking and
/// placing assume), and the ball ahead's size and edge against the flat picture's.
/// </summary>
public sealed class RoundProjectionTests(ITestOutputHelper output) : IDisposable
{
    private const int RoundScene = 3;

    // A ball is round when its extent across and up and down differ by at most this share: a few per cent, about a
    // pixel and a half of a ball some 90 pixels wide, what anti-aliasing and the threshold leave.
    private const double RoundTolerance = 0.03;

    private readonly string _dir = Directory.CreateTempSubdirectory("reel-round-").FullName;

    [Fact]
    public void Balls_near_the_side_and_corner_stay_round_and_the_flat_switch_stretches_them()
    {
        if (NoDisplay())
        {
            return;
        }

        Picture round = Shoot("round");
        Picture flat = Shoot("flat", "--flat-projection");
        foreach ((string name, Blob r, Blob f, double flatStretch) in new[]
        {
            ("side", Side(round), Side(flat), 1.0 / Math.Cos(40.0 * Math.PI / 180.0)),
            ("corner", Corner(round), Corner(flat), 1.0 / Math.Cos(Math.Atan(Math.Sqrt(0.8 * 0.8 + 0.42 * 0.42)))),
        })
        {
            output.WriteLine(name + ": round " + r + ", flat " + f);
            // Round: the outline's extent along the line from the centre against across it (the flat projection
            // stretches along that line by 1/cos of the angle off the axis).
            Assert.True(Math.Abs(r.Stretch - 1.0) <= RoundTolerance, name + " ball under the round projection is stretched " + r.Stretch.ToString("F3", CultureInfo.InvariantCulture));
            Assert.True(Math.Abs(f.Stretch - flatStretch) <= 0.05, name + " ball under the flat projection is stretched " + f.Stretch.ToString("F3", CultureInfo.InvariantCulture) + ", not about " + flatStretch.ToString("F2", CultureInfo.InvariantCulture));
        }

        // A particle's sprite 40° to the left is round on either screen: facing the eye on the round one (lying in
        // the view's plane it would come out squeezed towards the centre, by cos 40° = 0.77), in the view's plane on the flat one.
        Blob sparkRound = Find(round, 0, 380, 250, 470, 160);
        Blob sparkFlat = Find(flat, 0, 380, 250, 470, 160);
        output.WriteLine("spark: round " + sparkRound + ", flat " + sparkFlat);
        Assert.True(Math.Abs(sparkRound.Stretch - 1.0) <= 0.06, "the spark under the round projection is stretched " + sparkRound.Stretch.ToString("F3", CultureInfo.InvariantCulture));
        Assert.True(Math.Abs(sparkFlat.Stretch - 1.0) <= 0.06, "the spark under the flat projection is stretched " + sparkFlat.Stretch.ToString("F3", CultureInfo.InvariantCulture));

        // A disc a shader builds in view space, square to the line from the eye when "roundScreen" says the picture
        // will be bent, square to the view's axis when not, is round on both (built square to the axis on the round
        // screen it would come out squeezed, by cos 42° = 0.74).
        Blob discRound = Find(round, 0, 380, 490, 700);
        Blob discFlat = Find(flat, 0, 380, 490, 700);
        output.WriteLine("disc: round " + discRound + ", flat " + discFlat);
        Assert.True(Math.Abs(discRound.Stretch - 1.0) <= RoundTolerance, "the disc under the round projection is stretched " + discRound.Stretch.ToString("F3", CultureInfo.InvariantCulture));
        Assert.True(Math.Abs(discFlat.Stretch - 1.0) <= RoundTolerance, "the disc under the flat projection is stretched " + discFlat.Stretch.ToString("F3", CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_picture_puts_each_ball_where_the_cameras_mapping_does_and_keeps_the_centre_as_it_was()
    {
        if (NoDisplay())
        {
            return;
        }

        Picture round = Shoot("round");
        Picture flat = Shoot("flat", "--flat-projection");
        foreach ((string name, Blob blob, ScreenProjection projection, Vec3 at) in new[]
        {
            ("side, round", Side(round), ScreenProjection.Round, new Vec3(5.1423f, 0f, 6.128356f)),
            ("corner, round", Corner(round), ScreenProjection.Round, new Vec3(5.293f, 2.779f, 6.616f)),
            ("side, flat", Side(flat), ScreenProjection.Flat, new Vec3(5.1423f, 0f, 6.128356f)),
            ("corner, flat", Corner(flat), ScreenProjection.Flat, new Vec3(5.293f, 2.779f, 6.616f)),
        })
        {
            (double x, double y) = Expected(projection, at);
            output.WriteLine(name + ": the picture's centre " + (blob.X, blob.Y) + ", the mapping's " + (x, y));
            // The outline's middle, which for a ball off the axis is where its centre's direction lands to within a
            // fraction of a pixel at these sizes.
            Assert.True(Math.Abs(blob.X - x) <= 1.5 && Math.Abs(blob.Y - y) <= 1.5, name + ": drawn at " + (blob.X, blob.Y) + ", mapped to " + (x, y));
        }

        Blob r = Ahead(round);
        Blob f = Ahead(flat);
        output.WriteLine("ahead: round " + r + ", flat " + f);
        Assert.True(Math.Abs(r.Width - f.Width) <= 1 && Math.Abs(r.Height - f.Height) <= 1, "the ball ahead is " + r + " round and " + f + " flat");
        Assert.True(Math.Abs(r.X - 640) <= 0.5 && Math.Abs(r.Y - 360) <= 0.5, "the ball ahead is off the centre: " + r);
        // At the centre the round picture is as sharp as the flat one: the ball's edge is no wider on the rows
        // through it, where the outline crosses the pixel grid at a slant.
        int roundEdge = EdgePixels(round);
        int flatEdge = EdgePixels(flat);
        output.WriteLine("edge pixels on the rows through the ball ahead: round " + roundEdge + ", flat " + flatEdge);
        Assert.True(flatEdge >= 1, "the flat picture's ball has no anti-aliased edge to compare with");
        Assert.True(roundEdge <= flatEdge * 1.05 + 2, "the round picture's centre is softer: " + roundEdge + " edge pixels against " + flatEdge);
    }

    // Where the camera's own mapping puts the middle of a ball of radius 0.5 at a world point on the 1280×720
    // window (origin top left): the middle of the two points where its outline's rays in the plane through the
    // view's axis meet the screen. (Off the axis neither projection puts the ball's centre quite in its outline's
    // middle; at these sizes the two differ by a pixel or so under the flat one.)
    private static (double X, double Y) Expected(ScreenProjection projection, Vec3 world)
    {
        var engine = new Engine();
        engine.Input.ScreenWidth = 1280;
        engine.Input.ScreenHeight = 720;
        engine.Rendering.Projection = projection;
        Camera cam = engine.CreateNode("Main Camera").AddComponent<Camera>();
        cam.m_FieldOfView = 70f;
        float spread = MathF.Asin(0.5f / world.Length);
        Vec3 axis = Vec.Normalise(Vec3.Cross(Vec3.Forward, world));
        Vec3 a = cam.WorldToScreenPoint(Quat.AngleAxis(spread * Scalar.Rad2Deg, axis).Rotate(world));
        Vec3 b = cam.WorldToScreenPoint(Quat.AngleAxis(-spread * Scalar.Rad2Deg, axis).Rotate(world));
        return ((a.X + b.X) * 0.5, 720 - (a.Y + b.Y) * 0.5);
    }

    /// <summary>A ball's pixels: their bounding box (half-grey threshold) and its middle, and the extent along the line from the screen's centre against across it.</summary>
    private readonly record struct Blob(double X, double Y, int Width, int Height, double Stretch)
    {
        public override string ToString() => FormattableString.Invariant($"({X:F1}, {Y:F1}) {Width}x{Height}, stretch {Stretch:F3}");
    }

    private static Blob Ahead(Picture p) => Find(p, 500, 780, 250, 470);

    private static Blob Side(Picture p) => Find(p, 900, 1280, 250, 470);

    private static Blob Corner(Picture p) => Find(p, 900, 1280, 0, 230);

    private static Blob Find(Picture p, int x0, int x1, int y0, int y1, int threshold = 77)
    {
        var xs = new List<(int X, int Y)>();
        int minX = int.MaxValue, maxX = int.MinValue, minY = int.MaxValue, maxY = int.MinValue;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (p.At(x, y).G >= threshold)
                {
                    xs.Add((x, y));
                    minX = Math.Min(minX, x);
                    maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y);
                    maxY = Math.Max(maxY, y);
                }
            }
        }

        Assert.True(xs.Count > 100, "nothing between x " + x0 + "–" + x1 + ", y " + y0 + "–" + y1);
        double cx = (minX + maxX + 1) * 0.5;
        double cy = (minY + maxY + 1) * 0.5;
        // The extent along the direction from the screen's centre and across it, from the pixels' projections.
        double dx = cx - 640;
        double dy = cy - 360;
        double len = Math.Sqrt(dx * dx + dy * dy);
        (double ux, double uy) = len > 1 ? (dx / len, dy / len) : (1.0, 0.0);
        double loR = double.MaxValue, hiR = double.MinValue, loT = double.MaxValue, hiT = double.MinValue;
        foreach ((int x, int y) in xs)
        {
            double px = x + 0.5 - cx;
            double py = y + 0.5 - cy;
            double along = px * ux + py * uy;
            double across = -px * uy + py * ux;
            loR = Math.Min(loR, along);
            hiR = Math.Max(hiR, along);
            loT = Math.Min(loT, across);
            hiT = Math.Max(hiT, across);
        }

        return new Blob(cx, cy, maxX - minX + 1, maxY - minY + 1, (hiR - loR + 1) / (hiT - loT + 1));
    }

    // Pixels between black and the ball's grey on the rows through the ball ahead, across its two edges.
    private static int EdgePixels(Picture p)
    {
        int n = 0;
        for (int y = 325; y < 396; y++)
        {
            for (int x = 500; x < 780; x++)
            {
                int g = p.At(x, y).G;
                if (g > 12 && g < 141)
                {
                    n++;
                }
            }
        }

        return n;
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

    private Picture Shoot(string name, params string[] more)
    {
        string content = Path.Combine(_dir, "content");
        if (!Directory.Exists(content))
        {
            string from = Path.Combine(ProgramProcess.RepositoryRoot, "tests", "Reel.Desktop.Tests", "Window", "Fixtures", "picture");
            foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            {
                string to = Path.Combine(content, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }

            ProgramProcess.CopyShippedShaders(Path.Combine(content, "shaders"), "unlit.vs", "unlit.fs", "emissive.vs", "emissive.fs");
        }

        string shot = Path.Combine(_dir, name + ".png");
        ProgramProcess.Result r = ProgramProcess.RunWithDisplay(new[] { "--content", content, "--scene", RoundScene.ToString(CultureInfo.InvariantCulture),
            "--quality", "high", "--frames", "3", "--screenshot", shot }.Concat(more).ToArray());
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        Assert.DoesNotContain("Error: ", r.Output, StringComparison.Ordinal);
        return Picture.Load(shot);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
