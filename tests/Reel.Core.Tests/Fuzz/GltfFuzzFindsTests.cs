/*
 * Rebuilds the seed model for each named find, makes one edit to its JSON tree, its serialised
 * text or its binary buffer, and packs the result as a .glb beside a recipe. Validation must then
 * report a single error for the recipe's file, at the line that names the model, with the expected
 * words in it. Finds supplies the names and words, and the switch in the test holds the matching
 * edits. The local functions work on the same json and bin that are written out at the end, so
 * what they change reaches the file.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;

namespace Reel.Core.Tests.Fuzz;

/// <summary>
/// The models the glTF fuzzer found faults with, each kept as the one edit of the seed model that shows it: each
/// is now an error at the recipe's file line that says what in the model is wrong, not an exception the model
/// library threw with no word of where.
/// </summary>
public sealed class GltfFuzzFindsTests
{
    /// <summary>
    /// Each row pairs a case label of the switch below with a fragment of the error. The fragment
    /// is searched for inside the message, so a row may start in mid-sentence.
    /// </summary>
    public static TheoryData<string, string> Finds() => new()
    {
        { "component type a list", "the model's accessors[0].componentType is a list, not a whole number" },
        { "attributes with extensions", "the model's meshes[0].primitives[0].attributes.extensions is an object, not a whole number" },
        { "target past a whole number", "the model's bufferViews[0].target is 1e300, not a whole number from 0 to 2147483647" },
        { "component type unknown", "the model's accessors[0].componentType is 5124, not one of 5120, 5121, 5122, 5123, 5125, 5126" },
        { "accessor type missing", "the model's accessors[0] has no \"type\"" },
        { "interpolation a flag", "the model's animations[0].samplers[0].interpolation is true, not a string" },
        { "translation past a float", "the model's nodes[0].translation[0] is 1e39, not a number no larger than 3.4e38 either way" },
        { "name not UTF-8", "the model's nodes[0].name is not valid UTF-8 text" },
        { "buffer data URI not base64", "the model's buffers[0].uri is a data URI that is not base64" },
        { "image with neither uri nor view", "the model's images[0] has neither \"uri\" nor \"bufferView\"" },
        { "image of vertex data", "the model could not be read: Image format not recognized" },
        { "image out of the folder", "the model refers to \"sub/../../outside.bin\":" },
        { "matrix too large", "(\"Rig\") has a matrix that is not a move, a turn and a scale" },
        { "rotation reading translations", "(the rotation of node 2) reads keys of the wrong kind (a rotation takes VEC4 values over SCALAR times)" },
        { "rotation key NaN", "(the rotation of node 2) has a key time or value that is not a finite number" },
        { "texture coordinates of three", "mesh \"model/Strip\" primitive 0's TEXCOORD_0 holds VEC3 values; it takes VEC2" },
        { "sparse indices", "mesh \"model/Strip\" primitive 0's indices are a sparse accessor, which indices may not be" },
        { "sparse keys past the count", "mesh \"model/Strip\" has an accessor whose data cannot be read as it says" },
        { "rotation keys sparse", "(the rotation of node 2) reads keys the model library cannot read (a sparse accessor; write the keys whole)" },
        { "vertices of nothing past the limit", "holds 40000000 elements, more data than the content binary file limit (256 MB) allows" },
    };

    [Theory]
    [MemberData(nameof(Finds))]
    public void A_model_the_fuzzer_broke_is_an_error_at_the_recipes_file_line_saying_what(string find, string message)
    {
        using var folder = new GltfFuzzTests.FuzzFolder();
        JsonObject json = GltfSeed.Json();
        byte[] bin = GltfSeed.Bin();
        // Runs on the serialised JSON just before packing. It changes nothing unless a case needs
        // bytes that a JSON tree cannot hold.
        Func<byte[], byte[]> text = t => t;
        // Gives the live object in the tree, not a copy, so an edit to it is an edit to the model.
        JsonObject Accessor(int i) => (JsonObject)json["accessors"]![i]!;
        // Finds a channel by what it animates, so the cases do not depend on the channels' order;
        // it throws when no channel has that path.
        JsonObject Channel(string path) => (JsonObject)json["animations"]![0]!["channels"]!.AsArray().First(c => (string)c!["target"]!["path"]! == path)!;
        JsonObject Strip() => (JsonObject)json["meshes"]![0]!["primitives"]![0]!;
        int Attribute(string name) => (int)Strip()["attributes"]![name]!;

        // A sparse part of two elements at the keys given, its keys and (zero) values in a new view at the buffer's end.
        JsonObject Sparse(uint first, uint second)
        {
            // Taken before the buffer grows, so it is the offset of the first new byte.
            int at = bin.Length;
            // Keys fill bytes 0 to 7 and values start at 16. The 32 bytes left hold two elements
            // of up to 16 bytes, enough for two rotations of four floats.
            bin = [.. bin, .. new byte[48]];
            BinaryPrimitives.WriteUInt32LittleEndian(bin.AsSpan(at), first);
            BinaryPrimitives.WriteUInt32LittleEndian(bin.AsSpan(at + 4), second);
            // The declared length grows with the bytes; otherwise the new view would run past the
            // buffer and be a second thing wrong.
            json["buffers"]![0]!["byteLength"] = bin.Length;
            var views = (JsonArray)json["bufferViews"]!;
            views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = at, ["byteLength"] = 48 });
            // Keys and values share the view just added, which is why its index is Count - 1.
            return new JsonObject
            {
                ["count"] = 2,
                ["indices"] = new JsonObject { ["bufferView"] = views.Count - 1, ["componentType"] = 5125 },
                ["values"] = new JsonObject { ["bufferView"] = views.Count - 1, ["byteOffset"] = 16 },
            };
        }
        switch (find)
        {
            case "component type a list":
                Accessor(0)["componentType"] = new JsonArray(new JsonArray(new JsonArray()));
                break;
            case "attributes with extensions":
                Strip()["attributes"]!["extensions"] = new JsonObject { ["EXT_nope"] = new JsonObject() };
                break;
            case "target past a whole number":
                // Parsed, not assigned as a double, so the number keeps its spelling: the expected
                // message quotes 1e300.
                json["bufferViews"]![0]!["target"] = JsonNode.Parse("1e300");
                break;
            case "component type unknown":
                Accessor(0)["componentType"] = 5124;
                break;
            case "accessor type missing":
                Accessor(0).Remove("type");
                break;
            case "interpolation a flag":
                json["animations"]![0]!["samplers"]![0]!["interpolation"] = true;
                break;
            case "translation past a float":
                json["nodes"]![0]!["translation"] = JsonNode.Parse("[1e39, 0, 0]");
                break;
            case "name not UTF-8":
                json["nodes"]![0]!["name"] = "Rxg";
                // 0xC3 opens a two-byte UTF-8 sequence and 0x28 cannot continue one. The name goes
                // into the tree as plain text and is swapped after serialising; the quotes in the
                // pattern keep it from matching inside a longer string.
                text = t => Replace(t, "\"Rxg\""u8.ToArray(), [(byte)'"', (byte)'R', 0xC3, 0x28, (byte)'"']);
                break;
            case "buffer data URI not base64":
                // What is wrong is the missing ";base64" before the comma.
                json["buffers"]![0]!["uri"] = "data:application/octet-stream,plain";
                break;
            case "image with neither uri nor view":
                ((JsonObject)json["images"]![0]!).Remove("bufferView");
                break;
            case "image of vertex data":
            {
                // The image's view one byte on, so its bytes no longer start as a PNG's do.
                JsonObject view = (JsonObject)json["bufferViews"]![(int)json["images"]![0]!["bufferView"]!]!;
                // An absent offset counts as 0. Moving the start up by one and cutting the length
                // by one keeps the end where it was: 100 with length 70 becomes 101 with 69, both
                // ending at 170.
                view["byteOffset"] = ((int?)view["byteOffset"] ?? 0) + 1;
                view["byteLength"] = (int)view["byteLength"]! - 1;
            }

                break;
            case "image out of the folder":
                ((JsonObject)json["images"]![0]!).Remove("bufferView");
                // Goes down one folder and up two, so it lands above the folder that holds the
                // model. The view is removed first to leave the uri as the image's one source.
                json["images"]![0]!["uri"] = "sub/../../outside.bin";
                break;
            case "matrix too large":
                ((JsonObject)json["nodes"]![0]!).Remove("rotation");
                ((JsonObject)json["nodes"]![0]!).Remove("translation");
                // Rotation and translation are removed first because glTF does not allow a matrix
                // beside them, and the matrix is what this case is about.
                json["nodes"]![0]!["matrix"] = JsonNode.Parse("[1e30,0,0,0, 0,1e30,0,0, 0,0,1e30,0, 0,0,0,1]");
                break;
            case "rotation reading translations":
                Channel("rotation")["sampler"] = (int)Channel("translation")["sampler"]!;
                break;
            case "rotation key NaN":
            {
                // Follows channel, sampler, output accessor and view to the bytes of the keys. The
                // accessor's own offset is not added, so the keys must start where their view does
                // for the NaN to land in the first one.
                int output = (int)json["animations"]![0]!["samplers"]![(int)Channel("rotation")["sampler"]!]!["output"]!;
                JsonObject view = (JsonObject)json["bufferViews"]![(int)Accessor(output)["bufferView"]!]!;
                int at = (int?)view["byteOffset"] ?? 0;
                BinaryPrimitives.WriteSingleLittleEndian(bin.AsSpan(at), float.NaN);
                break;
            }

            case "texture coordinates of three":
                // Reuses the accessor of the positions, whose elements have three components where
                // texture coordinates take two.
                Strip()["attributes"]!["TEXCOORD_0"] = Attribute("POSITION");
                break;
            case "sparse indices":
                Accessor((int)Strip()["indices"]!)["sparse"] = Sparse(0, 1);
                break;
            case "sparse keys past the count":
                // The keys still ascend, as glTF requires, so the fault lies in 9 itself.
                Accessor(Attribute("TEXCOORD_0"))["sparse"] = Sparse(0, 9);
                break;
            case "rotation keys sparse":
                Accessor((int)json["animations"]![0]!["samplers"]![(int)Channel("rotation")["sampler"]!]!["output"]!)["sparse"] = Sparse(0, 1);
                break;
            case "vertices of nothing past the limit":
            {
                // An accessor with no buffer view is all zeros, made whole in memory by its count alone.
                var accessors = (JsonArray)json["accessors"]!;
                // 40,000,000 elements of three 4-byte floats come to 480,000,000 bytes, above the
                // 268,435,456 of 256 MB, while the file itself stays small.
                accessors.Add(JsonNode.Parse("{\"componentType\": 5126, \"count\": 40000000, \"type\": \"VEC3\", \"min\": [0, 0, 0], \"max\": [0, 0, 0]}"));
                var meshes = (JsonArray)json["meshes"]!;
                meshes.Add(new JsonObject { ["primitives"] = new JsonArray(new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = accessors.Count - 1 } }) });
                var nodes = (JsonArray)json["nodes"]!;
                nodes.Add(new JsonObject { ["mesh"] = meshes.Count - 1 });
                // The new mesh hangs from a node listed in the scene, so it is part of what the
                // model places.
                json["scenes"]![0]!["nodes"]!.AsArray().Add(nodes.Count - 1);
                break;
            }

            default:
                // A row in Finds without a case fails here instead of testing an unedited model.
                throw new ArgumentException(find);
        }

        File.WriteAllBytes(Path.Combine(folder.Content, "assets", "model.glb"), GltfSeed.Glb(text(GltfMutator.Text(json)), bin));
        File.WriteAllText(Path.Combine(folder.Content, "assets", "models.yaml"), "# the fuzzer's find\nmodel:\n  kind: gltf\n  file: model.glb\n");

        // Fails on no match as well as on two or more; errors located in other files are not
        // counted.
        ContentError e = Assert.Single(ContentValidator.Validate(folder.Content), x => x.File.EndsWith("models.yaml", StringComparison.Ordinal));
        Assert.Equal(("content/assets/models.yaml", 4, "model.file"), (e.File, e.Line, e.Field));
        // The actual message is passed along so that a failure prints it.
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), e.Message);
    }

    /// <summary>
    /// Swaps the first match, and the new bytes may differ in length. A pattern that is not found
    /// fails the test, so a case cannot quietly go on with its edit missing.
    /// </summary>
    private static byte[] Replace(byte[] text, byte[] from, byte[] to)
    {
        int at = text.AsSpan().IndexOf(from);
        Assert.True(at >= 0);
        return [.. text[..at], .. to, .. text[(at + from.Length)..]];
    }
}
