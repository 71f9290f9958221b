/*
 * Routes face-texture requests by view id to that character's helper in m_Helpers, and does
 * nothing for a view id without one. A request looks in a cache first; on a miss it starts an
 * asynchronous load whose user data records where the result belongs. The completion looks the
 * helper up again, because the character may have gone meanwhile, then stores the texture through
 * StoreBaseTexture or SetLayerTexture. CacheLoaded settles the case of several loads of one id
 * finishing. Cached textures belong to the manager, not to a character, and ReleaseCache gives
 * them back.
 */
using System.Numerics;
using ViDizurevoz;
using ViDizurevoz.PoolSystem.Enums;
using ViDizurevoz.Resource;
using ViDizurevoz.Utilities;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Scripting;
using VxGame.CharacterCustomization.Runtime;

namespace Game.CustomAvatar;

/// <summary>Which base face texture a load fills.</summary>
public enum CustomAvatarTextureType
{
    Albedo = 0,
    Normal = 1,
    Mask = 2,
    TRO = 3,
}

/// <summary>Which texture of a make-up layer a load fills.</summary>
public enum CustomAvatarMakeupTextureType
{
    Albedo = 0,
    Normal = 1,
    Mix = 2,
    SSS = 3,
}

// The face textures: base and make-up textures loaded once into caches shared by every character, the one
// highlight texture, requests for the face to be composed, its size, and showing one character's composed face on
// another.
#pragma warning disable IDE1006
public sealed partial class CustomAvatarManager
{
    /// <summary>
    /// Shared by the texture loaders here and the configuration loader.
    /// </summary>
    public const int LOAD_PRIORITY = 100000;

    /// <summary>The user data of a base-texture load.</summary>
    public readonly record struct LoadTextureInfo(
        int viewId,
        bool isHighQuality,
        int index,
        CustomAvatarTextureType type
    );

    /// <summary>The user data of a make-up texture load.</summary>
    public readonly record struct LoadMakeupTextureInfo(
        int viewId,
        int slotId,
        CustomAvatarMakeupTextureType type,
        Vector4 uvInfo,
        bool applyImmediately
    );

    /// <summary>The user data of the highlight texture's load.</summary>
    public readonly record struct LoadMaterialTextureInfo(int viewId, string propertyName);

    /// <summary>
    /// Holds base textures asked for in normal quality, the masks and the make-up textures. An id
    /// may also stand in the high-quality cache, where it has an entry and a load of its own.
    /// </summary>
    readonly Dictionary<ResourceId, Texture2D> m_CacheTextures = [];
    /// <summary>
    /// Filled only by base textures requested with isHighQuality, so it can be emptied without
    /// touching make-up.
    /// </summary>
    readonly Dictionary<ResourceId, Texture2D> m_CacheTexturesHD = [];
    /// <summary>
    /// One texture for the whole manager, kept outside the caches because it is requested by logic
    /// id and not by resource id.
    /// </summary>
    Texture2D? m_HighlightMapTex;

    /// <summary>Starts an asynchronous texture load by resource id; tests answer loads themselves.</summary>
    [Hook]
    internal static Func<ResourceId, AssetCallBack, int> s_LoadTexture = static (
        resource,
        callback
    ) => ResourceSystem.LoadAsset<Texture2D>(resource, callback, LoadOperate.Async, LOAD_PRIORITY);

    /// <summary>Starts an asynchronous texture load by logic id.</summary>
    [Hook]
    internal static Func<int, AssetCallBack, int> s_LoadLogicTexture = static (logicId, callback) =>
        VxResourceSystem.LoadAsset<Texture2D>(logicId, callback, LoadOperate.Async, LOAD_PRIORITY);

    // At quit the asset system may already be gone when this manager disposes; it then holds nothing to give back.

    /// <summary>Gives one reference of a resource back.</summary>
    [Hook]
    internal static Action<ResourceId, bool> s_ReleaseResource = static (resource, immediate) =>
    {
        if (ResourceSystem.IsRunning)
            ResourceSystem.UnloadAsset(resource, immediate, PoolType.UseEnable);
    };

