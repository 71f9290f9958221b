using ViDizurevoz.Core.SimplePool;
using ViDizurevoz.PoolSystem.Enums;
using ViDizurevoz.Resource;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxEngine.Scripting;

namespace ViDizurevoz.ComponentManagement;

// The renderer registry and the material cache: a view's renderers are found at registration; the first
// material operation on the view gives each renderer its own instance materials and keeps the shared ones to
// give back; every overwritten value is recorded per renderer so that it can be restored.
public partial class ComponentManager
{
    protected readonly Dictionary<int, List<MaterialRenderer>> m_Renderers = new(100);
    protected readonly Dictionary<MaterialRenderer, Material[]> m_CacheMaterials = [];
    protected readonly Dictionary<MaterialRenderer, Material[]> m_CacheSharedMaterials = [];
    protected readonly Dictionary<MaterialRenderer, MaterialPoperty> m_CacheMaterialProperties = [];
    protected readonly HashSet<int> m_CachedMaterialViewIds = [];
    protected readonly Dictionary<int, bool> m_UseSameMat = [];
    protected readonly Dictionary<int, List<Material>> m_DynamicLoadedMaterialAssets = [];

    // Textures the material operations loaded for a view, one entry per load. Each load is released once, when
    // none of the view's cached materials holds it any more: after a restore or at unregistering.
    readonly Dictionary<int, List<Texture2D>> m_LoadedTextures = [];
    readonly List<MaterialRenderer> m_RendererCollect = [];

    /// <summary>Gives an asset back to the asset system; tests watch the releases here.</summary>
    [Hook]
    internal static Action<EngineObject, bool> s_ReleaseAsset = (asset, immediate) =>
        VxResourceSystem.UnloadAsset(asset, immediate, PoolType.UseEnable);

    static BaseViewObject? ViewOf(int viewId) =>
        Game.ViewObject.GameViewObjectManager.Instance.GetViewObject(viewId) as BaseViewObject;

    /// <summary>
    /// Registers the renderers active below a view's scene object, once: a second call keeps the first list.
    /// With <paramref name="useSameMat"/> and at most four renderers, all of them share one set of instance
    /// materials once materials are cached.
    /// </summary>
    public void RegisterRenderers(int viewId, bool useSameMat)
    {
        var vo = ViewOf(viewId);
        if (vo == null || !EngineObject.IsAlive(vo.GameObject) || m_Renderers.ContainsKey(viewId))
            return;
        if (!AddRenderByViewId(vo, viewId, out int length))
            return;
        m_UseSameMat[viewId] = useSameMat && length < 5;
        vo.OnRegisterRenderers();
    }

    /// <summary>Collects the active renderers below the view's scene object, root first; stores them when there are any.</summary>
    [ScriptHidden]
    public bool AddRenderByViewId(BaseViewObject vo, int viewId, out int length)
    {
        length = 0;
        var go = vo.GameObject;
        if (!EngineObject.IsAlive(go))
            return false;
        go.GetComponentsInChildren(m_RendererCollect);
        if (m_RendererCollect.Count == 0)
            return false;
        var list = ListPool<MaterialRenderer>.Get();
        list.AddRange(m_RendererCollect);
        m_RendererCollect.Clear();
        m_Renderers[viewId] = list;
        length = list.Count;
        return true;
    }

    /// <summary>Makes the given skinned renderers the registered list of the view (a combined character's).</summary>
    [ScriptHidden]
    public void AddRenderByList(int viewId, List<SkinnedMeshRenderer> renderers)
    {
        if (!m_Renderers.TryGetValue(viewId, out var list))
            m_Renderers[viewId] = list = ListPool<MaterialRenderer>.Get();
        list.Clear();
        foreach (var r in renderers)
            list.Add(r);
    }

    /// <summary>The registered renderers of a view, or null.</summary>
    [ScriptHidden]
    public IReadOnlyList<MaterialRenderer>? GetRenderers(int viewId) =>
        m_Renderers.GetValueOrDefault(viewId);

    /// <summary>Caches the view's materials unless they are cached.</summary>
    public void CheckCacheMaterials(int viewId)
    {
        if (!m_CachedMaterialViewIds.Contains(viewId))
            CacheMaterials(viewId);
    }

