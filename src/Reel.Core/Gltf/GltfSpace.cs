using System.Numerics;

namespace Reel.Core;

/// <summary>
/// The one place where glTF's space meets the engine's. glTF is right-handed (+Y up, +Z towards the viewer,
/// counter-clockwise front faces); the engine is left-handed (+Z forward, clockwise front faces). Mirroring Z
/// maps one onto the other, and a mirror turns a counter-clockwise triangle clockwise to the same eye only if
/// its corners are also put in the other order, so every triangle's second and third corners swap. Texture
/// coordinates: glTF's V runs down the image, the engine's up.
/// </summary>
public static class GltfSpace
{
    /// <summary>A point or direction (position, normal, translation) in the other space; the same both ways.</summary>
    public static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>A rotation in the other space: the mirrored axis turned the other way; the same both ways.</summary>
    public static Quaternion Mirror(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>A texture coordinate in the other convention; the same both ways.</summary>
    public static Vector2 FlipV(Vector2 uv) => new(uv.X, 1f - uv.Y);
}
