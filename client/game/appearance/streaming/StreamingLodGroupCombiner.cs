/*
 * Picks a level of detail from the camera distance or a forced index, loads that level's meshes
 * and materials asynchronously, and shows them on the parts' own renderers once everything has
 * arrived. Callers use Init, then AddRendererRef for the parts, then Apply; after that Update
 * calls StartLoad each frame, which acts when the wanted level differs or the parts changed. Load
 * callbacks collect results in the m_WaitCombine maps, and OnLoadCompleted swaps the previous
 * level for the new one when both completion flags are set. A failed load goes through
 * CancelCombine, which shows what has arrived and disarms the combiner until the next Apply. Each
 * callback carries the life cycle number it was issued under, so a result that lands after Dispose
 * is unloaded instead of stored.
 */
using System.Numerics;
using ViDizurevoz.Resource;
using ViDizurevoz.Utilities;
using VxEngine;
using VxEngine.Rendering;
using VxGame.CharacterStreamingLod;

namespace VxGame.CharacterCombine.Runtime;

/// <summary>Whether a level's load and merge have ended.</summary>
public enum CombineState
{
    /// <summary>
    /// StartLoad sets this and begins no other level while it holds, so two levels never fill the
    /// waiting maps at once.
    /// </summary>
    Uncompleted = 0,
    Completed = 1,
}

/// <summary>
/// Shows a character through its parts at the level of detail the camera asks for: it loads that level's meshes
/// and materials of every registered part, shows them on the parts' own renderers, and, when asked, merges them
/// into one skinned mesh per shader group with shared atlases. It releases what a level no longer needs.
/// </summary>
public sealed partial class StreamingLodGroupCombiner : Behaviour
{
    public const string SURFACE_NAME = "_Surface";
    public const string BASE_MAP = "_BaseMap";
    const int NoForce = int.MinValue;

    /// <summary>Loads an asset by resource id; tests hand assets over without a resource system.</summary>
    [Hook]
    internal static Func<long, AssetCallBack, int> s_Load = (id, callback) =>
        ResourceSystem.LoadAsset<EngineObject>(
            new ResourceId(id),
            callback,
            LoadOperate.Async,
            100000,
            true
        );

    /// <summary>Gives a loaded asset back.</summary>
    [Hook]
    internal static Action<EngineObject> s_Unload = asset =>
        ResourceSystem.UnloadAsset(asset, true, PoolType.UseEnable);

    LODGroup? m_StreamingLodGroup;
    /// <summary>
    /// Runs parallel to m_LodSquareDistanceToCamera: InitLOD adds to both or to neither, and
    /// FindLevel reads both with one index.
    /// </summary>
    readonly List<Transform> m_LodTransforms = [];
    readonly List<float> m_LodSquareDistanceToCamera = [];
    HashSet<SkinnedMeshRendererRef> m_RendererRefs = [];
    bool m_EnableCombiner = true;
    /// <summary>
    /// Gate for StartLoad. Apply opens it; adding or removing a part, or a failed load, closes it,
    /// so a group of registrations is loaded together at the next Apply instead of one by one.
    /// </summary>
    bool m_Applyed;
    bool m_SixParts;
    CombineState m_CombineState = CombineState.Completed;
    /// <summary>
    /// Values from -1 up are a forced level, with -1 meaning show nothing; NoForce lies below them,
    /// so the single test &gt;= -1 tells whether a force is active.
    /// </summary>
    int m_ForceLodIndex = NoForce;
    internal int m_CurrentLodIndex = -1;
    /// <summary>
    /// Number of level 0 materials over the parts that may be merged, as last counted by
    /// UpdateCombineInfo; zero when fewer than two such parts have an entry at the level.
    /// </summary>
    int m_UncombinedMaterialCount;
    List<RendererRefInfo> m_WaitCombineMeshInfos = [];
    /// <summary>
    /// Holds the materials of parts kept out of merging, despite the name. They are loaded for all
    /// of a part's levels at once and stay until the part is removed or the combiner is disposed.
    /// The lists are in arrival order, so they serve for releasing and not for slot lookup.
    /// </summary>
    Dictionary<SkinnedMeshRendererRef, List<Material?>> m_CombinedRendererRefToMaterials = [];
    /// <summary>
    /// Meshes that have arrived for the level being loaded but are not yet owned by
    /// m_CurrentMeshes. A mesh should sit in one of the two maps, because Dispose releases both.
    /// </summary>
    Dictionary<SkinnedMeshRenderer, Mesh?> m_WaitCombineRendererMeshes = [];
    Dictionary<SkinnedMeshRenderer, List<Material?>> m_WaitCombineRendererMaterials = [];
    /// <summary>
    /// Candidates for merging: parts not marked Part.Combined that had an entry at the current
    /// level when UpdateCombineInfo last ran. It is emptied when just one is left.
    /// </summary>
    List<SkinnedMeshRendererRef> m_UncombinedPartRefs = [];
    /// <summary>
    /// Meshes shown unmerged on the parts' own renderers; CleanCurrentLod releases them when the
    /// level is replaced.
    /// </summary>
    Dictionary<SkinnedMeshRenderer, Mesh?> m_CurrentMeshes = [];
    bool m_MeshLoadCompleted;
    bool m_MaterialLoadCompleted;
    bool m_IsPlayer;
    /// <summary>
    /// Set when a part is added or removed. It makes StartLoad reload even if the level is
    /// unchanged, and StartLoad clears it once the new requests are out.
    /// </summary>
    bool m_RefInfoChanged;
    /// <summary>
    /// Decides how much CleanCurrentLod drops: when false, the merged materials and textures
    /// survive a change of level; when true, they are destroyed too.
    /// </summary>
    bool m_MaterialInfoChanged;
    internal List<SkinnedMeshRenderer> m_CurrentUsedRenderers = [];
    /// <summary>
    /// Renderers whose merged output was dropped. Their scene objects are kept, and Dispose
    /// destroys them.
    /// </summary>
    List<SkinnedMeshRenderer> m_IdleRenderers = [];

