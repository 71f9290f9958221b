using System.Numerics;
using VxEngine;

namespace VxGame.HIMR;

/// <summary>
/// The render feature of the instanced scenery: before each camera it refreshes the registry and the camera's
/// level-of-detail fade, and it owns the pass whose caches schedule the culling of every camera and shadow
/// slice. The scenery draws through the engine's batch group, which reads the culling's records at the draw.
/// </summary>
public sealed class HierarchicalInstancedRendering : RendererFeature
{
    public const string FeatureName = "HierarchicalInstancedRendering";

    public static bool s_EnableDepthPrePass;
    public static bool s_UseBatchedDrawGroup = true;
    public static bool s_DrawCullLaterDispatch;
    public static bool s_ShadowCullEarlyDispatch;
    public static HIMRScriptableRenderPass? s_CurrentPass;
    public static Camera? s_CurrentCamera;
    public static readonly List<HIMRScriptableRenderPass> s_RenderPasses = [];

    static readonly Dictionary<Camera, TemporalLODState> s_States = [];

    HIMRScriptableRenderPass? m_Pass;
    float m_LastTemporalLODLag;

    static HierarchicalInstancedRendering() =>
        RegisterType(
            FeatureName,
            static () => new HierarchicalInstancedRendering { Name = FeatureName }
        );

    /// <summary>
    /// Puts the feature into the default renderer when it lacks one, and lets templates carry the tree wind
    /// ("TreeWind", with "strength" and "frequency").
    /// </summary>
    public static HierarchicalInstancedRendering Install()
    {
        if (!TemplateComponents.IsRegistered("TreeWind"))
            TemplateComponents.Register(
                "TreeWind",
                static (node, e, context) =>
                {
                    var wind = node.AddComponent<TreeWindComponent>();
                    if (e.TryGetProperty("strength", out var s))
                        wind.Strength = JsonFields.Finite(context.Path, "strength", s);
                    if (e.TryGetProperty("frequency", out var f))
                        wind.Frequency = JsonFields.Finite(context.Path, "frequency", f);
                }
            );
        var asset = RenderPipeline.Asset;
        var renderer = asset.RendererAt(asset.DefaultRendererIndex) ?? asset.Renderers[0];
        if (renderer.FindFeature(FeatureName) is HierarchicalInstancedRendering found)
            return found;
        var feature = new HierarchicalInstancedRendering { Name = FeatureName };
        renderer.AddFeature(feature);
        return feature;
    }

    /// <summary>The level-of-detail fade state of a camera, made on first use.</summary>
    public static TemporalLODState GetTemporalLODState(Camera camera)
    {
        if (!s_States.TryGetValue(camera, out var state))
            s_States.Add(
                camera,
                state = new TemporalLODState { temporalLag = TemporalLODState.DefaultTemporalLag }
            );
        return state;
    }

    public override void Create()
    {
        if (m_Pass != null)
        {
            s_RenderPasses.Remove(m_Pass);
            m_Pass.Release();
        }
        m_Pass = new HIMRScriptableRenderPass();
        s_RenderPasses.Add(m_Pass);
    }

    protected override void OnDisable()
    {
        OnDisablePass();
        if (s_CurrentPass == m_Pass)
            s_CurrentPass = null;
    }

    protected override void Dispose(bool disposing)
    {
        if (m_Pass == null)
            return;
        s_RenderPasses.Remove(m_Pass);
        m_Pass.Release();
        m_Pass = null;
    }

    public static void EnableDepthPrepass()
    {
        s_EnableDepthPrePass = true;
        HIMRCollection.SetRenderDataDirty();
    }

    public static void DisableDepthPrepass()
    {
        s_EnableDepthPrePass = false;
        HIMRCollection.SetRenderDataDirty();
    }

    public static void OnDisablePass()
    {
        HIMRCollection.SetRenderDataDirty();
        HIMRCollection.Clear();
    }

