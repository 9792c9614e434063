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

    /// <summary>Uniform values sent to every program this cache holds now.</summary>
    public long UniformUploads
    {
        get
        {
            long n = 0;
            foreach (CompiledShader c in _bySource.Values)
            {
                n += c.Uploads + (c.Instanced?.Uploads ?? 0);
            }

            return n + (_fallback?.Uploads ?? 0);
        }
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
            // Its location array is raylib's own, shared with raylib's drawing: it is never written.
            RlShader basic = Raylib.LoadShaderFromMemory((string?)null, (string?)null);
            _fallback = new CompiledShader("default", basic, Array.Empty<string>(), ownsLocations: false);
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
        List<string> samplers = ShaderSources.Samplers(fs);
        var compiled = new CompiledShader(name, program, samplers);
        if (ShaderSources.HasInstancedPath(vs))
        {
            compiled.InstancedSources = (vs, fs);
        }

        _bySource[key] = compiled;
        return compiled;
    }

    /// <summary>
    /// The instanced variant of <paramref name="program"/>, compiled the first time a mesh is drawn more than once
    /// with it; none when its vertex shader has no instanced path or the variant does not compile.
    /// </summary>
    public CompiledShader? InstancedOf(CompiledShader program)
    {
        if (program.InstancedSources is not { } sources)
        {
            return program.Instanced;
        }

        program.InstancedSources = null;
        program.Instanced = CompileInstanced(program.Name, sources.Vertex, sources.Fragment);
        return program.Instanced;
    }

    // The instanced variant is an optimisation: if it fails, the program still draws each copy on its own.
    private CompiledShader? CompileInstanced(string name, string vs, string fs)
    {
        List<string> samplers = ShaderSources.Samplers(fs);
        CompileCount++;
        RlShader program = Raylib.LoadShaderFromMemory(ShaderSources.WithDefine(vs, CompiledShader.InstancedDefine), fs);
        if (!Raylib.IsShaderValid(program) || program.Id == Rlgl.GetShaderIdDefault())
        {
            _report("Shader " + name + " has an instanced path that failed to compile or link (see the GLSL warning above); its copies are drawn one by one.");
            return null;
        }

        _owned.Add(program);
        var variant = new CompiledShader(name + " (instanced)", program, samplers, instanced: true);
        if (!variant.HasInstanceAttribute)
        {
            _report("Shader " + name + " has an instanced path without the attribute \"" + CompiledShader.InstanceAttribute + "\"; its copies are drawn one by one.");
            return null;
        }

        return variant;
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
