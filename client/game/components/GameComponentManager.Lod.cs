/*
 * Keeps tables, keyed by view id, of level-of-detail groups, mesh combiners and renderer refs for
 * script to drive. A group is registered, AddLodDistance fills the distances of a type, and
 * SetDistanceBasedLODGroup writes them into the group; RefreshAllLODGroupDistance repeats that for
 * views whose type was recorded. A combiner and its refs are registered before they are joined,
 * and the combiner's callbacks report the outcome to script. A finished merge also replaces the
 * view's registered renderers and cached materials.
 */
using Game.ViewObject;
using ViDizurevoz;
using VxEngine;
using VxEngine.Rendering;
using VxGame.CharacterCombine.Runtime;
using VxGame.CharacterStreamingLod;

namespace Game.ComponentManagement;

// Level-of-detail groups switched to script-filled camera distances, and characters streamed and merged from parts.
public sealed partial class GameComponentManager
{
    /// <summary>
    /// Levels run from 0 to 3, matching the keys of m_DefaultLodHeight; a level without a height
    /// there makes SetDistanceBasedLODGroup throw.
    /// </summary>
    public const int MAX_LOD_COUNT = 4;
    const string ON_CHARACTER_MESH_LOAD_FINISH = "onCharacterMeshLoadFinish";
    const string ON_CHARACTER_COMBINE_FINISH = "onCharacterCombineFinish";
    const string ON_CHARACTER_COMBINE_FAILED = "onCharacterCombineFailed";
    const string ON_STREAMING_VIEW_OBJECT_LOAD_COMPLETED = "onStreamingViewObjectLoadCompleted";
    const string ON_STREAMING_VIEW_OBJECT_LOAD_FAILED = "onStreamingViewObjectLoadFailed";

    readonly Dictionary<int, LODGroup> m_CacheLODGroup = [];
    readonly Dictionary<int, int> m_CacheLODType = [];
    readonly Dictionary<int, Dictionary<int, float>> m_LodDistance = [];
    readonly Dictionary<int, float> m_DefaultLodHeight = new()
    {
        [0] = 0.45f,
        [1] = 0.2f,
        [2] = 0.05f,
        [3] = 0.01f,
    };
    readonly Dictionary<int, StreamingLodGroupCombiner> m_Combiners = [];
    readonly Dictionary<int, SkinnedMeshRendererRef> m_RendererRefs = [];
    readonly List<int> m_LodWalk = [];

    /// <summary>
    /// Does nothing when the view has no scene object or the object has no LODGroup; a later
    /// SetDistanceBasedLODGroup on that view then returns quietly too.
    /// </summary>
    public void RegisterLODGroup(int viewId)
    {
        if (SceneObjectOf(viewId)?.GetComponent<LODGroup>() is not { } group)
            return;
        // A second registration is refused, as the script should hear; the first group stays.
        if (!m_CacheLODGroup.TryAdd(viewId, group))
            throw new ArgumentException(
                $"RegisterLODGroup: view {viewId} has a level-of-detail group already"
            );
    }

    public void UnregisterLODGroup(int viewId)
    {
        // The recorded type goes with the group; left behind, it would keep the view in each
        // refresh and apply to a group registered later under the same id.
        m_CacheLODGroup.Remove(viewId);
        m_CacheLODType.Remove(viewId);
    }

    /// <summary>
    /// A repeated index overwrites its distance. Groups already set up keep their old values until
    /// SetDistanceBasedLODGroup or a refresh runs.
    /// </summary>
    public void AddLodDistance(int type, int index, float distance)
    {
        if (!m_LodDistance.TryGetValue(type, out var table))
            m_LodDistance[type] = table = [];
        table[index] = distance;
    }

    /// <summary>
    /// Recorded types survive this, so fill the distances again before RefreshAllLODGroupDistance:
    /// a recorded type without a table throws there if its group is alive.
    /// </summary>
    public void ClearLodDistance() => m_LodDistance.Clear();

