/*
 * Loads a texture by path or resource id and hands it to a view's materials, chosen by material
 * name. The request travels with the async load as a LoadMaterialTextureInfo;
 * OnMatTextureLoadFinish unpacks it, and MaterialTextureLoaded places the texture and passes it to
 * KeepLoad, or releases it when the view is no longer registered.
 */
using ViDizurevoz;
using ViDizurevoz.ComponentManagement;
using ViDizurevoz.Resource;
using ViDizurevoz.Utilities;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Scripting;
using GameLog = VxGame.Log.Log;

namespace Game.ComponentManagement;

// Textures placed by the name of the material rather than the renderer's node; disabled renderers take them too.
public sealed partial class GameComponentManager
{
    /// <summary>The user data of a game-level texture load.</summary>
    public new sealed class LoadMaterialTextureInfo
    {
        internal int viewId;
        internal string property = "";
        internal string includeMatName = "";
    }

    DelegateAction<StatusCode, ResourceId, EngineObject?, object?>? m_OnTextureLoaded;

    public void SetSpecifyMaterialTexture(
        int viewId,
        string property,
        string includeMatName,
        string texPath
    ) => SetSpecifyMaterialTextureByResId(viewId, property, includeMatName, PathResId(texPath));

    public void SetSpecifyMaterialTextureByResId(
        int viewId,
        string property,
        string includeMatName,
        long resId
    )
    {
        // One delegate serves every request; what differs between them goes into info.
        m_OnTextureLoaded ??= OnMatTextureLoadFinish;
        var info = new LoadMaterialTextureInfo
        {
            viewId = viewId,
            property = property,
            includeMatName = includeMatName ?? "",
        };
        s_LoadAsync(resId, typeof(Texture2D), new AssetCallBack(m_OnTextureLoaded, info));
    }

    [ScriptHidden]
    public new void OnMatTextureLoadFinish(
        StatusCode errCode,
        ResourceId resId,
        EngineObject? asset,
        object? parm
    )
    {
        // A failed load stops here, before parm is read.
        if (Failed("OnMatTextureLoadFinish", errCode, resId))
            return;
        var info = (LoadMaterialTextureInfo)parm!;
        MaterialTextureLoaded(
            asset as Texture2D,
            info.viewId,
            info.property,
            info.includeMatName,
            resId
        );
    }

    [ScriptHidden]
    public new void MaterialTextureLoaded(
        Texture2D? tex,
        int viewId,
        string property,
        string includeMatName,
        long texResId
    )
    {
        // Also reached when the load succeeded with another asset type, since the cast in the
        // callback then gives null.
        if (tex == null)
        {
            GameLog.Error(
                "ComponentManager",
                string.Format(
                    System.Globalization.CultureInfo.InvariantCulture,
                    "load texture failed, resId:{0}",
                    texResId
                ),
                false
            );
            return;
        }
        // The view can be unregistered while the texture loads; no renderer would use it then, so
        // it is given back.
        if (!m_Renderers.TryGetValue(viewId, out var list))
        {
            s_ReleaseAsset(tex, false);
            return;
        }
        CheckCacheMaterials(viewId);
        // Resolved once for the whole loop.
        int id = GetPropertyId(property);
        foreach (var (r, materials) in WithCachedMaterials(list, RendererFilter.Alive))
            PlaceTexture(r, materials, id, tex, includeMatName);
        // The texture stays loaded after placing, and KeepLoad receives it together with the view
        // and its renderers.
        KeepLoad(viewId, tex, list);
    }
}
