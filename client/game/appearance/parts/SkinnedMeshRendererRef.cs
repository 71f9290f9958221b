using System.Collections;
using ViDizurevoz.Resource;
using ViDizurevoz.Utilities;
using VxEngine;
using VxEngine.Animation;
using VxEngine.Rendering;
using VxGame.CharacterCombine.Runtime;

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
    internal int lodIndex;
    internal string meshPath;
    internal string meshSubName;
    internal long meshResourceId;
    internal SkinnedMeshRenderer? renderer;
    internal List<Part> materialPartList;
    internal List<string> materialPaths;
    internal List<long> materialResourceIds;
    internal Part partName;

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
/// its skinned renderers show, by resource id. One frame after it is set up it loads its default level by itself,
/// re-enables the character's animator once everything is in, and releases what it loaded when it goes.
/// </summary>
public sealed class SkinnedMeshRendererRef : Behaviour
{
    internal List<RendererRefInfo> RendererRefList = [];
    bool m_AutoLoad = true;
    int m_DefaultLodIndex;
    readonly List<Mesh> m_LoadedMesh = [];
    internal readonly Dictionary<RendererRefInfo, Material?[]> refInfoToMaterials = [];
    internal Action? OnLoadCompletedCallBack;
    internal Action? OnLoadFailedCallBack;
    bool m_AllMaterialsLoadedCompleted;
    bool m_AllMeshesLoadedCompleted;
    int m_LoadedMeshCount;
    int m_LoadedMaterialCount;
    bool m_Initialized;
    VxEngine.Animation.Animator? m_Animator;

    public bool AutoLoad
    {
        get => m_AutoLoad;
        set => m_AutoLoad = value;
    }

    public int DefaultLodIndex
    {
        get => m_DefaultLodIndex;
        set => m_DefaultLodIndex = value;
    }

    protected override void OnEnable() => Init();

    protected override void OnDisable() => Dispose();

    /// <summary>Sets the part up once: its animator waits, and the default level loads after a frame.</summary>
    public void Init()
    {
        if (m_Initialized)
            return;
        m_Initialized = true;
        m_Animator = SceneObject.GetComponentInChildren<VxEngine.Animation.Animator>();
        if (
            IsAlive(m_Animator)
            && DefaultLodIndex == 0
            && m_Animator!.SceneObject.GetComponent<SkinnedMeshRenderer>() != null
        )
            m_Animator.Enabled = false;
        StartRoutine(DelayLoad());
    }

    /// <summary>Releases what the part loaded; the next set-up loads again.</summary>
    public void Dispose()
    {
        m_Initialized = false;
        ClearResouces();
    }

    IEnumerator DelayLoad()
    {
        yield return null;
        if (!AutoLoad || DefaultLodIndex == -1)
        {
            if (IsAlive(m_Animator))
                m_Animator!.Enabled = true;
            yield break;
        }
        var group = SceneObject.GetComponent<LODGroup>();
        if (group != null)
            group.Enabled = false;
        var entries = new List<RendererRefInfo>();
        foreach (var entry in RendererRefList)
            if (entry.lodIndex == DefaultLodIndex)
            {
                entries.Add(entry);
                m_LoadedMeshCount++;
                m_LoadedMaterialCount += entry.materialResourceIds.Count;
            }
        // A level without materials completes on its meshes alone.
        if (m_LoadedMaterialCount == 0)
            m_AllMaterialsLoadedCompleted = true;
        foreach (var entry in entries)
        {
            var info = entry;
            StreamingLodGroupCombiner.s_Load(
                info.meshResourceId,
                new AssetCallBack(
                    (DelegateAction<StatusCode, ResourceId, EngineObject?, object?>)(
                        (status, _, asset, _) => OnMeshLoaded(info, status, asset)
                    ),
                    null
                )
            );
            int n = info.materialResourceIds.Count;
            for (int slot = 0; slot < n; slot++)
            {
                int i = slot;
                StreamingLodGroupCombiner.s_Load(
                    info.materialResourceIds[slot],
                    new AssetCallBack(
                        (DelegateAction<StatusCode, ResourceId, EngineObject?, object?>)(
                            (status, _, asset, _) =>
                            {
                                if (status != StatusCode.Complete)
                                {
                                    Failed();
                                    return;
                                }
                                OnMaterialLoadCompleted(info, i, n, asset as Material);
                            }
                        ),
                        null
                    )
                );
            }
        }
    }

