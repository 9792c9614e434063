using System.Globalization;
using System.Text.Json;

namespace Reel.Core;

/// <summary>
/// Holds a glTF file's JSON to the types its properties take (a whole number where an index, a count or an enum
/// goes, a number, a string, a flag, a list or an object) before the model library reads it: the library's own
/// reader fails on a wrong type with a message that names no property. Each fault is an
/// <see cref="InvalidDataException"/> naming the property's place in the file ("accessors[6].componentType is a
/// list, not a whole number"). Numbers must fit the single-precision floats the model is read into. What a
/// property holds beyond its type (an index past its list, a byte range past its buffer) is the library's to check.
/// </summary>
internal static class GltfShape
{
    private enum Kind
    {
        Int,
        Number,
        String,
        Bool,
        Object,
        ListOf,
    }

    // A property's type: a kind, and for an object its own properties by name; Each is set for a list (of its
    // element's type) and a map (of its values' type). Required names the properties an object must have, AnyOf
    // those of which it must have one; OneOf the values an enum may take (numbers or strings, as their JSON text);
    // IsUri marks a string that is a file name or a data URI.
    private sealed record Type(
        Kind Kind, Dictionary<string, Type>? Fields = null, Type? Each = null, bool IsMap = false, string[]? Required = null, string[]? OneOf = null,
        string[]? AnyOf = null, bool IsUri = false);

    private static readonly Type Int = new(Kind.Int);
    private static readonly Type Number = new(Kind.Number);
    private static readonly Type Str = new(Kind.String);
    private static readonly Type Flag = new(Kind.Bool);
    private static readonly Type Ints = new(Kind.ListOf, Each: Int);
    private static readonly Type Numbers = new(Kind.ListOf, Each: Number);
    private static readonly Type Texts = new(Kind.ListOf, Each: Str);
    private static readonly Type IntMap = new(Kind.Object, Each: Int, IsMap: true);
    private static readonly Type ComponentType = Enum(Kind.Int, "5120", "5121", "5122", "5123", "5125", "5126");
    private static readonly Type IndexType = Enum(Kind.Int, "5121", "5123", "5125");
    private static readonly Type AccessorType = Enum(Kind.String, "SCALAR", "VEC2", "VEC3", "VEC4", "MAT2", "MAT3", "MAT4");
    private static readonly Type Wrap = Enum(Kind.Int, "33071", "33648", "10497");
    private static readonly Type Uri = new(Kind.String, IsUri: true);