    /// <summary>
    /// Needs a registered, live group, and a distance plus a default height for each of its levels.
    /// With distances for levels 0 and 1, a three-level group throws at k = 2; a five-level group
    /// throws at k = 4 at the latest, as the heights end at 3.
    /// </summary>
    public void SetDistanceBasedLODGroup(int viewId, int lodType, bool recordType)
    {
        if (!m_CacheLODGroup.TryGetValue(viewId, out var group) || !EngineObject.IsAlive(group))
            return;
        group.DistanceBased = true;
        var lods = group.GetLODs();
        if (!m_LodDistance.TryGetValue(lodType, out var table))
            throw new KeyNotFoundException(
                $"SetDistanceBasedLODGroup: no distances of type {lodType}"
            );
        for (int k = 0; k < lods.Length; k++)
        {
            if (
                !table.TryGetValue(k, out float distance)
                || !m_DefaultLodHeight.TryGetValue(k, out float height)
            )
                throw new KeyNotFoundException(
                    $"SetDistanceBasedLODGroup: view {viewId}: type {lodType} has no distance or height for level {k}"
                );
            lods[k].distanceToCamera = distance;
            lods[k].screenRelativeTransitionHeight = height;
        }
        // Reached once the loop has filled the whole array, so a missing level throws before
        // SetLODs is called.
        group.SetLODs(lods);
        if (recordType)
            m_CacheLODType[viewId] = lodType;
    }

    public void RefreshAllLODGroupDistance()
    {
        // Iterates over a copy of the keys and looks each one up again, so an entry removed
        // meanwhile is skipped. The list is reused between calls, so a refresh must not start
        // inside another.
        m_LodWalk.Clear();
        m_LodWalk.AddRange(m_CacheLODType.Keys);
        foreach (int viewId in m_LodWalk)
            if (m_CacheLODType.TryGetValue(viewId, out int type))
                SetDistanceBasedLODGroup(viewId, type, false);
    }

    void ClearLODCache()
    {
        m_CacheLODGroup.Clear();
        m_CacheLODType.Clear();
        m_LodDistance.Clear();
    }

    public void RegisterMeshCombiner(int combinerViewId)
    {
        if (SceneObjectOf(combinerViewId) is not { } go)
            return;
        var combiner =
            go.GetComponent<StreamingLodGroupCombiner>()
            ?? go.AddComponent<StreamingLodGroupCombiner>();
        combiner.Init();
        m_Combiners[combinerViewId] = combiner;
        combiner.OnLoadCompletedCallBack = () =>
            ScriptCalls.Call(ON_CHARACTER_MESH_LOAD_FINISH, true, combinerViewId);
        combiner.OnCombineCompletedCallBack = () =>
        {
            // An empty result leaves the renderers registered so far in place. Recaching comes
            // before the script call, so a script that starts a material effect in its handler
            // meets the merged renderers.
            if (combiner.m_CurrentUsedRenderers.Count > 0)
                RecacheCombinerRenderer(combinerViewId, combiner.m_CurrentUsedRenderers);
            if (m_Animators.TryGetValue(combinerViewId, out var animator))
                animator.InitializeVisibilityCulling();
            ScriptCalls.Call(
                ON_CHARACTER_COMBINE_FINISH,
                true,
                combinerViewId,
                combiner.m_CurrentLodIndex
            );
        };
        combiner.OnCombineFailedCallBack = () =>
            ScriptCalls.Call(ON_CHARACTER_COMBINE_FAILED, true, combinerViewId);
    }

    public void UnregisterMeshCombiner(int combinerViewId)
    {
        // Removing the entry first makes a second call, or one for an unknown id, return without
        // touching the view's renderers. A destroyed component is not disposed, but its renderers
        // are still unregistered.
        if (!m_Combiners.Remove(combinerViewId, out var combiner))
            return;
        if (EngineObject.IsAlive(combiner))
            combiner.Dispose();
        UnregisterRenderers(combinerViewId);
    }