    /// <summary>Gives a loaded object (and its reference) back.</summary>
    [Hook]
    internal static Action<EngineObject, bool> s_ReleaseObject = static (obj, immediate) =>
    {
        if (ResourceSystem.IsRunning)
            ResourceSystem.UnloadAsset(obj, immediate, PoolType.UseEnable);
    };

    /// <summary>
    /// Serves both base-texture and highlight loads, so whichever is requested first creates it.
    /// </summary>
    DelegateAction<StatusCode, ResourceId, EngineObject?, object?>? m_OnTextureLoadFinish;
    DelegateAction<StatusCode, ResourceId, EngineObject?, object?>? m_OnMakeupTextureLoadFinish;

    /// <summary>Textures held by the normal-quality and high-quality caches, for tests and statistics.</summary>
    [ScriptHidden]
    public (int Normal, int High) CachedTextureCounts =>
        (m_CacheTextures.Count, m_CacheTexturesHD.Count);

    /// <summary>
    /// The cast checks no range: a number that FaceGenRtSize does not name still reaches the helper
    /// as it is.
    /// </summary>
    public void SetRTQuality(int skeletonViewId, int rtQuality) =>
        m_Helpers.GetValueOrDefault(skeletonViewId)?.SetRTQuality((FaceGenRtSize)rtQuality);

    public void ChangeFaceGenRT(int viewId, int rtQuality, bool isCheckChange) =>
        m_Helpers
            .GetValueOrDefault(viewId)
            ?.ChangeFaceGenRT((FaceGenRtSize)rtQuality, isCheckChange);

    public void ApplyCustomizationToRT(int viewId, bool needCacheTexture) =>
        m_Helpers.GetValueOrDefault(viewId)?.ApplyCharacterCustomizationToRT(needCacheTexture);

    public void SetMixColor(
        int viewId,
        float r,
        float g,
        float b,
        float a,
        bool applyImmediately
    ) => m_Helpers.GetValueOrDefault(viewId)?.SetMixColor(r, g, b, a, applyImmediately);

    public void SetWinkleCount(int viewId, float value, bool applyImmediately) =>
        m_Helpers.GetValueOrDefault(viewId)?.SetMixNormalX(value, applyImmediately);

    public void SetWinkleDepth(int viewId, float value, bool applyImmediately) =>
        m_Helpers.GetValueOrDefault(viewId)?.SetMixNormalY(value, applyImmediately);

    public void RegistPartMakeup(int viewId, int slotId) =>
        m_Helpers.GetValueOrDefault(viewId)?.RegistPartMakeup(slotId);

    public void SetPartMakeupHeavy(int viewId, int slotId, float heavy, bool applyImmediately) =>
        m_Helpers.GetValueOrDefault(viewId)?.SetPartMakeupHeavy(slotId, heavy, applyImmediately);

    public void SetPartMakeupThickness(
        int viewId,
        int slotId,
        float thickness,
        bool applyImmediately
    ) =>
        m_Helpers
            .GetValueOrDefault(viewId)
            ?.SetPartMakeupThickness(slotId, thickness, applyImmediately);

    public void SetPartMakeupHsvOffset(
        int viewId,
        int slotId,
        float hValue,
        float sValue,
        float vValue,
        bool applyImmediately
    ) =>
        m_Helpers
            .GetValueOrDefault(viewId)
            ?.SetPartMakeupHsvOffset(slotId, hValue, sValue, vValue, applyImmediately);

    public void SetPartUvOffset(
        int viewId,
        int soltId,
        float offsetX,
        float offsetY,
        bool applyImmediately
    ) =>
        m_Helpers
            .GetValueOrDefault(viewId)
            ?.SetPartUvOffset(soltId, offsetX, offsetY, applyImmediately);

    /// <summary>
    /// Hands the helper a static method, so the registration holds no reference to this manager.
    /// </summary>
    public void RegisterFaceGenFinishCallBack(int viewId) =>
        m_Helpers.GetValueOrDefault(viewId)?.RegisterFaceGenFinish(OnFaceGenFinished);

