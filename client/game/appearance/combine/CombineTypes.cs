using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxGame.CharacterStreamingLod;

namespace VxGame.CharacterCombine.Runtime;

/// <summary>What the sub-meshes of one merged group share: the shader, the surface type and whether they are skin.</summary>
public readonly record struct CombineShaderType(
    Shader? ShaderInstance,
    int SurfaceType,
    bool IsSkin
);

/// <summary>A material of a part: its slot in the part and whether it is skin.</summary>
public readonly record struct CombinedUVKey(
    SkinnedMeshRendererRef RendererRef,
    int MaterialIndex,
    bool IsSkin
);

/// <summary>One source sub-mesh of a merge, with its slot in the group's atlas and the bones of its renderer.</summary>
public struct SubMeshCombineInstance
{
    public SubMeshDescriptor DescriptorInstance;
    public Mesh MeshInstance;
    public int SubMeshIndex;

    /// <summary>The slot in the atlas, in unit texture coordinates.</summary>
    public Rect UV;

    /// <summary>The fraction of the slot the part's texture covers.</summary>
    public Vector2 UVScale;

    /// <summary>The bones of the part's renderer, in the order of the source mesh's bind poses.</summary>
    public Transform[] Bones;
}

/// <summary>One merge: the sub-meshes in merge order and who hears of the merged mesh and its bones.</summary>
public readonly struct MeshCombineRequest(
    List<SubMeshCombineInstance> combineInstances,
    Action<Mesh, List<Transform>> callBack
) : IEquatable<MeshCombineRequest>
{
    public List<SubMeshCombineInstance> CombineInstances { get; } = combineInstances;
    public Action<Mesh, List<Transform>> CallBack { get; } = callBack;

    public bool Equals(MeshCombineRequest other) =>
        ReferenceEquals(CombineInstances, other.CombineInstances)
        && ReferenceEquals(CallBack, other.CallBack);

    public override bool Equals(object? obj) => obj is MeshCombineRequest r && Equals(r);

    public override int GetHashCode() =>
        HashCode.Combine(
            System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(CombineInstances),
            System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(CallBack)
        );
}

/// <summary>A merge whose jobs are running: the last job, the frame it is due and what it makes.</summary>
public struct MeshJobHandle
{
    public JobHandle Handle;

    /// <summary>The frame by which the merge is collected.</summary>
    internal long Delay;
    public Mesh Instance;
    internal List<Transform> Bones;

    /// <summary>The combiner's finishing step, run once the jobs are done.</summary>
    public Action CallBack;

    /// <summary>Per source mesh, its bones' places in the merged bone list.</summary>
    internal int[]? BoneIndices;
}

/// <summary>One attribute of the merged vertex layout.</summary>
public struct VertexAttributeInfo
{
    internal VertexAttribute Attribute;
    internal VertexAttributeFormat Format;
    internal int Dimension;
    internal int Stream;
}
