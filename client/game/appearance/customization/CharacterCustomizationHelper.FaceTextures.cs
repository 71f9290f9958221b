/*
 * Turns a character's make-up and skin settings into three composed textures and binds them to the
 * face material. Setters store values in the base item or a slot's layer and mark them changed;
 * ApplyCharacterCustomizationToRT checks the marks, picks a render texture set and queues a
 * request. PushFaceGenTask hands one request at a time to the pass, and the task callbacks meet in
 * OnFaceGenTaskFinish, which binds the result, swaps the sets if needed and starts the next
 * request. A request is accepted once the base textures are complete and no texture is marked
 * Loading. SubscribeRenderingEnd must have run for replaced sets to be released.
 */
using System.Globalization;
using System.Numerics;
using ViDizurevoz;
using VxEngine;
using VxEngine.Rendering;
using VxGame.Rendering;

namespace VxGame.CharacterCustomization.Runtime;

/// <summary>Edge length of a character's generated face textures; Clear holds none.</summary>
public enum FaceGenRtSize
{
    /// <summary>
    /// CreateFaceGenRT makes nothing for this value, and ChangeFaceGenRT releases the existing sets
    /// when given it. The other values are cast to int and used directly, so Low gives 256 x 256
    /// textures.
    /// </summary>
    Clear = 0,
    ExtremelyLow = 128,
    Low = 256,
    Normal = 512,
    High = 1024,
    ExtremelyHigh = 2048,
}

/// <summary>What of a make-up layer changed.</summary>
public enum PartDirtyType
{
    AlbedoTexture = 0,
    NormalTexture = 1,
    MixTexture = 2,
    SSSTexture = 3,
    Heavy = 4,
    Color = 5,
    Thickness = 6,
    Offset = 7,
}

/// <summary>Where a layer's change stands: waiting for a generation, done, or waiting for its texture.</summary>
public enum PartTypeStatus
{
    Dirty = 0,
    Finish = 1,
    /// <summary>
    /// Counts as a change in CheckNeedApply but makes CheckCanApply false, so one texture in this
    /// state holds back the whole face until it is marked Dirty or Finish.
    /// </summary>
    Loading = 2,
}

// The face texture side of a character: its base layer and make-up layers with their change tracking, the
// per-head render texture sets (the current one shown, a spare one drawn into behind it), the queue of generation
// requests handed to the face generation pass three tasks at a time, size changes and sharing with another face.
#pragma warning disable IDE1006
public sealed partial class CharacterCustomizationHelper
{
    /// <summary>
    /// BaseItemComplete accepts exactly this many base normal maps; with another count the request
    /// is refused.
    /// </summary>
    public const int VALID_BLENT_TEXTURE_NUM = 4;
    /// <summary>
    /// The dark end of the base colour: SetMixColor moves each channel from here towards 1 as the
    /// mix colour gets lighter.
    /// </summary>
    internal Color m_default_base_color = new(0.46666667f, 0.32156864f, 0.25882354f, 1f);
    /// <summary>
    /// Index 0, 1 and 2 mean albedo, normal and mix here, in s_SetKinds, in a set's list and in the
    /// FaceGenDrawType values cast from the index. Changing one order without the others would bind
    /// a texture to the wrong slot.
    /// </summary>
    internal readonly string[] m_BaseFaceMaterialSlots = ["_BaseMap", "_NormalMap", "_MaskMap"];
    internal FaceGenRtSize m_RTSize = FaceGenRtSize.ExtremelyHigh;
    internal FaceGenBaseItem m_CharacterCustomizationBaseItem = new();
    internal readonly List<FaceGenItem> m_CharacterCustomizationItems = [];
    /// <summary>
    /// Holds the same layer objects as the list. The dictionary finds a layer by slot, while the
    /// list keeps the order in which slots were first used and is what the tasks receive, so both
    /// must be filled and cleared together.
    /// </summary>
    internal readonly Dictionary<int, FaceGenItem> m_CharacterCustomizationItemDict = [];
    /// <summary>
    /// The current sets, keyed by the head's InstanceId; a list holds albedo, normal and mix in
    /// that order.
    /// </summary>
    internal readonly Dictionary<int, List<RenderTexture>> m_ObjTextureCache = [];
    internal readonly Dictionary<string, string> m_Property2TexPath = [];
    /// <summary>
    /// The spare sets, keyed the same way. When a request with the cache flag finishes, the head's
    /// entry moves from here to m_ObjTextureCache.
    /// </summary>
    internal readonly Dictionary<int, List<RenderTexture>> m_ObjFaceGenTextureCache = [];
    /// <summary>
    /// The request queue: one flag per waiting request, true if it was asked for with a spare set.
    /// Entry i owns textures 3i to 3i + 2 of m_cacheFaceGenTexture, so the two lists must be cut
    /// and extended together.
    /// </summary>
    internal readonly List<bool> m_applyTextureIsCacheList = [];
    internal readonly bool[] m_cacheFaceGenTaskFinishArr = new bool[3];
    internal readonly List<RenderTexture> m_cacheFaceGenTexture = [];
    internal readonly List<RenderTexture> m_readyReleaseTextureList = [];
    /// <summary>
    /// The three targets being drawn now. IsInFaceGen tests them for null, so they are set together
    /// in PushFaceGenTask and cleared together.
    /// </summary>
    internal RenderTexture? m_inFaceGenAlbedoTexture;
    internal RenderTexture? m_inFaceGenNormalTexture;
    internal RenderTexture? m_inFaceGenMixTexture;
    internal bool m_inFaceGenTextureIsCache;
    /// <summary>
    /// The last offset given per slot, kept so that a texture set later lands where the layer was
    /// moved to.
    /// </summary>
    internal readonly Dictionary<int, Vector4> m_makeUpOffset = [];
    internal readonly Dictionary<int, Dictionary<PartDirtyType, PartTypeStatus>> m_dirtyPart = [];
    internal bool m_isMixColorDirty;
    internal bool m_isWinkleCountDirty;
    internal bool m_isWinkleDepthDirty;
    /// <summary>
    /// Set when the size changes while a request is being drawn. New requests are refused until
    /// OnAllFaceGenTaskFinish clears it and composes the face again.
    /// </summary>
    internal bool m_isReadyRtQualityChange;
    /// <summary>
    /// Set once a size change has started a request. Requests made meanwhile are refused but
    /// remembered in m_hasApplyInRtQualityChange, and a single one is made when the queue has run
    /// out.
    /// </summary>
    internal bool m_isInRtQualityChange;
    internal bool m_hasApplyInRtQualityChange;
    internal Action<int>? m_faceGenFinishCallBack;
    internal bool m_isUseRtByOtherHelper;
    internal bool m_hasFaceGenRt;