    public void UnregisterFaceGenFinishCallBack(int viewId) =>
        m_Helpers.GetValueOrDefault(viewId)?.UnregisterFaceGenFinish();

    /// <summary>
    /// Passes a helper's finished composition on to script code, with the view id to tell which
    /// character it was.
    /// </summary>
    static void OnFaceGenFinished(int viewId) =>
        ScriptCalls.Call(ON_ALL_FACE_GEN_FINISH, true, viewId);

    /// <summary>Shows another character's composed face on this one; while it does, this one composes none.</summary>
    public bool CopyRtFormOtherHelper(int viewId, int targetViewId)
    {
        // Both characters must be known. If either is not, the helper's borrowed-texture flag
        // stays as it was.
        if (
            !m_Helpers.TryGetValue(viewId, out var helper)
            || !m_Helpers.TryGetValue(targetViewId, out var target)
        )
            return false;
        var textures = target.GetCurrentRt();
        // The target needs at least three textures to lend. With none or only 2, the flag is
        // cleared, which ends any earlier borrowing, and the caller gets false.
        if (textures == null || textures.Count < 3)
        {
            helper.SetIsUseRtByOtherHelper(false);
            return false;
        }
        // The flag follows the helper's answer, so a refused set of textures does not leave this
        // character marked as borrowing.
        bool result = helper.SetCurrentRt(textures);
        helper.SetIsUseRtByOtherHelper(result);
        return result;
    }

    // The render layer's separable subsurface pass takes the scaler through this hook; a value set before the
    // pass is installed waits here.
    static Action<float>? s_SubsurfaceScalerHook;
    /// <summary>
    /// Nullable so that a waiting 0 can be told from no waiting value. Only the last value set
    /// before installation is kept.
    /// </summary>
    static float? s_PendingSubsurfaceScaler;

    /// <summary>Installs the subsurface pass's setter (the render layer does at its first camera); a waiting value goes to it.</summary>
    [ScriptHidden]
    public static void InstallSubsurfaceScaler(Action<float> set)
    {
        s_SubsurfaceScalerHook = set;
        if (s_PendingSubsurfaceScaler is float pending)
            set(pending);
        // Cleared once delivered, so that installing a setter again does not replay an old value.
        // For example, 0.5 set early waits here, goes to the first setter, and a second setter
        // receives nothing.
        s_PendingSubsurfaceScaler = null;
    }

    /// <summary>Scales the subsurface scattering of every character (Separable3SPass.s_SubsurfaceScaler).</summary>
    public void SetSubsurfaceScaler(float value)
    {
        // With a setter installed the value goes straight through and is not remembered here.
        if (s_SubsurfaceScalerHook is { } set)
            set(value);
        else
            s_PendingSubsurfaceScaler = value;
    }

    // ---- base textures

    public void SetBaseAlbedoTexByResId(int viewId, long albedoResId, bool isHighQuality) =>
        SetBaseTexture(
            viewId,
            new ResourceId(albedoResId),
            isHighQuality,
            CustomAvatarTextureType.Albedo
        );

    /// <summary>
    /// Unlike the albedo setter, which fills entry 0, each call appends a normal map, so the order
    /// of calls is the order in the list.
    /// </summary>
    public void AddBaseNormalTexByResId(int viewId, long normalResId, bool isHighQuality) =>
        SetBaseTexture(
            viewId,
            new ResourceId(normalResId),
            isHighQuality,
            CustomAvatarTextureType.Normal
        );

    /// <summary>
    /// Takes no quality choice: a mask is looked up and stored in the normal-quality cache.
    /// </summary>
    public void SetBaseMaskTexByResId(int viewId, long maskResId) =>
        SetBaseTexture(viewId, new ResourceId(maskResId), false, CustomAvatarTextureType.Mask);

    public void SetBaseTROTexByResId(int viewId, long TROTexResId, bool isHighQuality) =>
        SetBaseTexture(
            viewId,
            new ResourceId(TROTexResId),
            isHighQuality,
            CustomAvatarTextureType.TRO
        );

