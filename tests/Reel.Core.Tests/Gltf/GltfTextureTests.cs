/*
 * Builds small glTF models, writes them under the fixture's folders, loads them through a content
 * library and checks the materials, textures and errors that come out. Model makes the common
 * source model; Load writes a recipe naming a saved file, requires an error-free library and
 * instantiates the template so that materials can be looked up by node name. A model must
 * therefore be saved before Load is called. The refusal tests skip Load, write glTF JSON by hand
 * and check only the library's error list.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using Xunit;
using GltfMaterial = SharpGLTF.Schema2.Material;
using Material = Reel.Core.Material;
using Node = Reel.Core.Node;

namespace Reel.Core.Tests.Gltf;

/// <summary>Textured glTF materials: images however they are stored, samplers, alpha modes, unlit, shared textures.</summary>
public sealed class GltfTextureTests : IDisposable
{
    /// <summary>
    /// Texels are packed as red, green, blue, alpha from the high byte down, so 0xFF0000FF is red
    /// at full alpha.
    /// </summary>
    private const uint Red = 0xFF0000FF;
    private const uint Green = 0x00FF00FF;
    private const uint Blue = 0x0000FFFF;
    /// <summary>
    /// White with zero alpha: a loader that dropped the alpha channel would show up as an opaque
    /// texel.
    /// </summary>
    private const uint Clear = 0xFFFFFF00;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share a fixture.
    /// </summary>
    private readonly GltfFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Four materials over one 2×2 image (top row red, green; bottom row blue, clear): "Paint" masked at 0.3 and
    /// reading texture coordinate set 1 through a nearest, clamped sampler; "Decal" blended, through the same
    /// sampler; "Sign" unlit, repeating; "Panel" with a glow, a glow texture and a normal texture.
    /// </summary>
    private static ModelRoot Model()
    {
        ModelRoot model = ModelRoot.CreateModel();
        // Rows are given from the top. The one Image object goes to all four materials, so whether
        // two of them share a texture depends on their samplers alone.
        Image image = model.UseImage(new SharpGLTF.Memory.MemoryImage(GltfFixture.Png(2, [Red, Green], [Blue, Clear])));
        image.Name = "checker";

        GltfMaterial paint = model.CreateMaterial("Paint");
        paint.InitializePBRMetallicRoughness();
        // The leading 1 is the texture coordinate set this channel reads; the other materials pass
        // 0.
        paint.FindChannel("BaseColor")!.Value.SetTexture(1, image, null!, TextureWrapMode.CLAMP_TO_EDGE, TextureWrapMode.CLAMP_TO_EDGE, TextureMipMapFilter.NEAREST, TextureInterpolationFilter.NEAREST);
        paint.Alpha = AlphaMode.MASK;
        paint.AlphaCutoff = 0.3f;

        GltfMaterial decal = model.CreateMaterial("Decal");
        decal.InitializePBRMetallicRoughness();
        // Wrap modes and filters repeat those of "Paint" exactly, and only the coordinate set
        // differs. The sharing test relies on this to show that the set does not split one texture
        // into two.
        decal.FindChannel("BaseColor")!.Value.SetTexture(0, image, null!, TextureWrapMode.CLAMP_TO_EDGE, TextureWrapMode.CLAMP_TO_EDGE, TextureMipMapFilter.NEAREST, TextureInterpolationFilter.NEAREST);
        decal.Alpha = AlphaMode.BLEND;

        GltfMaterial sign = model.CreateMaterial("Sign");
        sign.InitializeUnlit();
        // Repeat with linear filtering differs from the sampler above, so the same image must give
        // a second texture here.
        sign.FindChannel("BaseColor")!.Value.SetTexture(0, image, null!, TextureWrapMode.REPEAT, TextureWrapMode.REPEAT, TextureMipMapFilter.DEFAULT, TextureInterpolationFilter.LINEAR);

        GltfMaterial panel = model.CreateMaterial("Panel");
        panel.InitializePBRMetallicRoughness();
        MaterialChannel glow = panel.FindChannel("Emissive")!.Value;
        // Three unequal channels reveal any swapped order. The colour has to be set because glTF's
        // default emissive factor is black.
        glow.Color = new Vector4(0.5f, 0.25f, 1f, 1f);
        glow.SetTexture(0, image, null!, TextureWrapMode.REPEAT, TextureWrapMode.REPEAT, TextureMipMapFilter.DEFAULT, TextureInterpolationFilter.LINEAR);
        panel.FindChannel("Normal")!.Value.SetTexture(0, image, null!, TextureWrapMode.REPEAT, TextureWrapMode.REPEAT, TextureMipMapFilter.DEFAULT, TextureInterpolationFilter.LINEAR);

        SharpGLTF.Schema2.Scene scene = model.UseScene("s");
        Vector3[] tri = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)];
        Vector2[] set0 = [new(0, 0), new(1, 0), new(0, 1)];
        // Every vertex differs from its entry in set0, so reading the wrong set cannot pass
        // unnoticed.
        Vector2[] set1 = [new(0.25f, 0.75f), new(0.75f, 0.75f), new(0.25f, 0.25f)];
        // Each node takes its material's name, which is what lets Load's lookup find a material
        // through a node. Every mesh carries both coordinate sets, leaving the material to decide
        // which one is used.
        foreach ((string name, GltfMaterial m) in new[] { ("Paint", paint), ("Decal", decal), ("Sign", sign), ("Panel", panel) })
        {
            SharpGLTF.Schema2.Mesh mesh = model.CreateMesh(name);
            GltfFixture.Primitive(model, mesh, m, tri, [0, 1, 2], set0, set1);
            scene.CreateNode(name).Mesh = mesh;
        }

        return model;
    }

    /// <summary>
    /// The file must already be in the assets folder, and its name goes unquoted into a one-entry
    /// recipe called "box". The returned function goes from node name to mesh renderer to shared
    /// material, so asking for the same name twice compares the same instance.
    /// </summary>
    private (Node Root, Func<string, Material> Material, ContentLibrary Lib) Load(string file)
    {
        ContentLibrary lib = _fx.Library("box:\n  kind: gltf\n  file: " + file + "\n");
        // Checked before the template is fetched, so that a load failure is reported as its own
        // message and not as a missing template.
        Assert.Empty(lib.Errors);
        var engine = new Engine();
        Node root = engine.Instantiate(lib.GetTemplate(engine, "box")!);
        return (root, n => root.Find(n)!.GetComponent<MeshRenderer>()!.SharedMaterial!, lib);
    }

    /// <summary>
    /// The three cases cover an image inside the .glb's binary buffer, one as base64 text in the
    /// .gltf, and one as a separate file beside it. All must give the same result.
    /// </summary>
    [Theory]
    [InlineData("box.glb", ResourceWriteMode.BufferView)]
    [InlineData("box.gltf", ResourceWriteMode.EmbeddedAsBase64)]
    [InlineData("box.gltf", ResourceWriteMode.SatelliteFile)]
    public void Base_colour_textures_arrive_with_their_texels_samplers_and_coordinate_set_however_the_image_is_stored(string file, ResourceWriteMode images)
    {
        // The model is saved before Load asks the fixture for a library, so the folder is made
        // here.
        Directory.CreateDirectory(_fx.Assets);
        var settings = new WriteSettings { ImageWriting = images };
        if (file.EndsWith(".glb", StringComparison.Ordinal))
        {
            Model().SaveGLB(Path.Combine(_fx.Assets, file), settings);
        }
        else
        {
            Model().SaveGLTF(Path.Combine(_fx.Assets, file), settings);
        }

        (Node root, Func<string, Material> material, _) = Load(file);
        Texture paint = Assert.IsType<Texture>(material("Paint").GetTexture(Material.MainTexture));
        Assert.Equal((2, 2), (paint.Width, paint.Height));

        // Image files list rows from the top; the texture counts rows from the bottom.
        Assert.Equal(new Rgba(0, 0, 1, 1), paint.GetPixel(0, 0));
        // Red is top left in the image; with two rows counted from the bottom, the top one is y =
        // 1.
        Assert.Equal(new Rgba(1, 0, 0, 1), paint.GetPixel(0, 1));
        Assert.Equal(new Rgba(0, 1, 0, 1), paint.GetPixel(1, 1));
        Assert.Equal(0f, paint.GetPixel(1, 0).A);
        Assert.Equal((TextureWrap.Clamp, TextureFilter.Point), (paint.Wrap, paint.Filter));

        // "Paint" reads set 1 (with V turned up); the others set 0.
        Mesh paintMesh = root.Find("Paint")!.GetComponent<MeshFilter>()!.SharedMesh!;
        // Set 1 starts at (0.25, 0.75), and V becomes 1 - 0.75 = 0.25. Set 0 would have given (0,
        // 1).
        Assert.Equal(new Vec2(0.25f, 0.25f), paintMesh.GetUV()[0]);
        Mesh decalMesh = root.Find("Decal")!.GetComponent<MeshFilter>()!.SharedMesh!;
        // Set 0 starts at (0, 0), which turns into (0, 1).
        Assert.Equal(new Vec2(0, 1), decalMesh.GetUV()[0]);
    }

    [Fact]
    public void Alpha_modes_unlit_glow_and_normal_maps_set_the_material_and_a_shared_texture_is_made_once()
    {
        Directory.CreateDirectory(_fx.Assets);
        Model().SaveGLB(Path.Combine(_fx.Assets, "box.glb"));
        (_, Func<string, Material> material, _) = Load("box.glb");

        Material paint = material("Paint");
        Assert.Equal(0.3f, paint.GetFloat(GltfMaterialInfo.Cutoff), 5);
        // A masked material keeps or drops whole texels by the cutoff, so it still counts as
        // opaque.
        Assert.False(paint.Transparent);

        Material decal = material("Decal");
        Assert.True(decal.Transparent);
        // Blending uses no cutoff, so the value stays 0 and no texel is cut away.
        Assert.Equal(0f, decal.GetFloat(GltfMaterialInfo.Cutoff));

        // The same image through the same sampler is one texture; another sampler makes another one.
        Assert.Same(paint.GetTexture(Material.MainTexture), decal.GetTexture(Material.MainTexture));
        Material sign = material("Sign");
        Assert.Equal("unlit", sign.Shader.Name);
        Texture repeated = Assert.IsType<Texture>(sign.GetTexture(Material.MainTexture));
        Assert.NotSame(paint.GetTexture(Material.MainTexture), repeated);
        Assert.Equal((TextureWrap.Repeat, TextureFilter.Bilinear), (repeated.Wrap, repeated.Filter));

        Material panel = material("Panel");
        Assert.Equal("lit", panel.Shader.Name);
        Assert.Equal(new Rgba(0.5f, 0.25f, 1f, 1f), panel.GetColor(GltfMaterialInfo.EmissionColour));
        // "Sign" and "Panel" use equal samplers, so even the glow and normal slots get the texture
        // already made for a base colour.
        Assert.Same(repeated, panel.GetTexture(GltfMaterialInfo.EmissionMap));
        Assert.Equal(1f, panel.GetFloat(GltfMaterialInfo.EmissionMapOn));
        Assert.Same(repeated, panel.GetTexture(GltfMaterialInfo.NormalMap));
        // The model sets no normal scale, so glTF's default of 1 arrives. "Paint" has no normal
        // texture and must read 0, which tells the two situations apart.
        Assert.Equal(1f, panel.GetFloat(GltfMaterialInfo.NormalScale));
        Assert.Equal(0f, paint.GetFloat(GltfMaterialInfo.NormalScale));
    }

    [Fact]
    public void An_image_file_outside_the_content_folder_is_not_read()
    {
        Directory.CreateDirectory(_fx.Assets);
        File.WriteAllBytes(Path.Combine(_fx.Root, "secret.png"), GltfFixture.Png(1, [Red]));
        Model().SaveGLB(Path.Combine(_fx.Root, "ok.glb"));
        // Written by hand so that the image URI can climb two folders, from the assets folder up
        // to the fixture's root, where the PNG really exists. The refusal thus cannot be mistaken
        // for a missing file.
        File.WriteAllText(Path.Combine(_fx.Assets, "peek.gltf"),
            "{\"asset\":{\"version\":\"2.0\"},\"images\":[{\"uri\":\"../../secret.png\"}],\"textures\":[{\"source\":0}],"
            + "\"materials\":[{\"pbrMetallicRoughness\":{\"baseColorTexture\":{\"index\":0}}}]}");
        ContentLibrary lib = _fx.Library("peek:\n  kind: gltf\n  file: peek.gltf\n");
        ContentError e = Assert.Single(lib.Errors);
        // The error points at the recipe's "file:" entry, the third line of the YAML, and not at
        // the .gltf that holds the URI.
        Assert.Equal(("content/assets/models.yaml", 3, "peek.file"), (e.File, e.Line, e.Field));
        Assert.Contains("outside the content folder", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("KHR_draco_mesh_compression", "export it without mesh compression")]
    [InlineData("EXT_meshopt_compression", "export it without mesh compression")]
    [InlineData("KHR_texture_basisu", "export its textures as PNG or JPEG")]
    public void A_model_that_needs_an_unread_extension_is_one_located_line_saying_what_to_export(string extension, string fix)
    {
        Directory.CreateDirectory(_fx.Assets);
        // The extension is listed as required, not just used, and the model has no other content,
        // so the extension is the only thing to report.
        string json = "{\"asset\":{\"version\":\"2.0\"},\"extensionsUsed\":[\"" + extension + "\"],\"extensionsRequired\":[\"" + extension + "\"]}";
        File.WriteAllText(Path.Combine(_fx.Assets, "packed.gltf"), json);

        // The same JSON inside a .glb container.
        byte[] body = System.Text.Encoding.UTF8.GetBytes(json.PadRight((json.Length + 3) / 4 * 4));
        // GLB chunks must be a multiple of four bytes long, and JSON is padded with spaces: 101
        // characters become (101 + 3) / 4 * 4 = 104. The text is ASCII, so characters and bytes
        // count the same.
        using (var glb = new BinaryWriter(File.Create(Path.Combine(_fx.Assets, "packed.glb"))))
        {
            // A UTF-8 literal is written as bare bytes; a string passed to BinaryWriter would get
            // a length prefix and spoil the header.
            glb.Write("glTF"u8);
            glb.Write(2);
            // Total file length: 12 bytes of file header plus 8 of chunk header, then the body.
            glb.Write(20 + body.Length);
            glb.Write(body.Length);
            glb.Write("JSON"u8);
            glb.Write(body);
        }

        ContentLibrary lib = _fx.Library("a:\n  kind: gltf\n  file: packed.gltf\nb:\n  kind: gltf\n  file: packed.glb\n");
        Assert.Equal(
            [
                "content/assets/models.yaml:3:9: a.file: the model uses " + extension + ", which is not supported; " + fix,
                "content/assets/models.yaml:6:9: b.file: the model uses " + extension + ", which is not supported; " + fix,
            ],
            lib.Errors.Select(x => x.ToString()));
    }
}
