using System.Numerics;
using Reel.Core;

namespace Reel.Desktop.Rendering;

/// <summary>
/// What one engine material sends to its program, worked out when the material (or its shader) changes rather
/// than on every draw: the final value of every uniform the program has (stock defaults, the shader's declared
/// defaults, then the material's own values, the last one winning) with its location in the program and in
/// the program's instanced variant, and the textures by map slot.
/// </summary>
internal sealed class MaterialState(Reel.Core.Material material, int id)
{
    /// <summary>A uniform value and where it goes.</summary>
    public struct Uniform
    {
        public int Location;
        public int InstancedLocation;
        public bool Vec4;
        public Vector4 Value;
    }

    /// <summary>A texture and the map slot it goes in.</summary>
    public struct TextureSlot
    {
        public int Slot;
        public int InstancedSlot;
        public Asset? Texture;
    }

    /// <summary>A number unique among the binder's states, in the order first drawn; draws are grouped by it.</summary>
    public int Id { get; } = id;

    public Reel.Core.Material Material { get; } = material;

    /// <summary>The program the values were worked out for; none until the first draw.</summary>
    public CompiledShader? Program { get; set; }

    /// <summary>The program's instanced variant the locations were looked up in, if it had one then.</summary>
    public CompiledShader? Variant { get; set; }

    /// <summary>The engine shader the values were worked out for.</summary>
    public Reel.Core.Shader? Shader { get; set; }

    /// <summary>The material version the values were worked out from (-1: never).</summary>
    public int Version { get; set; } = -1;

    /// <summary>Bumped each time the values are worked out again, so a program knows to look at them.</summary>
    public int Revision { get; set; }

    /// <summary>The frame in which the material was last drawn.</summary>
    public long LastUsedFrame { get; set; }

    public List<Uniform> Uniforms { get; } = new();

    public List<TextureSlot> Textures { get; } = new();
}