    /// <summary>
    /// Common path of the four base setters: reserves a list entry where the type needs one, then
    /// fills it from the cache or leaves it to OnTextureLoadFinish.
    /// </summary>
    void SetBaseTexture(
        int viewId,
        ResourceId resource,
        bool isHighQuality,
        CustomAvatarTextureType type
    )
    {
        if (!m_Helpers.TryGetValue(viewId, out var helper))
            return;
        var cache = isHighQuality ? m_CacheTexturesHD : m_CacheTextures;
        var b = helper.m_CharacterCustomizationBaseItem;
        // Matters only for normal maps; StoreBaseTexture ignores it for the other types.
        int index = 0;
        // A null placeholder makes the list hold one entry while the albedo is still loading.
        if (type == CustomAvatarTextureType.Albedo && b.m_FaceMakeAlbedoTex.Count == 0)
            b.m_FaceMakeAlbedoTex.Add(null);
        else if (type == CustomAvatarTextureType.Normal)
        {
            // The place is reserved before the load starts, so loads finishing out of order keep
            // the order of the calls. On an empty list, calls for A and B take 0 and 1; if B
            // finishes first the list is null, B until A arrives.
            index = b.m_FaceMakeNormalTex.Count;
            b.m_FaceMakeNormalTex.Add(null);
        }
        // A hit only stores the texture and asks for no composition, while a finished load does
        // ask for one. A caller whose textures are all cached requests it through
        // ApplyCustomizationToRT.
        if (cache.TryGetValue(resource, out var cached))
        {
            StoreBaseTexture(helper, type, index, cached);
            return;
        }
        m_OnTextureLoadFinish ??= OnTextureLoadFinish;
        // Nothing records loads under way, so a second request for the same id before the first
        // finishes starts another load; CacheLoaded then keeps one result.
        s_LoadTexture(
            resource,
            new AssetCallBack(
                m_OnTextureLoadFinish,
                new LoadTextureInfo(viewId, isHighQuality, index, type)
            )
        );
    }

    static void StoreBaseTexture(
        CharacterCustomizationHelper helper,
        CustomAvatarTextureType type,
        int index,
        Texture2D texture
    )
    {
        var b = helper.m_CharacterCustomizationBaseItem;
        switch (type)
        {
            case CustomAvatarTextureType.Albedo:
                // The list may have been emptied since the request, so the entry is made again
                // before index 0 is written.
                if (b.m_FaceMakeAlbedoTex.Count == 0)
                    b.m_FaceMakeAlbedoTex.Add(null);
                b.m_FaceMakeAlbedoTex[0] = texture;
                break;
            case CustomAvatarTextureType.Normal:
                // A reset in between may have emptied the list; the entry is then not this load's any more.
                if (index < b.m_FaceMakeNormalTex.Count)
                    b.m_FaceMakeNormalTex[index] = texture;
                break;
            case CustomAvatarTextureType.Mask:
                b.m_FaceMakeMaskTex = texture;
                break;
            default:
                b.m_FaceMakeTROTex = texture;
                // This texture is also set on the face directly, besides being stored for the
                // composition.
                helper.SetFaceTex(ROUGH_OCCLUSION_PROPERTY, texture);
                break;
        }
    }

    /// <summary>The first finished load of an id is cached; a later one gives its own object back and uses it.</summary>
    Texture2D CacheLoaded(
        Dictionary<ResourceId, Texture2D> cache,
        ResourceId resource,
        Texture2D loaded
    )
    {
        // A dead cached texture counts as missing, and its entry is overwritten below. For two
        // loads of one id, the first is stored; the second finds it alive, is given back, and its
        // requester gets the first.
        if (cache.TryGetValue(resource, out var cached) && EngineObject.IsAlive(cached))
        {
            // Each finished load brings a reference of its own, so it is given back even if both
            // loads brought the same object.
            s_ReleaseObject(loaded, false);
            return cached;
        }
        cache[resource] = loaded;
        return loaded;
    }

