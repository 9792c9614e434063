namespace Reel.Core;

/// <summary>
/// Up to four bones that move one vertex and how much each counts. Weights are used as given when they add up
/// to 1 and scaled to add up to 1 otherwise; a bone with weight 0 does not count.
/// </summary>
public readonly record struct BoneWeight(int Bone0, int Bone1, int Bone2, int Bone3, float Weight0, float Weight1, float Weight2, float Weight3)
{
    /// <summary>One bone moving the vertex alone.</summary>
    public static BoneWeight One(int bone) => new(bone, 0, 0, 0, 1f, 0f, 0f, 0f);
}
