using System.Numerics;
using Raylib_cs;
using Reel.Core;

namespace Reel.Desktop.Rendering;

/// <summary>Colour conversions between the engine's float colours and the renderer's bytes and vectors.</summary>
internal static class ColourConvert
{
    public static Color ToColor(Rgba c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static Vector4 ToVector(Rgba c) => new(c.R, c.G, c.B, c.A);

    public static byte ToByte(float v) => (byte)(Scalar.Clamp01(v) * 255f + 0.5f);
}
