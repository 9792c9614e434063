/*
 * Checks how texture and mesh recipes, given as dictionaries of loosely typed values, become
 * assets or named errors. Each test goes through Make, which registers the factories, looks one up
 * by kind and runs it on a recipe whose error callback fills a list. A good recipe must leave that
 * list empty, and a bad one must put the offending field's name in front of the message. File
 * recipes also pass a folder, against which their relative paths are resolved.
 */
using Xunit;

namespace Reel.Core.Tests.Rendering;

public class RecipeFactoryTests
{
    /// <summary>
    /// Errors are stored as "field: message", which is why tests look for a prefix such as "rows:".
    /// The recipe is always named "thing", and the finished asset must carry that name.
    /// </summary>
    private static (Asset? Asset, List<string> Errors) Make(string kind, Dictionary<string, object?> values, string? dir = null)
    {
        RenderingAssets.RegisterFactories();
        // The second call makes the tests fail if registering the same factories again throws.
        RenderingAssets.RegisterFactories();
        var errors = new List<string>();
        var recipe = new AssetRecipe(kind, "thing", values, "recipes.yaml:3:1", (field, message) => errors.Add(field + ": " + message), dir);
        return (AssetFactories.Find(kind)!.Create(recipe), errors);
    }

    [Fact]
    public void Noise_recipe_makes_the_same_texture_as_the_generator()
    {
        (Asset? asset, List<string> errors) = Make("texture", new() { ["generator"] = "noise", ["size"] = 16.0, ["seed"] = 4.0, ["cells"] = 4.0, ["wrap"] = "clamp" });
        Assert.Empty(errors);
        var t = Assert.IsType<Texture>(asset);
        Assert.Equal("thing", t.Name);
        Assert.Equal(TextureWrap.Clamp, t.Wrap);
        // Pixels alone are compared, so the generator's own texture may have a different name.
        // Numbers in the recipe are doubles and must arrive as the whole numbers passed here.
        Assert.True(t.Pixels.SequenceEqual(TextureGenerators.Noise("x", 16, 16, 4, 4).Pixels));
    }

    [Theory]
    [InlineData("[1, 0.5, 0]", 1f, 0.5f, 0f, 1f)]
    [InlineData("#FF000080", 1f, 0f, 0f, 128f / 255f)]
    public void Colours_are_read_as_lists_or_hex_text(string form, float r, float g, float b, float a)
    {
        // The bracketed text only labels the case: a form without a leading # is replaced by this
        // list of three doubles. Three numbers leave alpha at 1, while the hex form's last pair,
        // 80, is 128 of 255.
        object colour = form.StartsWith('#') ? form : new List<object?> { 1.0, 0.5, 0.0 };
        (Asset? asset, List<string> errors) = Make("texture", new() { ["generator"] = "solid", ["width"] = 2.0, ["height"] = 1.0, ["color"] = colour });
        Assert.Empty(errors);
        MeshAssert.Near(new Rgba(r, g, b, a), ((Texture)asset!).GetPixel(1, 0));
    }

    [Theory]
    [InlineData("generator", "plasma")]
    [InlineData("size", 0.0)]
    [InlineData("wrap", "mirror")]
    [InlineData("colour", "#FFFFFF")]
    public void Bad_texture_fields_are_reported_by_name(string field, object value)
    {
        // The indexer overwrites an earlier key, so the "generator" case replaces "solid" instead
        // of failing on a duplicate. The key "colour" stands for an unknown field, as the recipe's
        // own spelling is "color".
        var values = new Dictionary<string, object?> { ["generator"] = "solid", [field] = value };
        (Asset? _, List<string> errors) = Make("texture", values);
        Assert.Contains(errors, e => e.StartsWith(field + ":", StringComparison.Ordinal));
    }

