using ViDizurevoz.Core.SimplePool;
using ViDizurevoz.Resource;
using ViDizurevoz.Utilities;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxEngine.Scripting;
using VxEngine.Worlds;
using GameLog = VxGame.Log.Log;

namespace ViDizurevoz.ComponentManagement;

// Material replacement at the framework level: a loaded material's values are copied into the cached instance
// materials (a slot keeps its shader), and an attached material is drawn over every enabled renderer.
public partial class ComponentManager
{
    /// <summary>The user data of a framework-level material load.</summary>
    public readonly record struct LoadMaterialInfo(int viewId, int matIndex, string nodeName);

    protected readonly Dictionary<int, Material> m_AttachMaterial = new(64);
    public const char MaterialSplitChar = ';';
    DelegateAction<StatusCode, ResourceId, EngineObject?, object?>? m_OnFrameworkMaterialLoaded;

    public void ReplaceMaterial(int viewId, string nodeName, string materialPathsStr) =>
        ReplaceMaterial(viewId, nodeName, materialPathsStr.Split(MaterialSplitChar));

    [ScriptHidden]
    public void ReplaceMaterial(int viewId, string nodeName, string[] materialPaths)
    {
        if (!m_Renderers.ContainsKey(viewId))
            return;
        var ids = new long[materialPaths.Length];
        for (int i = 0; i < ids.Length; i++)
            ids[i] = PathResId(materialPaths[i]);
        ReplaceMaterialByResId(viewId, nodeName, ids);
    }

    public void ReplaceMaterialByResId(int viewId, string nodeName, long[] materialResIds)
    {
        if (!m_Renderers.ContainsKey(viewId))
            return;
        CheckCacheMaterials(viewId);
        m_OnFrameworkMaterialLoaded ??= OnMaterialLoadFinish;
        for (int i = 0; i < materialResIds.Length; i++)
            s_LoadAsync(
                materialResIds[i],
                typeof(Material),
                new AssetCallBack(
                    m_OnFrameworkMaterialLoaded,
                    new LoadMaterialInfo(viewId, i, nodeName ?? "")
                )
            );
    }

    /// <summary>Whether the renderer passes the node filter: no name, or a parent named exactly that.</summary>
    protected static bool UnderNode(MaterialRenderer r, string nodeName) =>
        string.IsNullOrEmpty(nodeName)
        || r.Transform.Parent is { } p && p.SceneObject.Name == nodeName;

    [ScriptHidden]
    public void OnMaterialLoadFinish(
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
            if (asset != null)
                s_ReleaseAsset(asset, false);
            return;
        }
        bool changed = false;
        foreach (var (r, materials) in WithCachedMaterials(list, RendererFilter.Alive))
        {
            if (!UnderNode(r, info.nodeName) || loaded == null)
                continue;
            for (int i = 0; i < materials.Length; i++)
            {
                if (info.matIndex >= 0 && i != info.matIndex || !EngineObject.IsAlive(materials[i]))
                    continue;
                materials[i].CopyPropertiesFrom(loaded);
                changed = true;
            }
        }
        if (changed && loaded != null)
            CacheDyanamicMaterial(info.viewId, loaded);
        else if (asset != null)
            s_ReleaseAsset(asset, false);
    }

    /// <summary>
    /// Whether a load the callback <paramref name="where"/> was waiting for failed: the failure is logged and the
    /// resource released.
    /// </summary>
    protected static bool Failed(string where, StatusCode errCode, ResourceId resId)
    {
        if (errCode == StatusCode.Complete)
            return false;
        GameLog.Error(
            "ComponentManager",
            string.Format(
                System.Globalization.CultureInfo.InvariantCulture,
                "{0} Fail: errCode:{1}   resId:{2}",
                where,
                errCode,
                (long)resId
            ),
            false
        );
        s_ReleaseResource(resId, true);
        return true;
    }

    /// <summary>Keeps a loaded material for the view until it is unregistered.</summary>
    [ScriptHidden]
    public void CacheDyanamicMaterial(int viewId, Material material)
    {
        if (!m_DynamicLoadedMaterialAssets.TryGetValue(viewId, out var list))
            m_DynamicLoadedMaterialAssets[viewId] = list =
                ViDizurevoz.Core.SimplePool.ListPool<Material>.Get();
        list.Add(material);
    }

    /// <summary>Gives every renderer fresh instances of its recorded shared materials.</summary>
    public void RestoreReplacedMaterial(int viewId)
    {
        if (!m_Renderers.TryGetValue(viewId, out var list))
            return;
        CheckCacheMaterials(viewId);
        foreach (var (r, materials) in WithCachedMaterials(list, RendererFilter.Alive))
        {
            foreach (var m in materials)
                if (EngineObject.IsAlive(m) && m.InstanceOwner != null)
                    EngineObject.DestroyNow(m);
            if (m_CacheSharedMaterials.TryGetValue(r, out var shared))
                r.Materials = shared;
            m_CacheMaterials[r] = r.InstanceMaterials;
        }
    }

    /// <summary>Draws <paramref name="material"/> over every enabled renderer of the view, behind its cached materials.</summary>
    [ScriptHidden]
    public void AttachMaterials(int viewId, Material material)
    {
        if (!m_Renderers.TryGetValue(viewId, out var list))
            return;
        if (
            m_AttachMaterial.TryGetValue(viewId, out var previous) && EngineObject.IsAlive(previous)
        )
            EngineObject.DestroyNow(previous);
        CheckCacheMaterials(viewId);
        m_AttachMaterial[viewId] = material;
        foreach (var (r, materials) in WithCachedMaterials(list))
            r.Materials = [.. materials, material];
    }

    /// <summary>Destroys the attached material and gives every enabled renderer its cached materials back.</summary>
    [ScriptHidden]
    public void DetachMaterials(int viewId)
    {
        if (
            !m_Renderers.TryGetValue(viewId, out var list)
            || !m_AttachMaterial.TryGetValue(viewId, out var attached)
        )
            return;
        if (EngineObject.IsAlive(attached))
            EngineObject.DestroyNow(attached);
        CheckCacheMaterials(viewId);
        foreach (var (r, materials) in WithCachedMaterials(list))
            r.Materials = materials;
    }
}
