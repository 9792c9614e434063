namespace Reel.Core;

/// <summary>Skinning data: up to four weighted bones per vertex.</summary>
public sealed partial class Mesh
{
    private BoneWeight[] _boneWeights = [];
    private int _boneWeightCount;

    /// <summary>
    /// Per vertex, up to four bones with weights (see <see cref="SkinnedMeshRenderer"/>); when set for every
    /// vertex it is used in place of <see cref="BoneIndices"/>.
    /// </summary>
    public ReadOnlySpan<BoneWeight> BoneWeights => _boneWeights.AsSpan(0, _boneWeightCount);

    /// <summary>Copies in up to four weighted bones per vertex and marks the bone buffer dirty; an empty span goes back to <see cref="BoneIndices"/>.</summary>
    public void SetBoneWeights(ReadOnlySpan<BoneWeight> values)
    {
        Store(values, ref _boneWeights, ref _boneWeightCount);
        Touch(MeshBuffers.BoneIndices);
    }
}
