/*
 * Makes seeded changes to a glTF model at three stages. Mutate edits the JSON tree or the buffer
 * before the file is built, while MutateGlb and MutateText damage the finished bytes. Each draws
 * its choices from the Random passed in, so one seed over the same model gives the same changes,
 * and returns a short text of what it did for the failure report. Structural mutations find their
 * targets through AllSlots, which lists the places in the tree where a value sits, and write
 * through Set. Text serialises the tree with a depth limit high enough for the deep nesting that
 * Extra adds.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Reel.Core.Tests.Fuzz;

/// <summary>
/// Seeded mutations of a glTF model: structural ones on its JSON tree (wrong types, missing and extra fields,
/// lying byte lengths, offsets and strides, huge counts, bad indices, node cycles and second parents, deep chains,
/// bad accessors for skins, animations and textures, hostile URIs, required extensions), hostile values written
/// into its binary buffer, and byte-level ones on the finished file (a .glb's header and chunks lied about,
/// truncated or bit-flipped; a .gltf's text cut or garbled).
/// </summary>
internal static class GltfMutator
{
    /// <summary>
    /// Property names whose value is taken to be the position of an entry in another array; IsIndex
    /// looks them up.
    /// </summary>
    private static readonly string[] IndexKeys =
    [
        "mesh", "material", "indices", "bufferView", "buffer", "node", "skin", "skeleton", "inverseBindMatrices", "input", "output",
        "sampler", "source", "scene", "index",
    ];

    /// <summary>
    /// Arrays whose elements are themselves indexes, such as a node's children.
    /// </summary>
    private static readonly string[] IndexLists = ["children", "nodes", "joints"];

    private static readonly string[] ByteKeys = ["byteLength", "byteOffset", "byteStride", "count"];

    /// <summary>
    /// Kept as text and parsed at each use, because a JsonNode can have one parent and so cannot be
    /// placed twice.
    /// </summary>
    private static readonly string[] OtherValues =
    [
        "\"x\"", "\"\"", "-1", "0", "1e300", "-1e300", "4294967296", "2147483647", "0.5", "[]", "{}", "null", "true", "[[[]]]", "[1e39, 0, 0]",
        "{\"a\": {\"b\": {}}}", "[0, 0, 0, 0]",
    ];

    /// <summary>
    /// Small values, then values at and just past the limits of 8, 16, 32 and 64-bit integers,
    /// where a narrowing cast or a product may wrap.
    /// </summary>
    private static readonly long[] HostileNumbers =
    [
        -1, 0, 1, 2, 3, 4, 5, 7, 255, 256, 65535, 65536, int.MaxValue, (long)int.MaxValue + 1, uint.MaxValue, (long)uint.MaxValue + 5, 1L << 40, long.MaxValue,
    ];

    /// <summary>
    /// The last three names match entries that the fuzz folder creates in its assets: a link to
    /// itself, a named pipe outside Windows, and a link out of the content folder.
    /// </summary>
    private static readonly string[] Uris =
    [
        "data:", "data:application/octet-stream;base64,", "data:application/octet-stream;base64,!!!!", "data:application/octet-stream;base64,AAAA",
        "data:application/octet-stream,plain", "data:;base64,AAAAAAAAAAAA", "data:image/png;base64,iVBORw0KGgo=", "data:text/plain,hello",
        "data:application/gltf-buffer;base64," + new string('A', 3), "../outside.bin", "../../../../etc/passwd", "/etc/passwd", "/dev/zero",
        "file:///etc/passwd", "http://example.invalid/x.bin", "%2e%2e/outside.bin", "missing.bin", "sub/../../outside.bin", "", " ", "C:\\x.bin",
        "model.bin?x=1", "nul", "a\u0000b.bin", "loop.bin", "pipe.bin", "missing-target.bin",
    ];

    private static readonly string[] Extensions =
    [
        "EXT_unknown_thing", "KHR_draco_mesh_compression", "EXT_meshopt_compression", "KHR_texture_basisu", "EXT_texture_webp",
        "KHR_materials_unlit", "KHR_texture_transform", "KHR_mesh_quantization", "KHR_materials_emissive_strength", "",
    ];

    /// <summary>One structural mutation of <paramref name="json"/> (and perhaps <paramref name="bin"/>); what was done, for the failure report.</summary>
    public static string Mutate(JsonObject json, ref byte[] bin, Random rng)
    {
        // The mutations cast and index as if the model were still whole, so a part that is gone or
        // has another type surfaces as one of the exceptions caught here, as does a pick from an
        // empty list. Edits made before the throw stay in the tree.
        try
        {
            return MutateOnce(json, ref bin, rng);
        }
        catch (Exception ex) when (ex is InvalidCastException or NullReferenceException or ArgumentException or InvalidOperationException or FormatException)
        {
            // An earlier mutation took away what this one aims at: a plain value change instead.
            (JsonNode parent, string? key, int index) = Pick(AllSlots(json), rng);
            string value = OtherValues[rng.Next(OtherValues.Length)];
            Set(parent, key, index, JsonNode.Parse(value));
            return Where(parent, key, index) + " set to " + value;
        }
    }

    private static string MutateOnce(JsonObject json, ref byte[] bin, Random rng)
    {
        // Sixteen equally likely draws; byte fields and indexes have two numbers each, so they
        // come up twice as often as the rest.
        switch (rng.Next(16))
        {
            case 0:
            {
                (JsonNode parent, string? key, int index) = Pick(AllSlots(json), rng);
                string value = OtherValues[rng.Next(OtherValues.Length)];
                Set(parent, key, index, JsonNode.Parse(value));
                return Where(parent, key, index) + " set to " + value;
            }

            case 1:
            {
                List<(JsonObject Obj, string Key)> props = Properties(json);
                (JsonObject obj, string key) = props[rng.Next(props.Count)];
                obj.Remove(key);
                return obj.GetPath() + "." + key + " removed";
            }

            case 2:
                return Extra(json, rng);
            case 3:
            case 4:
            {
                // Array elements have no key, so they drop out here and the key is not null below.
                List<(JsonNode, string?, int)> slots = AllSlots(json).Where(s => s.Key is { } k && ByteKeys.Contains(k)).ToList();
                (JsonNode parent, string? key, int index) = Pick(slots, rng);
                // A value that is missing its number, or does not fit a long, counts as 0.
                long old = parent[key!] is JsonValue v && v.TryGetValue(out long l) ? l : 0;
                // The upper bound of Next is exclusive, so the first arm shifts by -4 to 4, and 0
                // leaves the value as it was. The second gives an odd number, 36 becoming 73,
                // which upsets alignment as well as size.
                long value = rng.Next(3) switch
                {
                    0 => old + rng.Next(-4, 5),
                    1 => old * 2 + 1,
                    _ => HostileNumbers[rng.Next(HostileNumbers.Length)],
                };
                Set(parent, key, index, JsonValue.Create(value));
                return Where(parent, key, index) + " " + old.ToString(CultureInfo.InvariantCulture) + " -> " + value.ToString(CultureInfo.InvariantCulture);
            }

            case 5:
            case 6:
            {
                List<(JsonNode, string?, int)> slots = AllSlots(json).Where(s => IsIndex(s.Parent, s.Key)).ToList();
                (JsonNode parent, string? key, int index) = Pick(slots, rng);
                // Half the draws run from -1 to 11, close to plausible indexes, so that some point
                // at a real entry of the wrong kind; the others are far out.
                long value = rng.Next(2) == 0 ? rng.Next(-1, 12) : HostileNumbers[rng.Next(HostileNumbers.Length)];
                Set(parent, key, index, JsonValue.Create(value));
                return Where(parent, key, index) + " set to index " + value.ToString(CultureInfo.InvariantCulture);
            }

            case 7:
                return Hierarchy(json, rng);
            case 8:
                return Chain(json, rng);
            case 9:
                return Accessors(json, rng);
            case 10:
            {
                string uri = Uris[rng.Next(Uris.Length)];
                string list = rng.Next(3) == 0 ? "images" : "buffers";
                var obj = (JsonObject)json[list]![0]!;
                obj["uri"] = uri;
                // Half the time the view stays beside the uri, giving the image two sources where
                // glTF allows one.
                if (list == "images" && rng.Next(2) == 0)
                {
                    obj.Remove("bufferView");
                }

                return list + "[0].uri set to \"" + uri + "\"";
            }

            case 11:
            {
                string name = Extensions[rng.Next(Extensions.Length)];
                string where = rng.Next(2) == 0 ? "extensionsRequired" : "extensionsUsed";
                json[where] = rng.Next(5) == 0 ? JsonNode.Parse(OtherValues[rng.Next(OtherValues.Length)]) : new JsonArray(name);
                return where + " set to [" + name + "]";
            }

            case 12:
                return Format(json, rng);
            case 13:
                return Transform(json, rng);
            case 14:
                // Data overwrites the array in place, so there is no new buffer to hand back.
                return Data(bin, rng);
            default:
            {
                // Two of the above at once, so faults that need a pair are met too.
                string a = Mutate(json, ref bin, rng);
                return a + "; " + Mutate(json, ref bin, rng);
            }
        }
    }

    /// <summary>One byte-level mutation of a finished .glb file.</summary>
    public static string MutateGlb(ref byte[] file, Random rng)
    {
        // A .glb has a 12-byte header, then the JSON chunk's length at 12, its type at 16 and its
        // text from 20, so the binary chunk's header follows at 20 plus that length. This must be
        // read before the bytes are damaged, from a file that is still whole.
        int jsonLength = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(12));
        int binAt = 20 + jsonLength;
        // Values round the header sizes and the file's real length, and large ones that turn
        // negative when read as signed.
        uint[] lies = [0, 1, 3, 4, 8, 12, 20, (uint)file.Length, (uint)file.Length + 1, (uint)file.Length - 1, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF, 0xFFFFFFF0];
        switch (rng.Next(9))
        {
            case 0:
            {
                // Next excludes the length itself, so at least one byte is lost, and the file may
                // end up empty.
                int at = rng.Next(file.Length);
                file = file[..at];
                return "cut to " + at.ToString(CultureInfo.InvariantCulture) + " bytes";
            }

            case 1:
            {
                int flips = 1 + rng.Next(8);
                for (int i = 0; i < flips; i++)
                {
                    // The exclusive-or toggles a bit, so one drawn twice goes back to what it was.
                    file[rng.Next(file.Length)] ^= (byte)(1 << rng.Next(8));
                }

                return flips.ToString(CultureInfo.InvariantCulture) + " bits flipped";
            }

            case 2:
            {
                // The header or a chunk header: magic, version, length, chunk lengths and types.
                int[] fields = [0, 4, 8, 12, 16, binAt, binAt + 4];
                int at = fields[rng.Next(fields.Length)];
                // Without a binary chunk the last two offsets lie at or past the end; the file's
                // total length, at 8, is changed instead.
                if (at + 4 > file.Length)
                {
                    at = 8;
                }

                uint value = lies[rng.Next(lies.Length)];
                BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(at), value);
                return "header field at " + at.ToString(CultureInfo.InvariantCulture) + " set to " + value.ToString(CultureInfo.InvariantCulture);
            }

            case 3:
            {
                // The JSON chunk's length a little off, so the binary chunk's header is read from the wrong place.
                int delta = rng.Next(-8, 9);
                BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(12), jsonLength + delta);
                return "JSON chunk length off by " + delta.ToString(CultureInfo.InvariantCulture);
            }

            case 4:
            {
                file = file[..Math.Min(binAt, file.Length)];
                // The total length is rewritten to match, so the missing chunk is the one thing
                // wrong and not the header as well.
                BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(8), (uint)file.Length);
                return "binary chunk dropped";
            }

            case 5:
            {
                // One time in four the chunk claims 0x7FFFFFF0 bytes and carries 16. Otherwise it
                // claims 0, 4, 8 or 12 and carries as many.
                int length = rng.Next(4) == 0 ? 0x7FFFFFF0 : 4 * rng.Next(0, 4);
                byte[] extra = new byte[8 + Math.Min(length, 16)];
                BinaryPrimitives.WriteInt32LittleEndian(extra, length);
                // Picks between the two chunk types the format defines, binary and JSON, so a
                // reader meets a second chunk of a kind it knows.
                BinaryPrimitives.WriteUInt32LittleEndian(extra.AsSpan(4), rng.Next(2) == 0 ? 0x004E4942u : 0x4E4F534Au);
                file = [.. file, .. extra];
                BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(8), (uint)file.Length);
                return "extra chunk of " + length.ToString(CultureInfo.InvariantCulture) + " bytes appended";
            }

            case 6:
            {
                // The binary chunk claims more or less than it holds.
                if (binAt + 4 > file.Length)
                {
                    // There is no length field to change, so the file is cut instead.
                    goto case 0;
                }

                uint value = lies[rng.Next(lies.Length)];
                BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(binAt), value);
                return "binary chunk length set to " + value.ToString(CultureInfo.InvariantCulture);
            }

            case 7:
            {
                int at = 20 + rng.Next(Math.Max(1, jsonLength));
                const string Bytes = "{}[]\",:0123456789-e\u0000\u00ff";
                // The last character becomes the single byte 0xFF, which cannot occur in UTF-8.
                byte b = (byte)Bytes[rng.Next(Bytes.Length)];
                // Held to the last byte, in case the offset runs past the end of the file.
                file[Math.Min(at, file.Length - 1)] = b;
                return "JSON byte " + at.ToString(CultureInfo.InvariantCulture) + " set to 0x" + b.ToString("X2", CultureInfo.InvariantCulture);
            }

            default:
            {
                byte[] garbage = new byte[rng.Next(0, 64)];
                rng.NextBytes(garbage);
                // Half the time the 12-byte header is kept, so a reader that accepts the header
                // goes on to meet garbage where the first chunk should be.
                file = rng.Next(2) == 0 ? [.. file[..12], .. garbage] : garbage;
                return garbage.Length.ToString(CultureInfo.InvariantCulture) + " bytes of garbage" + (file.Length > garbage.Length ? " after the header" : string.Empty);
            }
        }
    }

    /// <summary>One byte-level mutation of a .gltf file's text.</summary>
    public static string MutateText(ref byte[] file, Random rng)
    {
        // Half the calls cut the text short; the others overwrite one to four bytes and leave the
        // length alone.
        if (rng.Next(2) == 0)
        {
            int at = rng.Next(file.Length);
            file = file[..at];
            return "text cut to " + at.ToString(CultureInfo.InvariantCulture) + " bytes";
        }

        int count = 1 + rng.Next(4);
        for (int i = 0; i < count; i++)
        {
            const string Bytes = "{}[]\",:0123456789-.eE \\\u00ff";
            // Bytes are replaced without regard to what was there, so a draw may also put back the
            // same character.
            file[rng.Next(file.Length)] = (byte)Bytes[rng.Next(Bytes.Length)];
        }

        return count.ToString(CultureInfo.InvariantCulture) + " text bytes changed";
    }

    private static string Extra(JsonObject json, Random rng)
    {
        // AllSlots lists what lies below the root, so the root object is added by hand to be a
        // target too.
        List<JsonObject> objects = AllSlots(json).Select(s => Value(s.Parent, s.Key, s.Index)).OfType<JsonObject>().Prepend(json).ToList();
        JsonObject target = objects[rng.Next(objects.Count)];
        (string key, string value)[] extras =
        [
            ("extras", string.Concat(Enumerable.Repeat("[", 2000)) + string.Concat(Enumerable.Repeat("]", 2000))),
            ("extras", string.Concat(Enumerable.Repeat("{\"a\":", 60)) + "1" + new string('}', 60)),
            ("extensions", "{\"EXT_nope\": {\"a\": 1}}"),
            ("extensions", "{\"KHR_materials_emissive_strength\": {\"emissiveStrength\": 1e39}}"),
            ("extensions", "{\"KHR_texture_transform\": {\"scale\": [0, 0], \"texCoord\": 9}}"),
            ("uri", "\"x.bin\""),
            ("children", "[0]"),
            ("mesh", "0"),
            ("skin", "0"),
            ("weights", "[1, 2, 3]"),
            ("targets", "[{\"POSITION\": 0}]"),
            ("matrix", "[0,0,0,0, 0,0,0,0, 0,0,0,0, 0,0,0,0]"),
            ("matrix", "[1,0,0,0, 0,1,0,0, 0,0,1,0, 1e39,0,0,1]"),
            ("sparse", "{\"count\": 2, \"indices\": {\"bufferView\": 0, \"componentType\": 5125}, \"values\": {\"bufferView\": 0}}"),
            ("sparse", "{\"count\": 2147483647, \"indices\": {\"bufferView\": 0, \"componentType\": 5123}, \"values\": {\"bufferView\": 1}}"),
            ("name", "\"a/b#c\""),
            ("name", "\"" + new string('n', 5000) + "\""),
        ];
        (string k, string v) = extras[rng.Next(extras.Length)];
        // The parser's default depth limit is 64, and one of the entries nests 2000 arrays. A key
        // the target already has is replaced.
        target[k] = JsonNode.Parse(v, documentOptions: new System.Text.Json.JsonDocumentOptions { MaxDepth = 4000 });
        // Cut at 40 characters, or a name of 5000 letters would fill the report.
        return target.GetPath() + "." + k + " added (" + (v.Length > 40 ? v[..40] + "..." : v) + ")";
    }

    private static string Hierarchy(JsonObject json, Random rng)
    {
        var nodes = (JsonArray)json["nodes"]!;
        // The two nodes are drawn independently and may be the same one.
        int a = rng.Next(nodes.Count);
        int b = rng.Next(nodes.Count);
        var node = (JsonObject)nodes[a]!;
        var children = node["children"] as JsonArray ?? [];
        // A node without a child list gets an empty one, attached here so that what is added below
        // lands in the model. It stays there even when the draw goes on to change the scene's
        // list.
        node["children"] = children;
        switch (rng.Next(4))
        {
            case 0:
                // b may be a's ancestor, its own child or a itself: a cycle, or a second parent.
                children.Add(b);
                return "node " + a.ToString(CultureInfo.InvariantCulture) + " given child " + b.ToString(CultureInfo.InvariantCulture);
            case 1:
                children.Add(a);
                return "node " + a.ToString(CultureInfo.InvariantCulture) + " made its own child";
            case 2:
            {
                var scene = (JsonArray)json["scenes"]![0]!["nodes"]!;
                scene.Add(b);
                return "scene lists node " + b.ToString(CultureInfo.InvariantCulture) + " as a root as well";
            }

            default:
                children.Add(b);
                children.Add(b);
                return "node " + a.ToString(CultureInfo.InvariantCulture) + " lists child " + b.ToString(CultureInfo.InvariantCulture) + " twice";
        }
    }

    private static string Chain(JsonObject json, Random rng)
    {
        var nodes = (JsonArray)json["nodes"]!;
        // Lengths on both sides of 256 and of 10,000, with shorter ones between.
        int count = new[] { 50, 254, 255, 256, 257, 2_000, 9_990, 10_001 }[rng.Next(8)];
        // One time in three the new nodes are siblings under one parent instead of each being the
        // child of the one before.
        bool wide = rng.Next(3) == 0;
        // The index the first new node will have, so new node i is at first + i.
        int first = nodes.Count;
        for (int i = 0; i < count; i++)
        {
            var n = new JsonObject { ["name"] = "c" + i.ToString(CultureInfo.InvariantCulture) };
            // The last node gets no child, or it would point past the end. With 7 nodes there
            // already and a count of 50, node 7 has child 8 and so on to node 56, which ends the
            // chain.
            if (!wide && i < count - 1)
            {
                n["children"] = new JsonArray(first + i + 1);
            }

            // A mesh on about one new node in 200 gives some of them something to draw without
            // making a huge model.
            if (rng.Next(200) == 0)
            {
                n["mesh"] = 0;
            }

            nodes.Add(n);
        }

        // Under an existing node (so the chain adds to its depth) or as a root of the scene.
        int parent = rng.Next(-1, first);
        var roots = (JsonArray)json["scenes"]![0]!["nodes"]!;
        if (parent < 0)
        {
            roots.Add(first);
            if (wide)
            {
                // Siblings must each be listed by the parent, the first being in already. A chain
                // needs just its head, which leads to the others.
                for (int i = 1; i < count; i++)
                {
                    roots.Add(first + i);
                }
            }
        }
        else
        {
            var p = (JsonObject)nodes[parent]!;
            var children = p["children"] as JsonArray ?? [];
            p["children"] = children;
            children.Add(first);
            if (wide)
            {
                for (int i = 1; i < count; i++)
                {
                    children.Add(first + i);
                }
            }
        }

        return (wide ? count.ToString(CultureInfo.InvariantCulture) + " siblings" : "a chain " + count.ToString(CultureInfo.InvariantCulture) + " deep")
            + " added under " + (parent < 0 ? "the scene" : "node " + parent.ToString(CultureInfo.InvariantCulture));
    }

    private static string Accessors(JsonObject json, Random rng)
    {
        int accessors = ((JsonArray)json["accessors"]!).Count;
        // Runs from -1 to the number of accessors, so both ends are just out of range: with 10
        // accessors, -1 and 10 name none.
        int pick = rng.Next(accessors + 2) - 1;
        switch (rng.Next(7))
        {
            case 0:
                json["skins"]![0]!["inverseBindMatrices"] = pick;
                return "the skin's inverse bind matrices read accessor " + pick.ToString(CultureInfo.InvariantCulture);
            case 1:
            {
                var joints = new JsonArray();
                // 70,000 is more joints than a 16-bit joint index can name.
                int n = new[] { 0, 1, 3, 300, 70_000 }[rng.Next(5)];
                for (int i = 0; i < n; i++)
                {
                    // About half the entries name node 1, so a longer list repeats it; the others
                    // run from -1 to 7.
                    joints.Add(rng.Next(2) == 0 ? 1 : rng.Next(-1, 8));
                }

                json["skins"]![0]!["joints"] = joints;
                return "the skin's joints set to " + n.ToString(CultureInfo.InvariantCulture) + " entries";
            }

            case 2:
            {
                var samplers = (JsonArray)json["animations"]![0]!["samplers"]!;
                int s = rng.Next(samplers.Count);
                string which = rng.Next(2) == 0 ? "input" : "output";
                samplers[s]![which] = pick;
                return "animation sampler " + s.ToString(CultureInfo.InvariantCulture) + "'s " + which + " reads accessor " + pick.ToString(CultureInfo.InvariantCulture);
            }

            case 3:
            {
                var samplers = (JsonArray)json["animations"]![0]!["samplers"]!;
                int s = rng.Next(samplers.Count);
                // The first three are the names glTF defines. CUBICSPLINE is valid but expects
                // three output values for each key, so keys written for another mode no longer
                // match in number. The last is wrong by its case alone.
                string mode = new[] { "LINEAR", "STEP", "CUBICSPLINE", "BOGUS", "linear" }[rng.Next(5)];
                samplers[s]!["interpolation"] = mode;
                return "animation sampler " + s.ToString(CultureInfo.InvariantCulture) + " interpolates " + mode;
            }

            case 4:
            {
                var channels = (JsonArray)json["animations"]![0]!["channels"]!;
                int c = rng.Next(channels.Count);
                string path = new[] { "translation", "rotation", "scale", "weights", "bogus", "pointer" }[rng.Next(6)];
                channels[c]!["target"]!["path"] = path;
                return "animation channel " + c.ToString(CultureInfo.InvariantCulture) + " targets " + path;
            }

            case 5:
            {
                var image = (JsonObject)json["images"]![0]!;
                if (rng.Next(2) == 0)
                {
                    // Any view will do, so the image may be given vertex or key data to decode.
                    image["bufferView"] = rng.Next(((JsonArray)json["bufferViews"]!).Count);
                    return "the image reads buffer view " + image["bufferView"]!.ToJsonString();
                }

                string mime = new[] { "image/ktx2", "image/webp", "image/jpeg", "text/plain", "" }[rng.Next(5)];
                image["mimeType"] = mime;
                return "the image's type set to \"" + mime + "\"";
            }

            default:
            {
                var textures = (JsonArray)json["textures"]!;
                // Runs from -1 to 2, so it may name an entry that does not exist.
                textures[0]!["source"] = rng.Next(-1, 3);
                if (rng.Next(2) == 0)
                {
                    textures[0]!["sampler"] = rng.Next(-1, 3);
                }

                return "texture 0 set to " + textures[0]!.ToJsonString();
            }
        }
    }

    private static string Format(JsonObject json, Random rng)
    {
        var accessors = (JsonArray)json["accessors"]!;
        int a = rng.Next(accessors.Count);
        var accessor = (JsonObject)accessors[a]!;
        switch (rng.Next(4))
        {
            case 0:
            {
                // The first six are glTF's component types, so they disagree with the data's size
                // or meaning at worst; the other four are not component types at all.
                int type = new[] { 5120, 5121, 5122, 5123, 5125, 5126, 5124, 0, 99999, -1 }[rng.Next(10)];
                accessor["componentType"] = type;
                return "accessor " + a.ToString(CultureInfo.InvariantCulture) + " component type " + type.ToString(CultureInfo.InvariantCulture);
            }

            case 1:
            {
                string type = new[] { "SCALAR", "VEC2", "VEC3", "VEC4", "MAT2", "MAT3", "MAT4", "BOGUS" }[rng.Next(8)];
                accessor["type"] = type;
                return "accessor " + a.ToString(CultureInfo.InvariantCulture) + " type " + type;
            }

            case 2:
                accessor["normalized"] = true;
                return "accessor " + a.ToString(CultureInfo.InvariantCulture) + " normalised";
            default:
            {
                var meshes = (JsonArray)json["meshes"]!;
                var prims = (JsonArray)meshes[rng.Next(meshes.Count)]!["primitives"]!;
                // Runs from -1 to 8, one below and two above glTF's primitive modes, which are 0
                // to 6.
                int mode = rng.Next(-1, 9);
                prims[rng.Next(prims.Count)]!["mode"] = mode;
                return "a primitive's mode set to " + mode.ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    private static string Transform(JsonObject json, Random rng)
    {
        var nodes = (JsonArray)json["nodes"]!;
        int n = rng.Next(nodes.Count);
        var node = (JsonObject)nodes[n]!;
        (string key, string value)[] transforms =
        [
            ("translation", "[1e39, 0, 0]"), ("translation", "[3e38, 3e38, 3e38]"), ("translation", "[0, 0]"), ("rotation", "[0, 0, 0, 0]"),
            ("rotation", "[1e39, 0, 0, 1]"), ("rotation", "[0, 0, 0, 1, 5]"), ("scale", "[0, 0, 0]"), ("scale", "[1e39, 1, 1]"), ("scale", "[-1, 1, 1]"),
            ("matrix", "[0,0,0,0, 0,0,0,0, 0,0,0,0, 0,0,0,0]"), ("matrix", "[1,0,0,0, 0,1,0,0, 0,0,1,0, 0,0,0,1]"), ("matrix", "[1,2,3]"),
            ("matrix", "[1,0,0,0, 0,1,0,0, 0,0,1,0, 0,0,0,0]"), ("matrix", "[1e30,0,0,0, 0,1e30,0,0, 0,0,1e30,0, 0,0,0,1]"),
        ];
        (string key, string value) = transforms[rng.Next(transforms.Length)];
        // Other transform fields stay, so a matrix may end up beside a translation, which glTF
        // does not allow. Among the values, 1e39 is past a float's largest, about 3.4e38, while
        // 3e38 fits but overflows once two such moves are added.
        node[key] = JsonNode.Parse(value);
        return "node " + n.ToString(CultureInfo.InvariantCulture) + " " + key + " set to " + value;
    }

    private static string Data(byte[] bin, Random rng)
    {
        // The same four bytes may be read as a float or as an index: 0x7FC00000 is NaN as a float
        // and over two thousand million as an integer.
        uint[] words = [0xFFFFFFFF, 0x7FC00000, 0x7F800000, 0xFF800000, 1000, 4, 0x80000000, 0x7F7FFFFF];
        int count = 1 + rng.Next(6);
        for (int i = 0; i < count; i++)
        {
            // Keeps to whole words, so up to three bytes at the end are never hit: 102 bytes hold
            // 25 words, at offsets 0 to 96.
            int at = rng.Next(bin.Length / 4) * 4;
            BinaryPrimitives.WriteUInt32LittleEndian(bin.AsSpan(at), words[rng.Next(words.Length)]);
        }

        return count.ToString(CultureInfo.InvariantCulture) + " words of the buffer overwritten (NaN, infinity, huge indices)";
    }

    /// <summary>
    /// An array element counts when its array is one of IndexLists, and a property when its name is
    /// in IndexKeys or it sits in "attributes", whose names vary but whose values are accessor
    /// indexes. GetPropertyName throws unless the parent is an object, so that is tested first. A
    /// property must also hold a plain value, which leaves out objects and arrays of the same name.
    /// </summary>
    private static bool IsIndex(JsonNode parent, string? key) =>
        key is null
            ? parent.Parent is JsonObject && IndexLists.Contains(parent.GetPropertyName())
            : (IndexKeys.Contains(key) || (parent.Parent is JsonObject && parent.GetPropertyName() == "attributes")) && parent[key] is JsonValue;

    /// <summary>
    /// Lists each place below the root where a value sits: an object and key with index -1, or an
    /// array with a null key and an index. Null values are listed but not entered. A stack is used
    /// instead of recursion because the tree may nest thousands deep. The list describes the tree
    /// as it stands, so a later mutation must ask for a new one.
    /// </summary>
    private static List<(JsonNode Parent, string? Key, int Index)> AllSlots(JsonNode root)
    {
        var slots = new List<(JsonNode, string?, int)>();
        var pending = new Stack<JsonNode>();
        pending.Push(root);
        while (pending.Count > 0)
        {
            JsonNode n = pending.Pop();
            if (n is JsonObject o)
            {
                foreach ((string key, JsonNode? value) in o)
                {
                    slots.Add((o, key, -1));
                    if (value is not null)
                    {
                        pending.Push(value);
                    }
                }
            }
            else if (n is JsonArray a)
            {
                for (int i = 0; i < a.Count; i++)
                {
                    slots.Add((a, null, i));
                    if (a[i] is { } value)
                    {
                        pending.Push(value);
                    }
                }
            }
        }

        return slots;
    }

    private static List<(JsonObject Obj, string Key)> Properties(JsonObject json) =>
        AllSlots(json).Where(s => s.Key is not null).Select(s => ((JsonObject)s.Parent, s.Key!)).ToList();

    /// <summary>
    /// With an empty list Next gives 0 and the lookup throws an ArgumentOutOfRangeException, which
    /// Mutate catches and answers with its plain value change.
    /// </summary>
    private static (JsonNode Parent, string? Key, int Index) Pick(List<(JsonNode Parent, string? Key, int Index)> slots, Random rng) => slots[rng.Next(slots.Count)];

    private static JsonNode? Value(JsonNode parent, string? key, int index) => key is null ? parent[index] : parent[key];

    private static void Set(JsonNode parent, string? key, int index, JsonNode? value)
    {
        if (key is null)
        {
            parent[index] = value;
        }
        else
        {
            parent[key] = value;
        }
    }

    /// <summary>
    /// Gives a path such as $.nodes[0].mesh for a property or $.nodes[0].children[1] for an
    /// element. It is built from the parent, so it still holds after the value has been replaced.
    /// </summary>
    private static string Where(JsonNode parent, string? key, int index) =>
        parent.GetPath() + (key is null ? "[" + index.ToString(CultureInfo.InvariantCulture) + "]" : "." + key);

    /// <summary>The text of <paramref name="json"/> as a file holds it.</summary>
    public static byte[] Text(JsonObject json) => Encoding.UTF8.GetBytes(json.ToJsonString(Deep));

    /// <summary>
    /// The default limit is far below the 2000 nested arrays that Extra may add; 5000 leaves room
    /// for them and for the levels of the model around them.
    /// </summary>
    private static readonly System.Text.Json.JsonSerializerOptions Deep = new() { MaxDepth = 5000 };
}
