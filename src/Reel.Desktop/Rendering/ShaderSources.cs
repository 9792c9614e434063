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

    public ShaderSources(string? contentFolder) =>
        _shaderFolder = contentFolder is null ? null : Path.Combine(contentFolder, "shaders");

    /// <summary>The vertex and fragment source of <paramref name="name"/>, or false when neither place has both.</summary>
    public bool TryFind(string name, out string vertex, out string fragment)
    {
        if (_shaderFolder is not null && !name.Contains("..", StringComparison.Ordinal))
        {
            string vs = Path.Combine(_shaderFolder, name + ".vs");
            string fs = Path.Combine(_shaderFolder, name + ".fs");
            if (File.Exists(vs) && File.Exists(fs))
            {
                vertex = File.ReadAllText(vs);
                fragment = File.ReadAllText(fs);
                return true;
            }
        }

        return TryBuiltIn(name, out vertex, out fragment);
    }

    /// <summary>A stock shader built into the program ("lit", "unlit").</summary>
    public static bool TryBuiltIn(string name, out string vertex, out string fragment)
    {
        string? vs = ReadResource("shaders/" + name + ".vs");
        string? fs = ReadResource("shaders/" + name + ".fs");
        vertex = vs ?? string.Empty;
        fragment = fs ?? string.Empty;
        return vs is not null && fs is not null;
    }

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

    [GeneratedRegex(@"uniform\s+sampler2D\s+([A-Za-z_][A-Za-z0-9_]*)\s*;")]
    private static partial Regex SamplerPattern();
}
