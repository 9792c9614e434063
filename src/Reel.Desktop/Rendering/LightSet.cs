using System.Numerics;
using Raylib_cs;
using Reel.Core;

namespace Reel.Desktop.Rendering;

/// <summary>
/// The frame's lights as the uniform arrays the lit shader reads: "_LightPosition" (xyz direction with w 0
/// for directional lights, position with w 1 for point lights, in renderer space) and "_LightColor" (colour
/// times intensity, range in a). The first <see cref="MaxLights"/> lights count.
/// </summary>
internal sealed class LightSet
{
    public const int MaxLights = 8;

    private readonly Vector4[] _positions = new Vector4[MaxLights];
    private readonly Vector4[] _colours = new Vector4[MaxLights];

    /// <summary>Light reaching every surface regardless of the lights.</summary>
    public Vector4 Ambient { get; set; } = new(0.18f, 0.18f, 0.2f, 1f);

    public int Count { get; private set; }

    public ReadOnlySpan<Vector4> Positions => _positions.AsSpan(0, Count);

    public void Fill(List<Light> lights)
    {
        Count = 0;
        for (int i = 0; i < lights.Count && Count < MaxLights; i++)
        {
            Light l = lights[i];
            Node n = l.Node;
            Vector3 p = l.m_Type == LightType.Directional ? SpaceConversion.ToRender(n.Forward) : SpaceConversion.ToRender(n.Position);
            _positions[Count] = new Vector4(p, l.m_Type == LightType.Directional ? 0f : 1f);
            _colours[Count] = new Vector4(l.m_Color.R * l.m_Intensity, l.m_Color.G * l.m_Intensity, l.m_Color.B * l.m_Intensity, l.m_Range);
            Count++;
        }
    }

    /// <summary>Sends the lights to <paramref name="shader"/> (arrays of unused lights are left as they were).</summary>
    public unsafe void Apply(CompiledShader shader, ref bool bound)
    {
        int count = Count;
        shader.SendRaw(shader.LightCount, &count, ShaderUniformDataType.Int, 1, ref bound);
        shader.Send(shader.Ambient, Ambient, ShaderUniformDataType.Vec4, ref bound);
        if (count == 0)
        {
            return;
        }

        fixed (Vector4* positions = _positions)
        fixed (Vector4* colours = _colours)
        {
            shader.SendRaw(shader.LightPosition, positions, ShaderUniformDataType.Vec4, count, ref bound);
            shader.SendRaw(shader.LightColor, colours, ShaderUniformDataType.Vec4, count, ref bound);
        }
    }
}