    Action<Camera>? m_OnRenderingEnd;
    Action<FaceGenDrawType>? m_OnTaskFinish;

    /// <summary>How the face generation pass is found; tests hand their own.</summary>
    [Hook]
    internal static Func<FaceGenPass?> s_FindFaceGenPass = static () =>
    {
        // Both failures are logged and answered with null, on which PushFaceGenTask leaves its
        // request in the queue.
        var asset = RenderPipeline.Asset;
        var renderer = asset.RendererAt(asset.DefaultRendererIndex);
        if (renderer == null)
        {
            Error("PushFaceGenTask Error: forwardData is null!");
            return null;
        }
        var pass =
            renderer.FindFeature(FaceGenFeature.FeatureName) is FaceGenFeature
                ? FaceGenFeature.GetInstance()
                : null;
        if (pass == null)
            Error("PushFaceGenTask Error: faceGenPass is null!");
        return pass;
    };

    void SubscribeRenderingEnd()
    {
        // Kept in a field so that FinishFaceTextures can take it off again; until then the event
        // keeps this helper reachable.
        m_OnRenderingEnd = OnRenderingEnd;
        RenderPipeline.EndCamera += m_OnRenderingEnd;
    }

    // ---- layers

    FaceGenItem GetOrCreateItem(int slotId)
    {
        // A slot that already has a layer keeps it with its values, so registering a slot twice
        // changes nothing.
        if (m_CharacterCustomizationItemDict.TryGetValue(slotId, out var item))
            return item;
        item = new FaceGenItem();
        m_CharacterCustomizationItemDict.Add(slotId, item);
        m_CharacterCustomizationItems.Add(item);
        return item;
    }

    void ApplyIfAsked(bool applyImmediately)
    {
        // Passing false lets a caller gather several changes into one request. The result is not
        // looked at: a refused request leaves the change marks standing, so the next accepted one
        // still draws the change.
        if (applyImmediately)
            ApplyCharacterCustomizationToRT(false);
    }

    public void RegistPartMakeup(int slotId) => GetOrCreateItem(slotId);

    /// <summary>
    /// A slot that was not moved gives the zero vector, so callers can add the result without a
    /// check.
    /// </summary>
    Vector4 SlotOffset(int slotId) => m_makeUpOffset.GetValueOrDefault(slotId);