    public Action? OnLoadCompletedCallBack;
    public Action? OnCombineCompletedCallBack;
    public Action? OnCombineFailedCallBack;

    static readonly Material[] s_NullMaterials = [];
    static Camera? s_MainCamera;
    /// <summary>
    /// Static, so it is shared by all combiners: Update and Apply refresh it and ResetState clears
    /// it.
    /// </summary>
    static bool s_MainCameraValid;
    bool m_CombineFailed;
    /// <summary>
    /// Lets CancelCombine clean only once per load attempt. A second clean would release the meshes
    /// that the first cancel has just put on show.
    /// </summary>
    bool m_CurrentCleared;
    /// <summary>
    /// Raised by both Init and Dispose. A callback whose captured number differs belongs to an
    /// ended cycle and must not touch the containers.
    /// </summary>
    int m_LifeCycleCount;
    /// <summary>
    /// The number of filled material slots that ends the wait, settled by StartLoad after the
    /// requests are counted.
    /// </summary>
    int m_ExpectedMaterialCount;
    bool m_Initialized;

    /// <summary>The group whose levels drive the choice; setting it reads its switch distances.</summary>
    public LODGroup? StreamingLodGroup
    {
        get => m_StreamingLodGroup;
        set
        {
            m_StreamingLodGroup = value;
            InitLOD();
        }
    }

    /// <summary>The registered parts.</summary>
    public IReadOnlyCollection<SkinnedMeshRendererRef> RendererRefs => m_RendererRefs;

    /// <summary>Stored for scripts; merging is asked for through <see cref="StartStreamingCombine"/>.</summary>
    public bool EnableCombiner
    {
        get => m_EnableCombiner;
        set => m_EnableCombiner = value;
    }

    /// <summary>Whether the level's load or merge is still running.</summary>
    public CombineState State => m_CombineState;

    /// <summary>Starts a life cycle.</summary>
    public void Init()
    {
        m_LifeCycleCount++;
        m_Initialized = true;
        // Fresh containers are created instead of clearing the old ones, so nothing from an
        // earlier cycle is carried over. Parts must therefore be registered after Init.
        m_RendererRefs = [];
        m_WaitCombineMeshInfos = [];
        m_CombinedRendererRefToMaterials = [];
        m_WaitCombineRendererMeshes = [];
        m_WaitCombineRendererMaterials = [];
        m_UncombinedPartRefs = [];
        m_CurrentMeshes = [];
        m_IdleRenderers = [];
        m_CurrentUsedRenderers = [];
        InitCombineContainers();
    }

    void InitLOD()
    {
        // The distances are scaled by the bias and squared once here, so the per-frame test needs
        // no square root. With a bias of 2 and a switch distance of 10 the stored value is 400. A
        // later change of the bias has no effect until the group is set again.
        float bias = LODGroup.LodBias;
        m_LodTransforms.Clear();
        m_LodSquareDistanceToCamera.Clear();
        if (!IsAlive(m_StreamingLodGroup))
            return;
        var lods = m_StreamingLodGroup!.GetLODs();
        for (int i = 0; i < lods.Length; i++)
        {
            var renderers = lods[i].renderers;
            if (renderers == null || renderers.Length == 0 || !IsAlive(renderers[0]))
            {
                EngineLog.Error($"@pemrol {SceneObject.Name} : lod{i} renderers length is 0");
                continue;
            }
            // The first renderer's transform stands for the whole level when the distance to the
            // camera is measured.
            m_LodTransforms.Add(renderers[0].Transform);
            float d = bias * lods[i].distanceToCamera;
            m_LodSquareDistanceToCamera.Add(d * d);
        }
    }

