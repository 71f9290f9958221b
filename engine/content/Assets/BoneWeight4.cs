namespace VxEngine.Content;

/// <summary>Up to four bones that move one vertex, with weights that sum to one.</summary>
public struct BoneWeight4
{
    /// <summary>The first bone's number, an index into the skin's joints; unused slots hold 0 with weight 0.</summary>
    public int Bone0;

    /// <summary>The second bone's number, an index into the skin's joints.</summary>
    public int Bone1;

    /// <summary>The third bone's number, an index into the skin's joints.</summary>
    public int Bone2;

    /// <summary>The fourth bone's number, an index into the skin's joints.</summary>
    public int Bone3;

    /// <summary>How much the first bone moves the vertex, 0 to 1.</summary>
    public float Weight0;

    /// <summary>How much the second bone moves the vertex, 0 to 1.</summary>
    public float Weight1;

    /// <summary>How much the third bone moves the vertex, 0 to 1.</summary>
    public float Weight2;

    /// <summary>How much the fourth bone moves the vertex, 0 to 1.</summary>
    public float Weight3;
}
