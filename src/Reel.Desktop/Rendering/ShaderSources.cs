using System.Reflection;
using System.Text.RegularExpressions;

namespace Reel.Desktop.Rendering;

/// <summary>
/// Finds the GLSL of a shader by name: content/shaders/NAME.vs and NAME.fs in the content folder first, then
/// the stock shaders built into the program.
/// </summary>
internal sealed partial class ShaderSources
{
    private readonly string? _shaderFolder;
    private readonly string? _contentFolder;

    public ShaderSources(string? contentFolder)
    {
        _contentFolder = contentFolder;
        _shaderFolder = contentFolder is null ? null : Path.Combine(contentFolder, "shaders");
    }

    /// <summary>The vertex and fragment source of <paramref name="name"/>, or false when neither place has both.</summary>
    public bool TryFind(string name, out string vertex, out string fragment)
    {
        if (_shaderFolder is not null && !name.Contains("..", StringComparison.Ordinal))
        {
            string vs = Path.Combine(_shaderFolder, name + ".vs");
            string fs = Path.Combine(_shaderFolder, name + ".fs");
            if (File.Exists(vs) && File.Exists(fs) && Read(vs) is { } vsText && Read(fs) is { } fsText)
            {
                vertex = WithParts(vsText, vs, ReadPart);
                fragment = WithParts(fsText, fs, ReadPart);
                return true;
            }
        }

        return TryBuiltIn(name, out vertex, out fragment);
    }

    /// <summary>
    /// How reports name the files of shader <paramref name="name"/>, without the extension: under the content
    /// folder ("content/shaders/lit") when it has them, else as a built-in shader.
    /// </summary>
    public string FileOf(string name)
    {
        if (_shaderFolder is not null && File.Exists(Path.Combine(_shaderFolder, name + ".fs")))
        {
            string folder = Path.GetFileName(Path.GetDirectoryName(_shaderFolder.TrimEnd(Path.DirectorySeparatorChar)) ?? string.Empty);
            return (folder.Length > 0 ? folder + "/" : string.Empty) + "shaders/" + name;
        }

        return "built-in shaders/" + name;
    }

    /// <summary>A stock shader built into the program ("lit", "unlit").</summary>
    public static bool TryBuiltIn(string name, out string vertex, out string fragment)
    {
        string? vs = ReadResource("shaders/" + name + ".vs");
        string? fs = ReadResource("shaders/" + name + ".fs");
        vertex = vs is null ? string.Empty : WithParts(vs, name + ".vs", BuiltInPart);
        fragment = fs is null ? string.Empty : WithParts(fs, name + ".fs", BuiltInPart);
        return vs is not null && fs is not null;
    }

    // A shared part: the content's first, then the program's own.
    private string? ReadPart(string part)
    {
        string path = Path.Combine(_shaderFolder!, part);
        return File.Exists(path) ? Read(path) : BuiltInPart(part);
    }

    // A content shader file, read only when it is a regular file inside the content folder (validation reports
    // one that is not; here it is simply not used).
    private string? Read(string path)
    {
        try
        {
            return Reel.Core.ContentFile.ReadAllText(path, Reel.Core.ContentLimits.MaxTextFileBytes, _contentFolder);
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string? BuiltInPart(string part) => ReadResource("shaders/" + part);

    // Shared parts put in; a source whose parts cannot be had is kept as written, so the driver refuses it and
    // the refusal is reported with the shader's file like any other that does not compile.
    private static string WithParts(string source, string file, Func<string, string?> read) =>
        Reel.Core.ShaderIncludes.Expand(source, file, read, static (_, _, _) => { }) ?? source;

    /// <summary>The names of the 2D samplers a GLSL source declares, in order.</summary>
    public static List<string> Samplers(string source)
    {
        var names = new List<string>();
        foreach (Match m in SamplerPattern().Matches(source))
        {
            names.Add(m.Groups[1].Value);
        }

        return names;
    }

    /// <summary>Whether a vertex source has an instanced path (tests the instanced define).</summary>
    public static bool HasInstancedPath(string vertexSource) => InstancedTest().IsMatch(vertexSource);

    /// <summary>Whether a vertex source has a skinned path (tests the skinned define).</summary>
    public static bool HasSkinnedPath(string vertexSource) => SkinnedTest().IsMatch(vertexSource);

    /// <summary>
    /// <paramref name="source"/> with <c>#define NAME</c> after its #version line (which must stay first), and a
    /// #line directive so that the driver's line numbers are still those of the file.
    /// </summary>
    public static string WithDefine(string source, string name)
    {
        Match version = VersionLine().Match(source);
        if (!version.Success)
        {
            return "#define " + name + "\n#line 1\n" + source;
        }

        int end = version.Index + version.Length;
        int line = 2;
        for (int i = 0; i < version.Index; i++)
        {
            if (source[i] == '\n')
            {
                line++;
            }
        }

        return source[..end] + "\n#define " + name + "\n#line " + line.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + source[end..];
    }

    private static string? ReadResource(string name)
    {
        using Stream? s = Assembly.GetExecutingAssembly().GetManifestResourceStream(name);
        if (s is null)
        {
            return null;
        }

        using var reader = new StreamReader(s);
        return reader.ReadToEnd();
    }

    [GeneratedRegex(@"^[ \t]*#[ \t]*version[^\n]*?(?=\r?\n|$)", RegexOptions.Multiline)]
    private static partial Regex VersionLine();

    [GeneratedRegex(@"#[ \t]*if(def[ \t]+INSTANCED\b|[^\n]*defined[ \t]*\(?[ \t]*INSTANCED\b)")]
    private static partial Regex InstancedTest();

    [GeneratedRegex(@"#[ \t]*if(def[ \t]+SKINNED\b|[^\n]*defined[ \t]*\(?[ \t]*SKINNED\b)")]
    private static partial Regex SkinnedTest();

    [GeneratedRegex(@"uniform\s+sampler2D\s+([A-Za-z_][A-Za-z0-9_]*)\s*;")]
    private static partial Regex SamplerPattern();
}