    int FindLevel(Vector3 eye)
    {
        // The first match wins, so the levels must run from near to far. With stored squares 100
        // and 900, a camera 20 units away gives 400 and picks index 1; at 40 units the 1600
        // exceeds both and the result is -1.
        for (int k = 0; k < m_LodTransforms.Count; k++)
            if (
                Vector3.DistanceSquared(eye, m_LodTransforms[k].Position)
                <= m_LodSquareDistanceToCamera[k]
            )
                return k;
        return -1;
    }

    /// <summary>The level to show now: the forced one, else the first whose distance the camera is within.</summary>
    public int GetCurrentLodIndex()
    {
        if (m_ForceLodIndex >= -1)
            return m_ForceLodIndex;
        // Without a usable camera the current level is kept, so a camera that is switched off for
        // a while does not change what is shown.
        if (!s_MainCameraValid || !IsAlive(s_MainCamera) || !s_MainCamera!.IsActiveAndEnabled)
            return m_CurrentLodIndex;
        return FindLevel(s_MainCamera.Transform.Position);
    }

    /// <summary>Forces a level (-1 shows none); below -1 the camera chooses again.</summary>
    public void SetForceLod(int index) => m_ForceLodIndex = index < -1 ? NoForce : index;

    protected override void Update()
    {
        if (!m_Initialized)
            return;
        // A forced level needs no camera, so it is handled before the camera checks.
        if (m_ForceLodIndex >= -1)
        {
            StartLoad(m_ForceLodIndex);
            return;
        }
        if (!IsAlive(s_MainCamera))
        {
            // The camera is looked up again when it is missing or destroyed, and the level choice
            // waits for the next frame.
            s_MainCamera = Camera.Main;
            return;
        }
        s_MainCameraValid = true;
        if (!s_MainCamera!.IsActiveAndEnabled)
            return;
        int level = FindLevel(s_MainCamera.Transform.Position);
        // Being beyond the last distance does not hide the character: the level shown last stays.
        // Hiding it takes SetForceLod(-1).
        if (level >= 0)
            StartLoad(level);
    }

    void StartLoad(int currentLodIndex)
    {
        if (!m_Applyed)
            return;
        int target;
        if (m_ForceLodIndex >= -1)
        {
            // The forced level is already current and no part changed, so there is nothing to do.
            // This is the usual exit on each frame while a force is active.
            if (m_ForceLodIndex == m_CurrentLodIndex && !m_RefInfoChanged)
                return;
            target = m_ForceLodIndex;
        }
        else
        {
            if (!s_MainCameraValid)
                return;
            if (IsAlive(s_MainCamera) && !s_MainCamera!.IsActiveAndEnabled && !m_RefInfoChanged)
                return;
            target = currentLodIndex;
        }
        // Level -1 has nothing to load, so a change of parts alone does not restart it; any other
        // level is reloaded when its parts changed.
        if (target == m_CurrentLodIndex && (target == -1 || !m_RefInfoChanged))
            return;
        // The request is dropped, not queued. m_CurrentLodIndex is still the old one at this
        // point, so a later Update sees the difference again and retries.
        if (m_CombineState == CombineState.Uncompleted)
            return;
        // Must be set before UpdateCombineInfo, which reads it to find the parts that have an
        // entry at this level.
        m_CurrentLodIndex = target;
        m_CombineFailed = false;
        m_CurrentCleared = false;
        if (target == -1)
        {
            // Marks the materials as changed so that CleanCurrentLod also drops the merged
            // materials and textures. The state stays Completed because nothing is being waited
            // for.
            m_MaterialInfoChanged = true;
            CleanCurrentLod();
            return;
        }
        m_CombineState = CombineState.Uncompleted;
        m_MeshLoadCompleted = m_MaterialLoadCompleted = false;
        m_TextureCombineCompleted = m_MeshCombineCompleted = false;
        int materialCount;
        if (m_RefInfoChanged)
        {
            m_MaterialInfoChanged = true;
            UpdateCombineInfo(out materialCount);
        }
        else
            materialCount = m_UncombinedMaterialCount;
        // Collected after UpdateCombineInfo, which may rewrite the entries, and before the first
        // request, because every callback needs the final count to know when the last mesh is in.
        var entries = new List<RendererRefInfo>();
        foreach (var part in m_RendererRefs)
        foreach (var entry in part.RendererRefList)
            if (entry.lodIndex == target)
                entries.Add(entry);
        int n = entries.Count;
        int life = m_LifeCycleCount;
        foreach (var entry in entries)
            s_Load(entry.meshResourceId, GetMeshLoadCallBack(entry, n, life));
        // Materials of unmerged parts were requested for all their levels in UpdateCombineInfo, so
        // a plain change of level asks again only for those of the merge candidates. If there are
        // none, the material side is already complete.
        if (m_MaterialInfoChanged || m_UncombinedMaterialCount > 0)
        {
            // The merged parts' share of the count is what is asked for here: a merged part with no entry at this
            // level asks for nothing, and counting its materials anyway would keep the level waiting for ever.
            int issued = 0;
            foreach (var part in m_UncombinedPartRefs)
            foreach (var entry in part.RendererRefList)
                if (entry.lodIndex == m_CurrentLodIndex)
                    issued += entry.materialResourceIds.Count;
            // Swaps the level 0 estimate for the real number of requests. Say two candidates have
            // 2 materials each and an unmerged part has 3: the estimate is 7 with a share of 4. If
            // one candidate has no entry at this level, 2 are issued and the total becomes 7 + 2 -
            // 4 = 5.
            materialCount += issued - m_UncombinedMaterialCount;
            foreach (var part in m_UncombinedPartRefs)
            foreach (var entry in part.RendererRefList)
            {
                if (entry.lodIndex != m_CurrentLodIndex)
                    continue;
                for (int slot = 0; slot < entry.materialResourceIds.Count; slot++)
                    s_Load(
                        entry.materialResourceIds[slot],
                        GetMaterialLoadCallBack(
                            entry,
                            slot,
                            entry.materialResourceIds.Count,
                            materialCount,
                            null,
                            life,
                            false
                        )
                    );
            }
        }
        else
            m_MaterialLoadCompleted = true;
        m_ExpectedMaterialCount = materialCount;
        if (materialCount <= 0)
            m_MaterialLoadCompleted = true;
        m_RefInfoChanged = false;
        // A level that no part has, or whose parts have no materials, has nothing to wait for.
        if (n == 0)
            m_MeshLoadCompleted = true;
        // Finishes at once when there was nothing to wait for; otherwise its own check of the
        // flags returns and the last callback finishes the level.
        OnLoadCompleted();
    }

