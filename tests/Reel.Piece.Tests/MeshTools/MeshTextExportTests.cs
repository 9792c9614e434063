/*
 * Checks the OBJ text and files written for single meshes by two writers. The one on Mesh takes a
 * material, negates X and reverses the corners; the one on MeshFilter keeps both, names the group
 * after the node and takes a material per slot. Expected text is spelled out for small meshes, and
 * for large ones built line by line, so that output produced in chunks or in parallel can be held
 * against it. Files are compared with the string form and go into a temporary folder deleted after
 * each test.
 */
using System.Globalization;
using System.Text;
using Reel.Core;
using Reel.Piece.MeshTools;
using Xunit;
using static Reel.Piece.Tests.MeshTools.MeshFixtures;

namespace Reel.Piece.Tests.MeshTools;

public sealed class MeshTextExportTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("reel-obj-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Mirrored_writer_negates_x_and_reverses_corners_of_the_unit_quad()
    {
        string text = UnitQuad().MeshToString(new Material("Mat"));

        // Negating X mirrors the mesh and would turn its faces inside out; reversing the corners
        // turns them back. Triangle (0, 2, 1) is 1, 3, 2 counted from one and is written as 2 3 1.
        // A negated zero still reads 0.
        Assert.Equal(
            new[]
            {
                "g Quad",
                "v 0 0 0", "v -1 0 0", "v 0 1 0", "v -1 1 0",
                "",
                "vn 0 0 -1", "vn 0 0 -1", "vn 0 0 -1", "vn 0 0 -1",
                "",
                "vt 0 0", "vt 1 0", "vt 0 1", "vt 1 1",
                "",
                "usemtl Mat", "usemap Mat",
                "f 2/2/2 3/3/3 1/1/1", "f 2/2/2 4/4/4 3/3/3",
            },
            Lines(text));
    }

    [Fact]
    public void Holder_writer_keeps_positions_and_corners_and_names_the_group_after_the_node()
    {
        var engine = new Engine();
        MeshFilter mf = Holder(engine, "Quad", UnitQuad(), new Material("Mat"));
        // A mesh name unlike the node's shows which of the two the group line takes.
        mf.SharedMesh!.Name = "SomethingElse";

        Assert.Equal(
            new[]
            {
                "g Quad",
                "v 0 0 0", "v 1 0 0", "v 0 1 0", "v 1 1 0",
                "",
                "vn 0 0 -1", "vn 0 0 -1", "vn 0 0 -1", "vn 0 0 -1",
                "",
                "vt 0 0", "vt 1 0", "vt 0 1", "vt 1 1",
                "",
                "usemtl Mat", "usemap Mat",
                "f 1/1/1 3/3/3 2/2/2", "f 3/3/3 4/4/4 2/2/2",
            },
            Lines(mf.MeshToString()));
    }

    [Fact]
    public void Holder_writer_names_each_slot_and_mirrored_writer_repeats_its_one_material()
    {
        var engine = new Engine();
        MeshFilter mf = Holder(engine, "Rock", UnitQuad(split: true), new Material("Stone"), new Material("Moss"));

        string[] holderLines = Lines(mf.MeshToString());
        // The last eight lines are two blocks of four: an empty line, usemtl, usemap and one face.
        Assert.Equal(new[] { "", "usemtl Stone", "usemap Stone", "f 1/1/1 3/3/3 2/2/2", "", "usemtl Moss", "usemap Moss", "f 3/3/3 4/4/4 2/2/2" }, holderLines[^8..]);

        string[] mirroredLines = Lines(UnitQuad(split: true).MeshToString(new Material("Mat")));
        Assert.Equal(new[] { "", "usemtl Mat", "usemap Mat", "f 2/2/2 3/3/3 1/1/1", "", "usemtl Mat", "usemap Mat", "f 2/2/2 4/4/4 3/3/3" }, mirroredLines[^8..]);
    }

    [Fact]
    public void Holder_writer_writes_the_own_instance_so_the_authored_mesh_is_no_longer_the_holders()
    {
        var engine = new Engine();
        Mesh authored = UnitQuad();
        MeshFilter mf = Holder(engine, "Quad", authored, new Material("Mat"));

        // Called only for its side effect: the writer goes through the holder's own mesh, which
        // replaces the shared one with a copy.
        mf.MeshToString();

        Assert.NotSame(authored, mf.SharedMesh);
        Assert.Same(mf.SharedMesh, mf.Mesh);
    }

    /// <summary>
    /// Values below 0.0001, and those that need more than seven digits before the point, switch to
    /// the exponent form; 12345678 is rounded to seven digits on the way. Negative zero loses its
    /// sign.
    /// </summary>
    [Theory]
    [InlineData(0.00001f, "1E-05")]
    [InlineData(0.0001f, "0.0001")]
    [InlineData(1.5f, "1.5")]
    [InlineData(-2.25f, "-2.25")]
    [InlineData(1f / 3f, "0.3333333")]
    [InlineData(1234567f, "1234567")]
    [InlineData(12345678f, "1.234568E+07")]
    [InlineData(-0f, "0")]
    public void Numbers_use_a_period_and_seven_significant_digits_whatever_the_culture(float x, string expected)
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        // German uses a decimal comma, so a number formatted with the current culture would show
        // up here. The finally block restores the setting so that it can't leak into other tests.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var engine = new Engine();
            Mesh m = Point(new Vec3(x, 0.5f, 0));
            m.SetNormals(new[] { new Vec3(0, x, 0) });
            m.SetUV(new[] { new Vec2(x, 0.25f) });
            // No material is needed because the mesh has no sub-mesh. The same number goes through
            // the position, normal and texture lines, which are written separately.
            MeshFilter mf = Holder(engine, "P", m);

            Assert.Equal(new[] { "g P", "v " + expected + " 0.5 0", "", "vn 0 " + expected + " 0", "", "vt " + expected + " 0.25" }, Lines(mf.MeshToString()));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void A_mesh_without_normals_or_texture_coordinates_keeps_both_empty_lines()
    {
        var m = new Mesh("Bare");
        m.SetVertices(new[] { new Vec3(1, 2, 3), new Vec3(4, 5, 6), new Vec3(7, 8, 9) });
        // The trailing index does not make a triangle and is not written.
        m.SetTriangles(new[] { 0, 1, 2, 0 }, 0);

        // The four line feeds after the last vertex end its line and make three empty ones: after
        // the positions, after the normals and before the material. Faces still name all three
        // indices.
        Assert.Equal(
            "g Bare\nv -1 2 3\nv -4 5 6\nv -7 8 9\n\n\n\nusemtl M\nusemap M\nf 3/3/3 2/2/2 1/1/1\n",
            m.MeshToString(new Material("M")));
    }

    [Fact]
    public void Files_hold_exactly_the_text_replace_an_existing_file_and_carry_no_byte_order_mark()
    {
        var engine = new Engine();
        string mirroredPath = Path.Combine(_folder, "mirrored.obj");
        string holderPath = Path.Combine(_folder, "holder.obj");
        // Longer than the export, so leftover characters would show if the old file were
        // overwritten without being cut to length.
        File.WriteAllText(mirroredPath, new string('#', 20_000));
        File.WriteAllText(holderPath, new string('#', 20_000));
        // The accented letter takes two bytes in UTF-8, so another encoding would change the
        // bytes.
        var mat = new Material("Moosé");
        MeshFilter mf = Holder(engine, "Quad", UnitQuad(), mat);

        UnitQuad().MeshToFile(mat, mirroredPath);
        mf.MeshToFile(holderPath);

        byte[] mirrored = File.ReadAllBytes(mirroredPath);
        Assert.Equal(new UTF8Encoding(false).GetBytes(UnitQuad().MeshToString(mat)), mirrored);
        // 0xEF is the first byte of a UTF-8 byte order mark.
        Assert.NotEqual(0xEF, mirrored[0]);
        Assert.Equal(new UTF8Encoding(false).GetBytes(mf.MeshToString()), File.ReadAllBytes(holderPath));
    }

    [Fact]
    public void A_file_that_cannot_be_opened_reaches_the_caller()
    {
        string path = Path.Combine(_folder, "missing-folder", "x.obj");

        // The writer does not create missing folders; the error from opening the file passes
        // through.
        Assert.Throws<DirectoryNotFoundException>(() => UnitQuad().MeshToFile(new Material("M"), path));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void A_holder_lacking_a_slot_material_fails_before_an_existing_file_is_touched()
    {
        var engine = new Engine();
        string path = Path.Combine(_folder, "keep.obj");
        File.WriteAllText(path, "previous export");
        // Two sub-meshes but one material leave slot 1 without one. The materials have to be
        // checked before the file is opened, since opening it for writing would empty it.
        MeshFilter mf = Holder(engine, "Rock", UnitQuad(split: true), new Material("Stone"));

        var ex = Assert.Throws<InvalidOperationException>(() => mf.MeshToFile(path));

        Assert.Contains("slot 1", ex.Message, StringComparison.Ordinal);
        Assert.Equal("previous export", File.ReadAllText(path));
    }

    [Fact]
    public void Large_meshes_stream_to_the_file_in_the_same_text_as_the_string()
    {
        // Enough lines to pass many write chunks, with names long enough to straddle a chunk boundary.
        var m = new Mesh(new string('n', 40_000));
        var vertices = new Vec3[5000];
        // A strip in which each vertex but the last two starts a triangle with the next two: 5000
        // vertices give 4998 triangles.
        var triangles = new int[3 * 4998];
        for (int i = 0; i < vertices.Length; i++)
        {
            vertices[i] = new Vec3(i * 0.001f, -i, i * 1e-6f);
        }

        for (int t = 0; t < 4998; t++)
        {
            triangles[3 * t] = t;
            triangles[3 * t + 1] = t + 1;
            triangles[3 * t + 2] = t + 2;
        }

        m.SetVertices(vertices);
        m.SetTriangles(triangles, 0);
        var mat = new Material(new string('m', 33_000));
        string path = Path.Combine(_folder, "large.obj");

        m.MeshToFile(mat, path);

        string text = m.MeshToString(mat);
        Assert.Equal(text, File.ReadAllText(path));
        Assert.Contains("\nv -4.999 -4999 0.004999\n", text, StringComparison.Ordinal);
        // The last triangle is 4997, 4998, 4999, which becomes 4998 to 5000 counted from one and
        // is written backwards.
        Assert.EndsWith("\nf 5000/5000/5000 4999/4999/4999 4998/4998/4998\n", text, StringComparison.Ordinal);
    }
    [Fact]
    public void A_mesh_made_in_many_pieces_at_once_keeps_every_line_in_order()
    {
        // Far more lines than one piece holds, so the pieces are made side by side and must be written in order.
        const int count = 150_000;
        var vertices = new Vec3[count];
        var normals = new Vec3[count];
        var uv = new Vec2[count];
        for (int i = 0; i < count; i++)
        {
            // The formulas mix plain numbers, small values in exponent form, zeros and values up
            // to 5e8, so line lengths vary and pieces differ in size.
            vertices[i] = new Vec3(i * 0.37f, -i * 1e-7f, i % 2 == 0 ? 0f : 1e9f / (i + 1));
            normals[i] = new Vec3(0f, 1f / (i + 1), -i);
            uv[i] = new Vec2(i / (float)count, 1f - i / (float)count);
        }

        // Flattens the strip of triangles (n, n + 1, n + 2): k from 0 to 5 gives 0, 1, 2, 1, 2, 3.
        int[] first = Enumerable.Range(0, 3 * (count - 2)).Select(k => k / 3 + k % 3).ToArray();
        // Ten triangles counting down from the last vertex, so a tiny sub-mesh follows a huge one
        // and any mix-up in order shows.
        int[] second = Enumerable.Range(0, 30).Select(k => count - 1 - k).ToArray();
        var m = new Mesh("big");
        m.SetVertices(vertices);
        m.SetNormals(normals);
        m.SetUV(uv);
        m.SetSubMeshCount(2);
        m.SetTriangles(first, 0);
        m.SetTriangles(second, 1);

        var expected = new StringBuilder("g big\n");
        foreach (Vec3 v in vertices)
        {
            expected.Append("v ").Append(F(-v.X)).Append(' ').Append(F(v.Y)).Append(' ').Append(F(v.Z)).Append('\n');
        }

        expected.Append('\n');
        foreach (Vec3 n in normals)
        {
            expected.Append("vn ").Append(F(n.X)).Append(' ').Append(F(n.Y)).Append(' ').Append(F(n.Z)).Append('\n');
        }

        expected.Append('\n');
        foreach (Vec2 t in uv)
        {
            expected.Append("vt ").Append(F(t.X)).Append(' ').Append(F(t.Y)).Append('\n');
        }

        foreach (int[] tri in new[] { first, second })
        {
            expected.Append("\nusemtl Rock\nusemap Rock\n");
            // Stops before an incomplete triangle, as the writer does.
            for (int t = 0; t + 2 < tri.Length; t += 3)
            {
                expected.Append('f');
                // Corners run backwards to match the mirrored writer, which also explains the
                // negated X above.
                foreach (int c in new[] { tri[t + 2], tri[t + 1], tri[t] })
                {
                    string k = NumberText.Format(c + 1);
                    expected.Append(' ').Append(k).Append('/').Append(k).Append('/').Append(k);
                }

                expected.Append('\n');
            }
        }

        string path = Path.Combine(_folder, "big.obj");
        var mat = new Material("Rock");
        m.MeshToFile(mat, path);

        string text = expected.ToString();
        // Compared with == so that a failure reports this short message and not parts of a text
        // many megabytes long.
        Assert.True(text == m.MeshToString(mat), "the string differs from the line-by-line text");
        Assert.True(text == File.ReadAllText(path), "the file differs from the line-by-line text");

        // Negative zero equals zero, so the test replaces it with plain 0; the first vertex needs
        // this, as its X of 0 is negated above.
        static string F(float x) => NumberText.Format(x == 0f ? 0f : x);
    }
}
