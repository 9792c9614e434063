using System.Numerics;
using Raylib_cs;
using Reel.Core;
using RlMaterial = Raylib_cs.Material;

namespace Reel.Desktop.Rendering;

/// <summary>
/// Sends a material to its compiled program before a draw: the program's frame values (lights, camera, screen
/// size, time, fog) once per frame, then the material's uniform values (stock defaults, the shader's declared
/// defaults and every property the material holds, each as the uniform of the same name), sending only the
/// values the program does not hold already, and its textures through map slots. Owns one state per material
/// drawn, dropped with <see cref="ReleaseUnusedSince"/>.
/// </summary>
internal sealed class MaterialBinder : IDisposable
{
    private readonly ShaderCache _shaders;
    private readonly TextureCache _textures;
    private readonly LightSet _lights;
    private readonly Dictionary<Reel.Core.Material, MaterialState> _states = new();
    private readonly Dictionary<Reel.Core.Material, MaterialState> _skinnedStates = new();
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private readonly List<Reel.Core.Material> _stale = new();
    private RlMaterial _material;
    private int _nextId;

    public MaterialBinder(ShaderCache shaders, TextureCache textures, LightSet lights)
    {
        _shaders = shaders;
        _textures = textures;
        _lights = lights;
        _material = Raylib.LoadMaterialDefault();
    }

    public long Frame { get; set; }

    public Vector3 ViewPosition { get; set; }

    public Vector2 ScreenSize { get; set; }

    /// <summary>
    /// "roundScreen": 1 while the flat picture being drawn will be bent onto the round (stereographic) screen, else
    /// 0. A shader that builds a disc square to the view (so the flat projection shows it round) builds it square to
    /// the line from the eye instead when it is 1, which is what the round screen shows round.
    /// </summary>
    public float RoundScreen { get; set; }

    public float Time { get; set; }

    /// <summary>"fogColor": the fog's colour in rgb, the most it hides in a (0 for no fog).</summary>
    public Vector4 FogColor { get; set; }

    /// <summary>"fogRange": where the fog begins (x) and is full (y); an end not past the start means no fog.</summary>
    public Vector2 FogRange { get; set; }

    /// <summary>Takes the frame's fog, or none: then the uniforms say "no fog" and the shaders leave colours as they are.</summary>
    public void SetFog(Fog? fog)
    {
        if (fog is null)
        {
            FogColor = Vector4.Zero;
            FogRange = Vector2.Zero;
            return;
        }

        Rgba c = fog.Color;
        FogColor = new Vector4(c.R, c.G, c.B, fog.Amount);
        FogRange = new Vector2(fog.StartDistance, fog.EndDistance);
    }

    /// <summary>Material states held (one per material drawn recently).</summary>
    public int Count => _states.Count;

    /// <summary>The up-to-date state of <paramref name="material"/>, worked out again if it changed since.</summary>
    public MaterialState Prepare(Reel.Core.Material material)
    {
        if (!_states.TryGetValue(material, out MaterialState? state))
        {
            state = new MaterialState(material, ++_nextId);
            _states[material] = state;
        }

        state.LastUsedFrame = Frame;
        CompiledShader program = _shaders.Get(material.Shader, Frame);
        if (state.Version != material.Version || !ReferenceEquals(state.Shader, material.Shader) || !ReferenceEquals(state.Program, program))
        {
            Plan(state, program);
        }

        return state;
    }

    /// <summary>
    /// The state of <paramref name="material"/> on <paramref name="skinned"/>, its program's skinned variant: kept
    /// apart from the main state, since the variant is a program of its own with its own uniform locations.
    /// </summary>
    public MaterialState PrepareSkinned(Reel.Core.Material material, CompiledShader skinned)
    {
        if (!_skinnedStates.TryGetValue(material, out MaterialState? state))
        {
            state = new MaterialState(material, ++_nextId);
            _skinnedStates[material] = state;
        }

        state.LastUsedFrame = Frame;
        skinned.LastUsedFrame = Frame;
        if (state.Version != material.Version || !ReferenceEquals(state.Shader, material.Shader) || !ReferenceEquals(state.Program, skinned))
        {
            Plan(state, skinned);
        }

        return state;
    }

    /// <summary>
    /// The raylib material set up for <paramref name="state"/> on <paramref name="program"/> (the state's program
    /// or its instanced variant), ready for DrawMesh or DrawMeshInstanced.
    /// </summary>
    public unsafe RlMaterial Bind(MaterialState state, CompiledShader program)
    {
        bool instanced = program.IsInstanced;
        if (instanced && !ReferenceEquals(state.Variant, program) && state.Program is { } main)
        {
            // The variant was compiled after the values were worked out: look its locations up too.
            Plan(state, main);
        }

        bool bound = false;
        if (program.FrameStamp != Frame)
        {
            program.FrameStamp = Frame;
            _lights.Apply(program, ref bound);
            SendFrameValues(program, ref bound);
        }

        if (!ReferenceEquals(program.BoundState, state) || program.BoundVersion != state.Revision)
        {
            List<MaterialState.Uniform> uniforms = state.Uniforms;
            for (int i = 0; i < uniforms.Count; i++)
            {
                MaterialState.Uniform u = uniforms[i];
                program.Send(instanced ? u.InstancedLocation : u.Location, u.Value, u.Vec4, ref bound);
            }

            program.BoundState = state;
            program.BoundVersion = state.Revision;
        }

        _material.Shader = program.Program;
        MaterialMap* maps = _material.Maps;
        maps[0].Texture = TextureCache.White;
        maps[0].Color = Color.White;
        for (int i = 1; i < CompiledShader.MaxSlots; i++)
        {
            maps[i].Texture = default;
        }

        List<MaterialState.TextureSlot> textures = state.Textures;
        for (int i = 0; i < textures.Count; i++)
        {
            MaterialState.TextureSlot t = textures[i];
            int slot = instanced ? t.InstancedSlot : t.Slot;
            if (slot >= 0)
            {
                maps[slot].Texture = _textures.Get(t.Texture, Frame);
            }
        }

        return _material;
    }