    void UpdateCombineInfo(out int materialCount)
    {
        // Sorts the parts into merge candidates and parts kept out, and estimates the materials to
        // wait for: every level's for a part kept out, but level 0's alone for a candidate.
        materialCount = 0;
        m_UncombinedPartRefs.Clear();
        m_UncombinedMaterialCount = 0;
        var excluded = new List<SkinnedMeshRendererRef>();
        var infos = new Dictionary<SkinnedMeshRendererRef, (List<long> Paths, List<Part> Parts)>();
        var all = new Dictionary<SkinnedMeshRendererRef, int>();
        var first = new Dictionary<SkinnedMeshRendererRef, int>();
        foreach (var part in m_RendererRefs)
        {
            bool isExcluded = false;
            all[part] = 0;
            first[part] = 0;
            foreach (var entry in part.RendererRefList)
            {
                // One marked entry at any level keeps the whole part out of the merge.
                if (entry.materialPartList.Contains(Part.Combined))
                    isExcluded = true;
                all[part] += entry.materialResourceIds.Count;
                if (entry.lodIndex == 0)
                {
                    // Remembered so that the other levels of a merge candidate can take over the
                    // level 0 materials.
                    infos[part] = (entry.materialResourceIds, entry.materialPartList);
                    first[part] += entry.materialResourceIds.Count;
                }
                if (entry.lodIndex == m_CurrentLodIndex && !m_UncombinedPartRefs.Contains(part))
                    m_UncombinedPartRefs.Add(part);
            }
            if (isExcluded)
            {
                infos.Remove(part);
                m_UncombinedPartRefs.Remove(part);
                excluded.Add(part);
                materialCount += all[part];
            }
            else
            {
                m_UncombinedMaterialCount += first[part];
                materialCount += first[part];
            }
        }
        // A single candidate has nothing to merge with, so it is treated as kept out and loads the
        // materials of all its levels. With three levels of 2 materials, all is 6 and first is 2,
        // so the 2 already counted grow by 4 to 6.
        if (m_UncombinedPartRefs.Count == 1)
        {
            var only = m_UncombinedPartRefs[0];
            materialCount += all[only] - first[only];
            excluded.Add(only);
            infos.Remove(only);
            m_UncombinedPartRefs.Clear();
            m_UncombinedMaterialCount = 0;
        }
        // Every level of a candidate is given the level 0 material ids and part list, which lets
        // merged materials and textures be reused across levels. The entries then share the same
        // list objects, so changing one list in place changes it for all levels of that part.
        foreach (var (part, info) in infos)
            for (int i = 0; i < part.RendererRefList.Count; i++)
            {
                var entry = part.RendererRefList[i];
                entry.materialResourceIds = info.Paths;
                entry.materialPartList = info.Parts;
                part.RendererRefList[i] = entry;
            }
        int life = m_LifeCycleCount;
        // These loads cover every level of the excluded parts, not just the current one. The part
        // itself is passed along so that its materials are also filed under it for release on
        // removal.
        foreach (var part in excluded)
        foreach (var entry in part.RendererRefList)
            for (int slot = 0; slot < entry.materialResourceIds.Count; slot++)
                s_Load(
                    entry.materialResourceIds[slot],
                    GetMaterialLoadCallBack(
                        entry,
                        slot,
                        entry.materialResourceIds.Count,
                        materialCount,
                        part,
                        life,
                        true
                    )
                );
    }