    public void SetPartMakeupTex(
        int slotId,
        Texture2D? tex,
        float uvInfo_x,
        float uvInfo_y,
        float uvInfo_z,
        float uvInfo_w,
        bool applyImmediately
    )
    {
        // Marked before the lookup, so the mark is recorded even for a slot without a layer; this
        // setter does not create one. The mark also replaces Loading, which lets CheckCanApply
        // pass again once the texture is here.
        SetPartStatusDirty(slotId, PartDirtyType.AlbedoTexture);
        if (!m_CharacterCustomizationItemDict.TryGetValue(slotId, out var item))
            return;
        var uv = new Vector4(uvInfo_x, uvInfo_y, uvInfo_z, uvInfo_w);
        item.m_FaceMakeTex = tex;
        // Kept without the offset because SetPartUvOffset starts from it. Starting from the moved
        // rectangle would add up the offsets of repeated calls.
        item.m_FaceMakeTexOriginalUv = uv;
        item.m_FaceMakeTexUv = uv + SlotOffset(slotId);
        ApplyIfAsked(applyImmediately);
    }

    public void SetPartMakeupNormal(
        int slotId,
        Texture2D? tex,
        float uvInfo_x,
        float uvInfo_y,
        float uvInfo_z,
        float uvInfo_w,
        bool applyImmediately
    )
    {
        SetPartStatusDirty(slotId, PartDirtyType.NormalTexture);
        if (!m_CharacterCustomizationItemDict.TryGetValue(slotId, out var item))
            return;
        var uv = new Vector4(uvInfo_x, uvInfo_y, uvInfo_z, uvInfo_w);
        item.m_FaceMakeNormal = tex;
        item.m_FaceMakeNormalOriginalUv = uv;
        item.m_FaceMakeNormalUv = uv + SlotOffset(slotId);
        ApplyIfAsked(applyImmediately);
    }

    public void SetPartMakeupMix(
        int slotId,
        Texture2D? tex,
        float uvInfo_x,
        float uvInfo_y,
        float uvInfo_z,
        float uvInfo_w,
        bool applyImmediately
    )
    {
        SetPartStatusDirty(slotId, PartDirtyType.MixTexture);
        if (!m_CharacterCustomizationItemDict.TryGetValue(slotId, out var item))
            return;
        var uv = new Vector4(uvInfo_x, uvInfo_y, uvInfo_z, uvInfo_w);
        item.m_FaceMakeMix = tex;
        item.m_FaceMakeMixOriginalUv = uv;
        item.m_FaceMakeMixUv = uv + SlotOffset(slotId);
        ApplyIfAsked(applyImmediately);
    }

    public void SetPartMakeup3S(
        int slotId,
        Texture2D? tex,
        float uvInfo_x,
        float uvInfo_y,
        float uvInfo_z,
        float uvInfo_w,
        bool applyImmediately
    )
    {
        SetPartStatusDirty(slotId, PartDirtyType.SSSTexture);
        if (!m_CharacterCustomizationItemDict.TryGetValue(slotId, out var item))
            return;
        var uv = new Vector4(uvInfo_x, uvInfo_y, uvInfo_z, uvInfo_w);
        item.m_FaceMake3S = tex;
        item.m_FaceMake3SOriginalUv = uv;
        item.m_FaceMake3SUv = uv + SlotOffset(slotId);
        ApplyIfAsked(applyImmediately);
    }

    public void SetPartMakeupHeavy(int slotId, float heavy, bool applyImmediately)
    {
        SetPartStatusDirty(slotId, PartDirtyType.Heavy);
        // Creates the layer when the slot is new, so a strength may arrive before any texture; the
        // texture setters then find that layer and fill it.
        GetOrCreateItem(slotId).m_Heavy = heavy;
        ApplyIfAsked(applyImmediately);
    }

    public void SetPartMakeupThickness(int slotId, float Value, bool applyImmediately)
    {
        SetPartStatusDirty(slotId, PartDirtyType.Thickness);
        GetOrCreateItem(slotId).m_Thickness = Value;
        ApplyIfAsked(applyImmediately);
    }

    public void SetPartMakeupHsvOffset(
        int slotId,
        float hsv_x,
        float hsv_y,
        float hsv_z,
        bool applyImmediately
    )
    {
        SetPartStatusDirty(slotId, PartDirtyType.Color);
        // Brings hue from 0..360 and the other two from 0..100 down to 0..1: 180, 50, 25 becomes
        // 0.5, 0.5, 0.25. The fourth component is the same for every call, and nothing is clamped
        // here.
        GetOrCreateItem(slotId).m_MixColor = new Vector4(
            hsv_x / 360f,
            hsv_y / 100f,
            hsv_z / 100f,
            0.5f
        );
        ApplyIfAsked(applyImmediately);
    }

