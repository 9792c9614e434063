using System.Buffers.Binary;
using System.Globalization;
using System.Text.Json;

namespace Reel.Core;

/// <summary>
/// Holds a glTF file's node hierarchy to the content limits before the model library reads it: at most
/// <see cref="ContentLimits.MaxModelNodes"/> nodes, nested at most <see cref="ContentLimits.MaxNesting"/> deep.
/// The library checks the hierarchy by recursing once per level, so a deep chain must be refused first. The
/// JSON's property types are checked here too (<see cref="GltfShape"/>), from the same parse.
/// </summary>
internal static class GltfHierarchy
{
    /// <summary>
    /// Throws a <see cref="ContentLimitException"/> naming the limit a model passes, or an
    /// <see cref="InvalidDataException"/> for JSON that cannot be read, a property of the wrong type, a second
    /// parent or a cycle; other faults are left to the reader.
    /// </summary>
    public static void Check(byte[] file, string name)
    {
        ReadOnlyMemory<byte> json = JsonPart(file);
        if (json.IsEmpty)
        {
            return;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 64, AllowTrailingCommas = false });
        }
        catch (JsonException ex)
        {
            // The parser's message gives the line and the byte in it.
            throw new InvalidDataException("the model's JSON cannot be read: " + ex.Message);
        }

        using (document)
        {
            GltfShape.Check(document.RootElement);
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("nodes", out JsonElement nodes) || nodes.ValueKind != JsonValueKind.Array)
            {
                return;
            }

            int count = nodes.GetArrayLength();
            if (count > ContentLimits.MaxModelNodes)
            {
                throw new ContentLimitException(
                    "\"" + name + "\" has " + count.ToString(CultureInfo.InvariantCulture) + " nodes, more than the model node limit ("
                    + ContentLimits.MaxModelNodes.ToString(CultureInfo.InvariantCulture) + ")",
                    "merge nodes in the modelling tool, or split the model into several files");
            }

            var children = new int[count][];
            var hasParent = new bool[count];
            int i = 0;
            foreach (JsonElement node in nodes.EnumerateArray())
            {
                children[i] = Indices(node, count);
                foreach (int c in children[i])
                {
                    if (hasParent[c])
                    {
                        throw new InvalidDataException("node " + c.ToString(CultureInfo.InvariantCulture) + " has more than one parent");
                    }

                    hasParent[c] = true;
                }

                i++;
            }

            // Depth from every node that has no parent (a scene's roots among them); each node has one parent at
            // most, so each is met once, and one never met hangs in a cycle.
            var depth = new int[count];
            var pending = new Stack<int>();
            for (int n = 0; n < count; n++)
            {
                if (!hasParent[n])
                {
                    depth[n] = 1;
                    pending.Push(n);
                }
            }

            while (pending.Count > 0)
            {
                int n = pending.Pop();
                if (depth[n] > ContentLimits.MaxNesting)
                {
                    throw new ContentLimitException(
                        "\"" + name + "\" has nodes nested more than " + ContentLimits.MaxNesting.ToString(CultureInfo.InvariantCulture) + " deep (the nesting depth limit)",
                        "flatten the model's hierarchy in the modelling tool");
                }

                foreach (int c in children[n])
                {
                    if (depth[c] == 0)
                    {
                        depth[c] = depth[n] + 1;
                        pending.Push(c);
                    }
                }
            }

            int cycle = Array.IndexOf(depth, 0);
            if (cycle >= 0)
            {
                throw new InvalidDataException("node " + cycle.ToString(CultureInfo.InvariantCulture) + " is its own ancestor (the node hierarchy has a cycle)");
            }
        }
    }

    private static int[] Indices(JsonElement node, int count)
    {
        if (node.ValueKind != JsonValueKind.Object || !node.TryGetProperty("children", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
        {
            return [];
        }

        var result = new List<int>(list.GetArrayLength());
        foreach (JsonElement e in list.EnumerateArray())
        {
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int c) && c >= 0 && c < count)
            {
                result.Add(c);
            }
        }

        return result.ToArray();
    }

    /// <summary>The JSON of a .gltf file, or the JSON chunk of a binary one; empty when the layout is not that of either.</summary>
    private static ReadOnlyMemory<byte> JsonPart(byte[] file)
    {
        if (file.Length >= 20 && BinaryPrimitives.ReadUInt32LittleEndian(file) == 0x46546C67)
        {
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(12));
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(16));
            return type == 0x4E4F534A && length <= file.Length - 20 ? file.AsMemory(20, (int)length) : ReadOnlyMemory<byte>.Empty;
        }

        // A byte order mark is allowed before the text.
        int start = file.Length >= 3 && file[0] == 0xEF && file[1] == 0xBB && file[2] == 0xBF ? 3 : 0;
        return file.AsMemory(start);
    }
}
