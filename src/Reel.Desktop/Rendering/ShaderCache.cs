using Raylib_cs;
using Reel.Core;
using System.Text.RegularExpressions;
using RlShader = Raylib_cs.Shader;

namespace Reel.Desktop.Rendering;

/// <summary>
/// Owns every compiled GPU program: each distinct source is compiled once, reused by every material that
/// names it, and unloaded once: when its shader is dropped (<see cref="Drop"/>, <see cref="Reload"/>), when no
/// material has drawn with it since a scene change (<see cref="ReleaseUnusedSince"/>), or at shutdown.
/// Materials never unload shaders, which would free one twice. A shader that cannot be found or compiled is
/// reported in one log line and drawn with the fallback.
/// </summary>
internal sealed partial class ShaderCache : IDisposable
{
    /// <summary>The stock shader used when a material's own cannot be had.</summary>
    public const string FallbackName = "unlit";

    private readonly Dictionary<Reel.Core.Shader, Binding> _byShader = new();
    private readonly Dictionary<string, CompiledShader> _bySource = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _problems = new(StringComparer.Ordinal);
    private readonly List<Reel.Core.Shader> _staleShaders = new();
    private readonly List<string> _staleSources = new();
    private readonly ShaderSources _sources;
    private readonly Action<string> _report;
    private CompiledShader? _fallback;

    public ShaderCache(ShaderSources sources, Action<string> report)
    {
        _sources = sources;
        _report = report;
    }

    /// <summary>GPU programs held now (instanced variants and the fallback included).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (CompiledShader c in _bySource.Values)
            {
                n += 1 + (c.Instanced is null ? 0 : 1) + (c.Skinned is null ? 0 : 1);
            }