    // The base textures' loads and the highlight map's finish here; the info each carries tells them apart, and a
    // failure is logged under the name each completion has always had.
    void OnTextureLoadFinish(
        StatusCode status,
        ResourceId resource,
        EngineObject? asset,
        object? data
    )
    {
        bool highlight = data is LoadMaterialTextureInfo;
        // The data must be one of the two records; the cast throws on anything else. The view id
        // is read before the status is looked at.
        int viewId = highlight
            ? ((LoadMaterialTextureInfo)data!).viewId
            : ((LoadTextureInfo)data!).viewId;
        // A failed base load asks for no composition, and a normal map's reserved entry stays
        // null. There may be no object, so the release goes by resource id.
        if (status != StatusCode.Complete || asset is not Texture2D texture)
        {
            Error(
                (highlight ? "OnMaterialTextureLoadFinish" : nameof(OnTextureLoadFinish))
                    + " Fail: errCode:{0}   resId:{1}",
                status,
                resource
            );
            s_ReleaseResource(resource, true);
            return;
        }
        // The character went away during the load. Its texture is given back and not cached, so a
        // later request loads it anew.
        if (!m_Helpers.TryGetValue(viewId, out var helper))
        {
            s_ReleaseObject(texture, false);
            return;
        }
        if (data is LoadMaterialTextureInfo material)
        {
            // Several highlight loads may run at once, since requests made before the first
            // finishes find no texture yet. The first to arrive is kept, and a different object
            // arriving later is given back.
            if (!EngineObject.IsAlive(m_HighlightMapTex))
                m_HighlightMapTex = texture;
            else if (!ReferenceEquals(texture, m_HighlightMapTex))
                s_ReleaseObject(texture, false);
            // Uses the kept texture, which need not be the one this load brought, under the
            // property name from this request.
            helper.SetFaceTex(material.propertyName, m_HighlightMapTex);
            return;
        }
        var info = (LoadTextureInfo)data;
        // The quality flag travels with the load, so the result lands in the same cache the
        // request searched.
        var cache = info.isHighQuality ? m_CacheTexturesHD : m_CacheTextures;
        texture = CacheLoaded(cache, resource, texture);
        StoreBaseTexture(helper, info.type, info.index, texture);
        // Recomposes the face now that the texture is in place. A mask passes false and the other
        // types true for the parameter that ApplyCustomizationToRT calls needCacheTexture.
        helper.ApplyCharacterCustomizationToRT(info.type != CustomAvatarTextureType.Mask);
    }

    // ---- make-up textures

    public void SetPartMakeupTexByResId(
        int viewId,
        int slotId,
        long albedoResId,
        bool hasUvInfo,
        float uvInfo1,
        float uvInfo2,
        float uvInfo3,
        float uvInfo4,
        bool applyImmediately
    ) =>
        SetMakeupTexture(
            viewId,
            slotId,
            albedoResId,
            hasUvInfo,
            new Vector4(uvInfo1, uvInfo2, uvInfo3, uvInfo4),
            applyImmediately,
            CustomAvatarMakeupTextureType.Albedo
        );

    /// <summary>
    /// The four make-up setters differ only in the type they pass. The uv numbers become X, Y, Z
    /// and W in order, and go unused when hasUvInfo is false.
    /// </summary>
    public void SetPartMakeupNormalTexByResId(
        int viewId,
        int slotId,
        long normalResId,
        bool hasUvInfo,
        float uvInfo1,
        float uvInfo2,
        float uvInfo3,
        float uvInfo4,
        bool applyImmediately
    ) =>
        SetMakeupTexture(
            viewId,
            slotId,
            normalResId,
            hasUvInfo,
            new Vector4(uvInfo1, uvInfo2, uvInfo3, uvInfo4),
            applyImmediately,
            CustomAvatarMakeupTextureType.Normal
        );