    /// <summary>Before a camera culls: the current pass, the camera's fade, the registry's order and draws.</summary>
    public override void OnPreCull(Camera camera)
    {
        if (m_Pass == null)
            return;
        s_CurrentPass = m_Pass;
        s_CurrentCamera = camera;
        m_Pass.BeginCamera();
        var state = GetTemporalLODState(camera);
        state.UpdateTemporalLODTransition((float)Clock.UnscaledTime, camera.Transform.Position);
        float previous = m_LastTemporalLODLag;
        m_LastTemporalLODLag = state.temporalLag;
        m_Pass.CameraState = state;
        if ((state.temporalLag > 0f) != (previous > 0f) || HIMRCollection.GetRenderDataDirty())
            foreach (var pass in s_RenderPasses)
                pass.SetPassRenderGroupDirty();
        HIMRCollection.UpdateOrderAndLayerMaskIfNeeded();
    }

    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData data)
    {
        if (
            m_Pass == null
            || (data.Camera.CullingMask & HIMRCollection.GetCombinedLayerMask()) == 0
        )
            return;
        renderer.EnqueuePass(m_Pass);
    }
}

/// <summary>A pass's culling state of one kind: its groups, its job record and its frame gap.</summary>
public sealed class PassCache
{
    public readonly List<int> rendererIndexList = [];
    public readonly List<int> rendererIndexListReuseDepthCullResults = [];
    public CullingWithHierarchyJob cullingJob;
    public int cameraMask = -1;
    public PassType m_PassType;
    public int blockIndex;
    public int cullingCounter;
    public bool m_Dirty = true;

    public void SetCullingMask(int mask)
    {
        if (mask == cameraMask)
            return;
        cameraMask = mask;
        SetDirty(true);
    }

    public void SetPass(PassType type)
    {
        if (type == m_PassType)
            return;
        SetDirty(true);
        if (type == PassType.DepthPrepass)
            blockIndex = SharedRendererData.kPreDepthPassIndex;
        else if (type == PassType.DrawObject)
            blockIndex = SharedRendererData.kOpaquePassIndex;
        m_PassType = type;
    }

    public bool IsDirty => m_Dirty;

    public void SetDirty(bool value)
    {
        m_Dirty = value;
        if (value)
            cullingCounter = 0;
    }

    public void Release() => cullingJob.Release();
}

/// <summary>
/// The scenery's pass: its opaque, depth and shadow caches, and the culling dispatches the engine's batch-group
/// callback makes for every camera and shadow slice. The engine waits for the returned handles just before the
/// batches draw, so the main thread does not wait for culling while it records the rest of the pass.
/// </summary>
public sealed class HIMRScriptableRenderPass() : RenderPass("HIMR", (RenderPassEvent)500)
{
    /// <summary>Uses of the opaque cache that reuse the previous culling; 0 culls every use.</summary>
    public static int CullingFrameGap { get; set; } = 1;

    readonly PassCache m_OpaqueCache = new()
    {
        m_PassType = PassType.DrawObject,
        blockIndex = SharedRendererData.kOpaquePassIndex,
    };
    readonly PassCache m_DepthCache = new()
    {
        m_PassType = PassType.DepthPrepass,
        blockIndex = SharedRendererData.kPreDepthPassIndex,
    };
    readonly List<PassCache> m_ShadowCaches = [];
    int m_CurrentShadowPassIndex;

    internal TemporalLODState? CameraState;

    /// <summary>Culling jobs scheduled since the pass was made, for tests and statistics.</summary>
    public int CullingDispatches { get; private set; }

    public IReadOnlyList<PassCache> ShadowCaches => m_ShadowCaches;

    public PassCache OpaqueCache => m_OpaqueCache;

    internal void BeginCamera()
    {
        m_CurrentShadowPassIndex = 0;
        HIMRCollection.ResetShadowPassIndex();
    }

    public override void Execute(RenderingData data)
    {
        // The batches draw inside the engine's opaque pass, before this one: what is left is the end of the camera.
        Flush();
    }

    /// <summary>Schedules the camera's culling, or reuses the last one within the frame gap.</summary>
    public JobHandle DispatchForwardCulling(
        ReadOnlySpan<Vector4> planes,
        Vector3 lodPosition,
        JobHandle dependency
    )
    {
        var cache = m_OpaqueCache;
        if (cache.cullingCounter > 0)
        {
            cache.cullingCounter--;
            foreach (int g in cache.rendererIndexList)
                HIMRCollection
                    .renderGroups[g]
                    .rendererData.FlushCustomProperty(
                        PassType.DrawObject,
                        cache.blockIndex,
                        CameraState,
                        lodPosition
                    );
            return default;
        }
        cache.SetCullingMask(HierarchicalInstancedRendering.s_CurrentCamera?.CullingMask ?? ~0);
        cache.SetPass(PassType.DrawObject);
        bool dirty = cache.IsDirty;
        if (dirty)
            Rebuild(cache, PassType.DrawObject);
        var handle = Schedule(
            cache,
            PassType.DrawObject,
            planes,
            lodPosition,
            false,
            dirty,
            dependency
        );
        cache.SetDirty(false);
        cache.cullingCounter = CullingFrameGap;
        return handle;
    }

