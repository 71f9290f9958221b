using VxEngine;

namespace VxGame.CharacterStreamingLod;

/// <summary>The part an entry or a material belongs to; the numbers are stored in authored parts.</summary>
public enum Part
{
    Combined = 0,
    Mask = 1,
    UpBody = 2,
    LowBody = 3,
    Glove = 4,
    Shoe = 5,
    Bag = 6,
    Skin = 7,
    Widget = 8,
    Stock = 9,
    Scope = 10,
    Clip = 11,
    Muzzle = 12,
    Grip = 13,
    Body = 14,
    Arrow = 15,
}

/// <summary>One level-of-detail entry of a part: the mesh and materials its renderer shows, by resource id.</summary>
public struct RendererRefInfo : IEquatable<RendererRefInfo>
{
    public int lodIndex;
    public string meshPath;
    public string meshSubName;
    public long meshResourceId;
    public SkinnedMeshRenderer? renderer;
    public List<Part> materialPartList;
    public List<string> materialPaths;
    public List<long> materialResourceIds;
    public Part partName;

    public readonly bool Equals(RendererRefInfo o) =>
        lodIndex == o.lodIndex
        && meshPath == o.meshPath
        && meshSubName == o.meshSubName
        && meshResourceId == o.meshResourceId
        && ReferenceEquals(renderer, o.renderer)
        && ReferenceEquals(materialPartList, o.materialPartList)
        && ReferenceEquals(materialPaths, o.materialPaths)
        && ReferenceEquals(materialResourceIds, o.materialResourceIds)
        && partName == o.partName;

    public override readonly bool Equals(object? obj) => obj is RendererRefInfo r && Equals(r);

    public override readonly int GetHashCode() =>
        HashCode.Combine(lodIndex, meshResourceId, partName);
}

/// <summary>
/// A part of a character or weapon authored without its heavy assets: per level of detail, the mesh and materials
/// its skinned renderers show, by resource id.
/// </summary>
public sealed partial class SkinnedMeshRendererRef : Behaviour
{
    public List<RendererRefInfo> RendererRefList = [];
}