    AssetCallBack GetMeshLoadCallBack(
        RendererRefInfo refInfo,
        int lodRefInfoCount,
        int lifeCycleCount
    ) =>
        new(
            (DelegateAction<StatusCode, ResourceId, EngineObject?, object?>)(
                (status, _, asset, _) =>
                {
                    if (status != StatusCode.Complete)
                    {
                        Fail(asset, lifeCycleCount);
                        return;
                    }
                    OnMeshLoadCompleted(refInfo, asset, lodRefInfoCount, lifeCycleCount);
                }
            ),
            null
        );

    AssetCallBack GetMaterialLoadCallBack(
        RendererRefInfo refInfo,
        int materialIndex,
        int pathCount,
        int targetMaterialCount,
        SkinnedMeshRendererRef? skinnedMeshRendererRef,
        int lifeCycleCount,
        bool hasCombined
    ) =>
        new(
            (DelegateAction<StatusCode, ResourceId, EngineObject?, object?>)(
                (status, _, asset, _) =>
                {
                    if (status != StatusCode.Complete)
                    {
                        Fail(asset, lifeCycleCount);
                        return;
                    }
                    OnMaterialLoadCompleted(
                        refInfo,
                        asset,
                        materialIndex,
                        pathCount,
                        targetMaterialCount,
                        hasCombined,
                        lifeCycleCount,
                        skinnedMeshRendererRef
                    );
                }
            ),
            null
        );

    // A failure of an earlier life cycle (after Dispose) reaches nothing: its containers are gone.
    void Fail(EngineObject? asset, int lifeCycleCount)
    {
        if (lifeCycleCount != m_LifeCycleCount || !m_Initialized)
        {
            if (IsAlive(asset))
                s_Unload(asset!);
            return;
        }
        CancelCombine();
    }

    void OnMeshLoadCompleted(
        RendererRefInfo refInfo,
        EngineObject? mesh,
        int lodCount,
        int lifeCycleCount
    )
    {
        if (lifeCycleCount != m_LifeCycleCount || !m_Initialized)
        {
            if (IsAlive(mesh))
                s_Unload(mesh!);
            return;
        }
        // Counted per entry, even if the entry has no renderer, so that such an entry cannot hold
        // up the level.
        m_WaitCombineMeshInfos.Add(refInfo);
        if (refInfo.renderer != null)
            m_WaitCombineRendererMeshes[refInfo.renderer] = mesh as Mesh;
        // The level has already failed, so cancelling runs again to put this late mesh on its
        // renderer.
        if (m_CombineFailed)
            CancelCombine();
        EngineLog.Info(
            $"OnMeshLoadCompleted {SceneObject.Name} lodCount: {lodCount} m_WaitCombineMeshInfos.Count: {m_WaitCombineMeshInfos.Count}"
        );
        if (lodCount == m_WaitCombineMeshInfos.Count)
        {
            m_MeshLoadCompleted = true;
            OnLoadCompleted();
        }
    }

    void OnMaterialLoadCompleted(
        RendererRefInfo refInfo,
        EngineObject? material,
        int materialIndex,
        int rendererMaterialCount,
        int allMaterialsCount,
        bool hasCombined,
        int lifeCycleCount,
        SkinnedMeshRendererRef? skinnedMeshRendererRef
    )
    {
        if (lifeCycleCount != m_LifeCycleCount || !m_Initialized)
        {
            if (IsAlive(material))
                s_Unload(material!);
            return;
        }
        if (hasCombined && skinnedMeshRendererRef != null)
        {
            // Files the material under its part, so that ReleaseExcluded can give it back when the
            // part is removed.
            if (!m_CombinedRendererRefToMaterials.TryGetValue(skinnedMeshRendererRef, out var kept))
                m_CombinedRendererRefToMaterials[skinnedMeshRendererRef] = kept = [];
            kept.Add(material as Material);
        }
        if (refInfo.renderer != null)
        {
            if (!m_WaitCombineRendererMaterials.TryGetValue(refInfo.renderer, out var slots))
            {
                // The list is filled with nulls to its full length first, because loads may arrive
                // in any order. If slot 2 of 3 comes first, the list is null, null, material, and
                // the others fall into place later.
                m_WaitCombineRendererMaterials[refInfo.renderer] = slots = [];
                for (int i = 0; i < rendererMaterialCount; i++)
                    slots.Add(null);
            }
            if (materialIndex < slots.Count)
                slots[materialIndex] = material as Material;
        }
        // Recounted from the slots on each arrival instead of kept as a counter, so filling the
        // same slot twice does not raise the sum.
        int sum = 0;
        foreach (var list in m_WaitCombineRendererMaterials.Values)
        foreach (var m in list)
            if (m != null)
                sum++;
        if (m_CombineFailed)
            CancelCombine();
        EngineLog.Info(
            $"OnMaterialLoadCompleted: gameObject.name: {SceneObject.Name} allMaterialsCount :{allMaterialsCount} materialCount: {sum}"
        );
        // The count as the level's load settled it: parts' callbacks made earlier carry an estimate.
        if (sum == m_ExpectedMaterialCount)
        {
            m_MaterialLoadCompleted = true;
            OnLoadCompleted();
        }
    }