    /// <summary>Gives each registered renderer its instance materials and records the shared ones it drew with.</summary>
    [ScriptHidden]
    public void CacheMaterials(int viewId)
    {
        if (!m_Renderers.TryGetValue(viewId, out var list))
            return;
        bool useSameMat = m_UseSameMat.GetValueOrDefault(viewId);
        Material[]? same = null;
        bool any = false;
        foreach (var r in list)
        {
            if (!EngineObject.IsAlive(r))
                continue;
            // A character part still streaming its mesh in draws with nothing yet: caching it would record no materials.
            if (HasRendererRef(viewId))
            {
                var shared = r.Materials;
                if (shared.Length == 0 || !EngineObject.IsAlive(shared[0]))
                    continue;
            }
            m_CacheSharedMaterials[r] = r.Materials;
            // A renderer marked for the combiner keeps the materials it is shown with: merging swaps them.
            if (
                r.SceneObject.GetComponent<VxGame.CharacterStreamingLod.VisibleNotification>()
                != null
            )
                continue;
            Material[] materials;
            if (useSameMat && same != null)
            {
                r.Materials = same;
                materials = same;
            }
            else
            {
                materials = r.InstanceMaterials;
                same ??= materials;
            }
            m_CacheMaterials[r] = materials;
            any = true;
        }
        if (any)
            m_CachedMaterialViewIds.Add(viewId);
    }

    /// <summary>The cached instance materials of a renderer, or null before caching.</summary>
    [ScriptHidden]
    public Material[]? GetCachedMaterials(MaterialRenderer renderer) =>
        m_CacheMaterials.GetValueOrDefault(renderer);

    /// <summary>The renderer's record of overwritten values, made on first need.</summary>
    [ScriptHidden]
    public MaterialPoperty GetMaterialProperty(MaterialRenderer renderer)
    {
        if (!m_CacheMaterialProperties.TryGetValue(renderer, out var record))
            m_CacheMaterialProperties[renderer] = record = MaterialPoperty.Create();
        return record;
    }

    /// <summary>
    /// Records one load of a texture that a material operation set on the view's cached materials; the load is
    /// released once, when no cached material of the view holds the texture any more.
    /// </summary>
    [ScriptHidden]
    public void AddLoadedTexture(int viewId, Texture2D texture)
    {
        if (!m_LoadedTextures.TryGetValue(viewId, out var loads))
            m_LoadedTextures[viewId] = loads = [];
        loads.Add(texture);
    }

    /// <summary>Loads recorded for a view and not released yet.</summary>
    [ScriptHidden]
    public int LoadedTextureCount(int viewId) =>
        m_LoadedTextures.TryGetValue(viewId, out var loads) ? loads.Count : 0;

    /// <summary>Enables or disables every registered renderer of the view.</summary>
    public void SetRendererEnable(int viewId, bool value)
    {
        if (!m_Renderers.TryGetValue(viewId, out var list))
            return;
        foreach (var r in list)
            if (EngineObject.IsAlive(r))
                r.Enabled = value;
    }

    /// <summary>Writes back the oldest recorded value of every property a material operation changed on the view.</summary>
    public void RestoreMaterial(int viewId)
    {
        if (!m_Renderers.TryGetValue(viewId, out var list))
            return;
        foreach (var (r, materials) in WithCachedMaterials(list, RendererFilter.Any))
        {
            if (!m_CacheMaterialProperties.TryGetValue(r, out var record))
                continue;
            foreach (var (key, value) in record.ColorMap)
            foreach (var m in Matching(materials, key))
                m.SetColor(MaterialPoperty.KeyProperty(key), value);
            foreach (var (key, value) in record.FloatMap)
            foreach (var m in Matching(materials, key))
                m.SetFloat(MaterialPoperty.KeyProperty(key), value);
            foreach (var (key, value) in record.VectorMap)
            foreach (var m in Matching(materials, key))
                m.SetVector(MaterialPoperty.KeyProperty(key), value);
            foreach (var (key, value) in record.RenderQueueMap)
            foreach (var m in Matching(materials, key))
                m.RenderQueue = value;
            foreach (var (key, value) in record.TextureMap)
            foreach (var m in Matching(materials, key))
                m.SetTexture(MaterialPoperty.KeyProperty(key), value);
            record.ColorMap.Clear();
            record.FloatMap.Clear();
            record.VectorMap.Clear();
            record.TextureMap.Clear();
            record.RenderQueueMap.Clear();
        }
        ReleaseUnheldTextures(viewId, list);
    }

    /// <summary>The live cached materials whose instance id is the key's high half (none for a per-renderer key).</summary>
    static MatchingMaterials Matching(Material[] materials, long key) =>
        new(materials, MaterialPoperty.KeyMaterial(key));

