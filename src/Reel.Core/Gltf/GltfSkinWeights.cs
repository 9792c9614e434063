using System.Numerics;
using SharpGLTF.Schema2;

namespace Reel.Core;

/// <summary>A primitive's JOINTS_0 and WEIGHTS_0 as engine bone weights (up to four bones a vertex).</summary>
internal static class GltfSkinWeights
{
    /// <summary>
    /// Appends <paramref name="count"/> bone weights for the primitive's vertices: its own when it has both
    /// attributes (true), else vertices moved by no bone (false).
    /// </summary>
    public static bool Read(MeshPrimitive prim, int count, List<BoneWeight> into)
    {
        if (prim.GetVertexAccessor("JOINTS_0") is not { } joints || prim.GetVertexAccessor("WEIGHTS_0") is not { } weights)
        {
            for (int i = 0; i < count; i++)
            {
                into.Add(default);
            }

            return false;
        }

        IList<Vector4> j = joints.AsVector4Array();
        IList<Vector4> w = weights.AsVector4Array();
        for (int i = 0; i < count; i++)
        {
            Vector4 ji = i < j.Count ? j[i] : Vector4.Zero;
            Vector4 wi = i < w.Count ? w[i] : Vector4.Zero;
            into.Add(new BoneWeight((int)ji.X, (int)ji.Y, (int)ji.Z, (int)ji.W, wi.X, wi.Y, wi.Z, wi.W));
        }

        return true;
    }
}
