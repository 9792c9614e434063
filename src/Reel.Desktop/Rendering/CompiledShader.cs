using System.Numerics;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Reel.Desktop.Rendering;

/// <summary>
/// One compiled GPU program with its uniform locations looked up once by name and the values last sent to each,
/// so a value is sent again only when it changes. Texture uniforms are bound to material map slots so raylib
/// binds them with the draw. A program may have an instanced variant: the same source compiled with
/// <see cref="InstancedDefine"/>, which takes each copy's model matrix as the attribute "instanceTransform".
/// </summary>
internal sealed class CompiledShader
{
    /// <summary>The define a vertex shader tests (#ifdef) for its instanced path.</summary>
    public const string InstancedDefine = "INSTANCED";

    /// <summary>The per-instance model matrix attribute of an instanced vertex shader.</summary>
    public const string InstanceAttribute = "instanceTransform";

    /// <summary>The define a vertex shader tests (#ifdef) for its skinned path.</summary>
    public const string SkinnedDefine = "SKINNED";

    /// <summary>
    /// The most bones a skinned variant takes (its MAX_BONES): three vec4 rows each, 768 of the 1,024 vertex
    /// uniform components every OpenGL 3.3 driver has, the rest left for the shader's own matrices.
    /// </summary>
    public const int MaxBones = 64;

    private static int _nextId;
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _textureSlots = new(StringComparer.Ordinal);
    private Vector4[] _sent = new Vector4[32];
    private bool[] _known = new bool[32];

    /// <summary>
    /// Wraps a program. <paramref name="ownsLocations"/> is false for raylib's default program, whose location
    /// array is shared with raylib's own drawing and is therefore never written.
    /// </summary>
    public CompiledShader(string name, RlShader shader, IReadOnlyList<string> samplers, bool ownsLocations = true, bool instanced = false, bool skinned = false)
    {
        Id = Interlocked.Increment(ref _nextId);
        Name = name;
        Program = shader;
        IsInstanced = instanced;
        IsSkinned = skinned;
        BoneRows = skinned ? Location("boneRows") : -1;
        BoneCount = skinned ? Location("boneCount") : -1;
        LightCount = Location("_LightCount");
        LightPosition = Location("_LightPosition");
        LightColor = Location("_LightColor");
        Ambient = Location("ambientColor");
        ViewPos = Location("_ViewPos");
        ScreenSize = Location("_ScreenSize");
        RoundScreen = Location("roundScreen");
        Time = Location("_Time");
        FogColor = Location("fogColor");
        FogRange = Location("fogRange");
        if (ownsLocations)
        {
            BindSamplers(samplers);
            if (instanced)
            {
                BindInstanceAttribute();
            }
        }
    }

    /// <summary>A number unique to this program in the process; draws are grouped by it.</summary>
    public int Id { get; }

    public string Name { get; }

    /// <summary>The program's files without the extension, as error reports name them ("content/shaders/lit").</summary>
    public string File { get; init; } = string.Empty;

    public RlShader Program { get; }

    /// <summary>Whether this is an instanced variant (drawn with DrawMeshInstanced).</summary>
    public bool IsInstanced { get; }

    /// <summary>The instanced variant of this program, once compiled (see <see cref="ShaderCache.InstancedOf"/>).</summary>
    public CompiledShader? Instanced { get; set; }

    /// <summary>The sources of the instanced variant while it is still to be compiled; none once tried or without one.</summary>
    public (string Vertex, string Fragment)? InstancedSources { get; set; }

    /// <summary>Whether this is a skinned variant (the bones bend the mesh in the vertex shader).</summary>
    public bool IsSkinned { get; }

    /// <summary>The skinned variant of this program, once compiled (see <see cref="ShaderCache.SkinnedOf"/>).</summary>
    public CompiledShader? Skinned { get; set; }

    /// <summary>The sources of the skinned variant while it is still to be compiled; none once tried or without one.</summary>
    public (string Vertex, string Fragment)? SkinnedSources { get; set; }

    /// <summary>Where a skinned variant takes its bones' rows ("boneRows"); -1 elsewhere.</summary>
    public int BoneRows { get; }

    /// <summary>Where a skinned variant takes how many bones it was sent ("boneCount"); -1 elsewhere.</summary>
    public int BoneCount { get; }

    public int LightCount { get; }

    public int LightPosition { get; }

    public int LightColor { get; }

    public int Ambient { get; }

    public int ViewPos { get; }

    public int ScreenSize { get; }

    /// <summary>"roundScreen": 1 while the picture drawn will be bent onto the round screen, else 0.</summary>
    public int RoundScreen { get; }

    public int Time { get; }

    public int FogColor { get; }

    public int FogRange { get; }

    /// <summary>The frame in which a material last drew with this program.</summary>
    public long LastUsedFrame { get; set; }

