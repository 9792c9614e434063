using System.Diagnostics;
using System.Text.RegularExpressions;
using Reel.Core;

namespace Reel.Desktop.Cli;

/// <summary>
/// Compiles every shader of a content folder with glslangValidator (Debian's glslang-tools), as the window's
/// driver would: each stage's expanded text (shared parts put in), each error placed at the file and line that
/// hold it, a part's with the line that included it ("included from content/shaders/lit.fs:30").
/// </summary>
internal static partial class GlslCheck
{
    public const string Tool = "glslangValidator";

    /// <summary>The one line said when the tool is not installed; the check is then skipped.</summary>
    public const string Missing = "reel validate: " + Tool + " is not installed (apt-get install glslang-tools), so the shaders' GLSL was not compiled.";

    [GeneratedRegex(@"^ERROR: [^:]*:(\d+): (.*?)\s*$")]
    private static partial Regex ErrorLine();

    /// <summary>The tool's path on PATH, or none.</summary>
    public static string? Find()
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, Tool);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>The GLSL errors of every shader in <paramref name="library"/>, compiled with the tool at <paramref name="tool"/>.</summary>
    public static List<ContentError> Check(ContentLibrary library, string tool)
    {
        var errors = new List<ContentError>();
        string scratch = Directory.CreateTempSubdirectory("reel-glsl-").FullName;
        try
        {
            foreach (string name in library.AssetNames.Order(StringComparer.Ordinal))
            {
                if (library.GetAsset<Shader>(name) is not { VertexSource: { Length: > 0 } vs, FragmentSource: { Length: > 0 } fs })
                {
                    continue;
                }

                string shaderFile = Path.GetFileName(Path.TrimEndingDirectorySeparator(library.Directory)) + "/shaders/" + name;
                Compile(tool, scratch, name, vs, shaderFile + ".vs", "vert", errors);
                Compile(tool, scratch, name, fs, shaderFile + ".fs", "frag", errors);
                if (Rendering.ShaderSources.HasInstancedPath(vs))
                {
                    VertexVariant(tool, scratch, name, Rendering.ShaderSources.WithDefine(vs, Rendering.CompiledShader.InstancedDefine), "instanced", vs, shaderFile + ".vs", errors);
                }

                if (Rendering.ShaderSources.HasSkinnedPath(vs))
                {
                    string skinned = Rendering.ShaderSources.WithDefine(
                        Rendering.ShaderSources.WithDefine(vs, "MAX_BONES " + Rendering.CompiledShader.MaxBones.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                        Rendering.CompiledShader.SkinnedDefine);
                    VertexVariant(tool, scratch, name, skinned, "skinned", vs, shaderFile + ".vs", errors);
                }
            }
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }

        return errors;
    }

    // The vertex stage again as the renderer compiles one of its variants: instanced copies (with INSTANCED
    // defined) or skinned meshes (with SKINNED and MAX_BONES), the lines kept. What fails only there is reported
    // with "(in the instanced path)" or "(in the skinned path)"; a fault the plain compile found is not told twice.
    private static void VertexVariant(string tool, string scratch, string name, string variant, string path, string vs, string file, List<ContentError> errors)
    {
        var found = new List<ContentError>();
        Compile(tool, scratch, name + "-" + path, variant, file, "vert", found, placeIn: vs);
        foreach (ContentError e in found)
        {
            if (!errors.Exists(o => o.File == e.File && o.Line == e.Line && o.Message == e.Message))
            {
                errors.Add(new ContentError(e.File, e.Line, e.Column, name, e.Message + " (in the " + path + " path)", e.Fix));
            }
        }
    }

    /// <summary>Places one compiler report on line <paramref name="line"/> of the expanded text of <paramref name="file"/>.</summary>
    internal static ContentError Place(string name, string expanded, string file, int line, string message)
    {
        string folder = file.Contains('/', StringComparison.Ordinal) ? file[..(file.LastIndexOf('/') + 1)] : string.Empty;
        ShaderLineMap map = ShaderLineMap.Parse(expanded, file);
        ShaderLocation? at = map.Locate(line);

        // A line the expansion added (a part's start or end mark) is placed with the line written before it, a line
        // past the end (an unexpected end of the text) with the last.
        int lines = expanded.Count(c => c == '\n') + 1;
        for (int before = Math.Min(line - 1, lines); at is null && before >= 1; before--)
        {
            at = map.Locate(before);
        }

        if (at is null)
        {
            // A line before the first: the shader itself.
            return new ContentError(file, 1, 1, name, message, string.Empty);
        }

        string Full(string f) => f == file || f.Contains('/', StringComparison.Ordinal) ? f : folder + f;
        string from = string.Join(", ", at.IncludedFrom.Select(f => "included from " + Full(f.File) + ":" + NumberText.Format(f.Line)));
        return new ContentError(Full(at.File), at.Line, 1, name, message, from);
    }

    // `placeIn` is the text whose lines the compiler's line numbers follow, when the compiled text had lines put in
    // under #line directives.
    private static void Compile(string tool, string scratch, string name, string source, string file, string stage, List<ContentError> errors, string? placeIn = null)
    {
        string path = Path.Combine(scratch, name + "." + stage);
        File.WriteAllText(path, source);
        var start = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(path);
        using Process process = Process.Start(start) ?? throw new IOException(Tool + " could not be started");
        Task<string> err = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        output += err.Result;
        int reported = 0;
        foreach (string raw in output.Split('\n'))
        {
            Match m = ErrorLine().Match(raw.TrimEnd('\r'));

            // The closing "compilation terminated" names no fault of its own, nor does the "missing #endif" the tool
            // adds when it stops at an earlier error inside an #if block.
            if (!m.Success || m.Groups[2].Value.StartsWith("'' : compilation terminated", StringComparison.Ordinal)
                || (reported > 0 && m.Groups[2].Value.StartsWith("'' : missing #endif", StringComparison.Ordinal)))
            {
                continue;
            }

            reported++;

            errors.Add(Place(name, placeIn ?? source, file, int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), m.Groups[2].Value));
        }
    }
}