    void OnLoadCompleted()
    {
        // Called from both kinds of callback and from StartLoad. It goes on only when both sides
        // are complete and the level has not been cancelled or finished in the meantime.
        if (
            !m_MeshLoadCompleted
            || !m_MaterialLoadCompleted
            || m_CombineState == CombineState.Completed
        )
            return;
        // The old level goes only now that the new one is ready, so the character does not vanish
        // during loading. It must precede the assignments below, because it strips meshes and
        // materials from renderers that may be used again.
        CleanCurrentLod();
        foreach (var part in m_RendererRefs)
        foreach (var entry in part.RendererRefList)
            if (entry.lodIndex != m_CurrentLodIndex && IsAlive(entry.renderer))
                entry.renderer!.Enabled = false;
        foreach (var (renderer, materials) in m_WaitCombineRendererMaterials)
        {
            if (!IsAlive(renderer))
                continue;
            // Hides every renderer that got materials, including other levels of unmerged parts;
            // the next loop turns on those that also have a mesh for this level.
            renderer.Enabled = false;
            // Renderers that still hold materials keep them; AddRendererRef and CleanCurrentLod
            // empty the array to have it filled again here.
            if (renderer.Materials.Length == 0)
                renderer.Materials = [.. materials!];
        }
        foreach (var (renderer, mesh) in m_WaitCombineRendererMeshes)
        {
            if (!IsAlive(renderer))
                continue;
            renderer.SharedMesh = mesh;
            renderer.Enabled = true;
        }
        OnLoadCompletedCallBack?.Invoke();
    }

    void Release(EngineObject? asset)
    {
        if (!IsAlive(asset))
            return;
        EngineLog.Info($"{SceneObject.Name} UnloadAsset : {asset!.Name}");
        s_Unload(asset);
    }

    void CleanCurrentLod()
    {
        foreach (var (renderer, mesh) in m_CurrentMeshes)
        {
            if (IsAlive(renderer))
            {
                // The renderer lets go of the mesh before it is released, so it is not left
                // drawing an unloaded asset.
                renderer.Enabled = false;
                renderer.SharedMesh = null;
            }
            Release(mesh);
        }
        m_CurrentMeshes.Clear();
        foreach (var (renderer, materials) in m_CurrentMaterials)
        {
            if (IsAlive(renderer))
                renderer.Materials = s_NullMaterials;
            foreach (var m in materials)
                Release(m);
        }
        m_CurrentMaterials.Clear();
        DestroyCombinedMeshes(-1);
        m_CombinedMeshes.Clear();
        m_CurrentCombinedMeshes.Clear();
        // A change of level alone stops here: the candidates use level 0 materials at every level,
        // so their merged materials and textures remain usable.
        if (!m_MaterialInfoChanged)
            return;
        foreach (var output in m_CombinedOutputs.Values)
            if (IsAlive(output.Material))
                Destroy(output.Material);
        m_CombinedOutputs.Clear();
        ReleaseTextures(-1);
        m_CombinedTextures.Clear();
        // The renderers are set aside rather than destroyed, since only what they showed is out of
        // date.
        m_IdleRenderers.AddRange(m_CurrentUsedRenderers);
        m_CurrentUsedRenderers.Clear();
    }

    void CancelCombine()
    {
        // From here on, loads of this level that still arrive come back into this method, so it
        // has to work when run repeatedly.
        m_CombineFailed = true;
        if (!m_CurrentCleared)
        {
            m_CurrentCleared = true;
            CleanCurrentLod();
        }
        foreach (var (renderer, materials) in m_WaitCombineRendererMaterials)
        {
            if (!IsAlive(renderer))
                continue;
            renderer.Enabled = false;
            if (renderer.Materials.Length == 0)
                renderer.Materials = [.. materials!];
        }
        // Shows whatever has arrived on the parts' own renderers. This comes before the steps
        // below, which move or clear the waiting entries.
        foreach (var (renderer, mesh) in m_WaitCombineRendererMeshes)
            if (IsAlive(renderer))
            {
                renderer.SharedMesh = mesh;
                renderer.Enabled = true;
            }
        DropExcludedEntries();
        // With at most one mergeable entry left there is nothing to merge, so ownership passes to
        // the current maps straight away.
        if (m_WaitCombineMeshInfos.Count <= 1)
            FinishWithoutMerge();
        m_CombineState = CombineState.Completed;
        // Stops Update from retrying the failed level on every frame; Apply has to be called to
        // try again. The callback below runs on each pass, so listeners may hear of one failed
        // level more than once.
        m_Applyed = false;
        OnCombineFailedCallBack?.Invoke();
    }