    /// <summary>The frame whose lights and camera were last sent to this program.</summary>
    public long FrameStamp { get; set; } = -1;

    /// <summary>The material state whose values this program holds now (with <see cref="BoundVersion"/>), or none.</summary>
    public MaterialState? BoundState { get; set; }

    /// <summary>The revision (<see cref="MaterialState.Revision"/>) of <see cref="BoundState"/> whose values were sent.</summary>
    public int BoundVersion { get; set; } = -1;

    /// <summary>Uniform values actually sent to this program since it was made (for the benchmarks).</summary>
    public long Uploads { get; private set; }

    /// <summary>The location of uniform <paramref name="name"/>, -1 when the program has none; looked up once.</summary>
    public int Location(string name)
    {
        if (!_locations.TryGetValue(name, out int loc))
        {
            loc = Raylib.GetShaderLocation(Program, name);
            _locations[name] = loc;
        }

        return loc;
    }

    /// <summary>The material map slot that feeds sampler <paramref name="name"/>, or -1.</summary>
    public int TextureSlot(string name) => _textureSlots.TryGetValue(name, out int s) ? s : -1;

    /// <summary>Number of material map slots in use (the main texture's slot 0 included).</summary>
    public int SlotCount { get; private set; } = 1;

    /// <summary>
    /// Sends a float or vec4 to location <paramref name="loc"/> unless the program already holds that value.
    /// <paramref name="bound"/> says whether the program is bound already; the first upload binds it.
    /// </summary>
    public void Send(int loc, Vector4 value, bool vec4, ref bool bound) =>
        Send(loc, value, vec4 ? ShaderUniformDataType.Vec4 : ShaderUniformDataType.Float, ref bound);

    /// <summary>As <see cref="Send(int, Vector4, bool, ref bool)"/> for a float, vec2, vec3 or vec4 held in the leading components.</summary>
    public unsafe void Send(int loc, Vector4 value, ShaderUniformDataType type, ref bool bound)
    {
        if (loc < 0)
        {
            return;
        }

        if (loc >= _sent.Length)
        {
            int size = Math.Max(loc + 1, _sent.Length * 2);
            Array.Resize(ref _sent, size);
            Array.Resize(ref _known, size);
        }

        if (_known[loc] && _sent[loc] == value)
        {
            return;
        }

        _known[loc] = true;
        _sent[loc] = value;
        Bind(ref bound);
        Uploads++;
        Rlgl.SetUniform(loc, &value, (int)type, 1);
    }

    /// <summary>Sends an array or an int as it is, binding the program first if it is not bound.</summary>
    public unsafe void SendRaw(int loc, void* value, ShaderUniformDataType type, int count, ref bool bound)
    {
        if (loc < 0)
        {
            return;
        }

        Bind(ref bound);
        Uploads++;
        Rlgl.SetUniform(loc, value, (int)type, count);
    }

    private void Bind(ref bool bound)
    {
        if (!bound)
        {
            // Setting a uniform through raylib's own call binds the program every time; one bind serves them all.
            Rlgl.EnableShader(Program.Id);
            bound = true;
        }
    }

    private unsafe void BindSamplers(IReadOnlyList<string> samplers)
    {
        // Slot 0 is the main texture; raylib binds map i to the location stored at MapAlbedo + i.
        int main = Location(Reel.Core.Material.MainTexture);
        if (main < 0)
        {
            main = Location("texture0");
        }

        Program.Locs[(int)ShaderLocationIndex.MapAlbedo] = main;
        _textureSlots[Reel.Core.Material.MainTexture] = 0;
        int slot = 1;
        foreach (string s in samplers)
        {
            if (slot >= MaxSlots || _textureSlots.ContainsKey(s))
            {
                continue;
            }

            int loc = Location(s);
            if (loc < 0)
            {
                continue;
            }

            Program.Locs[(int)ShaderLocationIndex.MapAlbedo + slot] = loc;
            _textureSlots[s] = slot++;
        }

        SlotCount = slot;
    }

    /// <summary>Whether an instanced variant found its per-instance matrix attribute.</summary>
    public bool HasInstanceAttribute { get; private set; }

    private unsafe void BindInstanceAttribute()
    {
        // raylib's instanced draw feeds the per-instance matrices to the attribute at the model-matrix slot; the
        // instanced path declares no model-matrix uniform, so nothing else reads that slot.
        int loc = Raylib.GetShaderLocationAttrib(Program, InstanceAttribute);
        Program.Locs[(int)ShaderLocationIndex.MatrixModel] = loc;
        HasInstanceAttribute = loc >= 0;
    }

    /// <summary>Map slots raylib has for a material (the cube-map and later slots are left alone).</summary>
    public const int MaxSlots = 7;
}
