/*
 * Replaces materials on the renderers of a registered view, by path, resource id or logic id, and
 * can draw one extra material behind them. A request packs its target into a LoadMaterialInfo and
 * starts an asynchronous load; OnMaterialLoadFinish or OnAddMaterialLoadFinish does the work later
 * and looks the view up again, since it may be gone by then. Replacements are written to the
 * material cache, while an added material goes only to the renderers, so ResetMaterials can take
 * it off. A further table keeps slot indexes per renderer, which must be registered by name before
 * ReplaceRendererSubMeshIndexsMaterial can use them.
 */
using ViDizurevoz;
using ViDizurevoz.Resource;
using ViDizurevoz.Utilities;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Scripting;
using VxEngine.Worlds;
using GameLog = VxGame.Log.Log;

namespace Game.ComponentManagement;

// Material replacement at the game level: a loaded material of another shader takes the slot as a copy of its own,
// scripts hear when a set of replacements is complete, an added material rides behind the cached ones, and slots
// can be found by the names of their materials.
public sealed partial class GameComponentManager
{
    /// <summary>The user data of a game-level material load.</summary>
    public new sealed class LoadMaterialInfo
    {
        internal int viewId;
        /// <summary>
        /// Slot to replace, counted from 0; a negative value selects every live slot. The add path
        /// does not read it.
        /// </summary>
        internal int matIndex;
        /// <summary>
        /// Replacements pass this to UnderNode to pick renderers, whereas additions use it as a
        /// piece of a material name whose slots are to be blanked.
        /// </summary>
        internal string nodeName = "";
        /// <summary>
        /// One set shared by the loads of a ReplaceMaterials call, holding the ids still awaited;
        /// null when a request stands alone.
        /// </summary>
        internal HashSet<long>? allMatLoadSet;
    }

    const string ON_REPLACE_ALL_MATERIAL_COMPLETED = "onReplaceAllMaterialCompleted";
    /// <summary>
    /// Keyed by view id, so a view holds one added asset at a time; the entry is what
    /// RemoveAddCacheMaterialDict later releases.
    /// </summary>
    readonly Dictionary<int, Material> m_CacheAddMaterialDict = [];
    readonly Dictionary<MaterialRenderer, int[]> m_CacheMeshMaterialIndexs = [];
    readonly List<int> m_CacheIndexList = [];
    DelegateAction<StatusCode, ResourceId, EngineObject?, object?>? m_OnMaterialLoaded;
    DelegateAction<StatusCode, ResourceId, EngineObject?, object?>? m_OnAddMaterialLoaded;

    void LoadMaterial(long resId, LoadMaterialInfo info)
    {
        // The delegate is built on first use and kept, so later loads do not allocate another;
        // what differs between requests travels in info.
        m_OnMaterialLoaded ??= OnMaterialLoadFinish;
        s_LoadAsync(resId, typeof(Material), new AssetCallBack(m_OnMaterialLoaded, info));
    }

    void LoadLogicMaterial(int logicId, LoadMaterialInfo info, bool add)
    {
        var callback = add
            ? (m_OnAddMaterialLoaded ??= OnAddMaterialLoadFinish)
            : (m_OnMaterialLoaded ??= OnMaterialLoadFinish);
        s_LoadLogicAsync(logicId, typeof(Material), new AssetCallBack(callback, info));
    }

    public void ReplaceMaterialFromParentNode(
        int viewId,
        string parentNodeName,
        string materialPathsStr
    ) =>
        ReplaceMaterialFromParentNode(
            viewId,
            parentNodeName,
            materialPathsStr.Split(MaterialSplitChar)
        );

    [ScriptHidden]
    public void ReplaceMaterialFromParentNode(
        int viewId,
        string parentNodeName,
        string[] materialPaths
    )
    {
        if (!m_Renderers.ContainsKey(viewId))
            return;
        var ids = new long[materialPaths.Length];
        for (int i = 0; i < ids.Length; i++)
            ids[i] = PathResId(materialPaths[i]);
        ReplaceMaterialFromParentNodeByResId(viewId, parentNodeName, ids);
    }

    public void ReplaceMaterialFromParentNodeByResId(
        int viewId,
        string parentNodeName,
        long[] materialResIds
    )
    {
        if (!m_Renderers.ContainsKey(viewId))
            return;
        CheckCacheMaterials(viewId);
        // Position i in the array is slot i on each renderer the node name selects: three ids
        // start three loads, for slots 0, 1 and 2. They share no set, so each load that succeeds
        // on a registered view tells scripts by itself.
        for (int i = 0; i < materialResIds.Length; i++)
            LoadMaterial(
                materialResIds[i],
                new LoadMaterialInfo
                {
                    viewId = viewId,
                    matIndex = i,
                    nodeName = parentNodeName ?? "",
                }
            );
    }

    public void ReplaceMaterialIndexByLogicId(int viewId, int logicId, int materialIndex) =>
        LoadLogicMaterial(
            logicId,
            new LoadMaterialInfo { viewId = viewId, matIndex = materialIndex },
            add: false
        );