    public void SetPartMakeupMixTexByResId(
        int viewId,
        int slotId,
        long mixResId,
        bool hasUvInfo,
        float uvInfo1,
        float uvInfo2,
        float uvInfo3,
        float uvInfo4,
        bool applyImmediately
    ) =>
        SetMakeupTexture(
            viewId,
            slotId,
            mixResId,
            hasUvInfo,
            new Vector4(uvInfo1, uvInfo2, uvInfo3, uvInfo4),
            applyImmediately,
            CustomAvatarMakeupTextureType.Mix
        );

    public void SetPartMakeup3STexByResId(
        int viewId,
        int slotId,
        long resId,
        bool hasUvInfo,
        float uvInfo1,
        float uvInfo2,
        float uvInfo3,
        float uvInfo4,
        bool applyImmediately
    ) =>
        SetMakeupTexture(
            viewId,
            slotId,
            resId,
            hasUvInfo,
            new Vector4(uvInfo1, uvInfo2, uvInfo3, uvInfo4),
            applyImmediately,
            CustomAvatarMakeupTextureType.SSS
        );

    /// <summary>
    /// Names the dirty flag that marks a layer's texture as loading. The request and the failed
    /// completion both take it from here, so the mark that is set is the mark that is cleared.
    /// </summary>
    static PartDirtyType DirtyType(CustomAvatarMakeupTextureType type) =>
        type switch
        {
            CustomAvatarMakeupTextureType.Albedo => PartDirtyType.AlbedoTexture,
            CustomAvatarMakeupTextureType.Normal => PartDirtyType.NormalTexture,
            CustomAvatarMakeupTextureType.Mix => PartDirtyType.MixTexture,
            _ => PartDirtyType.SSSTexture,
        };

    /// <summary>
    /// Picks the helper's setter for the type. A null texture is allowed and leaves the layer
    /// without one of that type.
    /// </summary>
    static void SetLayerTexture(
        CharacterCustomizationHelper helper,
        int slotId,
        CustomAvatarMakeupTextureType type,
        Texture2D? texture,
        Vector4 uv,
        bool applyImmediately
    )
    {
        switch (type)
        {
            case CustomAvatarMakeupTextureType.Albedo:
                helper.SetPartMakeupTex(slotId, texture, uv.X, uv.Y, uv.Z, uv.W, applyImmediately);
                break;
            case CustomAvatarMakeupTextureType.Normal:
                helper.SetPartMakeupNormal(
                    slotId,
                    texture,
                    uv.X,
                    uv.Y,
                    uv.Z,
                    uv.W,
                    applyImmediately
                );
                break;
            case CustomAvatarMakeupTextureType.Mix:
                helper.SetPartMakeupMix(slotId, texture, uv.X, uv.Y, uv.Z, uv.W, applyImmediately);
                break;
            default:
                helper.SetPartMakeup3S(slotId, texture, uv.X, uv.Y, uv.Z, uv.W, applyImmediately);
                break;
        }
    }

    void SetMakeupTexture(
        int viewId,
        int slotId,
        long resId,
        bool hasUvInfo,
        Vector4 uv,
        bool applyImmediately,
        CustomAvatarMakeupTextureType type
    )
    {
        if (!m_Helpers.TryGetValue(viewId, out var helper))
            return;
        // No uv info means the layer is to show nothing of this type: resId is ignored and no load
        // starts.
        if (!hasUvInfo)
        {
            // Albedo is hidden by setting the layer's heaviness to 0, with its texture left alone;
            // the other types have their texture replaced by null and their uv by zeros.
            if (type == CustomAvatarMakeupTextureType.Albedo)
                helper.SetPartMakeupHeavy(slotId, 0, applyImmediately);
            else
                SetLayerTexture(helper, slotId, type, null, Vector4.Zero, applyImmediately);
            return;
        }
        var resource = new ResourceId(resId);
        // Make-up has no high-quality variant here, so only this cache is searched. An entry
        // loaded as a normal-quality base texture of the same id serves too.
        if (m_CacheTextures.TryGetValue(resource, out var cached))
        {
            SetLayerTexture(helper, slotId, type, cached, uv, applyImmediately);
            return;
        }
        // Marked before the load starts. If the load failed and called back inside the call,
        // marking afterwards would leave the slot loading for good.
        helper.SetPartStatusLoading(slotId, DirtyType(type));
        m_OnMakeupTextureLoadFinish ??= OnMakeupTextureLoadFinish;
        s_LoadTexture(
            resource,
            new AssetCallBack(
                m_OnMakeupTextureLoadFinish,
                new LoadMakeupTextureInfo(viewId, slotId, type, uv, applyImmediately)
            )
        );
    }

