/*
 * Builds one valid skinned, animated model with the model library and hands it out as raw parts
 * that a test can damage and put back together. The first call to Json or Bin triggers Write,
 * which saves the model to a temporary binary glTF file, splits that file into its JSON text and
 * binary chunk, and caches the pair. Json parses the cached text again and Bin clones the cached
 * bytes, so a mutation in one case cannot leak into the next. Glb goes the other way: it frames
 * whatever JSON and binary bytes it is given, without checking that they still agree.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Reel.Core.Tests.Gltf;
using SharpGLTF.Schema2;
using GltfMaterial = SharpGLTF.Schema2.Material;

namespace Reel.Core.Tests.Fuzz;

/// <summary>
/// The small, valid model the glTF fuzzer mutates, written once with the model library: a textured and a plain
/// material, a skinned strip on a three-node rig, a lamp whose mesh has two primitives, and an animation with a
/// linear, a step and a cubic channel. It is kept as its JSON and its binary chunk, so every case starts from a
/// fresh copy of the tree.
/// </summary>
internal static class GltfSeed
{
    /// <summary>
    /// Write runs on first use, and Lazy's default mode makes concurrent callers wait for that
    /// single run. An exception thrown by Write is cached too, so later calls rethrow it and do not
    /// try again.
    /// </summary>
    private static readonly Lazy<(string Json, byte[] Bin)> Written = new(Write);

    /// <summary>A fresh copy of the model's JSON tree.</summary>
    public static JsonObject Json() => (JsonObject)JsonNode.Parse(Written.Value.Json)!;

    /// <summary>The model's binary buffer (its vertices, indices, matrices, keys and image).</summary>
    public static byte[] Bin() => (byte[])Written.Value.Bin.Clone();

    /// <summary>A binary glTF file of <paramref name="json"/> and <paramref name="bin"/> (no binary chunk when it is null), padded as the format asks.</summary>
    public static byte[] Glb(byte[] json, byte[]? bin)
    {
        // Adding 3 and clearing the low two bits rounds up to a multiple of four: 5 bytes become
        // 8, while 8 stay 8.
        int jsonLength = (json.Length + 3) & ~3;
        int binLength = bin is null ? 0 : (bin.Length + 3) & ~3;
        // The file header takes 12 bytes and each chunk header 8. With 5 bytes of JSON and 6 of
        // binary data that is 12 + 8 + 8 + 8 + 8 = 44.
        int total = 12 + 8 + jsonLength + (bin is null ? 0 : 8 + binLength);
        byte[] file = new byte[total];
        BinaryPrimitives.WriteUInt32LittleEndian(file, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(8), (uint)total);
        // The chunk length written here includes the padding, because a reader adds it to the
        // chunk's start to find the next chunk.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(12), (uint)jsonLength);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(16), 0x4E4F534A);
        json.CopyTo(file, 20);
        // JSON is padded with spaces, which a parser skips as whitespace. The binary chunk needs
        // no such step, since the new array already holds zeros behind the copied bytes.
        file.AsSpan(20 + json.Length, jsonLength - json.Length).Fill((byte)' ');
        // An empty array is not the same as null here: it still gets a chunk header, with length
        // 0.
        if (bin is not null)
        {
            int at = 20 + jsonLength;
            BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(at), (uint)binLength);
            BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(at + 4), 0x004E4942);
            bin.CopyTo(file, at + 8);
        }

        return file;
    }

    private static (string Json, byte[] Bin) Write()
    {
        ModelRoot model = ModelRoot.CreateModel();
        Image image = model.UseImage(new SharpGLTF.Memory.MemoryImage(GltfFixture.Png(2, [0xFF0000FF, 0x00FF00FF], [0x0000FFFF, 0xFFFFFF00])));
        image.Name = "checker";
        GltfMaterial paint = model.CreateMaterial("Paint");
        paint.InitializePBRMetallicRoughness();
        paint.FindChannel("BaseColor")!.Value.SetTexture(0, image, null!, TextureWrapMode.CLAMP_TO_EDGE, TextureWrapMode.REPEAT, TextureMipMapFilter.NEAREST, TextureInterpolationFilter.NEAREST);
        MaterialChannel glow = paint.FindChannel("Emissive")!.Value;
        glow.Color = new Vector4(0.5f, 0.25f, 1f, 1f);
        paint.Alpha = AlphaMode.MASK;
        GltfMaterial plain = model.CreateMaterial("Plain");
        plain.InitializePBRMetallicRoughness();
        plain.Alpha = AlphaMode.BLEND;

        SharpGLTF.Schema2.Scene scene = model.UseScene("s");
        SharpGLTF.Schema2.Node rig = scene.CreateNode("Rig");
        rig.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f), new Vector3(0, 0, 1));
        SharpGLTF.Schema2.Node root = rig.CreateNode("Root");
        SharpGLTF.Schema2.Node tip = root.CreateNode("Tip");
        tip.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, new Vector3(0, 1, 0));
        SharpGLTF.Schema2.Node body = scene.CreateNode("Body");
        Skin skin = model.CreateSkin("skin");
        // The order of this list gives the joint indices used by the strip's vertices: 0 is Root
        // and 1 is Tip.
        skin.BindJoints(Matrix4x4.Identity, [root, tip]);
        SharpGLTF.Schema2.Mesh strip = model.CreateMesh("Strip");
        // Four vertices form two triangles that share the edge 1-2. Each vertex's weights add up
        // to 1, and the second and fourth are split between both joints, so bending Tip deforms
        // the strip.
        GltfFixture.Primitive(model, strip, paint, [new(0, 0, 0.2f), new(0.3f, 1, 0), new(0, 2, -0.5f), new(0.1f, 1.5f, 0)], [0, 1, 2, 1, 3, 2],
            uv0: [new(0, 0), new(1, 0), new(0, 1), new(1, 1)],
            joints: [new(0, 0, 0, 0), new(0, 1, 0, 0), new(1, 0, 0, 0), new(0, 1, 0, 0)],
            weights: [new(1, 0, 0, 0), new(0.5f, 0.5f, 0, 0), new(1, 0, 0, 0), new(0.2f, 0.8f, 0, 0)]);
        body.Mesh = strip;
        body.Skin = skin;

        SharpGLTF.Schema2.Node lamp = scene.CreateNode("Lamp");
        lamp.LocalTransform = new SharpGLTF.Transforms.AffineTransform(new Vector3(1, 2, 1), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f), new Vector3(1, 2, -5));
        SharpGLTF.Schema2.Node shade = lamp.CreateNode("Shade");
        SharpGLTF.Schema2.Mesh cube = model.CreateMesh("Shade");
        GltfFixture.Primitive(model, cube, plain, [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], [0, 1, 2]);
        // This primitive differs from the first on purpose-relevant points: it has no material, it
        // carries texture coordinates, and its index order 0, 2, 1 reverses the winding.
        GltfFixture.Primitive(model, cube, null, [new(0, 0, 1), new(1, 0, 1), new(0, 1, 1)], [0, 2, 1], uv0: [new(0, 0), new(1, 0), new(0, 1)]);
        shade.Mesh = cube;

        SharpGLTF.Schema2.Animation bend = model.CreateAnimation("Bend");
        bend.CreateRotationChannel(tip, new Dictionary<float, Quaternion>
        {
            [0] = Quaternion.Identity,
            [1] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
            [2] = Quaternion.Identity,
        }, linear: true);
        bend.CreateTranslationChannel(rig, new Dictionary<float, Vector3> { [0] = Vector3.Zero, [1] = Vector3.UnitY }, linear: false);
        // Each cubic key is a triple of incoming tangent, value and outgoing tangent, so the
        // lamp's scale goes from 1 at time 0 to 2 at time 1.5.
        bend.CreateScaleChannel(lamp, new Dictionary<float, (Vector3, Vector3, Vector3)>
        {
            [0] = (Vector3.Zero, Vector3.One, Vector3.One),
            [1.5f] = (Vector3.One, new Vector3(2, 2, 2), Vector3.Zero),
        });

        // The random part of the name keeps test processes running side by side from writing to
        // the same file.
        string path = Path.Combine(Path.GetTempPath(), "reel-gltf-seed-" + Guid.NewGuid().ToString("N") + ".glb");
        try
        {
            model.SaveGLB(path);
            byte[] glb = File.ReadAllBytes(path);
            // Offset 12 holds the length of the JSON chunk, whose text starts at 20. The binary
            // chunk's header follows directly, so its data begins 8 bytes after binAt.
            int jsonLength = BinaryPrimitives.ReadInt32LittleEndian(glb.AsSpan(12));
            int binAt = 20 + jsonLength;
            int binLength = BinaryPrimitives.ReadInt32LittleEndian(glb.AsSpan(binAt));
            // Trimming drops the chunk padding from the text, and Glb adds it again for the length
            // it is given. The binary part keeps its padding, as its length alone cannot tell
            // padding from data.
            return (Encoding.UTF8.GetString(glb, 20, jsonLength).TrimEnd(' ', '\0'), glb.AsSpan(binAt + 8, binLength).ToArray());
        }
        finally
        {
            // Runs when saving or reading fails as well; File.Delete does not throw if the file
            // was never created.
            File.Delete(path);
        }
    }
}