    public void ReplaceAllMaterial(int viewId, string materialPathStr) =>
        ReplaceAllMaterialByResId(viewId, PathResId(materialPathStr));

    /// <summary>
    /// The view is not checked until the load finishes; index -1 lets the one material reach all
    /// live slots.
    /// </summary>
    public void ReplaceAllMaterialByResId(int viewId, long materialPathResId) =>
        LoadMaterial(materialPathResId, new LoadMaterialInfo { viewId = viewId, matIndex = -1 });

    public void ReplaceAllMaterialByLogicId(int viewId, int logicId) =>
        LoadLogicMaterial(
            logicId,
            new LoadMaterialInfo { viewId = viewId, matIndex = -1 },
            add: false
        );

    /// <summary>Replaces slot i with id i; an id of 0 leaves its slot alone. Scripts hear once, when the last load is in.</summary>
    public void ReplaceMaterials(int viewId, List<long> materialResIds)
    {
        if (!m_Renderers.ContainsKey(viewId))
            return;
        CheckCacheMaterials(viewId);
        var set = new HashSet<long>();
        for (int i = 0; i < materialResIds.Count; i++)
        {
            long id = materialResIds[i];
            if (id == 0)
                continue;
            // With ids [7, 0, 9] the set becomes {7, 9} and the loads target slots 0 and 2: the
            // position in the list, zeros included, decides the slot.
            set.Add(id);
            LoadMaterial(
                id,
                new LoadMaterialInfo
                {
                    viewId = viewId,
                    matIndex = i,
                    allMatLoadSet = set,
                }
            );
        }
    }

    /// <summary>
    /// This hides the inherited method instead of overriding it, so a call through the base type
    /// does not arrive here. The user data must be this class's LoadMaterialInfo, or the cast below
    /// throws.
    /// </summary>
    [ScriptHidden]
    public new void OnMaterialLoadFinish(
        StatusCode errCode,
        ResourceId resId,
        EngineObject? asset,
        object? parm
    )
    {
        if (Failed("OnMaterialLoadFinish", errCode, resId))
            return;
        var info = (LoadMaterialInfo)parm!;
        var loaded = asset as Material;
        if (!m_Renderers.TryGetValue(info.viewId, out var list))
        {
            s_ReleaseResource(resId, false);
            return;
        }
        // Needed here as well as in the callers, because the requests for one slot by logic id and
        // for all slots go straight to the load.
        CheckCacheMaterials(info.viewId);
        bool changed = false;
        foreach (var (r, materials) in WithCachedMaterials(list, RendererFilter.Alive))
        {
            if (!UnderNode(r, info.nodeName))
                continue;
            if (loaded != null)
                for (int i = 0; i < materials.Length; i++)
                {
                    // The && binds first: a slot is passed over when another index was asked for,
                    // or when its material is dead, since Take reads the slot's shader. Index 2 on
                    // three slots changes only the last; -1 tries all three.
                    if (
                        info.matIndex >= 0 && i != info.matIndex
                        || !EngineObject.IsAlive(materials[i])
                    )
                        continue;
                    materials[i] = Take(materials[i], loaded);
                    changed = true;
                }
            // The edited array goes to the cache as well as to the renderer; without this the
            // cached set would not follow the replacement.
            m_CacheMaterials[r] = materials;
            r.Materials = materials;
        }
        if (info.allMatLoadSet is { } set)
            set.Remove(resId);
        if (info.allMatLoadSet is null || info.allMatLoadSet.Count == 0)
            ScriptCalls.Call(ON_REPLACE_ALL_MATERIAL_COMPLETED, true, info.viewId);
        // The loaded asset is handed on for the view only if some slot took it; a load that
        // matched no renderer or slot gives its reference back.
        if (changed && loaded != null)
            CacheDyanamicMaterial(info.viewId, loaded);
        else if (asset != null)
            s_ReleaseAsset(asset, false);
    }

    /// <summary>The slot after taking a loaded material: a copy of it when the shaders differ, else the slot with its values.</summary>
    static Material Take(Material slot, Material loaded)
    {
        if (!ReferenceEquals(slot.Shader, loaded.Shader))
        {
            // Only a slot that has an instance owner is destroyed; a material without one may be a
            // shared asset that others still draw.
            if (slot.InstanceOwner != null)
                EngineObject.DestroyNow(slot);
            return new Material(loaded) { Name = loaded.Name + " (Instance)" };
        }
        // With the same shader the slot object itself stays and just its values change, so
        // references to it remain valid.
        slot.CopyPropertiesFrom(loaded);
        return slot;
    }

    /// <summary>
    /// Despite its name, the integer is used as a logic id. The delete name travels in nodeName,
    /// where the add callback reads it as a name fragment.
    /// </summary>
    public void AddMaterial(int viewId, int materialPathResId, string deleteMaterialName) =>
        LoadLogicMaterial(
            materialPathResId,
            new LoadMaterialInfo
            {
                viewId = viewId,
                matIndex = -1,
                nodeName = deleteMaterialName ?? "",
            },
            add: true
        );