    /// <summary>Walks the materials of one key without allocating.</summary>
    readonly struct MatchingMaterials(Material[] materials, int id)
    {
        public Enumerator GetEnumerator() => new(materials, id);

        public struct Enumerator(Material[] materials, int id)
        {
            int m_Index = -1;

            public readonly Material Current => materials[m_Index];

            public bool MoveNext()
            {
                if (id == 0)
                    return false;
                while (++m_Index < materials.Length)
                    if (
                        EngineObject.IsAlive(materials[m_Index])
                        && materials[m_Index].InstanceId == id
                    )
                        return true;
                return false;
            }
        }
    }

    /// <summary>Releases, once each, the loads of the view that no cached material slot holds any more.</summary>
    protected void ReleaseUnheldTextures(int viewId, List<MaterialRenderer>? renderers)
    {
        if (!m_LoadedTextures.TryGetValue(viewId, out var loads))
            return;
        for (int i = loads.Count - 1; i >= 0; i--)
        {
            var texture = loads[i];
            if (renderers != null && IsHeld(texture, renderers))
                continue;
            loads.RemoveAt(i);
            if (EngineObject.IsAlive(texture))
                s_ReleaseAsset(texture, true);
        }
        if (loads.Count == 0)
            m_LoadedTextures.Remove(viewId);
    }

    bool IsHeld(Texture2D texture, List<MaterialRenderer> renderers)
    {
        foreach (var (r, materials) in WithCachedMaterials(renderers, RendererFilter.Any))
        {
            foreach (var m in materials)
                if (EngineObject.IsAlive(m) && m.HoldsTexture(texture))
                    return true;
        }
        return false;
    }

    /// <summary>
    /// Gives everything back: destroys the instance materials, returns each renderer its shared materials,
    /// releases what was loaded for the view, and forgets the view.
    /// </summary>
    public virtual void UnregisterRenderers(int viewId)
    {
        if (m_Renderers.TryGetValue(viewId, out var list))
        {
            foreach (var r in list)
            {
                if (m_CacheMaterials.Remove(r, out var materials))
                {
                    foreach (var m in materials)
                        if (EngineObject.IsAlive(m) && m.InstanceOwner != null)
                            EngineObject.DestroyNow(m);
                    if (m_CacheMaterialProperties.TryGetValue(r, out var record))
                        record.TextureMap.Clear();
                }
                if (m_CacheMaterialProperties.Remove(r, out var property))
                    property.Dispose();
                if (m_CacheSharedMaterials.Remove(r, out var shared) && EngineObject.IsAlive(r))
                    r.Materials = shared;
            }
            list.Clear();
            ListPool<MaterialRenderer>.Release(list);
        }
        m_Renderers.Remove(viewId);
        // Nothing of the view holds its loads any more.
        ReleaseUnheldTextures(viewId, null);
        if (m_DynamicLoadedMaterialAssets.Remove(viewId, out var loaded))
        {
            foreach (var m in loaded)
                if (EngineObject.IsAlive(m))
                    s_ReleaseAsset(m, false);
            loaded.Clear();
            ListPool<Material>.Release(loaded);
        }
        ViewOf(viewId)?.OnUnregisterRenders();
        m_CachedMaterialViewIds.Remove(viewId);
        m_UseSameMat.Remove(viewId);
    }

    /// <summary>Drops every registration when the service is disposed; renderers keep the materials they have.</summary>
    [ScriptHidden]
    public void ClearRendererData()
    {
        foreach (var list in m_Renderers.Values)
        {
            list.Clear();
            ListPool<MaterialRenderer>.Release(list);
        }
        m_Renderers.Clear();
        m_CacheMaterials.Clear();
        foreach (var record in m_CacheMaterialProperties.Values)
            record.Dispose();
        foreach (var loaded in m_DynamicLoadedMaterialAssets.Values)
        {
            foreach (var m in loaded)
                if (EngineObject.IsAlive(m))
                    s_ReleaseAsset(m, false);
            loaded.Clear();
            ListPool<Material>.Release(loaded);
        }
        m_DynamicLoadedMaterialAssets.Clear();
        m_CacheMaterialProperties.Clear();
        m_CacheSharedMaterials.Clear();
        m_CachedMaterialViewIds.Clear();
        m_UseSameMat.Clear();
        m_LoadedTextures.Clear();
        s_ShaderPropertyCache.Clear();
        OnRendererDataCleared();
    }

    /// <summary>Runs after the renderer data is cleared; the game part forgets its material effects here.</summary>
    protected virtual void OnRendererDataCleared() { }

    /// <summary>Whether a character part reference is registered under the view id; the game's service keeps them.</summary>
    protected virtual bool HasRendererRef(int viewId) => false;
}
