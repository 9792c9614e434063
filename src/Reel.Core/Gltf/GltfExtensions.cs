using System.Buffers.Binary;
using System.Text.Json;

namespace Reel.Core;

/// <summary>
/// The glTF extensions a model needs that the engine does not read (compressed meshes, compressed textures),
/// found from the file's JSON before the model is read, so the author learns what to change in one line.
/// </summary>
public static class GltfExtensions
{
    private static readonly (string Name, string Fix)[] Unsupported =
    [
        ("KHR_draco_mesh_compression", "export it without mesh compression"),
        ("EXT_meshopt_compression", "export it without mesh compression"),
        ("KHR_meshopt_compression", "export it without mesh compression"),
        ("KHR_texture_basisu", "export its textures as PNG or JPEG"),
        ("EXT_texture_webp", "export its textures as PNG or JPEG"),
        ("EXT_texture_avif", "export its textures as PNG or JPEG"),
    ];

    /// <summary>
    /// The sentence for the first extension the model requires (or, for compressed meshes, uses) that the engine
    /// cannot read: "the model uses KHR_draco_mesh_compression, which is not supported; export it without mesh
    /// compression"; none when there is none or the JSON cannot be found (the reader reports that).
    /// </summary>
    public static string? Problem(ReadOnlySpan<byte> file)
    {
        ReadOnlySpan<byte> json = Json(file);
        if (json.IsEmpty)
        {
            return null;
        }

        var required = new HashSet<string>(StringComparer.Ordinal);
        var used = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            int depth = 0;
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject or JsonTokenType.StartArray:
                        depth++;
                        break;
                    case JsonTokenType.EndObject or JsonTokenType.EndArray:
                        depth--;
                        break;
                    case JsonTokenType.PropertyName when depth == 1:
                        string key = reader.GetString() ?? string.Empty;
                        if (key is "extensionsRequired" or "extensionsUsed")
                        {
                            ReadNames(ref reader, key == "extensionsRequired" ? required : used);
                        }

                        break;
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            // Not JSON, or a name that is not UTF-8 text: the shape check says where.
            return null;
        }

        foreach ((string name, string fix) in Unsupported)
        {
            // Compressed meshes carry no data the engine could fall back on unless the exporter added it, and then
            // the extension is used but not required.
            if (required.Contains(name))
            {
                return "the model uses " + name + ", which is not supported; " + fix;
            }
        }

        return null;
    }

    private static void ReadNames(ref Utf8JsonReader reader, HashSet<string> into)
    {
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray)
        {
            reader.Skip();
            return;
        }

        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType == JsonTokenType.String && reader.GetString() is { } s)
            {
                into.Add(s);
            }
            else
            {
                reader.Skip();
            }
        }
    }

    // A .glb holds its JSON as the first chunk after a 12-byte header; a .gltf is the JSON.
    private static ReadOnlySpan<byte> Json(ReadOnlySpan<byte> file)
    {
        if (file.Length >= 20 && file[..4].SequenceEqual("glTF"u8))
        {
            int length = BinaryPrimitives.ReadInt32LittleEndian(file.Slice(12, 4));
            bool isJson = file.Slice(16, 4).SequenceEqual("JSON"u8);
            return isJson && length > 0 && length <= file.Length - 20 ? file.Slice(20, length) : default;
        }

        // Skip a UTF-8 byte-order mark.
        return file.Length >= 3 && file[0] == 0xEF && file[1] == 0xBB && file[2] == 0xBF ? file[3..] : file;
    }
}