    [ScriptHidden]
    public void OnAddMaterialLoadFinish(
        StatusCode errCode,
        ResourceId resId,
        EngineObject? asset,
        object? parm
    )
    {
        if (Failed("OnAddMaterialLoadFinish", errCode, resId))
            return;
        var info = (LoadMaterialInfo)parm!;
        var loaded = asset as Material;
        if (!m_Renderers.TryGetValue(info.viewId, out var list))
        {
            if (asset != null)
                s_ReleaseAsset(asset, false);
            return;
        }
        CheckCacheMaterials(info.viewId);
        foreach (var (r, materials) in WithCachedMaterials(list))
        {
            if (materials.Length == 0)
                continue;
            // The array is built from the cached materials, not from what is drawn now, so a
            // second addition takes the place of the first instead of stacking on it. The loaded
            // asset itself is used, not a copy.
            Material[] drawn = [.. materials, loaded!];
            // Matching slots are set to null rather than removed, so the others keep their
            // positions: [body, outline] plus glow with the fragment "outline" gives [body, null,
            // glow]. The added material is tested too.
            if (info.nodeName.Length > 0)
                for (int i = 0; i < drawn.Length; i++)
                    if (
                        EngineObject.IsAlive(drawn[i])
                        && drawn[i].Name.Contains(info.nodeName, StringComparison.Ordinal)
                    )
                        drawn[i] = null!;
            r.Materials = drawn;
        }
        // The previous addition is released only after the renderers have received their new
        // arrays, so it is not given back while they still draw it.
        RemoveAddCacheMaterialDict(info.viewId);
        if (loaded != null)
            m_CacheAddMaterialDict[info.viewId] = loaded;
    }

    public void RemoveAddCacheMaterialDict(int viewId)
    {
        if (m_CacheAddMaterialDict.Remove(viewId, out var added) && EngineObject.IsAlive(added))
            s_ReleaseAsset(added, false);
    }

    public void RemoveCacheAddMaterial(int viewId)
    {
        // The order matters: the renderers go back to their cached materials first, and only then
        // is the added asset released.
        ResetMaterials(viewId);
        RemoveAddCacheMaterialDict(viewId);
    }

    public void ResetMaterials(int viewId)
    {
        if (!m_Renderers.TryGetValue(viewId, out var list))
            return;
        foreach (var (r, materials) in WithCachedMaterials(list, RendererFilter.Alive))
            if (materials.Length > 0)
                r.Materials = materials;
    }

    public int GetFirstRendererMatsCount(int viewId, string parentNodeName)
    {
        if (!m_Renderers.TryGetValue(viewId, out var list))
            return 0;
        // Only the direct parent's name counts, and disabled renderers are skipped. The result is
        // 0 both for an unknown view and when nothing matches.
        foreach (var r in list)
            if (
                EngineObject.IsAlive(r)
                && r.Enabled
                && r.Transform.Parent is { } p
                && p.SceneObject.Name == parentNodeName
            )
                return r.InstanceMaterials.Length;
        return 0;
    }

    public void RegisterRendererSubMeshIndexs(int viewId, string materialNames)
    {
        if (!m_Renderers.TryGetValue(viewId, out var list) || string.IsNullOrEmpty(materialNames))
            return;
        CheckCacheMaterials(viewId);
        var names = materialNames.Split(MaterialSplitChar);
        foreach (var (r, materials) in WithCachedMaterials(list))
        {
            // A renderer that already has indexes keeps them, so registering other names takes
            // effect only after UnRegisterRendererSubMeshIndexs.
            if (m_CacheMeshMaterialIndexs.ContainsKey(r) || materials.Length == 0)
                continue;
            m_CacheIndexList.Clear();
            // Matching is by case-sensitive substring: slots [body, hair, body_wet] with the name
            // "body" give [0, 2]. The scratch list is copied into the table, because the next
            // renderer clears it.
            for (int i = 0; i < materials.Length; i++)
                foreach (var name in names)
                    if (
                        EngineObject.IsAlive(materials[i])
                        && materials[i].Name.Contains(name, StringComparison.Ordinal)
                    )
                        m_CacheIndexList.Add(i);
            if (m_CacheIndexList.Count > 0)
                m_CacheMeshMaterialIndexs[r] = [.. m_CacheIndexList];
        }
        m_CacheIndexList.Clear();
    }

    public void UnRegisterRendererSubMeshIndexs(int viewId)
    {
        if (!m_Renderers.TryGetValue(viewId, out var list))
            return;
        ResetMaterials(viewId);
        foreach (var r in list)
            m_CacheMeshMaterialIndexs.Remove(r);
    }

    public void ReplaceRendererSubMeshIndexsMaterial(int viewId, int logicId)
    {
        if (!m_Renderers.TryGetValue(viewId, out var list))
            return;
        foreach (var (r, materials) in WithCachedMaterials(list))
        {
            if (materials.Length == 0 || !m_CacheMeshMaterialIndexs.TryGetValue(r, out var indexes))
                continue;
            // Each index starts its own load by logic id, so the slots change when those loads
            // finish, not when this method returns.
            foreach (int index in indexes)
                ReplaceMaterialIndexByLogicId(viewId, logicId, index);
        }
    }
}