    private static readonly Type Root = Obj(
        ("asset", Obj(["version"], ("version", Str), ("minVersion", Str), ("generator", Str), ("copyright", Str))),
        ("scene", Int),
        ("scenes", List(Obj(("nodes", Ints), ("name", Str)))),
        ("nodes", List(Obj(
            ("camera", Int), ("children", Ints), ("skin", Int), ("matrix", Numbers), ("mesh", Int), ("rotation", Numbers),
            ("scale", Numbers), ("translation", Numbers), ("weights", Numbers), ("name", Str)))),
        ("meshes", List(Obj(
            ["primitives"],
            ("primitives", List(Obj(["attributes"], ("attributes", IntMap), ("indices", Int), ("material", Int), ("mode", Enum(Kind.Int, "0", "1", "2", "3", "4", "5", "6")), ("targets", List(IntMap))))),
            ("weights", Numbers), ("name", Str)))),
        ("materials", List(Obj(
            ("name", Str),
            ("pbrMetallicRoughness", Obj(
                ("baseColorFactor", Numbers), ("baseColorTexture", TextureInfo()), ("metallicFactor", Number), ("roughnessFactor", Number),
                ("metallicRoughnessTexture", TextureInfo()))),
            ("normalTexture", TextureInfo(("scale", Number))),
            ("occlusionTexture", TextureInfo(("strength", Number))),
            ("emissiveTexture", TextureInfo()),
            ("emissiveFactor", Numbers), ("alphaMode", Enum(Kind.String, "OPAQUE", "MASK", "BLEND")), ("alphaCutoff", Number), ("doubleSided", Flag)))),
        ("textures", List(Obj(("sampler", Int), ("source", Int), ("name", Str)))),
        ("images", List(Obj(("uri", Uri), ("mimeType", Str), ("bufferView", Int), ("name", Str)) with { AnyOf = ["uri", "bufferView"] })),
        ("samplers", List(Obj(("magFilter", Enum(Kind.Int, "9728", "9729")), ("minFilter", Enum(Kind.Int, "9728", "9729", "9984", "9985", "9986", "9987")), ("wrapS", Wrap), ("wrapT", Wrap), ("name", Str)))),
        ("accessors", List(Obj(
            ["componentType", "count", "type"],
            ("bufferView", Int), ("byteOffset", Int), ("componentType", ComponentType), ("normalized", Flag), ("count", Int), ("type", AccessorType),
            ("max", Numbers), ("min", Numbers), ("name", Str),
            ("sparse", Obj(
                ["count", "indices", "values"],
                ("count", Int),
                ("indices", Obj(["bufferView", "componentType"], ("bufferView", Int), ("byteOffset", Int), ("componentType", IndexType))),
                ("values", Obj(["bufferView"], ("bufferView", Int), ("byteOffset", Int)))))))),
        ("bufferViews", List(Obj(["buffer", "byteLength"], ("buffer", Int), ("byteOffset", Int), ("byteLength", Int), ("byteStride", Int), ("target", Enum(Kind.Int, "34962", "34963")), ("name", Str)))),
        ("buffers", List(Obj(["byteLength"], ("uri", Uri), ("byteLength", Int), ("name", Str)))),
        ("skins", List(Obj(["joints"], ("inverseBindMatrices", Int), ("skeleton", Int), ("joints", Ints), ("name", Str)))),
        ("animations", List(Obj(
            ["channels", "samplers"],
            ("channels", List(Obj(["sampler", "target"], ("sampler", Int), ("target", Obj(["path"], ("node", Int), ("path", Enum(Kind.String, "translation", "rotation", "scale", "weights"))))))),
            ("samplers", List(Obj(["input", "output"], ("input", Int), ("interpolation", Enum(Kind.String, "LINEAR", "STEP", "CUBICSPLINE")), ("output", Int)))),
            ("name", Str)))),
        ("cameras", List(Obj(
            ("type", Enum(Kind.String, "perspective", "orthographic")), ("name", Str),
            ("perspective", Obj(("aspectRatio", Number), ("yfov", Number), ("zfar", Number), ("znear", Number))),
            ("orthographic", Obj(("xmag", Number), ("ymag", Number), ("zfar", Number), ("znear", Number)))))),
        ("extensionsUsed", Texts),
        ("extensionsRequired", Texts));

    /// <summary>
    /// Throws an <see cref="InvalidDataException"/> for the first property of <paramref name="root"/> of the wrong
    /// type, or a <see cref="ContentLimitException"/> for an accessor past the binary file limit.
    /// </summary>
    public static void Check(JsonElement root)
    {
        Check(root, Root, string.Empty);
        Sizes(root);
    }

    /// <summary>
    /// Throws a <see cref="ContentLimitException"/> for an accessor that describes more data than a binary content
    /// file may hold: one without a buffer view (all zeros, or sparse) is made whole in memory by its count alone.
    /// </summary>
    private static void Sizes(JsonElement root)
    {
        if (!root.TryGetProperty("accessors", out JsonElement accessors))
        {
            return;
        }

        int i = 0;
        foreach (JsonElement a in accessors.EnumerateArray())
        {
            long count = a.GetProperty("count").GetInt32();
            int components = a.GetProperty("type").GetString() switch
            {
                "SCALAR" => 1,
                "VEC2" => 2,
                "VEC3" => 3,
                "VEC4" or "MAT2" => 4,
                "MAT3" => 9,
                _ => 16,
            };
            int bytes = a.GetProperty("componentType").GetInt32() switch
            {
                5120 or 5121 => 1,
                5122 or 5123 => 2,
                _ => 4,
            };
            if (count * components * bytes > ContentLimits.MaxBinaryFileBytes)
            {
                throw new ContentLimitException(
                    "the model's accessors[" + i.ToString(CultureInfo.InvariantCulture) + "] holds " + count.ToString(CultureInfo.InvariantCulture)
                    + " elements, more data than " + ContentLimits.Describe(ContentLimits.MaxBinaryFileBytes) + " allows",
                    "split the mesh or the animation in the modelling tool");
            }

            i++;
        }
    }

    private static void Check(JsonElement value, Type type, string path)
    {
        switch (type.Kind)
        {
            case Kind.Int:
                if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int n) || n < 0)
                {
                    Fail(path, value, "a whole number from 0 to " + int.MaxValue.ToString(CultureInfo.InvariantCulture));
                }

