using System.Numerics;
using Raylib_cs;
using Reel.Core;
using RlMaterial = Raylib_cs.Material;

namespace Reel.Desktop.Rendering;

/// <summary>
/// Sends a material to its compiled program before a draw: the program's frame values (lights, camera, screen
/// size, time) once per frame, then stock defaults, the shader's declared defaults and every property the
/// material holds, each as the uniform of the same name (floats, colours as vec4, textures through map slots).
/// </summary>
internal sealed class MaterialBinder : IDisposable
{
    private readonly ShaderCache _shaders;
    private readonly TextureCache _textures;
    private readonly LightSet _lights;
    private RlMaterial _material;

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

    public float Time { get; set; }

    /// <summary>The raylib material set up for <paramref name="material"/>, ready for DrawMesh.</summary>
    public unsafe RlMaterial Bind(Reel.Core.Material material)
    {
        CompiledShader cs = _shaders.Get(material.Shader);
        Raylib_cs.Shader p = cs.Program;
        if (cs.FrameStamp != Frame)
        {
            cs.FrameStamp = Frame;
            _lights.Apply(cs);
            SetVec3(cs, cs.ViewPos, ViewPosition);
            if (cs.ScreenSize >= 0)
            {
                Raylib.SetShaderValue(p, cs.ScreenSize, ScreenSize, ShaderUniformDataType.Vec2);
            }

            if (cs.Time >= 0)
            {
                Raylib.SetShaderValue(p, cs.Time, Time, ShaderUniformDataType.Float);
            }
        }

        // Uniforms keep their values between draws, so every name gets a value on every draw.
        SetFloat(cs, "_Fade", 1f);
        SetFloat(cs, "_Vignette", 0f);
        SetFloat(cs, "_Blink", 0f);
        SetFloat(cs, "_CutoutStrenght", 0f);
        SetFloat(cs, "_FresnelExponant", 0f);
        SetColour(cs, Reel.Core.Material.MainColour, Rgba.White);

        _material.Shader = p;
        MaterialMap* maps = _material.Maps;
        maps[0].Texture = TextureCache.White;
        maps[0].Color = Color.White;
        for (int i = 1; i < CompiledShader.MaxSlots; i++)
        {
            maps[i].Texture = default;
        }

        IReadOnlyList<ShaderProperty> declared = material.Shader.Properties;
        for (int d = 0; d < declared.Count; d++)
        {
            ShaderProperty sp = declared[d];
            switch (sp.Kind)
            {
                case ShaderPropertyKind.Float: SetFloat(cs, sp.Name, sp.DefaultFloat); break;
                case ShaderPropertyKind.Colour: SetColour(cs, sp.Name, sp.DefaultColour); break;
            }
        }

        if (material.Floats is Dictionary<string, float> floats)
        {
            foreach (KeyValuePair<string, float> kv in floats)
            {
                SetFloat(cs, kv.Key, kv.Value);
            }
        }

        if (material.Colours is Dictionary<string, Rgba> colours)
        {
            foreach (KeyValuePair<string, Rgba> kv in colours)
            {
                SetColour(cs, kv.Key, kv.Value);
            }
        }

        if (material.Textures is Dictionary<string, Asset?> textures)
        {
            foreach (KeyValuePair<string, Asset?> kv in textures)
            {
                int slot = cs.TextureSlot(kv.Key);
                if (slot >= 0)
                {
                    maps[slot].Texture = _textures.Get(kv.Value);
                }
            }
        }

        return _material;
    }

    private static void SetFloat(CompiledShader cs, string name, float value)
    {
        int loc = cs.Location(name);
        if (loc >= 0)
        {
            Raylib.SetShaderValue(cs.Program, loc, value, ShaderUniformDataType.Float);
        }
    }

    private static void SetColour(CompiledShader cs, string name, Rgba value)
    {
        int loc = cs.Location(name);
        if (loc >= 0)
        {
            Raylib.SetShaderValue(cs.Program, loc, ColourConvert.ToVector(value), ShaderUniformDataType.Vec4);
        }
    }

    private static void SetVec3(CompiledShader cs, int loc, Vector3 value)
    {
        if (loc >= 0)
        {
            Raylib.SetShaderValue(cs.Program, loc, value, ShaderUniformDataType.Vec3);
        }
    }

    public unsafe void Dispose()
    {
        // The shader belongs to the cache; only the map array raylib allocated for the material is freed here.
        if (_material.Maps != null)
        {
            Raylib.MemFree(_material.Maps);
            _material.Maps = null;
        }
    }
}
