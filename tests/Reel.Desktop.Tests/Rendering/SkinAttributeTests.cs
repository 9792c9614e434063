using System.Numerics;
using Reel.Core;
using Reel.Desktop.Rendering;
using Xunit;

namespace Reel.Desktop.Tests.Rendering;

/// <summary>
/// The bones and weights a skinned mesh's vertices take to the GPU: the shader reads a bone index as a float and
/// drops only weights that are not positive and bones past its count, so whatever the CPU bake would skip must
/// arrive with weight 0 (a negative index would otherwise be read as bone 0).
/// </summary>
public sealed class SkinAttributeTests
{
    [Fact]
    public void Four_weights_go_as_they_are_but_a_negative_bone_weighs_nothing()
    {
        var mesh = new Reel.Core.Mesh("m");
        mesh.SetVertices([Vec3.Zero, Vec3.Up]);
        mesh.SetBoneWeights([new BoneWeight(2, 5, 0, 1, 0.4f, 0.3f, 0.2f, 0.1f), new BoneWeight(3, -1, 7, -4, 0.5f, 0.25f, 0.25f, 0.5f)]);

        GpuMesh.SkinAttributes(mesh, 0, out Vector4 bones, out Vector4 weights);
        Assert.Equal((new Vector4(2, 5, 0, 1), new Vector4(0.4f, 0.3f, 0.2f, 0.1f)), (bones, weights));
        GpuMesh.SkinAttributes(mesh, 1, out bones, out weights);
        Assert.Equal((new Vector4(3, 0, 7, 0), new Vector4(0.5f, 0f, 0.25f, 0f)), (bones, weights));
    }

    public static TheoryData<string, int[], int, Vector4, Vector4> OneBone => new()
    {
        { "a bone", [3, 1], 0, new Vector4(3, 0, 0, 0), new Vector4(1, 0, 0, 0) },
        { "no bone (-1)", [3, -1], 1, Vector4.Zero, Vector4.Zero },
        { "a vertex past the bone list", [3], 1, Vector4.Zero, Vector4.Zero },
        { "no skin at all", [], 0, Vector4.Zero, Vector4.Zero },
    };

    [Theory]
    [MemberData(nameof(OneBone))]
    public void Without_four_weights_each_vertex_takes_its_one_bone_at_full_weight(string what, int[] boneIndices, int vertex, Vector4 bones, Vector4 weights)
    {
        var mesh = new Reel.Core.Mesh("m");
        mesh.SetVertices([Vec3.Zero, Vec3.Up]);
        mesh.SetBoneIndices(boneIndices);
        GpuMesh.SkinAttributes(mesh, vertex, out Vector4 b, out Vector4 w);
        Assert.True((bones, weights) == (b, w), what + ": " + b + " " + w);
    }
}
