namespace VxEngine;

/// <summary>Up to four bones that move one vertex, with weights that sum to one.</summary>
public struct BoneWeight4
{
    public int Bone0,
        Bone1,
        Bone2,
        Bone3;
    public float Weight0,
        Weight1,
        Weight2,
        Weight3;
}