    // Entries of parts that are not merged keep their meshes on their own renderers.
    void DropExcludedEntries()
    {
        // The index advances only when an entry is kept, because RemoveAt moves the next entry
        // into the same position. Removing index 0 of three leaves the old index 1 to be tested at
        // 0.
        for (int i = 0; i < m_WaitCombineMeshInfos.Count; )
        {
            var entry = m_WaitCombineMeshInfos[i];
            if (!entry.materialPartList.Contains(Part.Combined))
            {
                i++;
                continue;
            }
            // Moves the mesh from the waiting map to the current one, so that it has a single
            // owner and is released when the level is next cleaned.
            if (
                entry.renderer != null
                && m_WaitCombineRendererMeshes.Remove(entry.renderer, out var mesh)
            )
                m_CurrentMeshes[entry.renderer] = mesh;
            m_WaitCombineMeshInfos.RemoveAt(i);
        }
    }

    void FinishWithoutMerge()
    {
        // TryAdd leaves a renderer's existing entry in place, so repeated calls do not replace
        // materials already recorded.
        foreach (var (renderer, materials) in m_WaitCombineRendererMaterials)
            m_CurrentMaterials.TryAdd(renderer, materials);
        m_TextureCombineCompleted = m_MeshCombineCompleted = true;
        if (m_WaitCombineMeshInfos.Count == 1)
            foreach (var (renderer, mesh) in m_WaitCombineRendererMeshes)
                m_CurrentMeshes[renderer] = mesh;
        m_WaitCombineMeshInfos.Clear();
        m_WaitCombineRendererMeshes.Clear();
        m_WaitCombineRendererMaterials.Clear();
        CleanPreCombinedOutputs();
    }

    /// <summary>Registers a part; <paramref name="enableCombine"/> false keeps it out of every merge.</summary>
    public void AddRendererRef(SkinnedMeshRendererRef rendererRef, bool enableCombine)
    {
        // A part without entries, or one already registered, is ignored and does not disarm the
        // combiner.
        if (rendererRef.RendererRefList.Count == 0 || m_RendererRefs.Contains(rendererRef))
            return;
        m_Applyed = false;
        m_RendererRefs.Add(rendererRef);
        for (int i = 0; i < rendererRef.RendererRefList.Count; i++)
        {
            var entry = rendererRef.RendererRefList[i];
            if (IsAlive(entry.renderer))
            {
                entry.renderer!.Enabled = false;
                // The empty array is what later tells OnLoadCompleted to assign the loaded
                // materials.
                entry.renderer.Materials = s_NullMaterials;
            }
            if (!enableCombine)
            {
                // Marks every slot as Part.Combined, the sign that the part stays unmerged. A new
                // list of the same length is built, so a list shared with other entries is not
                // altered.
                var parts = new List<Part>(entry.materialPartList.Count);
                foreach (var _ in entry.materialPartList)
                    parts.Add(Part.Combined);
                entry.materialPartList = parts;
            }
            rendererRef.RendererRefList[i] = entry;
        }
        m_RefInfoChanged = true;
        m_MaterialInfoChanged = true;
    }

    /// <summary>Unregisters a part and releases the materials it kept out of merging.</summary>
    public void RemoveRendererRef(SkinnedMeshRendererRef rendererRef)
    {
        if (rendererRef.RendererRefList.Count == 0 || !m_RendererRefs.Contains(rendererRef))
            return;
        m_Applyed = false;
        m_RendererRefs.Remove(rendererRef);
        m_RefInfoChanged = true;
        m_MaterialInfoChanged = true;
        // Releases only materials filed under this part, so it has no effect for a merge
        // candidate. The part's meshes are left to CleanCurrentLod or Dispose.
        ReleaseExcluded(rendererRef);
    }

    void ReleaseExcluded(SkinnedMeshRendererRef rendererRef)
    {
        // Removing the record first means a second call finds nothing and releases nothing twice.
        if (!m_CombinedRendererRefToMaterials.Remove(rendererRef, out var materials))
            return;
        foreach (var entry in rendererRef.RendererRefList)
            if (IsAlive(entry.renderer))
                entry.renderer!.Materials = s_NullMaterials;
        foreach (var m in materials)
            Release(m);
        // The same materials are also held in the waiting map; dropping them there keeps Dispose
        // from releasing them again.
        foreach (var entry in rendererRef.RendererRefList)
            if (entry.renderer != null)
                m_WaitCombineRendererMaterials.Remove(entry.renderer);
    }