                OneOf(value, type, path);
                return;
            case Kind.Number:
                if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out double d) || Math.Abs(d) > float.MaxValue)
                {
                    Fail(path, value, "a number no larger than 3.4e38 either way");
                }

                return;
            case Kind.String:
                if (value.ValueKind != JsonValueKind.String)
                {
                    Fail(path, value, "a string");
                }

                OneOf(value, type, path);
                return;
            case Kind.Bool:
                if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                {
                    Fail(path, value, "true or false");
                }

                return;
        }

        if (type.Kind == Kind.ListOf)
        {
            // A list of one type.
            if (value.ValueKind != JsonValueKind.Array)
            {
                Fail(path, value, "a list");
            }

            int i = 0;
            foreach (JsonElement e in value.EnumerateArray())
            {
                Check(e, type.Each!, path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]");
                i++;
            }

            return;
        }

        if (value.ValueKind != JsonValueKind.Object)
        {
            Fail(path, value, "an object");
        }

        foreach (string name in type.Required ?? [])
        {
            if (!value.TryGetProperty(name, out _))
            {
                throw new InvalidDataException(Place(path) + " has no \"" + name + "\"");
            }
        }

        if (type.AnyOf is { } any && !any.Any(a => value.TryGetProperty(a, out _)))
        {
            throw new InvalidDataException(Place(path) + " has neither \"" + string.Join("\" nor \"", any) + "\"");
        }

        foreach (JsonProperty p in value.EnumerateObject())
        {
            string name = Text(p, path);
            string at = path.Length == 0 ? name : path + "." + name;
            if (type.IsMap)
            {
                Check(p.Value, type.Each!, at);
                continue;
            }

            if (name == "extras")
            {
                continue;
            }

            if (name == "extensions")
            {
                if (p.Value.ValueKind != JsonValueKind.Object)
                {
                    Fail(at, p.Value, "an object");
                }

                foreach (JsonProperty ext in p.Value.EnumerateObject())
                {
                    if (ext.Value.ValueKind != JsonValueKind.Object)
                    {
                        Fail(at + "." + Text(ext, at), ext.Value, "an object");
                    }
                }

                continue;
            }

            Type? field = type.Fields!.GetValueOrDefault(name);
            if (field is not null)
            {
                Check(p.Value, field, at);
            }
        }
    }

    private static Type Obj(params (string Name, Type Type)[] fields) => Obj([], fields);

    private static Type Obj(string[] required, params (string Name, Type Type)[] fields) =>
        new(Kind.Object, fields.ToDictionary(f => f.Name, f => f.Type, StringComparer.Ordinal), Required: required);

    private static Type Enum(Kind kind, params string[] values) => new(kind, OneOf: values);

    private static Type List(Type each) => new(Kind.ListOf, Each: each);

    private static Type TextureInfo(params (string Name, Type Type)[] more) => Obj(["index"], [("index", Int), ("texCoord", Int), .. more]);

    private static void OneOf(JsonElement value, Type type, string path)
    {
        string text = value.ValueKind == JsonValueKind.String ? Text(value, path) : value.GetRawText();
        if (type.IsUri)
        {
            // The model library reads only base64 data URIs, and fails on any other kind with no word of where.
            if (text.StartsWith("data:", StringComparison.OrdinalIgnoreCase) && !text.Contains(";base64,", StringComparison.Ordinal))
            {
                throw new InvalidDataException(Place(path) + " is a data URI that is not base64 (write it as data:TYPE;base64,DATA)");
            }

            return;
        }

        if (type.OneOf is { } values && !values.Contains(text, StringComparer.Ordinal))
        {
            throw new InvalidDataException(Place(path) + " is " + (value.ValueKind == JsonValueKind.String ? "\"" + text + "\"" : text)
                + ", not one of " + string.Join(", ", type.OneOf));
        }
    }

    private static string Text(JsonElement value, string path)
    {
        try
        {
            return value.GetString() ?? string.Empty;
        }
        catch (InvalidOperationException)
        {
            throw new InvalidDataException(Place(path) + " is not valid UTF-8 text");
        }
    }

    private static string Text(JsonProperty property, string path)
    {
        try
        {
            return property.Name;
        }
        catch (InvalidOperationException)
        {
            throw new InvalidDataException("a property name in " + Place(path) + " is not valid UTF-8 text");
        }
    }

    private static void Fail(string path, JsonElement value, string expected)
    {
        string holds = value.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "a list",
            JsonValueKind.String => "a string",
            JsonValueKind.Number => value.GetRawText(),
            JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
            _ => "null",
        };
        throw new InvalidDataException(Place(path) + " is " + holds + ", not " + expected);
    }

    private static string Place(string path) => path.Length == 0 ? "the model's JSON" : "the model's " + path;
}
