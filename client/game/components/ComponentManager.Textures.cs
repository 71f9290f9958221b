using ViDizurevoz.Resource;
using ViDizurevoz.Utilities;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Scripting;
using GameLog = VxGame.Log.Log;

namespace ViDizurevoz.ComponentManagement;

// Textures loaded into a texture property of a view's cached materials, and taken out again. Each slot's texture
// from before the first placement is recorded; each load is given back once, when no slot of the view holds it.
public partial class ComponentManager
{
    /// <summary>The user data of a framework-level texture load.</summary>
    public readonly record struct LoadMaterialTextureInfo(
        int viewId,
        string property,
        string nodeName
    );

    DelegateAction<StatusCode, ResourceId, EngineObject?, object?>? m_OnFrameworkTextureLoaded;

    public void SetMaterialTexture(
        int viewId,
        string childNode,
        string texKeyword,
        string texPath
    ) => SetMaterialTextureByResId(viewId, childNode, texKeyword, PathResId(texPath));

    public void SetMaterialTextureByResId(
        int viewId,
        string childNode,
        string texKeyword,
        long resId
    )
    {
        m_OnFrameworkTextureLoaded ??= OnMatTextureLoadFinish;
        s_LoadAsync(
            resId,
            typeof(Texture2D),
            new AssetCallBack(
                m_OnFrameworkTextureLoaded,
                new LoadMaterialTextureInfo(viewId, texKeyword, childNode)
            )
        );
    }

    [ScriptHidden]
    public void OnMatTextureLoadFinish(
        StatusCode errCode,
        ResourceId resId,
        EngineObject? asset,
        object? parm
    )
    {
        if (Failed("OnMatTextureLoadFinish", errCode, resId))
            return;
        var info = (LoadMaterialTextureInfo)parm!;
        MaterialTextureLoaded(asset as Texture2D, info.viewId, info.nodeName, info.property, resId);
    }

    [ScriptHidden]
    public void MaterialTextureLoaded(
        Texture2D? tex,
        int viewId,
        string childNode,
        string texKeyword,
        long resId
    )
    {
        if (!m_Renderers.TryGetValue(viewId, out var list))
        {
            if (tex != null)
                s_ReleaseAsset(tex, false);
            return;
        }
        CheckCacheMaterials(viewId);
        int id = GetPropertyId(texKeyword);
        foreach (var (r, materials) in WithCachedMaterials(list))
            if (r.SceneObject.Name == childNode)
                PlaceTexture(r, materials, id, tex, null);
        KeepLoad(viewId, tex, list);
    }

    /// <summary>Puts the texture into every slot whose material has the property (and whose name holds the text).</summary>
    protected void PlaceTexture(
        MaterialRenderer r,
        Material[] materials,
        int id,
        Texture2D? tex,
        string? includeMatName
    )
    {
        var record = GetMaterialProperty(r);
        foreach (var m in materials)
        {
            if (!EngineObject.IsAlive(m) || !m.HasProperty(id))
                continue;
            if (
                includeMatName != null
                && !m.Name.Contains(includeMatName, StringComparison.Ordinal)
            )
                continue;
            record.TextureMap.TryAdd(
                MaterialPoperty.MaterialKey(m.InstanceId, id),
                m.GetTexture(id)
            );
            m.SetTexture(id, tex);
        }
    }

    /// <summary>Records the load and gives back every load of the view that no slot holds now (this one too, when placed nowhere).</summary>
    protected void KeepLoad(int viewId, Texture2D? tex, List<MaterialRenderer> renderers)
    {
        if (tex != null)
            AddLoadedTexture(viewId, tex);
        ReleaseUnheldTextures(viewId, renderers);
    }

    public void ClearMaterialTexture(int viewId, string childNode, string texKeyword)
    {
        if (!m_Renderers.TryGetValue(viewId, out var list))
            return;
        CheckCacheMaterials(viewId);
        int id = GetPropertyId(texKeyword);
        foreach (var (r, materials) in WithCachedMaterials(list))
        {
            if (
                r.SceneObject.Name != childNode
                || !m_CacheMaterialProperties.TryGetValue(r, out var record)
            )
                continue;
            foreach (var m in materials)
            {
                if (!EngineObject.IsAlive(m))
                    continue;
                long key = MaterialPoperty.MaterialKey(m.InstanceId, id);
                if (record.TextureMap.Remove(key, out var original))
                    m.SetTexture(id, original);
            }
        }
        ReleaseUnheldTextures(viewId, list);
    }
}