    /// <summary>
    /// Moves a layer: the albedo, normal and mix rectangles become their given rectangles plus the offset (y turned
    /// over); the subsurface rectangle takes it the next time its texture is set.
    /// </summary>
    public void SetPartUvOffset(int slotId, float offset_x, float offset_y, bool applyImmediately)
    {
        SetPartStatusDirty(slotId, PartDirtyType.Offset);
        if (m_CharacterCustomizationItemDict.TryGetValue(slotId, out var item))
        {
            // The same shift goes to the x/y pair and the z/w pair, so the difference between the
            // pairs stays as it was. Offsets 0.1 and 0.2 give (0.1, -0.2, 0.1, -0.2).
            var offset = new Vector4(offset_x, -offset_y, offset_x, -offset_y);
            item.m_FaceMakeTexUv = item.m_FaceMakeTexOriginalUv + offset;
            item.m_FaceMakeNormalUv = item.m_FaceMakeNormalOriginalUv + offset;
            item.m_FaceMakeMixUv = item.m_FaceMakeMixOriginalUv + offset;
            // The layer has to exist first: for an unknown slot the offset is not kept.
            m_makeUpOffset[slotId] = offset;
        }
        ApplyIfAsked(applyImmediately);
    }

    // ---- base layer

    public void SetMixColor(float r, float g, float b, float a, bool applyImmediately)
    {
        var item = m_CharacterCustomizationBaseItem;
        item.m_MixColor = new Color(r, g, b, a);
        // The base layer has no slot, so its changes are marked by separate flags that
        // CheckNeedApply and ClearDirtyPartValue handle beside the per-slot maps.
        m_isMixColorDirty = true;
        // The weighted brightness of the mix colour decides how far the base colour goes from its
        // default towards 1. Black gives 0 and keeps the default, white gives 1; a grey of 0.5
        // gives t = 0.5, and red becomes 0.467 + 0.533 * 0.5 = 0.733. The clamp keeps inputs above
        // 1 from overshooting, while m_MixColor stores them as given.
        float t = Math.Clamp(0.299f * r + 0.587f * g + 0.114f * b, 0f, 1f);
        var d = m_default_base_color;
        item.m_BaseColor = new Color(
            d.R + (1 - d.R) * t,
            d.G + (1 - d.G) * t,
            d.B + (1 - d.B) * t,
            d.A + (1 - d.A) * t
        );
        ApplyIfAsked(applyImmediately);
    }

    public void SetMixNormalX(float value, bool applyImmediately)
    {
        m_CharacterCustomizationBaseItem.m_MixNormalX = value;
        m_isWinkleCountDirty = true;
        ApplyIfAsked(applyImmediately);
    }

    public void SetMixNormalY(float value, bool applyImmediately)
    {
        m_CharacterCustomizationBaseItem.m_MixNormalY = value;
        m_isWinkleDepthDirty = true;
        ApplyIfAsked(applyImmediately);
    }

    /// <summary>
    /// Sets the size for sets created later and nothing more; ChangeFaceGenRT is the call that also
    /// asks for a new composition.
    /// </summary>
    public void SetRTQuality(FaceGenRtSize rtQuality) => m_RTSize = rtQuality;

    // ---- change tracking

    Dictionary<PartDirtyType, PartTypeStatus> SlotStatus(int slotId)
    {
        // The map is made on first use, so a slot can be marked, for instance as Loading, before
        // it has a layer.
        if (!m_dirtyPart.TryGetValue(slotId, out var map))
            m_dirtyPart[slotId] = map = [];
        return map;
    }

    public void SetPartStatusDirty(int slotId, PartDirtyType partType) =>
        SlotStatus(slotId)[partType] = PartTypeStatus.Dirty;

    public void SetPartStatusLoading(int slotId, PartDirtyType partType) =>
        SlotStatus(slotId)[partType] = PartTypeStatus.Loading;

    public void SetPartStatusFinish(int slotId, PartDirtyType partType) =>
        SlotStatus(slotId)[partType] = PartTypeStatus.Finish;

    /// <summary>
    /// A missing entry reads as Finish, which is why ClearDirtyPartValue can simply empty the maps.
    /// </summary>
    public PartTypeStatus GetDirtyPartValue(int slotId, PartDirtyType partType) =>
        m_dirtyPart.TryGetValue(slotId, out var map) && map.TryGetValue(partType, out var s)
            ? s
            : PartTypeStatus.Finish;

    public void ClearDirtyPartValue()
    {
        foreach (var map in m_dirtyPart.Values)
            map.Clear();
        m_isMixColorDirty = false;
        m_isWinkleCountDirty = false;
        m_isWinkleDepthDirty = false;
    }