    /// <summary>
    /// Takes effect when both ids are registered at the time of the call; otherwise nothing is
    /// stored for later, so register the combiner and the group first.
    /// </summary>
    public void SetLODGroupForCombiner(int combinerViewId, int lodGroupViewId)
    {
        if (
            m_Combiners.TryGetValue(combinerViewId, out var combiner)
            && m_CacheLODGroup.TryGetValue(lodGroupViewId, out var group)
        )
            combiner.StreamingLodGroup = group;
    }

    public void RegisterRendererRef(int rendererRefViewId, bool autoLoad, bool needRegisterCallback)
    {
        if (
            SceneObjectOf(rendererRefViewId)?.GetComponent<SkinnedMeshRendererRef>()
            is not { } reference
        )
            return;
        reference.Init();
        reference.AutoLoad = autoLoad;
        m_RendererRefs[rendererRefViewId] = reference;
        if (!needRegisterCallback)
            return;
        reference.OnLoadCompletedCallBack = () =>
            ScriptCalls.Call(ON_STREAMING_VIEW_OBJECT_LOAD_COMPLETED, true, rendererRefViewId);
        reference.OnLoadFailedCallBack = () =>
            ScriptCalls.Call(ON_STREAMING_VIEW_OBJECT_LOAD_FAILED, true, rendererRefViewId);
    }

    protected override bool HasRendererRef(int viewId) => m_RendererRefs.ContainsKey(viewId);

    public void UnregisterRendererRef(int rendererRefViewId)
    {
        // The ref is not taken out of a combiner here. Call RemoveRendererRefFromCombiner
        // beforehand, since it finds the ref through this same table.
        if (!m_RendererRefs.Remove(rendererRefViewId, out var reference))
            return;
        if (EngineObject.IsAlive(reference))
            reference.Dispose();
    }

    public void AddRendererRefToCombiner(
        int combinerViewId,
        int rendererRefViewId,
        bool enableCombine
    )
    {
        if (
            m_Combiners.TryGetValue(combinerViewId, out var combiner)
            && m_RendererRefs.TryGetValue(rendererRefViewId, out var reference)
        )
            combiner.AddRendererRef(reference, enableCombine);
    }

    public void RemoveRendererRefFromCombiner(int combinerViewId, int rendererRefViewId)
    {
        if (
            m_Combiners.TryGetValue(combinerViewId, out var combiner)
            && m_RendererRefs.TryGetValue(rendererRefViewId, out var reference)
        )
            combiner.RemoveRendererRef(reference);
    }

    public void ApplyCombine(int combinerViewId)
    {
        if (m_Combiners.TryGetValue(combinerViewId, out var combiner))
            combiner.Apply(true, false);
    }

    public void SetForceLOD(int combinerViewId, int lodIndex)
    {
        if (m_Combiners.TryGetValue(combinerViewId, out var combiner))
            combiner.SetForceLod(lodIndex);
    }

    public void StartStreamingCombine(int combinerViewId)
    {
        if (m_Combiners.TryGetValue(combinerViewId, out var combiner))
            combiner.StartStreamingCombine();
    }

    /// <summary>Makes the merged renderers the view's registered ones, with their materials cached at once.</summary>
    void RecacheCombinerRenderer(int combinerViewId, List<SkinnedMeshRenderer> renderers)
    {
        // The previous renderers go first, so the ones from an earlier merge do not stay
        // registered beside the new ones.
        UnregisterRenderers(combinerViewId);
        AddRenderByList(combinerViewId, renderers);
        foreach (var r in renderers)
            if (EngineObject.IsAlive(r))
                m_CacheMaterials[r] = r.InstanceMaterials;
        m_CachedMaterialViewIds.Add(combinerViewId);
    }
}