    /// <summary>Arms the combiner and starts loading the level the camera asks for.</summary>
    public void Apply(bool isPlayer, bool isSixParts)
    {
        // A group set beforehand through StreamingLodGroup is kept; otherwise the one on this
        // scene object is looked up.
        if (!IsAlive(m_StreamingLodGroup))
        {
            m_StreamingLodGroup = SceneObject.GetComponent<LODGroup>();
            InitLOD();
        }
        if (!IsAlive(m_StreamingLodGroup))
        {
            EngineLog.Error($"There is not exist LodGroup in {SceneObject.Name}");
            return;
        }
        s_MainCamera = Camera.Main;
        s_MainCameraValid = IsAlive(s_MainCamera);
        m_SixParts = isSixParts;
        m_IsPlayer = isPlayer;
        // Set before the level is checked, so that a character out of range now reports failure
        // but stays armed, and Update loads it once the camera comes near.
        m_Applyed = true;
        int level = GetCurrentLodIndex();
        if (level < 0)
        {
            OnCombineFailedCallBack?.Invoke();
            return;
        }
        StartLoad(level);
    }

    void ResetState()
    {
        // Resets flags and counters only; the containers and the assets in them are left to
        // Dispose.
        m_Applyed = m_SixParts = false;
        m_CombineState = CombineState.Completed;
        m_ForceLodIndex = NoForce;
        m_CurrentLodIndex = -1;
        m_UncombinedMaterialCount = 0;
        m_CommonTexturesCount = m_SkinTexturesCount = 0;
        s_MainCameraValid = false;
        m_MaterialInfoChanged = m_IsPlayer = m_RefInfoChanged = false;
        m_MeshLoadCompleted = m_MaterialLoadCompleted = false;
        m_TextureCombineCompleted = m_MeshCombineCompleted = false;
        m_CombineFailed = m_CurrentCleared = false;
    }

    // A reboot destroys the view objects without unregistering their combiners: what this one made goes with it.
    protected override void OnDestroy()
    {
        Dispose();
        base.OnDestroy();
    }

    /// <summary>Ends the life cycle: loads in flight are released as they arrive, and all that was loaded or made goes.</summary>
    public void Dispose()
    {
        // Raised before anything is released, so loads still in flight no longer match and are
        // unloaded on arrival.
        m_LifeCycleCount++;
        ResetState();
        // Makes a second call harmless, such as an explicit Dispose followed by OnDestroy.
        if (!m_Initialized)
            return;
        m_Initialized = false;
        foreach (var map in new[] { m_WaitCombineRendererMeshes, m_CurrentMeshes })
        {
            foreach (var (renderer, mesh) in map)
            {
                Release(mesh);
                if (IsAlive(renderer))
                    renderer.SharedMesh = null;
            }
            map.Clear();
        }
        foreach (var list in m_CurrentMaterials.Values)
        foreach (var m in list)
            Release(m);
        m_CurrentMaterials.Clear();
        ReleaseTextures(-1);
        m_CombinedTextures.Clear();
        DestroyCombinedMeshes(-1);
        m_CombinedMeshes.Clear();
        foreach (
            var part in new List<SkinnedMeshRendererRef>(m_CombinedRendererRefToMaterials.Keys)
        )
            ReleaseExcluded(part);
        foreach (var list in m_WaitCombineRendererMaterials.Values)
        foreach (var m in list)
            Release(m);
        m_WaitCombineRendererMaterials.Clear();
        // The merge's sources go back too: they were loaded for this character alone.
        foreach (var mesh in m_PreMeshes.Values)
            Release(mesh);
        foreach (var list in m_PreMaterials.Values)
        foreach (var m in list)
            Release(m);
        m_PreMeshes.Clear();
        m_PreMaterials.Clear();
        m_CurrentCombinedMeshes.Clear();
        // The output renderers' objects and their per-group materials were made here; they go with the combiner.
        foreach (var output in m_CombinedOutputs.Values)
            if (IsAlive(output.Material))
                Destroy(output.Material);
        m_CombinedOutputs.Clear();
        // Idle and used renderers are both destroyed with their scene objects, since
        // CleanCurrentLod only moves them from one list to the other.
        foreach (var r in m_IdleRenderers)
            if (IsAlive(r))
                Destroy(r.SceneObject);
        foreach (var r in m_CurrentUsedRenderers)
            if (IsAlive(r))
                Destroy(r.SceneObject);
        m_IdleRenderers.Clear();
        m_CurrentUsedRenderers.Clear();
        m_UncombinedPartRefs.Clear();
        m_RendererRefs.Clear();
        m_WaitCombineMeshInfos.Clear();
        m_MeshCombineInstances.Clear();
        m_TextureNum.Clear();
    }
}
