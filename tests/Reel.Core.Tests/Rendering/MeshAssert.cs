using Xunit;

namespace Reel.Core.Tests.Rendering;

/// <summary>Comparisons of vectors with a tolerance, for the rendering tests.</summary>
internal static class MeshAssert
{
    public static void Near(Vec3 expected, Vec3 actual, float tolerance = 1e-4f)
    {
        Assert.True(
            MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance && MathF.Abs(expected.Z - actual.Z) <= tolerance,
            "expected " + expected + " but got " + actual);
    }

    public static void Near(Rgba expected, Rgba actual, float tolerance = 1e-4f)
    {
        Assert.True(
            MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance &&
            MathF.Abs(expected.B - actual.B) <= tolerance && MathF.Abs(expected.A - actual.A) <= tolerance,
            "expected " + expected + " but got " + actual);
    }

    /// <summary>The unnormalised front-face normal of a triangle: clockwise corners seen from the front point it at the viewer.</summary>
    public static Vec3 FaceNormal(Mesh mesh, int subMesh, int triangle)
    {
        ReadOnlySpan<int> t = mesh.GetIndices(subMesh);
        ReadOnlySpan<Vec3> v = mesh.Vertices;
        Vec3 a = v[t[triangle * 3]];
        return Vec3.Cross(v[t[triangle * 3 + 1]] - a, v[t[triangle * 3 + 2]] - a);
    }
}
