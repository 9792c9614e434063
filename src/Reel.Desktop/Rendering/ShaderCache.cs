using Raylib_cs;
using Reel.Core;
using RlShader = Raylib_cs.Shader;

namespace Reel.Desktop.Rendering;

/// <summary>
/// Owns every compiled GPU program: each distinct source is compiled once, reused by every material that
/// names it and unloaded once at shutdown (materials never unload shaders, which would free one twice).
/// A shader that cannot be found or compiled is reported in one log line and drawn with the fallback.
/// </summary>
internal sealed class ShaderCache : IDisposable
{
    /// <summary>The stock shader used when a material's own cannot be had.</summary>
    public const string FallbackName = "unlit";

    private readonly Dictionary<Reel.Core.Shader, CompiledShader> _byShader = new();
    private readonly Dictionary<string, CompiledShader> _bySource = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    private readonly List<RlShader> _owned = new();
    private readonly ShaderSources _sources;
    private readonly Action<string> _report;
    private CompiledShader? _fallback;

    public ShaderCache(ShaderSources sources, Action<string> report)
    {
        _sources = sources;
        _report = report;
    }

    /// <summary>How many programs were compiled (failed ones included).</summary>
    public int CompileCount { get; private set; }

    /// <summary>The compiled program for an engine shader, compiling it on first use.</summary>
    public CompiledShader Get(Reel.Core.Shader shader)
    {
        if (_byShader.TryGetValue(shader, out CompiledShader? c))
        {
            return c;
        }

        c = Resolve(shader);
        _byShader[shader] = c;
        return c;
    }

    /// <summary>
    /// Whether <paramref name="shader"/> compiles and links: compiled now (a failure reported once, as on first
    /// draw) and kept for when it is drawn. Live reload asks before it swaps a changed shader in.
    /// </summary>
    public bool Compiles(Reel.Core.Shader shader) => shader.Name == FallbackName || !ReferenceEquals(Get(shader), Fallback());

    private CompiledShader Resolve(Reel.Core.Shader shader)
    {
        string vs;
        string fs;
        if (shader.VertexSource is { Length: > 0 } v && shader.FragmentSource is { Length: > 0 } f)
        {
            vs = v;
            fs = f;
        }
        else if (!_sources.TryFind(shader.Name, out vs, out fs))
        {
            if (!_failed.Add("name:" + shader.Name))
            {
                return Fallback();
            }

            _report("Shader " + shader.Name + " has no GLSL source (content/shaders/" + shader.Name
                + ".vs and .fs); drawn with the " + FallbackName + " shader.");
            return Fallback();
        }

        return Compile(shader.Name, vs, fs) ?? Fallback();
    }

    /// <summary>The fallback program; compiled once.</summary>
    public CompiledShader Fallback()
    {
        if (_fallback is not null)
        {
            return _fallback;
        }

        ShaderSources.TryBuiltIn(FallbackName, out string vs, out string fs);
        _fallback = Compile(FallbackName, vs, fs);
        if (_fallback is null)
        {
            // The stock shader is part of the program; should even it fail, raylib's own program still draws.
            RlShader basic = Raylib.LoadShaderFromMemory((string?)null, (string?)null);
            _fallback = new CompiledShader("default", basic, Array.Empty<string>());
        }

        return _fallback;
    }

    private CompiledShader? Compile(string name, string vs, string fs)
    {
        string key = vs + "\u0000" + fs;
        if (_bySource.TryGetValue(key, out CompiledShader? existing))
        {
            return existing;
        }

        if (_failed.Contains(key))
        {
            // Already reported: a source is compiled, and its failure told, once.
            return null;
        }

        CompileCount++;
        RlShader program = Raylib.LoadShaderFromMemory(vs, fs);
        if (!Raylib.IsShaderValid(program) || program.Id == Rlgl.GetShaderIdDefault())
        {
            _failed.Add(key);
            _report("Shader " + name + " failed to compile or link (see the GLSL warning above); drawn with the "
                + FallbackName + " shader.");
            return null;
        }

        _owned.Add(program);
        var compiled = new CompiledShader(name, program, ShaderSources.Samplers(fs));
        _bySource[key] = compiled;
        return compiled;
    }

    public void Dispose()
    {
        foreach (RlShader s in _owned)
        {
            Raylib.UnloadShader(s);
        }

        _owned.Clear();
        _byShader.Clear();
        _bySource.Clear();
        _fallback = null;
    }
}
