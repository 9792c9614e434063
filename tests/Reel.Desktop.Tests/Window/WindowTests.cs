/*
 * Runs the program as a child process and judges it by exit code, output and the pixels of its
 * screenshot. The display tests share one path: skip if there is no virtual display, run a few
 * frames with --screenshot into the test's own temporary directory, then load the file as a
 * Picture. Pixels are read at fixed coordinates through At, or by a colour range through Where,
 * which yields a count and a position. The scenes come from --demo or from a fixture folder, and
 * the shader test writes a content folder of its own. The last test takes the display away instead
 * and reads the error text.
 */
using Xunit;

namespace Reel.Desktop.Tests.Window;

/// <summary>
/// The program in a real window under a virtual display, judged by its screenshots. Where xvfb-run is
/// missing these tests are reported as skipped.
/// </summary>
[Collection(RealTimeCollection.Name)]
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so every test has its own directory and Dispose
    /// removes only that one.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("reel-window-").FullName;

    /// <summary>
    /// Skips by throwing, so it has to be called before any work and only from a SkippableFact;
    /// under a plain Fact the exception would count as a failure.
    /// </summary>
    private static void SkipWithoutDisplay() => Skip.IfNot(ProgramProcess.HasXvfb, "xvfb-run is not installed, so no window can be opened (apt-get install xvfb xauth)");

    [SkippableFact]
    public void Demo_scene_draws_a_picture_that_is_not_one_colour()
    {
        SkipWithoutDisplay();

        string shot = Path.Combine(_dir, "demo.png");
        ProgramProcess.Result r = ProgramProcess.RunWithDisplay("--demo", "--frames", "10", "--screenshot", shot);
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        Assert.DoesNotContain("Error: ", r.Output, StringComparison.Ordinal);
        Picture p = Picture.Load(shot);
        Assert.Equal((1280, 720), (p.Width, p.Height));
        (int distinct, double top) = p.ColourStats();
        // The two limits catch different failures: a few flat colours fail the first, and a window
        // that is nearly all background fails the second even if a small object has many shades.
        Assert.True(distinct > 100, "only " + distinct + " colours");
        Assert.True(top < 0.8, "one colour covers " + top.ToString("P0", System.Globalization.CultureInfo.InvariantCulture));
        // The lit orange box stands left of centre, the teal ball right of it.
        (int orange, double ox, _) = p.Where((r8, g, b) => r8 > 150 && g > 60 && g < 190 && b < 80);
        (int teal, double tx, _) = p.Where((r8, g, b) => r8 < 90 && g > 120 && b > 110);
        // Checked before the positions are compared, since the position of a handful of stray
        // pixels would say nothing.
        Assert.True(orange > 1000 && teal > 1000, "orange " + orange + ", teal " + teal);
        Assert.True(ox < tx, "the box at -X is drawn right of the ball at +X");
    }

    [SkippableFact]
    public void Engine_axes_and_front_faces_come_out_the_right_way_round()
    {
        SkipWithoutDisplay();

        string shot = Path.Combine(_dir, "orientation.png");
        ProgramProcess.Result r = ProgramProcess.RunWithDisplay("--demo", "--scene", "1", "--frames", "3", "--screenshot", shot);
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        Picture p = Picture.Load(shot);
        (int red, double rx, double ry) = p.Where((r8, g, b) => r8 > 200 && g < 60 && b < 60);
        (int green, double gx, double gy) = p.Where((r8, g, b) => g > 200 && r8 < 60 && b < 60);
        (int blue, double bx, _) = p.Where((r8, g, b) => b > 200 && r8 < 60 && g < 60);
        (int yellow, _, _) = p.Where((r8, g, b) => r8 > 200 && g > 200 && b < 60);
        Assert.True(red > 500, "the +X marker is missing");
        Assert.True(rx > p.Width / 2.0, "the +X marker is drawn at x " + rx);
        // The marker on the X axis must stay near mid-height, rows 252 to 468 of 720, so a swap of
        // X and Y fails here.
        Assert.InRange(ry, p.Height * 0.35, p.Height * 0.65);
        // Picture rows count downwards, so "up" means a y below half the height.
        Assert.True(green > 500 && gy < p.Height / 2.0, "the +Y marker is drawn at y " + gy);
        Assert.InRange(gx, p.Width * 0.4, p.Width * 0.6);
        Assert.True(blue > 500 && bx < p.Width / 2.0, "the clockwise quad (a front face) is not drawn on the left");
        // No tolerance here: a single pixel with red and green above 200 and blue below 60 fails
        // the test. The red and green ranges above cannot hold such a pixel, as each needs the
        // other channel below 60.
        Assert.Equal(0, yellow);
    }

    [SkippableFact]
    public void Vertex_colours_shade_a_mesh_under_a_white_material()
    {
        SkipWithoutDisplay();

        string shot = Path.Combine(_dir, "colours.png");
        // The same scene and frame count as the orientation test, read for mixed colours. Magenta
        // needs red and blue both above 160, so that test's pure red (blue below 60) and pure blue
        // (red below 60) are not counted.
        ProgramProcess.Result r = ProgramProcess.RunWithDisplay("--demo", "--scene", "1", "--frames", "3", "--screenshot", shot);
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        Picture p = Picture.Load(shot);
        (int magenta, double mx, double my) = p.Where((r8, g, b) => r8 > 160 && g < 90 && b > 160);
        (int cyan, double cx, _) = p.Where((r8, g, b) => r8 < 90 && g > 160 && b > 160);
        Assert.True(magenta > 300 && cyan > 300, "magenta " + magenta + ", cyan " + cyan);
        Assert.True(mx < cx, "the magenta corners (-X) are drawn right of the cyan ones (+X)");
        // Only the magenta side is tested against the centre; cyan lies further right by the check
        // above, so the whole quad is placed by both.
        Assert.True(mx > p.Width / 2.0 && my > p.Height / 2.0, "the quad at +X, -Y is drawn at " + mx + ", " + my);
    }

    [SkippableFact]
    public void Content_materials_reach_their_shaders_and_transparent_ones_draw_far_to_near()
    {
        SkipWithoutDisplay();

        string content = Path.Combine(ProgramProcess.RepositoryRoot, "tests", "Reel.Desktop.Tests", "Window", "Fixtures", "materials");
        string shot = Path.Combine(_dir, "materials.png");
        ProgramProcess.Result r = ProgramProcess.RunWithDisplay("--content", content, "--frames", "3", "--quality", "low", "--screenshot", shot);
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        Picture p = Picture.Load(shot);

        // Low quality: the exact colours the shaders wrote, without tone mapping, bloom or dither.
        // The boxes' centres (the fixture's 70° camera shows 90° across the 16:9 window): the shader's declared
        // default (green), a property the material sets (red), a texture made from a recipe (blue).
        Assert.Equal((0, 255, 0), Rgb(p.At(383, 253)));
        Assert.Equal((255, 0, 0), Rgb(p.At(640, 253)));
        Assert.Equal((0, 0, 255), Rgb(p.At(896, 253)));

        // Two half-transparent panes over black: each alone is half its colour; where they overlap the near red
        // one is blended last, over the far blue one, so red outweighs blue.
        (byte nr, _, byte nb) = p.At(544, 616);
        (byte fr, _, byte fb) = p.At(832, 456);
        (byte or, _, byte ob) = p.At(682, 534);
        // Half of 255 is 127.5, so the range leaves about 17 steps either way for rounding and for
        // the pane's exact opacity.
        Assert.InRange(nr, 110, 145);
        Assert.InRange(fb, 110, 145);
        Assert.True(nb < 10 && fr < 10, "the panes are not their own colours");
        // Far pane first: blue over black gives about 128, then red at one half gives red 128 and
        // blue 64, and 128 > 64 + 40 holds. In the wrong order red would be 64 and blue 128, which
        // fails.
        Assert.True(or > 100 && ob > 40 && or > ob + 40, "overlap red " + or + ", blue " + ob + ": the far pane was not drawn first");
    }

    /// <summary>
    /// Widens the bytes to ints so that the tuple has the same type as the int literals it is
    /// compared with.
    /// </summary>
    private static (int, int, int) Rgb((byte R, byte G, byte B) c) => (c.R, c.G, c.B);

    [SkippableFact]
    public void A_shader_that_does_not_compile_is_reported_once_and_the_scene_still_draws()
    {
        SkipWithoutDisplay();

        string shaders = Path.Combine(_dir, "content", "shaders");
        Directory.CreateDirectory(shaders);
        // The vertex stage is valid GLSL, so the compile failure comes from the fragment stage
        // alone.
        File.WriteAllText(Path.Combine(shaders, "lit.vs"), "#version 330\nin vec3 vertexPosition; uniform mat4 mvp; void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }\n");
        File.WriteAllText(Path.Combine(shaders, "lit.fs"), "#version 330\nout vec4 finalColor; void main() { finalColor = this is not glsl; }\n");
        string shot = Path.Combine(_dir, "broken.png");
        ProgramProcess.Result r = ProgramProcess.RunWithDisplay("--demo", "--content", Path.Combine(_dir, "content"), "--frames", "5", "--quality", "low", "--screenshot", shot);
        string[] reports = r.Output.Split('\n').Where(l => l.Contains("Shader lit failed to compile", StringComparison.Ordinal)).ToArray();
        // Five frames are drawn with the broken shader, so a report written per frame would show
        // up here as more than one line.
        Assert.Single(reports);
        Assert.StartsWith("Error: ", reports[0], StringComparison.Ordinal);
        // The run ends with 1 although it goes on to draw and save the picture, so this test
        // cannot ask for exit code 0 as the other display tests do.
        Assert.Equal(1, r.ExitCode);
        // The unlit fallback still draws the shapes in their main colours.
        Picture p = Picture.Load(shot);
        (int orange, _, _) = p.Where((r8, g, b) => r8 > 200 && g > 100 && g < 170 && b < 80);
        (int teal, _, _) = p.Where((r8, g, b) => r8 < 90 && g > 150 && b > 140);
        Assert.True(orange > 1000 && teal > 1000, "orange " + orange + ", teal " + teal);
    }

    [Fact]
    public void Without_a_display_the_program_says_so_in_one_line_and_fails()
    {
        // Both variables are overridden because a window could be opened through X11 or through
        // Wayland. No xvfb-run is involved, so this is a plain Fact that runs everywhere.
        ProgramProcess.Result r = ProgramProcess.Run(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, "--demo", "--frames", "1");
        Assert.Equal(3, r.ExitCode);
        // Dropping empty entries removes the one after the final line break, so a message of one
        // line counts as one.
        string[] lines = r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("no display", lines[0], StringComparison.Ordinal);
        Assert.Contains("--headless", lines[0], StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", r.Output + r.Error, StringComparison.Ordinal);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