    /// <summary>Whether anything changed (or is still loading) since the last accepted request.</summary>
    public bool CheckNeedApply()
    {
        if (m_isMixColorDirty || m_isWinkleCountDirty || m_isWinkleDepthDirty)
            return true;
        foreach (var map in m_dirtyPart.Values)
        foreach (var s in map.Values)
            if (s is PartTypeStatus.Dirty or PartTypeStatus.Loading)
                return true;
        return false;
    }

    /// <summary>False while any layer texture is still loading.</summary>
    public bool CheckCanApply()
    {
        foreach (var map in m_dirtyPart.Values)
        foreach (var s in map.Values)
            if (s == PartTypeStatus.Loading)
                return false;
        return true;
    }

    // ---- generation

    /// <summary>Whether a request is being drawn now.</summary>
    public bool IsInFaceGen =>
        m_inFaceGenAlbedoTexture != null
        && m_inFaceGenNormalTexture != null
        && m_inFaceGenMixTexture != null;

    bool BaseItemComplete()
    {
        // The pass needs the full set of base textures: four normal maps, one albedo and the TRO
        // texture, each alive. Anything less refuses the request and leaves the marks standing.
        var b = m_CharacterCustomizationBaseItem;
        if (b.m_FaceMakeNormalTex.Count != VALID_BLENT_TEXTURE_NUM)
            return false;
        foreach (var t in b.m_FaceMakeNormalTex)
            if (!EngineObject.IsAlive(t))
                return false;
        return b.m_FaceMakeAlbedoTex.Count == 1
            && EngineObject.IsAlive(b.m_FaceMakeAlbedoTex[0])
            && EngineObject.IsAlive(b.m_FaceMakeTROTex);
    }

    /// <summary>
    /// Asks for the face textures to be composed again. With <paramref name="needCacheTexture"/> the request draws
    /// into a spare set, which replaces the shown one only when finished. False when the request was refused.
    /// </summary>
    public bool ApplyCharacterCustomizationToRT(bool needCacheTexture)
    {
        // While the face shows another helper's textures it must not compose its own; changes go
        // on being marked and are drawn by a request made after the sharing ends.
        if (m_isUseRtByOtherHelper)
            return false;
        if (FirstFaceMaterial == null || m_isReadyRtQualityChange)
            return false;
        if (m_isInRtQualityChange)
        {
            m_hasApplyInRtQualityChange = true;
            return false;
        }
        if (!BaseItemComplete() || !CheckNeedApply() || !CheckCanApply())
            return false;
        // Has to come before GetChooseTextureIsCache, which counts the queued flags: a superseded
        // request still in the list would turn the choice round.
        ReduceFaceInfo(needCacheTexture);
        bool isCache = GetChooseTextureIsCache(needCacheTexture);
        if (!EngineObject.IsAlive(m_HeadGO))
        {
            ErrorFormat(
                "ApplyCharacterCustomizationToRT Error: m_HeadGO is null!  {0}  {1}",
                m_SkeletonGO?.Name,
                m_HeadGO?.Name
            );
            return false;
        }
        int key = m_HeadGO.InstanceId;
        var map = isCache ? m_ObjFaceGenTextureCache : m_ObjTextureCache;
        if (!map.ContainsKey(key))
            CreateFaceGenRT(isCache);
        // Looked up again because CreateFaceGenRT may have made nothing, as with the size Clear.
        // Returning here keeps the marks, so the change is still pending.
        if (!map.TryGetValue(key, out var set) || set.Count < 3)
            return false;
        // The request is certain from here on. Dropping the marks now means that a setter called
        // while it waits or draws marks a new change.
        ClearDirtyPartValue();
        AddFaceInfo(needCacheTexture, set);
        return true;
    }

    /// <summary>Drops queued requests from the first one of the same kind onwards: the new one supersedes them.</summary>
    void ReduceFaceInfo(bool needCacheTexture)
    {
        // The queue therefore holds at most one request of either kind. With [false, true]
        // waiting, a new true cuts at index 1 and keeps one flag and three textures; a new false
        // cuts at 0 and empties both lists.
        int first = m_applyTextureIsCacheList.IndexOf(needCacheTexture);
        if (first < 0)
            return;
        m_applyTextureIsCacheList.RemoveRange(first, m_applyTextureIsCacheList.Count - first);
        int textures = first * 3;
        if (textures < m_cacheFaceGenTexture.Count)
            m_cacheFaceGenTexture.RemoveRange(textures, m_cacheFaceGenTexture.Count - textures);
    }