    void OnMakeupTextureLoadFinish(
        StatusCode status,
        ResourceId resource,
        EngineObject? asset,
        object? data
    )
    {
        var info = (LoadMakeupTextureInfo)data!;
        // Checked before the status, so the load may also have failed. A live object is given back
        // as an object, otherwise the reference goes back by resource id, and nothing is logged.
        if (!m_Helpers.TryGetValue(info.viewId, out var helper))
        {
            if (EngineObject.IsAlive(asset))
                s_ReleaseObject(asset, false);
            else
                s_ReleaseResource(resource, false);
            return;
        }
        if (status != StatusCode.Complete || asset is not Texture2D texture)
        {
            Error("OnMakeupTextureLoadFinish Fail: errCode:{0}   resId:{1}", status, resource);
            s_ReleaseResource(resource, true);
            // Even a failure ends the loading state and asks for a composition, so the face is
            // composed without this texture and does not stay waiting for it.
            helper.SetPartStatusFinish(info.slotId, DirtyType(info.type));
            helper.ApplyCharacterCustomizationToRT(false);
            return;
        }
        texture = CacheLoaded(m_CacheTextures, resource, texture);
        // Applied with true whatever the request asked, because the caller's own apply may have
        // run before the texture arrived.
        SetLayerTexture(helper, info.slotId, info.type, texture, info.uvInfo, true);
    }

    // ---- highlight

    public void SetHighlightMapTexByResId(int viewId, string propretyName, int texResId)
    {
        if (!m_Helpers.TryGetValue(viewId, out var helper))
            return;
        // Only whether a texture is alive is tested, not which id it came from: while one is held,
        // texResId has no effect and just the property name counts.
        if (EngineObject.IsAlive(m_HighlightMapTex))
        {
            helper.SetFaceTex(propretyName, m_HighlightMapTex);
            return;
        }
        m_OnTextureLoadFinish ??= OnTextureLoadFinish;
        // The record type passed here is what makes OnTextureLoadFinish treat the result as the
        // highlight and not as a base texture.
        s_LoadLogicTexture(
            texResId,
            new AssetCallBack(
                m_OnTextureLoadFinish,
                new LoadMaterialTextureInfo(viewId, propretyName)
            )
        );
    }

    public void ReleaseHighlightMap()
    {
        if (EngineObject.IsAlive(m_HighlightMapTex))
            s_ReleaseObject(m_HighlightMapTex, false);
        // Cleared even when the object was already dead, so the next request starts a load.
        m_HighlightMapTex = null;
    }

    /// <summary>
    /// Releases immediately, unlike the single releases of surplus textures above. Dead entries
    /// have nothing to release but leave the cache with the rest, so later requests for those ids
    /// load again.
    /// </summary>
    static void ReleaseCache(Dictionary<ResourceId, Texture2D> cache)
    {
        foreach (var texture in cache.Values)
            if (EngineObject.IsAlive(texture))
                s_ReleaseObject(texture, true);
        cache.Clear();
    }

    /// <summary>
    /// Loads under way are not cancelled; one that finishes afterwards for a character still
    /// present fills its cache again.
    /// </summary>
    public void ClearAllCacheTexture()
    {
        ReleaseCache(m_CacheTextures);
        ReleaseCache(m_CacheTexturesHD);
        ReleaseHighlightMap();
    }

    /// <summary>
    /// Leaves the normal-quality cache, and with it masks and make-up, as well as the highlight
    /// texture in place.
    /// </summary>
    public void ReleaseCacheTextureHD() => ReleaseCache(m_CacheTexturesHD);
}
#pragma warning restore IDE1006