    /// <summary>Drops the states of materials not drawn since frame <paramref name="frame"/>; returns how many went.</summary>
    public int ReleaseUnusedSince(long frame)
    {
        int n = StaleEntries.Remove(_states, frame, static s => s.LastUsedFrame, static _ => { }, _stale);
        StaleEntries.Remove(_skinnedStates, frame, static s => s.LastUsedFrame, static _ => { }, _stale);
        return n;
    }

    private void SendFrameValues(CompiledShader p, ref bool bound)
    {
        Vector3 view = ViewPosition;
        p.Send(p.ViewPos, new Vector4(view, 0f), ShaderUniformDataType.Vec3, ref bound);
        p.Send(p.ScreenSize, new Vector4(ScreenSize, 0f, 0f), ShaderUniformDataType.Vec2, ref bound);
        p.Send(p.Time, new Vector4(Time, 0f, 0f, 0f), ShaderUniformDataType.Float, ref bound);
        p.Send(p.RoundScreen, new Vector4(RoundScreen, 0f, 0f, 0f), ShaderUniformDataType.Float, ref bound);
        // Named without the leading underscore so no material takes them for properties of its own.
        p.Send(p.FogColor, FogColor, ShaderUniformDataType.Vec4, ref bound);
        p.Send(p.FogRange, new Vector4(FogRange, 0f, 0f), ShaderUniformDataType.Vec2, ref bound);
    }

    // Works the material's values out again: later writes of a name replace earlier ones, as they would on the GPU.
    private void Plan(MaterialState state, CompiledShader program)
    {
        Reel.Core.Material material = state.Material;
        state.Program = program;
        state.Shader = material.Shader;
        state.Version = material.Version;
        state.Revision++;
        state.Uniforms.Clear();
        state.Textures.Clear();
        _index.Clear();
        CompiledShader? variant = program.Instanced;
        state.Variant = variant;

        SetFloat(state, program, variant, "_Fade", 1f);
        SetFloat(state, program, variant, "_Vignette", 0f);
        SetFloat(state, program, variant, "_Blink", 0f);
        SetFloat(state, program, variant, "_CutoutStrenght", 0f);
        SetFloat(state, program, variant, "_FresnelExponant", 0f);
        SetColour(state, program, variant, Reel.Core.Material.MainColour, Rgba.White);

        IReadOnlyList<ShaderProperty> declared = material.Shader.Properties;
        for (int d = 0; d < declared.Count; d++)
        {
            ShaderProperty sp = declared[d];
            switch (sp.Kind)
            {
                case ShaderPropertyKind.Float: SetFloat(state, program, variant, sp.Name, sp.DefaultFloat); break;
                case ShaderPropertyKind.Colour: SetColour(state, program, variant, sp.Name, sp.DefaultColour); break;
            }
        }

        if (material.Floats is Dictionary<string, float> floats)
        {
            foreach (KeyValuePair<string, float> kv in floats)
            {
                SetFloat(state, program, variant, kv.Key, kv.Value);
            }
        }

        if (material.Colours is Dictionary<string, Rgba> colours)
        {
            foreach (KeyValuePair<string, Rgba> kv in colours)
            {
                SetColour(state, program, variant, kv.Key, kv.Value);
            }
        }

        if (material.Textures is Dictionary<string, Asset?> textures)
        {
            foreach (KeyValuePair<string, Asset?> kv in textures)
            {
                int slot = program.TextureSlot(kv.Key);
                int instancedSlot = variant?.TextureSlot(kv.Key) ?? -1;
                if (slot >= 0 || instancedSlot >= 0)
                {
                    state.Textures.Add(new MaterialState.TextureSlot { Slot = slot, InstancedSlot = instancedSlot, Texture = kv.Value });
                }
            }
        }
    }

    private void SetFloat(MaterialState state, CompiledShader program, CompiledShader? variant, string name, float value) =>
        Set(state, program, variant, name, new Vector4(value, 0f, 0f, 0f), vec4: false);

    private void SetColour(MaterialState state, CompiledShader program, CompiledShader? variant, string name, Rgba value) =>
        Set(state, program, variant, name, ColourConvert.ToVector(value), vec4: true);

    private void Set(MaterialState state, CompiledShader program, CompiledShader? variant, string name, Vector4 value, bool vec4)
    {
        if (_index.TryGetValue(name, out int at))
        {
            MaterialState.Uniform u = state.Uniforms[at];
            u.Value = value;
            u.Vec4 = vec4;
            state.Uniforms[at] = u;
            return;
        }

        int loc = program.Location(name);
        int instancedLoc = variant?.Location(name) ?? -1;
        if (loc < 0 && instancedLoc < 0)
        {
            return;
        }

        _index[name] = state.Uniforms.Count;
        state.Uniforms.Add(new MaterialState.Uniform { Location = loc, InstancedLocation = instancedLoc, Value = value, Vec4 = vec4 });
    }

    public unsafe void Dispose()
    {
        // The shader belongs to the cache; only the map array raylib allocated for the material is freed here.
        if (_material.Maps != null)
        {
            Raylib.MemFree(_material.Maps);
            _material.Maps = null;
        }

        _states.Clear();
        _skinnedStates.Clear();
    }
}