    /// <summary>Which map the request's set comes from: the one that will be current or spare when it runs.</summary>
    bool GetChooseTextureIsCache(bool needCacheTexture)
    {
        // A finished cache request swaps the two maps' roles, so each one ahead of this request
        // flips the answer. If a cache request is being drawn and another is asked for, true ^
        // true gives false: its target is the set shown now, which will be the spare one by the
        // time it runs.
        bool isCache = needCacheTexture ^ (IsInFaceGen && m_inFaceGenTextureIsCache);
        foreach (var flag in m_applyTextureIsCacheList)
            isCache ^= flag;
        return isCache;
    }

    void CreateFaceGenRT(bool isCacheTexture)
    {
        if (m_RTSize == FaceGenRtSize.Clear || !EngineObject.IsAlive(m_HeadGO))
            return;
        int key = m_HeadGO.InstanceId;
        var map = isCacheTexture ? m_ObjFaceGenTextureCache : m_ObjTextureCache;
        if (!map.TryGetValue(key, out var list))
            map[key] = list = [];
        int size = (int)m_RTSize;
        string cache = isCacheTexture ? "Cache" : "";
        foreach (var kind in s_SetKinds)
        {
            // The albedo is colour; the normal and the mix maps hold data and stay linear.
            var rt = new RenderTexture(
                size,
                size,
                kind == "Albedo" ? RenderTextureFormat.Default : RenderTextureFormat.ARGB32Linear
            )
            {
                Name = string.Format(
                    CultureInfo.InvariantCulture,
                    "{0} {1} CustomAvatar {4} {2} x {3}",
                    m_HeadGO.Name,
                    cache,
                    size,
                    size,
                    kind
                ),
                HideFlags = HideFlags.DontSave,
            };
            rt.Create();
            list.Add(rt);
        }
    }

    static readonly string[] s_SetKinds = ["Albedo", "Normal", "Mix"];

    void AddFaceInfo(bool needCacheTexture, List<RenderTexture> set)
    {
        // Flag and textures are added together to keep the lists in step. If a request is being
        // drawn, this one waits for OnAllFaceGenTaskFinish to push it.
        m_applyTextureIsCacheList.Add(needCacheTexture);
        m_cacheFaceGenTexture.Add(set[0]);
        m_cacheFaceGenTexture.Add(set[1]);
        m_cacheFaceGenTexture.Add(set[2]);
        if (!IsInFaceGen)
            PushFaceGenTask();
    }

    /// <summary>Hands the next queued request to the pass as three tasks, unless one is being drawn.</summary>
    void PushFaceGenTask()
    {
        if (m_applyTextureIsCacheList.Count == 0 || m_cacheFaceGenTexture.Count < 3 || IsInFaceGen)
            return;
        // The pass is looked up before anything leaves the queue, so a missing pass loses no
        // request.
        var pass = s_FindFaceGenPass();
        if (pass == null)
            return;
        // The targets are recorded before the tasks are appended, so IsInFaceGen already holds and
        // the finish callback has textures to bind.
        m_inFaceGenTextureIsCache = m_applyTextureIsCacheList[0];
        m_inFaceGenAlbedoTexture = m_cacheFaceGenTexture[0];
        m_inFaceGenNormalTexture = m_cacheFaceGenTexture[1];
        m_inFaceGenMixTexture = m_cacheFaceGenTexture[2];
        m_applyTextureIsCacheList.RemoveAt(0);
        m_cacheFaceGenTexture.RemoveRange(0, 3);
        m_OnTaskFinish ??= OnFaceGenTaskFinish;
        RenderTexture[] targets =
        [
            m_inFaceGenAlbedoTexture,
            m_inFaceGenNormalTexture,
            m_inFaceGenMixTexture,
        ];
        // One task per draw type; i picks the type, the target and the material slot alike.
        for (int i = 0; i < 3; i++)
            pass.AppendTask(
                new FaceMakeTask
                {
                    faceMakeBaseItem = m_CharacterCustomizationBaseItem,
                    faceMakeItemList = m_CharacterCustomizationItems,
                    applyMaterial = FirstFaceMaterial,
                    materialType = (FaceGenDrawType)i,
                    applyTexture = targets[i],
                    bindSlot = m_BaseFaceMaterialSlots[i],
                    callBack = m_OnTaskFinish,
                }
            );
    }

    void OnFaceGenTaskFinish(FaceGenDrawType materialType)
    {
        // The three tasks may finish in any order. Each ticks its own place, and the call that
        // completes the three goes on.
        m_cacheFaceGenTaskFinishArr[(int)materialType] = true;
        if (
            !m_cacheFaceGenTaskFinishArr[0]
            || !m_cacheFaceGenTaskFinishArr[1]
            || !m_cacheFaceGenTaskFinishArr[2]
        )
            return;
        // The textures are bound first and the held-back bone, texture and blend-shape changes
        // applied next, so that they show up together with the new face.
        OnAllFaceGenTaskFinish();
        if (m_isStartCacheApply)
            FinishCacheApply();
        Array.Clear(m_cacheFaceGenTaskFinishArr);
    }

