/*
 * Makes a Shader from a vertex and a fragment file, or returns null with errors reported. Read
 * loads both halves and expands their includes, collecting the included parts in one list. The
 * shader gets the expanded sources, while Scan goes through the two files and the parts
 * separately, line by line, to declare properties and set draw options. Scan hands option lines to
 * ReadOption and parses uniform lines itself. Both add to the same error list, and growth in it
 * makes Read discard the shader.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Reel.Core;

/// <summary>
/// Makes a shader from its GLSL pair. Its properties are the uniforms named with a leading underscore
/// ("uniform float _Fade; // default: 1"); "// @queue 3000", "// @transparent" and "// @doublesided" lines set
/// the draw options.
/// </summary>
internal static partial class ShaderReader
{
    /// <summary>
    /// The groups are type, name and default text: "uniform vec4 _Tint; // default: 1, 0, 0, 1"
    /// gives "vec4", "_Tint" and "1, 0, 0, 1". The pattern is anchored to the whole line, so a
    /// uniform followed by some other comment does not match and declares no property.
    /// </summary>
    [GeneratedRegex(@"^\s*uniform\s+(float|vec4|sampler2D)\s+(_\w+)\s*;\s*(?://\s*default\s*:\s*(.*?)\s*)?$")]
    private static partial Regex UniformLine();

    [GeneratedRegex(@"^\s*//\s*@(\w+)\s*(.*?)\s*$")]
    private static partial Regex OptionLine();

    public static Shader? Read(string name, string vertexPath, string fragmentPath, ContentLibrary library, ErrorList errors)
    {
        string vsFile = library.DisplayPath(vertexPath);
        string fsFile = library.DisplayPath(fragmentPath);
        if (!File.Exists(vertexPath) || !File.Exists(fragmentPath))
        {
            // When both halves are absent, the vertex file is the one named.
            string missing = File.Exists(vertexPath) ? fsFile : vsFile;
            errors.Add(new ContentError(missing, 1, 1, name, "shader \"" + name + "\" lacks its " + (missing == vsFile ? "vertex" : "fragment") + " source",
                "add " + missing + " beside the other half"));
            return null;
        }

        if (!ContentPaths.Inside(library.Directory, vertexPath, out _) || !ContentPaths.Inside(library.Directory, fragmentPath, out _))
        {
            // A half that links out of the folder was reported when the folder was listed; it is never opened.
            return null;
        }

        string? vs = YamlText.ReadFile(vertexPath, vsFile, errors, library.Directory);
        string? fs = YamlText.ReadFile(fragmentPath, fsFile, errors, library.Directory);
        // Tested only after both reads, so trouble in one half does not hide trouble in the other.
        if (vs is null || fs is null)
        {
            return null;
        }

        int before = errors.Count;
        // Parts are looked up beside the fragment file, for the includes of both halves.
        string folder = Path.GetDirectoryName(fragmentPath) ?? string.Empty;
        string shaderFolder = Path.GetDirectoryName(fsFile.Replace('\\', '/')) ?? string.Empty;
        var parts = new List<(string Name, string Text)>();
        // A part is read only when it is a regular file inside the content folder once links are followed.
        string? ReadPart(string part)
        {
            string path = Path.Combine(folder, part);
            // A path that File.Exists turns down but that is itself a link still goes to
            // ReadAllText, which is given the content folder, instead of counting as absent. Null
            // means there is neither a file nor a link.
            return File.Exists(path) || new FileInfo(path).LinkTarget is not null
                ? ContentFile.ReadAllText(path, ContentLimits.MaxTextFileBytes, library.Directory)
                : null;
        }

        // A name with a slash is taken as a display path already. A bare part name gets the
        // shader's folder in front, so "noise.glsl" in "shaders" is reported as
        // "shaders/noise.glsl".
        void Fault(string file, int line, string message) => errors.Add(new ContentError(
            file.Contains('/', StringComparison.Ordinal) ? file : shaderFolder + "/" + file, line, 1, name, message,
            "put the part in " + shaderFolder + "/ or mend the #include line"));

        string? fullVs = ShaderIncludes.Expand(vs, vsFile, ReadPart, Fault, parts);
        string? fullFs = ShaderIncludes.Expand(fs, fsFile, ReadPart, Fault, parts);
        if (fullVs is null || fullFs is null)
        {
            return null;
        }

        var shader = new Shader(name) { VertexSource = fullVs, FragmentSource = fullFs };
        // Scans the text as read, not the expanded source, so a reported line number is the line
        // in the author's own file.
        Scan(shader, vs, vsFile, errors);
        Scan(shader, fs, fsFile, errors);
        foreach ((string part, string text) in parts)
        {
            // A part's uniforms and options count as the including shader's own.
            Scan(shader, text, shaderFolder + "/" + part, errors);
        }

        // Scan errors do not stop the reading, so the shader may lack properties here and is
        // handed out only if the count has not grown.
        return errors.Count > before ? null : shader;
    }

    private static void Scan(Shader shader, string source, string file, ErrorList errors)
    {
        string[] lines = source.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].TrimEnd('\r');
            Match option = OptionLine().Match(line);
            if (option.Success)
            {
                ReadOption(shader, option, file, i + 1, errors);
                continue;
            }

            Match m = UniformLine().Match(line);
            if (!m.Success)
            {
                continue;
            }

            string type = m.Groups[1].Value;
            string property = m.Groups[2].Value;
            Group def = m.Groups[3];
            // Points one-based at the default text when there is one, else at the property's name.
            int column = def.Success ? def.Index + 1 : m.Groups[2].Index + 1;
            // The pattern admits just three type names, so the last arm is sampler2D.
            ShaderPropertyKind kind = type switch
            {
                "float" => ShaderPropertyKind.Float,
                "vec4" => ShaderPropertyKind.Colour,
                _ => ShaderPropertyKind.Texture,
            };
            // Zeros stand when no default is written or its text is empty. Text after a
            // sampler2D's "default:" is not parsed.
            float f = 0f;
            Rgba c = new(0, 0, 0, 0);
            if (def.Success && def.Value.Length > 0 && kind != ShaderPropertyKind.Texture)
            {
                string[] parts = def.Value.Split(',', StringSplitOptions.TrimEntries);
                var numbers = new float[parts.Length];
                // A wrong number of parts fails before any parsing: "1, 0, 0" gives 3 parts where
                // a vec4 needs 4, and "0,5" gives 2 where a float needs 1.
                bool ok = parts.Length == (kind == ShaderPropertyKind.Float ? 1 : 4);
                for (int p = 0; p < parts.Length && ok; p++)
                {
                    // The invariant culture makes "0.5" read the same on every machine.
                    ok = float.TryParse(parts[p], NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[p]);
                }

                if (!ok)
                {
                    errors.Add(new ContentError(file, i + 1, column, property, "the default \"" + def.Value + "\" does not fit a " + type,
                        kind == ShaderPropertyKind.Float ? "write \"// default: 1\"" : "write \"// default: r, g, b, a\""));
                    // Skips just this declaration, so later lines are still checked.
                    continue;
                }

                if (kind == ShaderPropertyKind.Float)
                {
                    f = numbers[0];
                }
                else
                {
                    c = new Rgba(numbers[0], numbers[1], numbers[2], numbers[3]);
                }
            }

            shader.Declare(new ShaderProperty(property, kind, f, c));
        }
    }

    private static void ReadOption(Shader shader, Match option, string file, int line, ErrorList errors)
    {
        string key = option.Groups[1].Value;
        string arg = option.Groups[2].Value;
        switch (key)
        {
            case "transparent":
                shader.Transparent = true;
                break;
            case "doublesided":
                shader.DoubleSided = true;
                break;
            case "queue" when int.TryParse(arg, NumberStyles.Integer, CultureInfo.InvariantCulture, out int q):
                shader.RenderQueue = q;
                break;
            default:
                errors.Add(new ContentError(file, line, option.Groups[1].Index + 1, key, "unknown shader option \"@" + key + (arg.Length > 0 ? " " + arg : string.Empty) + "\"",
                    "use @queue N, @transparent or @doublesided"));
                break;
        }
    }
}
