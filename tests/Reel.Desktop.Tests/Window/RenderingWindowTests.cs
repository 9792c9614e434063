/*
 * Runs the program as a separate process on a virtual display and judges its renderer from
 * outside: by exit code, printed lines and the pixels of a screenshot. Four tests build a content
 * root, where Content has to come first because CopyShader and Write put files into the folders it
 * makes; the two tests on shader errors run fixture folders of the repository instead. A test then
 * starts the program through ProgramProcess, checks how it ended, and only then reads its output
 * or loads the picture, so a failed run shows the program's own text. The helpers share no state
 * but the temporary folder, which belongs to one test because xUnit makes a new instance of the
 * class for each, and which Dispose removes.
 */
using System.Globalization;
using Xunit;
using Xunit.Abstractions;

namespace Reel.Desktop.Tests.Window;

/// <summary>
/// The renderer's grouping, instancing and resource ownership in a real window under a virtual display, on
/// content written by each test into a temporary folder (with the shipped shaders copied in).
/// </summary>
[Collection(RealTimeCollection.Name)]
public sealed class RenderingWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("reel-render-").FullName;

    /// <summary>
    /// Skip.IfNot ends the test by throwing, which counts as skipped only under SkippableFact;
    /// under a plain Fact it would be a failure. Call it before anything that starts the program.
    /// </summary>
    private static void SkipWithoutDisplay() => Skip.IfNot(ProgramProcess.HasXvfb, "xvfb-run is not installed, so no window can be opened (apt-get install xvfb xauth)");

    /// <summary>
    /// Makes a content root with its four subfolders under the test's own folder and returns its
    /// path. The subfolders are made up front because File.WriteAllText does not create missing
    /// directories, so Write into a new subfolder needs its name added here.
    /// </summary>
    private string Content(string name)
    {
        string root = Path.Combine(_dir, name);
        foreach (string sub in new[] { "scenes", "materials", "shaders", "assets" })
        {
            Directory.CreateDirectory(Path.Combine(root, sub));
        }

        return root;
    }

    /// <summary>
    /// Raw string literals take the line endings of the source file, so a checkout with CRLF would
    /// otherwise write different content; here the files come out with "\n" on any machine. An
    /// existing file of the same name is overwritten.
    /// </summary>
    private static void Write(string root, string file, string text) => File.WriteAllText(Path.Combine(root, file), text.ReplaceLineEndings("\n"));

    private static void CopyShader(string root, string name) =>
        ProgramProcess.CopyShippedShaders(Path.Combine(root, "shaders"), name + ".vs", name + ".fs");

    // Six boxes turned, stretched and placed apart, lit by a sun and a lamp; each box uses material[i].
    private static string Boxes(Func<int, string> material)
    {
        var text = new System.Text.StringBuilder();
        // The blank line before the closing quotes makes the text end in a line break, so the
        // first box starts on its own line. The boxes are added with two leading spaces to
        // continue the same "nodes" list; a change of indentation here has to be made in the loop
        // too.
        text.Append("""
            nodes:
              - name: Main Camera
                position: [0, 1, -1]
                components:
                  - Camera: { m_FieldOfView: 70, m_Background: [0, 0, 0, 1] }
              - name: Sun
                rotation: [40, 30, 0]
                components:
                  - Light: { m_Type: Directional, m_Color: [1, 0.9, 0.8], m_Intensity: 0.9 }
              - name: Lamp
                position: [1.5, 2.5, 4]
                components:
                  - Light: { m_Type: Point, m_Color: [0.3, 0.6, 1], m_Intensity: 2, m_Range: 6 }

            """);
        for (int i = 0; i < 6; i++)
        {
            // The boxes stand one unit apart and centred on the camera's axis: x runs from -2.5
            // for box 0 to 2.5 for box 5.
            float x = -2.5f + i;
            // The invariant culture keeps the decimal point: with a decimal comma, 0.6 would
            // become "0,6" and read as two entries of the YAML list.
            string f(float v) => v.ToString(CultureInfo.InvariantCulture);
            text.Append("  - name: Box " + i + "\n");
            // Height alternates between 0.6 and 0.9 and depth cycles through 5, 5.5 and 6. Box 4,
            // for example, lands at (1.5, 0.6, 5.5), since 4 % 2 is 0 and 4 % 3 is 1.
            text.Append("    position: [" + f(x) + ", " + f(0.6f + 0.3f * (i % 2)) + ", " + f(5f + 0.5f * (i % 3)) + "]\n");
            text.Append("    rotation: [" + f(20f * i) + ", " + f(35f * i) + ", " + f(10f * i) + "]\n");
            // Width grows from 0.5 to 1 while height shrinks from 0.9 to 0.5, so no two boxes
            // share a transform, and an instance drawn with another one's matrix would show in the
            // picture.
            text.Append("    scale: [" + f(0.5f + 0.1f * i) + ", " + f(0.9f - 0.08f * i) + ", 0.6]\n");
            text.Append("    components:\n      - MeshFilter: { m_Mesh: box }\n      - MeshRenderer: { m_Materials: [" + material(i) + "] }\n");
        }

        return text.ToString();
    }

    /// <summary>
    /// Counts the pixels that differ visibly between two pictures. The loops run over the size of
    /// the first, so the second has to be at least as large.
    /// </summary>
    private static int Differing(Picture a, Picture b)
    {
        int n = 0;
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                (byte ar, byte ag, byte ab) = a.At(x, y);
                (byte br, byte bg, byte bb) = b.At(x, y);
                // The channel that differs most decides, and a difference of exactly 24 still
                // passes: 100 against 124 is not counted, 100 against 125 is.
                if (Math.Max(Math.Abs(ar - br), Math.Max(Math.Abs(ag - bg), Math.Abs(ab - bb))) > 24)
                {
                    n++;
                }
            }
        }

        return n;
    }

    [SkippableFact]
    public void Copies_of_one_mesh_and_material_drawn_in_one_instanced_draw_look_as_when_drawn_one_by_one()
    {
        SkipWithoutDisplay();

        string root = Content("instancing");
        CopyShader(root, "lit");
        Write(root, "build.yaml", "scenes:\n  - shared\n  - separate\n");
        Write(root, "assets/recipes.yaml", "box:\n  kind: mesh\n  primitive: cube\n  size: 1\n");
        for (int i = 0; i < 6; i++)
        {
            // Same shader and same values as the shared material below, under six names. If the
            // values drifted apart, the pictures would differ for a reason that has nothing to do
            // with instancing.
            Write(root, "materials/own-" + i + ".yaml", "shader: lit\nproperties:\n  _Color: [0.9, 0.7, 0.4, 1]\n");
        }

        Write(root, "materials/shared.yaml", "shader: lit\nproperties:\n  _Color: [0.9, 0.7, 0.4, 1]\n");
        // One material for all six: one instanced draw. Six materials with the same values: six draws.
        Write(root, "scenes/shared.yaml", Boxes(_ => "shared"));
        Write(root, "scenes/separate.yaml", Boxes(i => "own-" + i));

        // The index is the scene's place in build.yaml: 0 is the shared material, 1 the separate
        // ones.
        var pictures = new Picture[2];
        for (int s = 0; s < 2; s++)
        {
            string shot = Path.Combine(_dir, "boxes" + s + ".png");
            ProgramProcess.Result r = ProgramProcess.RunWithDisplay("--content", root, "--quality", "low", "--scene", s.ToString(CultureInfo.InvariantCulture), "--frames", "3", "--screenshot", shot);
            Assert.True(r.ExitCode == 0, r.Output + r.Error);
            Assert.DoesNotContain("Error: ", r.Output, StringComparison.Ordinal);
            pictures[s] = Picture.Load(shot);
        }

        (int lit, _, _) = pictures[1].Where((r8, g, b) => r8 > 60 || g > 60 || b > 60);
        // Two empty pictures would also agree, so the comparison counts only once the separately
        // drawn boxes are known to fill a fair part of the screen.
        Assert.True(lit > 10_000, "the boxes cover only " + lit + " pixels");
        int differ = Differing(pictures[0], pictures[1]);
        output.WriteLine(differ + " pixels differ");
        Assert.True(differ < 200, differ + " pixels differ between the instanced and the separate draws");

        // The scene benchmark's columns: draws, then meshes drawn.
        ProgramProcess.Result bench = ProgramProcess.RunWithDisplay("--bench-scenes", "--content", root, "--frames", "5");
        Assert.True(bench.ExitCode == 0, bench.Output + bench.Error);
        // Six boxes are drawn in both scenes; only the number of draw calls tells whether they
        // were grouped. This catches a renderer that gives the right picture but has stopped
        // instancing.
        Assert.Equal((1, 6), DrawsAndMeshes(bench.Output, "shared"));
        Assert.Equal((6, 6), DrawsAndMeshes(bench.Output, "separate"));
        // One line per scene in the benchmark's own words; with --scene only that scene is measured.
        string[] heads = bench.Output.Split('\n').Where(l => l.StartsWith("scene ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, heads.Length);
        Assert.All(heads, l => Assert.Matches(@"^scene [01] (shared|separate): auto \d+ fps, low \d+ fps, empty window \d+ fps, auto/low \d+\.\d\d$", l.TrimEnd()));
        ProgramProcess.Result one = ProgramProcess.RunWithDisplay("--bench-scenes", "--content", root, "--frames", "2", "--scene", "1");
        Assert.True(one.ExitCode == 0, one.Output + one.Error);
        // Cuts each heading at its colon, so "scene 1 separate: auto ..." becomes "scene 1
        // separate", and the comparison with a list of one also proves that scene 0 was left out.
        Assert.Equal(["scene 1 separate"], one.Output.Split('\n').Where(l => l.StartsWith("scene ", StringComparison.Ordinal)).Select(l => l[..l.IndexOf(':', StringComparison.Ordinal)]));
        // The content has scenes 0 and 1 only, so 5 is out of range; the message is expected on
        // the error stream, not among the results.
        ProgramProcess.Result none = ProgramProcess.RunWithDisplay("--bench-scenes", "--content", root, "--frames", "2", "--scene", "5");
        Assert.Equal(1, none.ExitCode);
        Assert.Contains("there is no scene 5 to measure", none.Error, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_scene_change_leaves_no_mesh_texture_or_shader_of_the_old_scene_on_the_gpu()
    {
        SkipWithoutDisplay();

        string root = Content("change");
        CopyShader(root, "lit");
        foreach (string ext in new[] { ".vs", ".fs" })
        {
            // The unlit pair is stored under the name "plain", which the flat material asks for,
            // so the second scene needs a program that the first one does not use.
            File.Copy(Path.Combine(ProgramProcess.RepositoryRoot, "content", "shaders", "unlit" + ext), Path.Combine(root, "shaders", "plain" + ext));
        }

        Write(root, "build.yaml", "scenes:\n  - first\n  - second\n");
        // Four assets are defined for both scenes together, but the counts expected below follow
        // what each scene uses: box, ball and stripes in the first, only slab in the second.
        Write(root, "assets/recipes.yaml", """
            box:
              kind: mesh
              primitive: cube
            ball:
              kind: mesh
              primitive: sphere
            slab:
              kind: mesh
              primitive: quad
            stripes:
              kind: texture
              generator: solid
              color: [0.2, 0.8, 0.4, 1]
              size: 8
            """);
        Write(root, "materials/textured.yaml", "shader: lit\nproperties:\n  _MainTex: stripes\n");
        Write(root, "materials/flat.yaml", "shader: plain\nproperties:\n  _Color: [0.9, 0.3, 0.2, 1]\n");
        // The first scene draws once (two meshes, a texture, the lit program) and hands over to the second.
        Write(root, "scenes/first.yaml", """
            nodes:
              - name: Main Camera
                components:
                  - Camera: {}
                  - LoadLevel: {}
              - name: Box
                position: [-1, 0, 5]
                components:
                  - MeshFilter: { m_Mesh: box }
                  - MeshRenderer: { m_Materials: [textured] }
              - name: Ball
                position: [1, 0, 5]
                components:
                  - MeshFilter: { m_Mesh: ball }
                  - MeshRenderer: { m_Materials: [textured] }
            """);
        // Shares no mesh, texture or shader with the first scene, so everything the first one held
        // has to be released. An asset used by both would change the expected counts.
        Write(root, "scenes/second.yaml", """
            nodes:
              - name: Main Camera
                components:
                  - Camera: {}
              - name: Slab
                position: [0, 0, 4]
                components:
                  - MeshFilter: { m_Mesh: slab }
                  - MeshRenderer: { m_Materials: [flat] }
            """);

        string shot = Path.Combine(_dir, "second.png");
        // At a fixed 0.02 s a frame, 140 frames make 2.8 s of game time however fast the machine
        // draws. The change of scene has to happen within that time, and the screenshot has to
        // show the second scene.
        ProgramProcess.Result r = ProgramProcess.RunWithDisplay("--content", root, "--verbose", "--frames", "140", "--fixed-dt", "0.02", "--screenshot", shot);
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        // Assert.Single also fails on a second such line, so exactly one change of scene may be
        // reported in the run.
        string line = Assert.Single(r.Output.Split('\n'), l => l.Contains("on the GPU", StringComparison.Ordinal));
        Assert.Equal("Scene second holds 1 mesh, 0 textures and 1 shader program on the GPU; released 2 meshes, 1 texture and 1 shader program of the scene before.", line.Trim());
        (int red, _, _) = Picture.Load(shot).Where((r8, g, b) => r8 > 150 && g < 110 && b < 100);
        // The flat material's colour is about (230, 77, 51) in bytes, well inside these limits.
        // Without this check, a scene that released everything and drew nothing could still pass
        // on its counts.
        Assert.True(red > 1000, "the second scene's slab is not drawn (" + red + " pixels)");
    }

    [SkippableFact]
    public void A_shader_that_does_not_compile_is_reported_with_its_file_and_the_line_of_its_first_error()
    {
        SkipWithoutDisplay();

        string content = Path.Combine(ProgramProcess.RepositoryRoot, "tests", "Reel.Desktop.Tests", "Window", "Fixtures", "broken-shader");
        string shot = Path.Combine(_dir, "broken.png");
        ProgramProcess.Result r = ProgramProcess.RunWithDisplay("--content", content, "--frames", "3", "--screenshot", shot);
        // The run is expected to end with code 1 although it goes on to draw and save a picture,
        // so a broken shader can't go unnoticed by whoever started the program.
        Assert.Equal(1, r.ExitCode);
        // Three frames are drawn but just one error line is allowed, so reporting the failure
        // again on each frame would fail here.
        string line = Assert.Single(r.Output.Split('\n'), l => l.StartsWith("Error: ", StringComparison.Ordinal)).Trim();
        // The vertex stage fails at line 8 of the fixture (an undeclared name); the fallback still draws the box.
        Assert.StartsWith("Error: Shader broken failed to compile: broken-shader/shaders/broken.vs:8", line, StringComparison.Ordinal);
        Assert.Contains("undeclaredOffset", line, StringComparison.Ordinal);
        Assert.EndsWith("drawn with the unlit shader.", line, StringComparison.Ordinal);
        (int orange, _, _) = Picture.Load(shot).Where((r8, g, b) => r8 > 200 && g > 90 && g < 160 && b < 60);
        Assert.True(orange > 1000, "the box is not drawn with the fallback (" + orange + " pixels)");
    }

    [SkippableFact]
    public void A_shader_part_that_does_not_compile_is_reported_at_the_parts_line_with_the_including_line()
    {
        SkipWithoutDisplay();

        string content = Path.Combine(ProgramProcess.RepositoryRoot, "tests", "Reel.Desktop.Tests", "Window", "Fixtures", "broken-part");
        ProgramProcess.Result r = ProgramProcess.RunWithDisplay("--content", content, "--frames", "3", "--screenshot", Path.Combine(_dir, "part.png"));
        Assert.Equal(1, r.ExitCode);
        string line = Assert.Single(r.Output.Split('\n'), l => l.StartsWith("Error: ", StringComparison.Ordinal)).Trim();
        // The place named is the line within the included file itself, not its position in the
        // text once the part has been put into the shader; the check on "included from" covers the
        // line that pulled it in.
        Assert.StartsWith("Error: Shader broken failed to compile: broken-part/shaders/tint.glsl:4", line, StringComparison.Ordinal);
        Assert.Contains("undeclaredTint", line, StringComparison.Ordinal);
        Assert.Contains("(included from broken-part/shaders/broken.fs:5)", line, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void Closed_eyelids_cover_the_world_labels_too_and_open_ones_leave_them_lit()
    {
        SkipWithoutDisplay();

        string root = Content("lids");
        CopyShader(root, "main-lids");
        Write(root, "build.yaml", "scenes:\n  - open\n  - closed\n");
        Write(root, "assets/recipes.yaml", "quad:\n  kind: mesh\n  primitive: quad\n  size: 1\n");
        Write(root, "materials/lids-open.yaml", "shader: main-lids\nproperties:\n  _Color: [0, 0, 0, 1]\n  _Vignette: 0\n  _Blink: 0\n");
        Write(root, "materials/lids-closed.yaml", "shader: main-lids\nproperties:\n  _Color: [0, 0, 0, 1]\n  _Vignette: 0.5\n  _Blink: 1\n");
        // The state names the scene file and, through STATE, picks the material lids-open or
        // lids-closed. The quad hangs from the camera at a distance of 0.2, where half of a 70°
        // view spans about 0.14 (0.2 × tan 35°), so a quad 1.2 wide reaches well past the view's
        // edge.
        foreach (string state in new[] { "open", "closed" })
        {
            // A large white line of text in the world ahead, and the lids on a quad just before the lens.
            Write(root, "scenes/" + state + ".yaml", """
                nodes:
                  - name: Main Camera
                    components:
                      - Camera: { m_FieldOfView: 70, m_Background: [0.1, 0.1, 0.3, 1] }
                    children:
                      - name: Lids
                        position: [0, 0, 0.2]
                        scale: [1.2, 1.2, 1]
                        components:
                          - MeshFilter: { m_Mesh: quad }
                          - MeshRenderer: { m_Materials: [lids-STATE] }
                  - name: Credit
                    position: [0, 0, 3]
                    components:
                      - TextLabel: { m_Text: "THANK YOU", m_Size: 0.4, m_Color: [1, 1, 1, 1] }
                """.Replace("STATE", state, StringComparison.Ordinal));
        }

        var white = new int[2];
        var lit = new int[2];
        for (int s = 0; s < 2; s++)
        {
            string shot = Path.Combine(_dir, "lids" + s + ".png");
            ProgramProcess.Result r = ProgramProcess.RunWithDisplay("--content", root, "--scene", s.ToString(CultureInfo.InvariantCulture), "--frames", "3", "--screenshot", shot);
            Assert.True(r.ExitCode == 0, r.Output + r.Error);
            Picture p = Picture.Load(shot);
            white[s] = p.Where((r8, g, b) => r8 > 200 && g > 200 && b > 200).Count;
            // The limits sit just below the background, about (26, 26, 77) in bytes, so the open
            // view counts nearly whole as lit while black lids do not count.
            lit[s] = p.Where((r8, g, b) => r8 > 12 || g > 12 || b > 40).Count;
        }

        Assert.True(white[0] > 500, "the open view shows only " + white[0] + " pixels of the label");
        Assert.True(white[1] == 0, "the closed lids leave " + white[1] + " pixels of the label lit");
        // Up to a fiftieth of the open view's lit pixels may remain, and never less than 100 are
        // allowed for: with 900,000 lit when open, the closed view must stay under 18,000.
        Assert.True(lit[1] < Math.Max(lit[0] / 50, 100), "the closed lids leave " + lit[1] + " pixels lit, of " + lit[0]);
    }

    [SkippableFact]
    public void A_fading_body_of_several_meshes_fades_as_one_layer_so_a_part_behind_another_does_not_show_through()
    {
        SkipWithoutDisplay();

        string root = Content("one-layer");
        CopyShader(root, "unlit");
        Write(root, "build.yaml", "scenes:\n  - body\n");
        Write(root, "assets/recipes.yaml", "box:\n  kind: mesh\n  primitive: cube\n  size: 1\n");
        // A red arm half behind a blue torso, both half faded, over a grey wall; the arm comes first in the scene,
        // so without one layer it would be drawn first and show through the torso.
        Write(root, "materials/arm.yaml", "shader: unlit\nproperties:\n  _Color: [1, 0, 0, 1]\n  _Fade: 0.5\n");
        Write(root, "materials/torso.yaml", "shader: unlit\nproperties:\n  _Color: [0, 0, 1, 1]\n  _Fade: 0.5\n");
        Write(root, "materials/wall.yaml", "shader: unlit\nproperties:\n  _Color: [0.5, 0.5, 0.5, 1]\n");
        // The torso spans x -0.6 to 0.6 with its back at z 4.2; the arm spans x 0.3 to 1.5 and
        // starts at z 4.3. They overlap on screen only near the torso's right side, with the arm
        // wholly behind.
        Write(root, "scenes/body.yaml", """
            nodes:
              - name: Main Camera
                components:
                  - Camera: { m_FieldOfView: 60, m_Background: [0, 0, 0, 1] }
              - name: Wall
                position: [0, 0, 8]
                scale: [20, 20, 0.1]
                components:
                  - MeshFilter: { m_Mesh: box }
                  - MeshRenderer: { m_Materials: [wall] }
              - name: Arm
                position: [0.9, 0, 4.5]
                scale: [1.2, 0.4, 0.4]
                components:
                  - MeshFilter: { m_Mesh: box }
                  - MeshRenderer: { m_Materials: [arm] }
              - name: Torso
                position: [0, 0, 4]
                scale: [1.2, 1.6, 0.4]
                components:
                  - MeshFilter: { m_Mesh: box }
                  - MeshRenderer: { m_Materials: [torso] }
            """);

        string shot = Path.Combine(_dir, "one-layer.png");
        ProgramProcess.Result r = ProgramProcess.RunWithDisplay("--content", root, "--quality", "low", "--frames", "3", "--screenshot", shot);
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        // The sample points are fixed pixel offsets from the centre, so they depend on the
        // window's size as well as on the scene. In a picture 720 rows high, with 60° as the
        // vertical angle, the arm starts about 43 pixels right of the centre and the torso ends
        // near 98, so 65 lies in the overlap and 150 on the arm alone.
        Picture p = Picture.Load(shot);
        // The torso's middle, the torso where the arm is behind it, the arm beyond the torso, the wall.
        (byte R, byte G, byte B) torso = p.At(p.Width / 2 - 20, p.Height / 2 + 50);
        (byte R, byte G, byte B) overlap = p.At(p.Width / 2 + 65, p.Height / 2);
        (byte R, byte G, byte B) arm = p.At(p.Width / 2 + 150, p.Height / 2);
        (byte R, byte G, byte B) wall = p.At(20, 20);
        output.WriteLine("torso " + torso + ", overlap " + overlap + ", arm " + arm + ", wall " + wall);
        // Blue must lead, but some red must remain: it can only come from the grey wall behind, so
        // an opaque torso fails too.
        Assert.True(torso.B > torso.R + 40 && torso.R > 40, "the torso is not half blue over the wall: " + torso);
        Assert.True(arm.R > arm.B + 40, "the arm beyond the torso is not half red over the wall: " + arm);
        // Half blue over the grey wall gives about (64, 64, 191). With the arm blended in between,
        // it would be about (96, 32, 159), far outside the 6 steps allowed.
        Assert.True(Math.Abs(overlap.R - torso.R) <= 6 && Math.Abs(overlap.B - torso.B) <= 6, "the arm shows through the torso: " + overlap + " against " + torso);
    }

    /// <summary>
    /// Reads one scene's figures out of the benchmark's text, failing the test with that text or
    /// the detail line if they can't be found.
    /// </summary>
    private static (int Draws, int Meshes) DrawsAndMeshes(string benchOutput, string scene)
    {
        // "scene N NAME: auto …", then the scene's detail lines, one of them "… D draw calls, M meshes, …".
        string[] lines = benchOutput.Split('\n');
        int at = Array.FindIndex(lines, l => l.StartsWith("scene ", StringComparison.Ordinal) && l.Contains(" " + scene + ": auto ", StringComparison.Ordinal));
        Assert.True(at >= 0, "no line for scene " + scene + " in:\n" + benchOutput);
        // Detail lines are indented by two spaces, so the search stops at the next scene's heading
        // and can't pick up that scene's figures. Single throws if there is no line with draw
        // calls or more than one.
        string detail = lines.Skip(at + 1).TakeWhile(l => l.StartsWith("  ", StringComparison.Ordinal)).Single(l => l.Contains(" draw calls, ", StringComparison.Ordinal));
        System.Text.RegularExpressions.Match m = System.Text.RegularExpressions.Regex.Match(detail, @"(\d+) draw calls, (\d+) meshes");
        Assert.True(m.Success, detail);
        return (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// xUnit calls this after the test whether it passed or failed, so copy a screenshot elsewhere
    /// if you need to look at it afterwards.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