    void OnAllFaceGenTaskFinish()
    {
        var material = FirstFaceMaterial;
        if (material == null)
            return;
        if (IsInFaceGen)
        {
            m_hasFaceGenRt = true;
            material.SetTexture(m_BaseFaceMaterialSlots[0], m_inFaceGenAlbedoTexture!.Texture);
            material.SetTexture(m_BaseFaceMaterialSlots[1], m_inFaceGenNormalTexture!.Texture);
            material.SetTexture(m_BaseFaceMaterialSlots[2], m_inFaceGenMixTexture!.Texture);
            // Cleared before the queue is handled below, because PushFaceGenTask does nothing
            // while these are set.
            m_inFaceGenAlbedoTexture = m_inFaceGenNormalTexture = m_inFaceGenMixTexture = null;
            if (m_inFaceGenTextureIsCache && EngineObject.IsAlive(m_HeadGO))
            {
                int key = m_HeadGO.InstanceId;
                // The spare set becomes the current one. Both entries are taken out first, so the
                // former set can be stored under the same key in the other map or given up.
                m_ObjTextureCache.Remove(key, out var former);
                if (m_ObjFaceGenTextureCache.Remove(key, out var spare))
                    m_ObjTextureCache[key] = spare;
                if (former != null)
                {
                    // A cache request still waiting was given the former set as its target by
                    // GetChooseTextureIsCache, so that set lives on as the spare. Without one, its
                    // textures are queued for release after the next camera, since a camera may
                    // still be drawing with them.
                    if (m_applyTextureIsCacheList.Contains(true))
                        m_ObjFaceGenTextureCache[key] = former;
                    else
                    {
                        m_readyReleaseTextureList.AddRange(former);
                        former.Clear();
                    }
                }
            }
            m_inFaceGenTextureIsCache = false;
        }
        else
            EngineLog.Error("OnAllFaceGenTaskFinish is not in Face Gen ");
        if (m_applyTextureIsCacheList.Count > 0)
            PushFaceGenTask();
        // Empty means that no request is waiting, though the push above may just have started the
        // last one.
        if (m_cacheFaceGenTexture.Count == 0)
        {
            if (m_isReadyRtQualityChange)
            {
                // Cleared first because ApplyCharacterCustomizationToRT refuses while it is set.
                // If m_isInRtQualityChange is set as well, the call is only remembered, and the
                // block below makes it after clearing that flag.
                m_isReadyRtQualityChange = false;
                ApplyCharacterCustomizationToRT(true);
            }
            m_isInRtQualityChange = false;
            if (m_hasApplyInRtQualityChange)
            {
                m_hasApplyInRtQualityChange = false;
                ApplyCharacterCustomizationToRT(true);
            }
        }
        // A view id that is not positive, such as the -1 of a helper made from a head alone, is
        // not reported.
        if (m_faceGenFinishCallBack != null && m_skeletonViewId > 0)
            m_faceGenFinishCallBack(m_skeletonViewId);
    }

    /// <summary>Gives back the textures of replaced sets once a camera has finished drawing with them.</summary>
    void OnRenderingEnd(Camera camera)
    {
        // The camera is not read, which is what lets FinishFaceTextures call this with null.
        while (m_readyReleaseTextureList.Count > 0)
        {
            var rt = m_readyReleaseTextureList[0];
            m_readyReleaseTextureList.RemoveAt(0);
            if (EngineObject.IsAlive(rt))
                rt.Release();
        }
    }

    /// <summary>Changes the size of face textures made from now on and composes the face again.</summary>
    public void ChangeFaceGenRT(FaceGenRtSize rtQuality, bool isCheckChange)
    {
        // With isCheckChange false the call goes on even when the size is the present one.
        if (isCheckChange && rtQuality == m_RTSize)
            return;
        m_RTSize = rtQuality;
        if (rtQuality != FaceGenRtSize.Clear)
        {
            // A change during drawing waits for the drawing to end. Otherwise the flag is set
            // after the call, which would be refused if it were set before, and only when a
            // request was really accepted.
            if (IsInFaceGen)
                m_isReadyRtQualityChange = true;
            else if (ApplyCharacterCustomizationToRT(false))
                m_isInRtQualityChange = true;
            return;
        }
        ReleaseAllSets();
    }