    /// <summary>Schedules one shadow slice's culling into the next shadow block; slices past the tenth share block 9.</summary>
    public JobHandle DispatchShadowCulling(
        ReadOnlySpan<Vector4> planes,
        Vector3 lodPosition,
        JobHandle dependency
    )
    {
        var cache = StartShadowPass();
        cache.SetCullingMask(HierarchicalInstancedRendering.s_CurrentCamera?.CullingMask ?? ~0);
        cache.SetPass(PassType.ShadowCast);
        bool dirty = cache.IsDirty;
        if (dirty)
            Rebuild(cache, PassType.ShadowCast);
        var handle = Schedule(
            cache,
            PassType.ShadowCast,
            planes,
            lodPosition,
            true,
            dirty,
            dependency
        );
        cache.SetDirty(false);
        return handle;
    }

    JobHandle Schedule(
        PassCache cache,
        PassType type,
        ReadOnlySpan<Vector4> planes,
        Vector3 lodPosition,
        bool shadow,
        bool dirty,
        JobHandle dependency
    )
    {
        if (cache.rendererIndexList.Count == 0)
            return default;
        foreach (int g in cache.rendererIndexList)
            HIMRCollection
                .renderGroups[g]
                .rendererData.FlushCustomProperty(type, cache.blockIndex, CameraState, lodPosition);
        if (dirty || !cache.cullingJob.Valid)
            cache.cullingJob.InitJobData(cache.rendererIndexList, type, cache.blockIndex);
        cache.cullingJob.InitJobWithCamera(CameraState, lodPosition);
        cache.cullingJob.SetupFrustumCulling(planes, shadow);
        CullingDispatches++;
        return cache.cullingJob.Schedule(1, dependency);
    }

    /// <summary>The cache of the frame's next shadow slice.</summary>
    public PassCache StartShadowPass()
    {
        int i = m_CurrentShadowPassIndex;
        m_CurrentShadowPassIndex = Math.Min(i + 1, SharedRendererData.kMaxShadowPassCount - 1);
        if (i >= m_ShadowCaches.Count)
            m_ShadowCaches.Add(
                new PassCache
                {
                    blockIndex = m_ShadowCaches.Count,
                    m_PassType = PassType.ShadowCast,
                }
            );
        return m_ShadowCaches[i];
    }

    void Rebuild(PassCache cache, PassType type)
    {
        cache.rendererIndexList.Clear();
        cache.rendererIndexListReuseDepthCullResults.Clear();
        var groups = HIMRCollection.renderGroups;
        for (int i = 0; i < groups.Count; i++)
        {
            var data = groups[i].rendererData;
            if (!FilterRenderer(data, cache.cameraMask) || !data.PrepareCullMainThread(type))
                continue;
            bool shadow = PassHelper.IsShadow(type);
            if (!shadow && data.castShadows == ShadowCastingMode.ShadowsOnly)
                continue;
            if (shadow && data.castShadows == ShadowCastingMode.Off)
                continue;
            if (type == PassType.DepthPrepass && !data.enableDepthPrepass)
                continue;
            cache.rendererIndexList.Add(i);
        }
    }

    public static bool FilterRenderer(SharedRendererData data, int cullingMask) =>
        (cullingMask & (1 << (data.layer & 31))) != 0;

    public void SetPassRenderGroupDirty()
    {
        m_DepthCache.SetDirty(true);
        m_OpaqueCache.SetDirty(true);
        foreach (var c in m_ShadowCaches)
            c.SetDirty(true);
    }

    /// <summary>End of a camera: shadow counters back to 0, the shared wind values used up.</summary>
    public void Flush()
    {
        m_CurrentShadowPassIndex = 0;
        HIMRCollection.ResetShadowPassIndex();
        foreach (var group in HIMRCollection.renderGroups)
            group.rendererData.Flush();
    }

    public void Release()
    {
        m_OpaqueCache.Release();
        m_DepthCache.Release();
        foreach (var c in m_ShadowCaches)
            c.Release();
        m_ShadowCaches.Clear();
        HIMRCollection.Release();
    }
}