            // raylib's default program, when it is the last fallback, is raylib's and not counted.
            return n;
        }
    }

    /// <summary>Uniform values sent to every program this cache holds now.</summary>
    public long UniformUploads
    {
        get
        {
            long n = 0;
            foreach (CompiledShader c in _bySource.Values)
            {
                n += c.Uploads + (c.Instanced?.Uploads ?? 0) + (c.Skinned?.Uploads ?? 0);
            }

            return n + (_fallback is { } f && !_bySource.ContainsValue(f) ? f.Uploads : 0);
        }
    }

    /// <summary>How many programs were compiled (failed ones included).</summary>
    public int CompileCount { get; private set; }

    /// <summary>The compiled program for an engine shader, compiling it on first use; marks it used in <paramref name="frame"/>.</summary>
    public CompiledShader Get(Reel.Core.Shader shader, long frame = 0)
    {
        if (!_byShader.TryGetValue(shader, out Binding? b))
        {
            b = new Binding(Resolve(shader));
            _byShader[shader] = b;
        }

        b.LastUsedFrame = frame;
        b.Program.LastUsedFrame = frame;
        return b.Program;
    }

    /// <summary>
    /// Forgets <paramref name="shader"/>'s program so that the next draw reads and compiles its source again (live
    /// reload); the program is unloaded unless another shader with the same source still uses it. A shader that
    /// had no source is looked for again. False when the shader was not held.
    /// </summary>
    public bool Drop(Reel.Core.Shader shader)
    {
        _failed.Remove("name:" + shader.Name);
        if (!_byShader.Remove(shader, out Binding? b))
        {
            return false;
        }

        foreach (Binding other in _byShader.Values)
        {
            if (ReferenceEquals(other.Program, b.Program))
            {
                return true;
            }
        }

        Unload(b.Program);
        return true;
    }

    /// <summary>Drops every shader named <paramref name="name"/> (its files changed); returns how many were held.</summary>
    public int Reload(string name)
    {
        _staleShaders.Clear();
        foreach (Reel.Core.Shader s in _byShader.Keys)
        {
            if (string.Equals(s.Name, name, StringComparison.Ordinal))
            {
                _staleShaders.Add(s);
            }
        }

        foreach (Reel.Core.Shader s in _staleShaders)
        {
            Drop(s);
        }

        _failed.Remove("name:" + name);
        int n = _staleShaders.Count;
        _staleShaders.Clear();
        return n;
    }

    /// <summary>
    /// Unloads the programs no material has drawn with since frame <paramref name="frame"/> (the scene that used
    /// them is gone) and forgets the shaders that named them; the fallback stays. Returns the programs unloaded.
    /// </summary>
    public int ReleaseUnusedSince(long frame)
    {
        StaleEntries.Remove(_byShader, frame, static b => b.LastUsedFrame, static _ => { }, _staleShaders);
        int n = 0;
        // Unload keeps the fallback, however long it has gone undrawn.
        foreach (string key in StaleEntries.Before(_bySource, frame, static p => p.LastUsedFrame, _staleSources))
        {
            n += Unload(_bySource[key]);
        }

        _staleSources.Clear();
        return n;
    }

    // Unloads a program and its instanced variant (never the fallback); returns the GPU programs freed.
    private int Unload(CompiledShader program)
    {
        if (ReferenceEquals(program, _fallback))
        {
            return 0;
        }

        string? key = null;
        foreach (KeyValuePair<string, CompiledShader> kv in _bySource)
        {
            if (ReferenceEquals(kv.Value, program))
            {
                key = kv.Key;
                break;
            }
        }

        if (key is null)
        {
            return 0;
        }

        _bySource.Remove(key);
        int n = 1;
        Raylib.UnloadShader(program.Program);
        if (program.Instanced is { } variant)
        {
            Raylib.UnloadShader(variant.Program);
            n++;
        }

        if (program.Skinned is { } skinned)
        {
            Raylib.UnloadShader(skinned.Program);
            n++;
        }

        program.Instanced = null;
        program.InstancedSources = null;
        program.Skinned = null;
        program.SkinnedSources = null;
        return n;
    }

    /// <summary>
    /// Whether <paramref name="shader"/> compiles and links: compiled now (a failure reported once, as on first
    /// draw) and kept for when it is drawn. Live reload asks before it swaps a changed shader in.
    /// </summary>
    public bool Compiles(Reel.Core.Shader shader) => shader.Name == FallbackName || !ReferenceEquals(Get(shader), Fallback());

    /// <summary>
    /// Where and why <paramref name="shader"/> does not compile, as content errors read ("content/shaders/fog.glsl:3:5:
    /// lit: message (included from content/shaders/lit.fs:30)"); none when it compiles.
    /// </summary>
    public string? Problem(Reel.Core.Shader shader) => Compiles(shader) ? null : _problems.GetValueOrDefault(shader.Name);

    /// <summary>A <see cref="Describe"/> text as a located line: "FILE:LINE[:COLUMN]: name: message", or at the fragment file's first line for a link failure.</summary>
    internal static string Located(string name, string described, string file)
    {
        const string Compile = "failed to compile: ";
        if (described.StartsWith(Compile, StringComparison.Ordinal))
        {
            string rest = described[Compile.Length..];
            Match m = LocatedPattern().Match(rest);
            if (m.Success)
            {
                return m.Groups["at"].Value + ": " + name + ": " + m.Groups["rest"].Value;
            }
        }

        return file + ".fs:1:1: " + name + ": the GLSL " + described;
    }

    [GeneratedRegex(@"^(?<at>[^:\s]+:\d+(?::\d+)?): (?<rest>.*)$", RegexOptions.Singleline)]
    private static partial Regex LocatedPattern();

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

        return Compile(shader.Name, vs, fs, _sources.FileOf(shader.Name)) ?? Fallback();
    }

    /// <summary>The fallback program; compiled once.</summary>
    public CompiledShader Fallback()
    {
        if (_fallback is not null)
        {
            return _fallback;
        }

        ShaderSources.TryBuiltIn(FallbackName, out string vs, out string fs);
        _fallback = Compile(FallbackName, vs, fs, "built-in shaders/" + FallbackName);
        if (_fallback is null)
        {
            // The stock shader is part of the program; should even it fail, raylib's own program still draws.
            // Its location array is raylib's own, shared with raylib's drawing: it is never written.
            RlShader basic = Raylib.LoadShaderFromMemory((string?)null, (string?)null);
            _fallback = new CompiledShader("default", basic, Array.Empty<string>(), ownsLocations: false);
        }

        return _fallback;
    }

    // `file` is the shader's files without the extension, as the report names them.
    private CompiledShader? Compile(string name, string vs, string fs, string file)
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
        RlShader program = ShaderCompiler.Compile(vs, fs, out ShaderCompiler.Failure? failure);
        if (failure is { } why)
        {
            _failed.Add(key);
            string described = Describe(why, file, vs, fs);
            _problems[name] = Located(name, described, file);
            _report("Shader " + name + " " + described + "; drawn with the " + FallbackName + " shader.");
            return null;
        }

        _problems.Remove(name);
        List<string> samplers = ShaderSources.Samplers(fs);
        var compiled = new CompiledShader(name, program, samplers) { File = file };
        if (ShaderSources.HasInstancedPath(vs))
        {
            compiled.InstancedSources = (vs, fs);
        }

        if (ShaderSources.HasSkinnedPath(vs))
        {
            compiled.SkinnedSources = (vs, fs);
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
        program.Instanced = CompileInstanced(program.Name, sources.Vertex, sources.Fragment, program.File);
        return program.Instanced;
    }

    // The instanced variant is an optimisation: if it fails, the program still draws each copy on its own.
    private CompiledShader? CompileInstanced(string name, string vs, string fs, string file)
    {
        List<string> samplers = ShaderSources.Samplers(fs);
        CompileCount++;
        RlShader program = ShaderCompiler.Compile(ShaderSources.WithDefine(vs, CompiledShader.InstancedDefine), fs, out ShaderCompiler.Failure? failure);
        if (failure is { } why)
        {
            _report("Shader " + name + "'s instanced path (" + CompiledShader.InstancedDefine + ") " + Describe(why, file, vs, fs) + "; its copies are drawn one by one.");
            return null;
        }

        var variant = new CompiledShader(name + " (instanced)", program, samplers, instanced: true);
        if (!variant.HasInstanceAttribute)
        {
            _report("Shader " + name + " has an instanced path without the attribute \"" + CompiledShader.InstanceAttribute + "\"; its copies are drawn one by one.");
            return null;
        }

        return variant;
    }

    /// <summary>
    /// "failed to compile: FILE:LINE:COLUMN: message" from the driver's first error, with the file of the stage that
    /// failed; "failed to link: message" when both stages compiled.
    /// </summary>
    public static string Describe(ShaderCompiler.Failure failure, string file, string? vertex = null, string? fragment = null)
    {
        string firstLine = failure.Log.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? "no message from the driver";
        if (failure.Stage == "link")
        {
            return "failed to link: " + firstLine;
        }

        string path = file + (failure.Stage == "vertex" ? ".vs" : ".fs");
        if (GlslLog.First(failure.Log) is not { } e)
        {
            return "failed to compile: " + path + ": " + firstLine;
        }

        // The driver numbers the lines of the expanded text; the map places them in the shader's file or a part.
        string? source = failure.Stage == "vertex" ? vertex : fragment;
        string where = path + ":" + NumberText.Format(e.Line);
        if (source is not null && ShaderLineMap.Parse(source, path).Locate(e.Line) is { } located && located.File != path)
        {
            string folder = path.Contains('/', StringComparison.Ordinal) ? path[..(path.LastIndexOf('/') + 1)] : string.Empty;
            string tail = string.Join(", ", located.IncludedFrom.Select(f => "included from " + (f.File == path ? f.File : folder + f.File) + ":" + NumberText.Format(f.Line)));
            return "failed to compile: " + folder + located.File + ":" + NumberText.Format(located.Line)
                + (e.Column > 0 ? ":" + NumberText.Format(e.Column) : string.Empty) + ": " + (e.Message.Length > 0 ? e.Message : firstLine) + " (" + tail + ")";
        }
        else if (source is not null && ShaderLineMap.Parse(source, path).Locate(e.Line) is { } own)
        {
            where = path + ":" + NumberText.Format(own.Line);
        }

        string at = where + (e.Column > 0 ? ":" + NumberText.Format(e.Column) : string.Empty);
        return "failed to compile: " + at + ": " + (e.Message.Length > 0 ? e.Message : firstLine);
    }

    /// <summary>
    /// The skinned variant of <paramref name="program"/> (its vertex shader compiled with the skinned define and
    /// <see cref="CompiledShader.MaxBones"/>), compiled the first time a skinned mesh asks for it; none when the
    /// vertex shader has no skinned path or the variant does not compile, and the mesh is then blended on the CPU.
    /// </summary>
    public CompiledShader? SkinnedOf(CompiledShader program)
    {
        if (program.SkinnedSources is not { } sources)
        {
            return program.Skinned;
        }

        program.SkinnedSources = null;
        List<string> samplers = ShaderSources.Samplers(sources.Fragment);
        CompileCount++;
        string vs = ShaderSources.WithDefine(ShaderSources.WithDefine(sources.Vertex, "MAX_BONES " + CompiledShader.MaxBones.ToString(System.Globalization.CultureInfo.InvariantCulture)), CompiledShader.SkinnedDefine);
        RlShader compiled = ShaderCompiler.Compile(vs, sources.Fragment, out ShaderCompiler.Failure? failure);
        if (failure is { } why)
        {
            _report("Shader " + program.Name + "'s skinned path (" + CompiledShader.SkinnedDefine + ") " + Describe(why, program.File, sources.Vertex, sources.Fragment)
                + "; its skinned meshes are blended on the CPU.");
            return null;
        }

        var variant = new CompiledShader(program.Name + " (skinned)", compiled, samplers, skinned: true) { File = program.File };
        if (variant.BoneRows < 0 || variant.BoneCount < 0)
        {
            Raylib.UnloadShader(compiled);
            _report("Shader " + program.Name + " has a skinned path without the uniforms \"boneRows\" and \"boneCount\"; its skinned meshes are blended on the CPU.");
            return null;
        }

        program.Skinned = variant;
        return variant;
    }

    public void Dispose()
    {
        foreach (CompiledShader c in _bySource.Values)
        {
            Raylib.UnloadShader(c.Program);
            if (c.Instanced is { } variant)
            {
                Raylib.UnloadShader(variant.Program);
            }

            if (c.Skinned is { } skinned)
            {
                Raylib.UnloadShader(skinned.Program);
            }
        }

        // raylib's default program (the last fallback) belongs to raylib and is not unloaded here.
        _bySource.Clear();
        _byShader.Clear();
        _fallback = null;
    }

    private sealed class Binding(CompiledShader program)
    {
        public CompiledShader Program { get; } = program;

        public long LastUsedFrame { get; set; }
    }
}
