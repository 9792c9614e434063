/*
 * Turns a material's YAML mapping into a Material, or into null with the reasons added to the
 * error list. The shader is settled first, because its declared properties decide which type each
 * authored value is read as. Values then go through ContentReader, and those that come back as a
 * ConstPlan are put on the material straight away. Bad keys and bad properties are collected so
 * one run reports many of them, and the growth of the error count decides at the end whether the
 * caller gets the material.
 */
using YamlDotNet.RepresentationModel;

namespace Reel.Core;

/// <summary>
/// Reads a material: "shader: name", an optional "queue: N" draw-order override, and "properties:" with a value
/// for each property the shader declares (a number, an [r, g, b, a] colour, or a texture asset's name).
/// </summary>
internal static class MaterialReader
{
    /// <summary>
    /// Serves both as the set of accepted keys and as the candidates for a "did you mean" hint.
    /// </summary>
    private static readonly string[] Keys = ["shader", "queue", "properties"];

    public static Material? Read(string name, YamlNode? root, bool empty, string file, ContentLibrary library, ErrorList errors)
    {
        if (YamlText.ExpectMapping(root, empty, file, name, "a material (shader, properties)", "write \"shader: unlit\" and \"properties:\"", errors) is not { } map)
        {
            return null;
        }

        // The list is shared and may already hold errors, so success is judged by growth from this
        // count, not by the list being empty.
        int before = errors.Count;
        foreach (KeyValuePair<YamlNode, YamlNode> kv in map.Children)
        {
            string key = YamlText.Key(kv.Key);
            if (!Keys.Contains(key))
            {
                errors.Add(file, kv.Key, name + "." + key, "a material has no \"" + key + "\"", NameHints.Fix(key, Keys, "a material has shader, queue and properties"));
            }
        }

        // A material without a "shader" key keeps this one, and its properties are then checked
        // against it.
        Shader shader = Material.DefaultShader;
        if (YamlText.Get(map, "shader") is { } shaderNode)
        {
            string shaderName = YamlText.Text(shaderNode) ?? string.Empty;
            if (library.Assets.Find(shaderName, typeof(Shader), errors, out string error, out IEnumerable<string> known) is Shader s)
            {
                shader = s;
            }
            else
            {
                errors.Add(file, shaderNode, name + ".shader", error, NameHints.Fix(shaderName, known, "shaders: " + NameHints.List(known)));
                // Without a shader there are no declarations to check the properties against, so
                // reading ends here.
                return null;
            }
        }

        var material = new Material(name, shader);
        // ReadScope requires an owner node and a material has none, so a parentless description
        // fills the place, with no roots.
        var scope = new ReadScope(file, new NodeDesc(name, null, map), []);
        var reader = new ContentReader(library, errors);
        if (YamlText.Get(map, "queue") is { } queue && reader.ReadValue(queue, typeof(int), scope, name + ".queue") is ConstPlan q)
        {
            material.RenderQueueOverride = (int)q.Value!;
        }

        if (YamlText.Get(map, "properties") is YamlMappingNode props)
        {
            foreach (KeyValuePair<YamlNode, YamlNode> kv in props.Children)
            {
                string property = YamlText.Key(kv.Key);
                string field = name + ".properties." + property;
                if (!shader.TryGet(property, out ShaderProperty declared))
                {
                    string[] names = shader.Properties.Select(p => p.Name).ToArray();
                    errors.Add(file, kv.Key, field, "shader \"" + shader.Name + "\" declares no property \"" + property + "\"",
                        NameHints.Fix(property, names, "it declares: " + NameHints.List(names)));
                    continue;
                }

                // This choice must agree with the switch on the same kind below: the type asked
                // for here is the one the value is cast to there.
                Type type = declared.Kind switch
                {
                    ShaderPropertyKind.Float => typeof(float),
                    ShaderPropertyKind.Colour => typeof(Rgba),
                    _ => typeof(Texture),
                };
                if (reader.ReadValue(kv.Value, type, scope, field) is not ConstPlan value)
                {
                    continue;
                }

                switch (declared.Kind)
                {
                    case ShaderPropertyKind.Float:
                        material.SetFloat(property, (float)value.Value!);
                        break;
                    case ShaderPropertyKind.Colour:
                        material.SetColor(property, (Rgba)value.Value!);
                        break;
                    default:
                        material.SetTexture(property, value.Value as Asset);
                        break;
                }
            }
        }
        else if (YamlText.Get(map, "properties") is { } other && !YamlText.IsNull(other))
        {
            errors.Add(file, other, name + ".properties", "expected a mapping of property to value, found " + YamlText.Describe(other), "write \"_Name: value\" lines");
        }

        // The material may be partly filled by now, so one new error is enough to drop it: a count
        // going from 2 to 3 returns null.
        return errors.Count > before ? null : material;
    }
}
