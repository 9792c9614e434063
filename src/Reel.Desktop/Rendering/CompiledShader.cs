using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Reel.Desktop.Rendering;

/// <summary>
/// One compiled GPU program with its uniform locations looked up once by name. Texture uniforms are
/// bound to material map slots so raylib binds them with the draw.
/// </summary>
internal sealed class CompiledShader
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _textureSlots = new(StringComparer.Ordinal);

    public CompiledShader(string name, RlShader shader, IReadOnlyList<string> samplers)
    {
        Name = name;
        Program = shader;
        LightCount = Location("_LightCount");
        LightPosition = Location("_LightPosition");
        LightColor = Location("_LightColor");
        Ambient = Location("ambientColor");
        ViewPos = Location("_ViewPos");
        ScreenSize = Location("_ScreenSize");
        Time = Location("_Time");
        BindSamplers(samplers);
    }

    public string Name { get; }

    public RlShader Program { get; }

    public int LightCount { get; }

    public int LightPosition { get; }

    public int LightColor { get; }

    public int Ambient { get; }

    public int ViewPos { get; }

    public int ScreenSize { get; }

    public int Time { get; }

    /// <summary>The frame whose lights and camera were last sent to this program.</summary>
    public long FrameStamp { get; set; } = -1;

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

    /// <summary>Map slots raylib has for a material (the cube-map and later slots are left alone).</summary>
    public const int MaxSlots = 7;
}