    void Failed()
    {
        OnLoadFailedCallBack?.Invoke();
        ClearResouces();
    }

    void OnMeshLoaded(RendererRefInfo info, StatusCode status, EngineObject? asset)
    {
        if (status != StatusCode.Complete)
        {
            Failed();
            return;
        }
        if (!IsAlive(info.renderer))
        {
            if (IsAlive(asset))
                StreamingLodGroupCombiner.s_Unload(asset!);
            return;
        }
        if (asset is Mesh mesh)
        {
            info.renderer!.SharedMesh = mesh;
            m_LoadedMesh.Add(mesh);
        }
        else if (IsAlive(asset))
            StreamingLodGroupCombiner.s_Unload(asset!);
        if (m_LoadedMeshCount > 0 && --m_LoadedMeshCount == 0)
        {
            m_AllMeshesLoadedCompleted = true;
            OnLoadCompleted();
        }
    }

    /// <summary>Stores one loaded material in its slot and shows the entry's slots so far.</summary>
    public void OnMaterialLoadCompleted(
        RendererRefInfo refInfo,
        int materialIndex,
        int materialCount,
        Material? material
    )
    {
        if (!IsAlive(refInfo.renderer))
        {
            if (IsAlive(material))
                StreamingLodGroupCombiner.s_Unload(material!);
            return;
        }
        if (!refInfoToMaterials.TryGetValue(refInfo, out var slots))
            refInfoToMaterials[refInfo] = slots = new Material?[materialCount];
        slots[materialIndex] = material;
        var shown = new Material[slots.Length];
        for (int i = 0; i < slots.Length; i++)
            shown[i] = slots[i] ?? Material.Default;
        refInfo.renderer!.Materials = shown;
        if (m_LoadedMaterialCount > 0 && --m_LoadedMaterialCount == 0)
        {
            m_AllMaterialsLoadedCompleted = true;
            OnLoadCompleted();
        }
    }

    /// <summary>Finishes the part once every mesh and material is in: the animator wakes and rebinds.</summary>
    public void OnLoadCompleted()
    {
        if (!m_AllMaterialsLoadedCompleted || !m_AllMeshesLoadedCompleted)
            return;
        if (IsAlive(m_Animator))
        {
            m_Animator!.Enabled = true;
            m_Animator.Rebind();
        }
        OnLoadCompletedCallBack?.Invoke();
    }

    /// <summary>Resets the load state and gives back every mesh and material loaded.</summary>
    public void ClearResouces()
    {
        m_LoadedMeshCount = m_LoadedMaterialCount = 0;
        OnLoadCompletedCallBack = null;
        OnLoadFailedCallBack = null;
        m_AllMaterialsLoadedCompleted = m_AllMeshesLoadedCompleted = false;
        foreach (var mesh in m_LoadedMesh)
            if (IsAlive(mesh))
                StreamingLodGroupCombiner.s_Unload(mesh);
        m_LoadedMesh.Clear();
        foreach (var slots in refInfoToMaterials.Values)
        foreach (var m in slots)
            if (IsAlive(m))
                StreamingLodGroupCombiner.s_Unload(m!);
        refInfoToMaterials.Clear();
    }
}

/// <summary>Marks renderer objects whose materials the component service leaves as they are.</summary>
public sealed class VisibleNotification : Component
{
    internal int LodIndex;
    internal int ViewId;
    internal bool Combined;
}