    void ReleaseAllSets()
    {
        // Releases without waiting for a camera and forgets both maps, so the next accepted
        // request has to create a set again.
        foreach (var set in m_ObjTextureCache.Values)
        foreach (var rt in set)
            if (EngineObject.IsAlive(rt))
                rt.Release();
        foreach (var set in m_ObjFaceGenTextureCache.Values)
        foreach (var rt in set)
            if (EngineObject.IsAlive(rt))
                rt.Release();
        m_ObjTextureCache.Clear();
        m_ObjFaceGenTextureCache.Clear();
    }

    /// <summary>
    /// There is room for one callback; registering a second replaces the first.
    /// </summary>
    public void RegisterFaceGenFinish(Action<int> callBack) => m_faceGenFinishCallBack = callBack;

    public void UnregisterFaceGenFinish() => m_faceGenFinishCallBack = null;

    /// <summary>The three textures the face shows now, when it has composed its own; else null.</summary>
    public List<Texture2D>? GetCurrentRt()
    {
        var m = FirstFaceMaterial;
        if (m == null || !m_hasFaceGenRt)
            return null;
        var result = new List<Texture2D>(3);
        foreach (var slot in m_BaseFaceMaterialSlots)
        {
            // One missing texture makes the whole answer null, so a caller gets three or none, in
            // the slot order that SetCurrentRt expects.
            var t = m.GetTexture(slot);
            if (!EngineObject.IsAlive(t))
                return null;
            result.Add(t);
        }
        return result;
    }

    /// <summary>Shows three given textures on this face; false for anything but three.</summary>
    public bool SetCurrentRt(List<Texture2D>? textures)
    {
        var m = FirstFaceMaterial;
        if (m == null || textures == null || textures.Count != 3)
            return false;
        // m_hasFaceGenRt is left alone, so a face that has only been given textures still answers
        // null from GetCurrentRt.
        for (int i = 0; i < 3; i++)
            m.SetTexture(m_BaseFaceMaterialSlots[i], textures[i]);
        return true;
    }

    public void SetIsUseRtByOtherHelper(bool isUse) => m_isUseRtByOtherHelper = isUse;

    /// <summary>Random make-up strengths and skin for <see cref="CharacterCustomizationHelperRandom"/>.</summary>
    void RandomFace()
    {
        // These fields and the strengths below are written without marks. It is SetMixColor that
        // marks a change, so that the request made afterwards passes CheckNeedApply. Strengths
        // stay below 0.5.
        m_CharacterCustomizationBaseItem.m_MixNormalX = s_Random.NextSingle();
        m_CharacterCustomizationBaseItem.m_MixNormalY = s_Random.NextSingle();
        SetMixColor(s_Random.NextSingle(), s_Random.NextSingle(), s_Random.NextSingle(), 1, false);
        foreach (var item in m_CharacterCustomizationItems)
            item.m_Heavy = s_Random.NextSingle() * 0.5f;
    }

    /// <summary>The face texture state emptied when the character goes; its render textures given back at once.</summary>
    void FinishFaceTextures()
    {
        // Waiting requests are dropped before their textures are released, so none can be pushed
        // with a released target.
        m_applyTextureIsCacheList.Clear();
        m_cacheFaceGenTexture.Clear();
        m_CharacterCustomizationBaseItem = new FaceGenBaseItem();
        m_CharacterCustomizationItems.Clear();
        m_CharacterCustomizationItemDict.Clear();
        ReleaseAllSets();
        // Nothing is drawn with these any more, so they need not wait for the end of a camera.
        OnRenderingEnd(null!);
        // Null for a helper made from a head alone, which did not subscribe.
        if (m_OnRenderingEnd != null)
            RenderPipeline.EndCamera -= m_OnRenderingEnd;
        m_OnRenderingEnd = null;
        m_isUseRtByOtherHelper = false;
        m_hasFaceGenRt = false;
        m_inFaceGenAlbedoTexture = m_inFaceGenNormalTexture = m_inFaceGenMixTexture = null;
        m_inFaceGenTextureIsCache = false;
    }

    /// <summary>The face texture part of a repeated registration.</summary>
    void ResetFaceTextures()
    {
        // Only the inputs and their marks start over; the queue and the render texture sets stay.
        // Layers and base textures must be given again before a new request is accepted.
        m_makeUpOffset.Clear();
        m_CharacterCustomizationBaseItem = new FaceGenBaseItem();
        m_CharacterCustomizationItems.Clear();
        m_CharacterCustomizationItemDict.Clear();
        m_dirtyPart.Clear();
        m_isMixColorDirty = m_isWinkleCountDirty = m_isWinkleDepthDirty = false;
    }
}
#pragma warning restore IDE1006
