/*
 * Takes glTF files through a recipe into engine nodes, and engine scenes through GltfExport into
 * files that are imported again. The import tests write a model or a faulty recipe into a
 * temporary folder, load it with Library and check the nodes, meshes, materials or errors that
 * result. The round-trip tests build a scene, export it into the assets folder, import it into a
 * second engine and compare the two in world space. Library loads what is on disk when it is
 * called, so a model has to be written before it.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;
using Xunit;
using GltfMaterial = SharpGLTF.Schema2.Material;
using Material = Reel.Core.Material;
using Mesh = Reel.Core.Mesh;
using Node = Reel.Core.Node;

namespace Reel.Core.Tests.Gltf;

/// <summary>glTF models in through a content recipe and out of a running scene, with the space converted at the boundary.</summary>
public sealed class GltfTests : IDisposable
{
    /// <summary>
    /// The content folder is a subfolder of this one, which lets a test place files beside the
    /// content and still have them deleted with the rest.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("reel-gltf-").FullName;

    private string Content => Path.Combine(_root, "content");

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>A content folder with the two stock shader names and a recipe file.</summary>
    private ContentLibrary Library(string recipes)
    {
        // Existing folders and the models already in them are left alone; the recipe, shader,
        // scene and build files are overwritten.
        Directory.CreateDirectory(Path.Combine(Content, "shaders"));
        Directory.CreateDirectory(Path.Combine(Content, "assets"));
        foreach (string shader in new[] { "lit", "unlit" })
        {
            File.WriteAllText(Path.Combine(Content, "shaders", shader + ".vs"), "uniform float _Fade; // default: 1\n");
            File.WriteAllText(Path.Combine(Content, "shaders", shader + ".fs"), "uniform vec4 _Color; // default: 1, 1, 1, 1\n");
        }

        File.WriteAllText(Path.Combine(Content, "assets", "models.yaml"), recipes);
        Directory.CreateDirectory(Path.Combine(Content, "scenes"));
        File.WriteAllText(Path.Combine(Content, "scenes", "only.yaml"), "nodes:\n  - name: Camera\n");
        File.WriteAllText(Path.Combine(Content, "build.yaml"), "scenes:\n  - only\n");
        return ContentLibrary.Load(Content);
    }

    /// <summary>
    /// A lamp as another tool writes it, in glTF's own space: "Lamp" at (1, 2, -5) turned 90° about +Y, with a child
    /// "Shade" holding one mesh of two primitives, a counter-clockwise triangle facing +Z (brass) and one more
    /// (an emissive glow); a blended "Glass" material on a second, unparented "Pane" node.
    /// </summary>
    private void WriteLamp(string path)
    {
        ModelRoot model = ModelRoot.CreateModel();
        SharpGLTF.Schema2.Scene scene = model.UseScene("lamp");
        GltfMaterial brass = model.CreateMaterial("Brass");
        brass.InitializePBRMetallicRoughness();
        SetColour(brass, "BaseColor", new Vector4(0.8f, 0.6f, 0.2f, 1f));
        GltfMaterial glow = model.CreateMaterial("Glow");
        glow.InitializePBRMetallicRoughness();
        SetColour(glow, "Emissive", new Vector4(1f, 0.5f, 0f, 1f));
        GltfMaterial glass = model.CreateMaterial("Glass");
        glass.InitializePBRMetallicRoughness();
        SetColour(glass, "BaseColor", new Vector4(0.2f, 0.4f, 1f, 0.5f));
        glass.Alpha = AlphaMode.BLEND;

        SharpGLTF.Schema2.Mesh shade = model.CreateMesh("Shade");
        // The two primitives of this mesh differ on purpose: the first has texture coordinates and
        // lies at z = 0, the second has none and lies at z = 1, so their vertices can be told
        // apart once merged.
        Primitive(model, shade, brass, [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], [new(0, 0), new(1, 0), new(0, 1)], [0, 1, 2]);
        Primitive(model, shade, glow, [new(0, 0, 1), new(1, 0, 1), new(0, 1, 1)], null, [0, 1, 2]);
        SharpGLTF.Schema2.Mesh pane = model.CreateMesh("Pane");
        Primitive(model, pane, glass, [new(0, 0, 0), new(2, 0, 0), new(0, 2, 0)], null, [0, 1, 2]);

        SharpGLTF.Schema2.Node lamp = scene.CreateNode("Lamp");
        // By the right-hand rule a quarter turn about +Y takes +X to -Z, the direction the import
        // test checks after conversion.
        lamp.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Vector3.One, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), new Vector3(1, 2, -5));
        lamp.CreateNode("Shade").Mesh = shade;
        scene.CreateNode("Pane").Mesh = pane;
        model.SaveGLB(path);
    }

    /// <summary>
    /// The channel must exist on the material, or Value throws. MaterialChannel is a struct that
    /// refers back to its material, so setting the colour on this local copy still changes the
    /// material; C# does not allow the assignment directly on Value.
    /// </summary>
    private static void SetColour(GltfMaterial m, string channel, Vector4 colour)
    {
        MaterialChannel c = m.FindChannel(channel)!.Value;
        c.Color = colour;
    }

    /// <summary>
    /// Adds one indexed triangle list to the mesh, with +Z as the normal of each vertex. Without
    /// uvs the texture coordinate attribute is left out entirely, not filled with zeros.
    /// </summary>
    private static void Primitive(ModelRoot model, SharpGLTF.Schema2.Mesh mesh, GltfMaterial material, Vector3[] positions, Vector2[]? uvs, uint[] indices)
    {
        MeshPrimitive p = mesh.CreatePrimitive();
        p.SetVertexAccessor("POSITION", Accessor(model, MemoryMarshal.AsBytes(positions.AsSpan()).ToArray(), positions.Length, DimensionType.VEC3));
        p.SetVertexAccessor("NORMAL", Accessor(model, MemoryMarshal.AsBytes(Enumerable.Repeat(Vector3.UnitZ, positions.Length).ToArray().AsSpan()).ToArray(), positions.Length, DimensionType.VEC3));
        if (uvs is not null)
        {
            p.SetVertexAccessor("TEXCOORD_0", Accessor(model, MemoryMarshal.AsBytes(uvs.AsSpan()).ToArray(), uvs.Length, DimensionType.VEC2));
        }

        BufferView view = model.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        SharpGLTF.Schema2.Accessor ix = model.CreateAccessor();
        ix.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
        p.SetIndexAccessor(ix);
        p.Material = material;
    }

    /// <summary>
    /// The count is in elements, not bytes: three VEC3 positions are 36 bytes and a count of 3.
    /// </summary>
    private static SharpGLTF.Schema2.Accessor Accessor(ModelRoot model, byte[] bytes, int count, DimensionType dims)
    {
        BufferView view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        SharpGLTF.Schema2.Accessor a = model.CreateAccessor();
        a.SetVertexData(view, 0, count, new SharpGLTF.Memory.AttributeFormat(dims, EncodingType.FLOAT, false));
        return a;
    }

    [Fact]
    public void A_model_from_another_tool_imports_with_its_hierarchy_materials_and_front_faces()
    {
        WriteLamp(Path.Combine(_root, "lamp.glb"));
        // Library has not run yet, so the assets folder is made here for the copy.
        Directory.CreateDirectory(Path.Combine(Content, "assets"));
        File.Copy(Path.Combine(_root, "lamp.glb"), Path.Combine(Content, "assets", "lamp.glb"));
        ContentLibrary lib = Library("lamp:\n  kind: gltf\n  file: lamp.glb\n");
        Assert.Empty(ContentValidator.Validate(lib));
        Assert.Contains("lamp", lib.TemplateNames);

        var engine = new Engine();
        Node root = engine.Instantiate(lib.GetTemplate(engine, "lamp")!);
        Node lamp = root.Find("Lamp")!;
        Node shade = root.Find("Lamp/Shade")!;
        Assert.NotNull(root.Find("Pane"));

        // glTF's (1, 2, -5) in front of its camera is the engine's (1, 2, 5) in front of the viewer; the quarter
        // turn that takes +X to glTF's -Z (away from the viewer) takes it to the engine's +Z.
        AssertNear(new Vec3(1, 2, 5), lamp.LocalPosition);
        AssertNear(new Vec3(0, 0, 1), lamp.LocalRotation * new Vec3(1, 0, 0));

        Mesh mesh = shade.GetComponent<MeshFilter>()!.SharedMesh!;
        // The file's two primitives become two sub-meshes sharing one vertex list, in the order
        // they were written.
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal([new Vec3(0, 0, 0), new Vec3(1, 0, 0), new Vec3(0, 1, 0)], mesh.GetVertices()[..3]);
        // The normals were written as +Z and arrive as -Z. The triangle's positions do not change
        // because they lie at z = 0.
        Assert.Equal(new Vec3(0, 0, -1), mesh.GetNormals()[0]);
        // The first vertex had texture coordinate (0, 0) in the file. V is counted from the other
        // edge in the engine, so it arrives as 1 - 0 = 1.
        Assert.Equal(new Vec2(0, 1), mesh.GetUV()[0]);
        // Counter-clockwise to glTF's eye is clockwise to the engine's: the winding is the other way round.
        Assert.Equal([0, 2, 1], mesh.GetTriangles(0));
        // The second primitive's indices are moved past the three vertices of the first and its
        // last two are swapped: 0, 1, 2 becomes 3, 4, 5 and then 3, 5, 4.
        Assert.Equal([3, 5, 4], mesh.GetTriangles(1));
        Vec3[] v = mesh.GetVertices();
        // The product follows the imported corner order 0, 2, 1: (0, 1, 0) × (1, 0, 0) = (0, 0,
        // -1), which agrees with the normal checked above.
        Vector3 faceNormal = Vector3.Cross(v[2] - v[0], v[1] - v[0]);
        Assert.True(faceNormal.Z < 0, "the front face does not face the viewer at -Z");

        Material?[] slots = shade.GetComponent<MeshRenderer>()!.SharedMaterials;
        // Slots follow the order of the primitives, and each material name is prefixed with the
        // recipe's name.
        Assert.Equal(["lamp/Brass", "lamp/Glow"], slots.Select(m => m!.Name));
        Assert.Equal("lit", slots[0]!.Shader.Name);
        AssertNear(new Rgba(0.8f, 0.6f, 0.2f, 1f), slots[0]!.GetColor("_Color"));
        Assert.False(slots[0]!.Transparent);
        // A glowing material keeps its lit base and adds the glow on top.
        Assert.Equal("lit", slots[1]!.Shader.Name);
        AssertNear(new Rgba(1f, 0.5f, 0f, 1f), slots[1]!.GetColor("_EmissionColor"));
        Material glass = root.Find("Pane")!.GetComponent<MeshRenderer>()!.SharedMaterial!;
        // The transparency comes from the material's BLEND alpha mode; the brass, left at the
        // default mode, stayed opaque above.
        Assert.True(glass.Transparent);
        AssertNear(new Rgba(0.2f, 0.4f, 1f, 0.5f), glass.GetColor("_Color"));
    }

    [Theory]
    [InlineData("m:\n  kind: gltf\n", "m.file", 2, "names no file")]
    [InlineData("m:\n  kind: gltf\n  file: missing.glb\n", "m.file", 3, "there is no file assets/missing.glb")]
    [InlineData("m:\n  kind: gltf\n  file: ../outside.glb\n", "m.file", 3, "there is no file")]
    [InlineData("m:\n  kind: gltf\n  file: ../../outside.glb\n", "m.file", 3, "leads outside the content folder")]
    [InlineData("m:\n  kind: gltf\n  file: escape.gltf\n", "m.file", 3, "leads outside the content folder")]
    [InlineData("m:\n  kind: gltf\n  file: model.obj\n", "m.file", 3, "is not a .gltf or .glb file")]
    [InlineData("m:\n  kind: gltf\n  file: junk.glb\n", "m.file", 3, "could not be read")]
    [InlineData("m:\n  kind: gltf\n  file: junk.glb\n  scale: 2\n", "m.scale", 4, "has no \"scale\"")]
    public void A_bad_recipe_is_an_error_at_its_place_in_the_recipe_file(string recipes, string field, int line, string message)
    {
        Directory.CreateDirectory(Path.Combine(Content, "assets"));
        File.WriteAllText(Path.Combine(Content, "assets", "junk.glb"), "not a model");
        // This file really exists beside the content folder, so the refusal of "../../outside.glb"
        // cannot be put down to a missing file.
        File.WriteAllText(Path.Combine(_root, "outside.glb"), "x");
        // A model whose buffer is a file beside the content folder: it must not be read.
        File.WriteAllBytes(Path.Combine(_root, "secret.bin"), new byte[12]);
        // Seen from the assets folder, the buffer's address leads to the file just written, and
        // the 12 bytes match the declared length. That leaves the location as the reason for the
        // error.
        File.WriteAllText(Path.Combine(Content, "assets", "escape.gltf"),
            "{\"asset\":{\"version\":\"2.0\"},\"buffers\":[{\"uri\":\"../../secret.bin\",\"byteLength\":12}]}");
        ContentLibrary lib = Library(recipes);
        // The search is by field because a recipe may have more than one error: the last case has
        // both an unreadable file and an unknown "scale".
        ContentError e = Assert.Single(lib.Errors, x => x.Field == field);
        Assert.Equal("content/assets/models.yaml", e.File);
        Assert.Equal(line, e.Line);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_scene_exported_and_imported_again_has_the_same_vertices_triangles_winding_and_place()
    {
        // A parent turned and scaled, and under it a box-like mesh of two sub-meshes with two materials.
        var engine = new Engine();
        Node parent = engine.CreateNode("Parent");
        // The parent is moved, turned and scaled unevenly, and the box below it is turned again,
        // so a mistake in composing or converting transforms moves the vertices.
        parent.LocalPosition = new Vec3(1, 2, 3);
        parent.LocalRotation = Quat.Euler(10, 20, 30);
        parent.LocalScale = new Vec3(1, 2, 1);
        Node box = engine.CreateNode("Box", parent);
        box.LocalPosition = new Vec3(0, 1, 4);
        box.LocalRotation = Quat.Euler(0, 45, 0);
        Mesh original = MeshPrimitives.Cube(1f);
        original.SetSubMeshCount(2);
        int[] all = MeshPrimitives.Cube(1f).GetTriangles(0);
        // The cube's 36 indices are split in half, six triangles for each sub-mesh, so that each
        // material has its own part to cover.
        original.SetTriangles(all[..18], 0);
        original.SetTriangles(all[18..], 1);
        // The red value rises with the vertex index, so vertices that came back in another order
        // would be caught by the colour check.
        original.SetColors(Enumerable.Range(0, original.VertexCount).Select(i => new Rgba(i / 24f, 0.5f, 1f, 1f)).ToArray());
        box.AddComponent<MeshFilter>().SharedMesh = original;
        var red = new Material("Red", new Shader("lit", [ShaderProperty.Colour("_Color", Rgba.White)]));
        red.SetColor("_Color", new Rgba(1, 0, 0, 1));
        // The second material differs in shader, colour and transparency, so swapped slots or a
        // lost setting cannot pass the checks at the end.
        var blue = new Material("Blue", new Shader("unlit", [ShaderProperty.Colour("_Color", Rgba.White)])) { Transparent = true };
        blue.SetColor("_Color", new Rgba(0, 0, 1, 0.5f));
        box.AddComponent<MeshRenderer>().SharedMaterials = [red, blue];
        // Two nodes that should not be exported: one has a mesh but is inactive, the other is
        // active but has nothing to draw.
        Node hidden = engine.CreateNode("Hidden");
        hidden.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Cube(1f);
        hidden.AddComponent<MeshRenderer>();
        hidden.SetActive(false);
        engine.CreateNode("Empty");

        Directory.CreateDirectory(Path.Combine(Content, "assets"));
        GltfExport.Result written = GltfExport.Write(engine, Path.Combine(Content, "assets", "room.glb"), "room");
        // The two nodes are Parent and Box. Parent has no mesh of its own but is kept because Box
        // hangs below it.
        Assert.Equal((2, 1, 2, 12), (written.Nodes, written.Meshes, written.Materials, written.Triangles));

        ContentLibrary lib = Library("room:\n  kind: gltf\n  file: room.glb\n");
        Assert.Empty(ContentValidator.Validate(lib));
        // The copy lives in an engine of its own, so finding a node there proves that it came from
        // the file.
        var again = new Engine();
        Node root = again.Instantiate(lib.GetTemplate(again, "room")!);
        Assert.Null(root.Find("Hidden"));
        Assert.Null(root.Find("Empty"));
        Node copy = root.Find("Parent/Box")!;
        Mesh back = copy.GetComponent<MeshFilter>()!.SharedMesh!;

        Assert.Equal(original.VertexCount, back.VertexCount);
        for (int i = 0; i < original.VertexCount; i++)
        {
            // Comparing in world space checks vertices and node transforms together, with the
            // parent's part included.
            AssertNear(box.TransformPoint(original.Vertices[i]), copy.TransformPoint(back.Vertices[i]));
            AssertNear(original.Normals[i], back.Normals[i]);
            // UVs are put into a Vec3 with zero Z to share the same comparison. They come back
            // unchanged only if export and import both flip V.
            AssertNear(new Vec3(original.UV[i].X, original.UV[i].Y, 0), new Vec3(back.UV[i].X, back.UV[i].Y, 0));
            AssertNear(original.Colors[i], back.Colors[i]);
        }

        Assert.Equal(2, back.SubMeshCount);
        // The index lists must match exactly, order included, so the change of winding on the way
        // out has to be undone on the way in.
        Assert.Equal(original.GetTriangles(0), back.GetTriangles(0));
        Assert.Equal(original.GetTriangles(1), back.GetTriangles(1));
        Material?[] slots = copy.GetComponent<MeshRenderer>()!.SharedMaterials;
        Assert.Equal(["room/Red", "room/Blue"], slots.Select(m => m!.Name));
        Assert.Equal(("lit", false), (slots[0]!.Shader.Name, slots[0]!.Transparent));
        Assert.Equal(("unlit", true), (slots[1]!.Shader.Name, slots[1]!.Transparent));
        AssertNear(new Rgba(0, 0, 1, 0.5f), slots[1]!.GetColor("_Color"));
    }

    [Fact]
    public void A_skinned_figure_is_exported_as_its_bones_pose_it_and_comes_back_in_that_pose()
    {
        var engine = new Engine();
        Figure f = Figure.Build(engine, "Walker", material: new Material("Skin", new Shader("lit", [])));
        f.Root.LocalPosition = new Vec3(2, 0, 1);
        // The bones are turned after the figure is built, so the pose differs from the one its
        // mesh was made in.
        f.Bone(Figure.UpperLegLeft).LocalRotation = Quat.Euler(-60, 0, 0);
        f.Bone(Figure.LowerArmRight).LocalRotation = Quat.Euler(-45, 0, 0);
        // This bake, taken once both bones are turned, is the reference for the vertices, the
        // triangle count and the exported pose.
        Mesh posed = f.Renderer.BakeMesh()!.Copy();

        Directory.CreateDirectory(Path.Combine(Content, "assets"));
        GltfExport.Result written = GltfExport.Write(engine, Path.Combine(Content, "assets", "walker.glb"), "walker");
        Assert.Equal(1, written.Meshes);
        Assert.Equal(posed.GetTriangles(0).Length / 3, written.Triangles);

        ContentLibrary lib = Library("walker:\n  kind: gltf\n  file: walker.glb\n  autoplay: false\n");
        Assert.Empty(ContentValidator.Validate(lib));
        var again = new Engine();
        Node root = again.Instantiate(lib.GetTemplate(again, "walker")!);
        Node copy = root.Find("Walker")!;
        // The figure comes back as an ordinary mesh in a MeshFilter, with the pose fixed in its
        // vertices instead of being produced by bones.
        Mesh back = copy.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal("walker/Walker", back.Name);
        Assert.Equal(posed.VertexCount, back.VertexCount);
        for (int i = 0; i < posed.VertexCount; i++)
        {
            // The swung leg comes back swung: each vertex where the bake put it, not where the figure was built.
            AssertNear(f.Root.TransformPoint(posed.Vertices[i]), copy.TransformPoint(back.Vertices[i]));
        }

        // Makes sure the pose mattered: the source mesh and the imported one must differ in their
        // furthest Z at two decimals. Otherwise an export that ignored the bones could pass the
        // loop above.
        Assert.NotEqual(f.Renderer.m_Mesh!.Bounds.Max.Z, back.Bounds.Max.Z, 2);
    }

    /// <summary>
    /// Compares by distance, which bounds the error over the three axes together and leaves room
    /// for float rounding through the matrices and the file.
    /// </summary>
    private static void AssertNear(Vec3 expected, Vec3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, "expected " + expected + ", got " + actual);
    }

    /// <summary>
    /// Colours are compared channel by channel, alpha included, so an error in one is not averaged
    /// away by the others.
    /// </summary>
    private static void AssertNear(Rgba expected, Rgba actual)
    {
        Assert.True(
            MathF.Abs(expected.R - actual.R) < 1e-4f && MathF.Abs(expected.G - actual.G) < 1e-4f && MathF.Abs(expected.B - actual.B) < 1e-4f && MathF.Abs(expected.A - actual.A) < 1e-4f,
            "expected " + expected + ", got " + actual);
    }
}
