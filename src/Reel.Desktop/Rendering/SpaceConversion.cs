using System.Numerics;
using Reel.Core;

namespace Reel.Desktop.Rendering;

/// <summary>
/// Converts the engine's left-handed space (+Z forward) to the renderer's right-handed one by mirroring Z.
/// Mirroring flips the winding of every triangle, so front faces are drawn with front-face culling.
/// </summary>
internal static class SpaceConversion
{
    /// <summary>The Z mirror, in row-vector form.</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>An engine point or direction in renderer space.</summary>
    public static Vector3 ToRender(Vec3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// The model matrix the renderer takes (column-vector, as raylib wants it) for an engine local-to-world
    /// matrix in row-vector form: local points go to engine world space, then through the mirror.
    /// </summary>
    public static Matrix4x4 ToRenderModel(Matrix4x4 localToWorld) => Matrix4x4.Transpose(localToWorld * Mirror);
}