    [Fact]
    public void Pixels_are_drawn_top_row_first_in_two_colours_on_clear()
    {
        // '#' takes color, '+' takes color2 and a space is clear. The longest row sets the width,
        // 3 here, and the shorter first row is filled up with clear texels on the right.
        var rows = new List<object?> { "#+", "  #" };
        (Asset? asset, List<string> errors) = Make("texture", new() { ["generator"] = "pixels", ["rows"] = rows, ["color"] = "#FF0000", ["color2"] = "#0000FF" });
        Assert.Empty(errors);
        var t = Assert.IsType<Texture>(asset);
        Assert.Equal((3, 2), (t.Width, t.Height));
        // Texel row 0 is the bottom: the last text row.
        MeshAssert.Near(new Rgba(1f, 0f, 0f, 1f), t.GetPixel(0, 1));
        MeshAssert.Near(new Rgba(0f, 0f, 1f, 1f), t.GetPixel(1, 1));
        MeshAssert.Near(Rgba.Clear, t.GetPixel(2, 1));
        MeshAssert.Near(Rgba.Clear, t.GetPixel(0, 0));
        MeshAssert.Near(new Rgba(1f, 0f, 0f, 1f), t.GetPixel(2, 0));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("##")]
    [InlineData(3.0)]
    public void Pixels_without_a_list_of_text_rows_are_refused(object? rows)
    {
        var values = new Dictionary<string, object?> { ["generator"] = "pixels" };
        if (rows is not null)
        {
            // Three wrong shapes come out of this: null leaves the field out, "##" is passed as
            // bare text instead of a list, and 3.0 becomes a list whose second entry is not text.
            values["rows"] = rows is string ? rows : new List<object?> { "#", rows };
        }

        (Asset? asset, List<string> errors) = Make("texture", values);
        Assert.Null(asset);
        Assert.Contains(errors, e => e.StartsWith("rows:", StringComparison.Ordinal));
    }

    [Fact]
    public void Recipe_with_neither_file_nor_generator_is_refused()
    {
        (Asset? asset, List<string> errors) = Make("texture", new());
        Assert.Null(asset);
        Assert.Single(errors);
    }

    [Fact]
    public void Files_are_read_relative_to_the_recipe_folder()
    {
        // The random part of the name keeps runs that overlap from sharing a folder.
        string dir = Path.Combine(Path.GetTempPath(), "reel-recipes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllBytes(Path.Combine(dir, "img.bmp"), TextureTests.Bmp2x2([(255, 0, 0), (0, 255, 0)], [(0, 0, 255), (255, 255, 255)]));
            File.WriteAllText(Path.Combine(dir, "tri.obj"), "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n");

            (Asset? tex, List<string> texErrors) = Make("texture", new() { ["file"] = "img.bmp" }, dir);
            Assert.Empty(texErrors);
            // The first row of colours given to Bmp2x2 is the top of the picture, so its red pixel
            // is found at y = 1, with y = 0 at the bottom.
            Assert.Equal(Rgba.Red, ((Texture)tex!).GetPixel(0, 1));

            (Asset? mesh, List<string> meshErrors) = Make("mesh", new() { ["file"] = "tri.obj" }, dir);
            Assert.Empty(meshErrors);
            Assert.Equal(3, ((Mesh)mesh!).VertexCount);
            Assert.Equal("thing", mesh.Name);

            (Asset? missing, List<string> missingErrors) = Make("mesh", new() { ["file"] = "nope.obj" }, dir);
            // A file that is not there must give a null asset and an error on the "file" field,
            // not an exception.
            Assert.Null(missing);
            Assert.Contains(missingErrors, e => e.StartsWith("file:", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// A cube needs 24 vertices because its 6 faces each keep 4 of their own. The plane's 121 is 11
    /// × 11, a grid of ten cells a side.
    /// </summary>
    [Theory]
    [InlineData("quad", 4)]
    [InlineData("cube", 24)]
    [InlineData("plane", 121)]
    public void Mesh_recipes_build_primitives(string primitive, int vertices)
    {
        (Asset? asset, List<string> errors) = Make("mesh", new() { ["primitive"] = primitive, ["dynamic"] = true });
        Assert.Empty(errors);
        var m = Assert.IsType<Mesh>(asset);
        Assert.Equal(vertices, m.VertexCount);
        Assert.True(m.IsDynamic);
    }

    [Fact]
    public void Unknown_primitive_is_reported()
    {
        (Asset? asset, List<string> errors) = Make("mesh", new() { ["primitive"] = "torus" });
        Assert.Null(asset);
        Assert.Contains(errors, e => e.StartsWith("primitive:", StringComparison.Ordinal));
    }
}
