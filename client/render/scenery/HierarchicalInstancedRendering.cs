using System.Numerics;
using VxEngine;
using VxEngine.Cameras;
using VxEngine.Content;
using VxEngine.Rendering;

namespace VxGame.HIMR;

/// <summary>
/// The render feature of the instanced scenery: before each camera it refreshes the registry and the camera's
/// level-of-detail fade, and it owns the pass whose caches schedule the culling of every camera and shadow
/// slice. By default the scenery draws through the engine's batch group, which reads the culling's records at the
/// draw; with <see cref="s_EnableBatchRenderGroup"/> off the pass records its draws into command lists instead, which
/// replay by reference until the groups change, and can lay the scenery's depth down first in a pre-pass. Either
/// way the culling is waited for by a fence just before the draws that read it, not when it is scheduled.
/// </summary>
public sealed class HierarchicalInstancedRendering : RendererFeature
{
    public const string FeatureName = "HierarchicalInstancedRendering";

    /// <summary>
    /// Whether the scenery takes part in the depth pre-pass: every camera's set-up copies its own need of one here
    /// (a change marks the groups dirty), and in batched mode the opaque pass then leaves the culling to the
    /// pre-pass's callback.
    /// </summary>
    public static bool s_EnableDepthPrePass = true;
    public static bool s_EnableBatchRenderGroup = true;

    /// <summary>Batched mode: shadow culling is scheduled from the slice's drawing callback, not the batch group's.</summary>
    public static bool s_ShadowCullEarlyDispatch = true;

    /// <summary>Batched mode: camera culling is scheduled from the pass, not from the batch group's callback.</summary>
    public static bool s_DrawCullLaterDispatch = true;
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

    /// <summary>
    /// The level-of-detail fade state of a camera, made on first use. A new camera first clears out the states of
    /// cameras that were destroyed (every cut-scene brings its own), which would otherwise keep them and the objects
    /// around them alive.
    /// </summary>
    public static TemporalLODState GetTemporalLODState(Camera camera)
    {
        if (!s_States.TryGetValue(camera, out var state))
        {
            foreach (var seen in s_States.Keys)
                if (!VxEngine.EngineObject.IsAlive(seen))
                    s_Gone.Add(seen);
            foreach (var gone in s_Gone)
                s_States.Remove(gone);
            s_Gone.Clear();
            s_States.Add(
                camera,
                state = new TemporalLODState { temporalLag = TemporalLODState.DefaultTemporalLag }
            );
        }
        return state;
    }

    static readonly List<Camera> s_Gone = [];

    public override void Create()
    {
        if (m_Pass != null)
        {
            s_RenderPasses.Remove(m_Pass);
            m_Pass.Release();
        }
        m_Pass = new HIMRScriptableRenderPass();
        s_RenderPasses.Add(m_Pass);
        VxEngine.Rendering.Renderer.ShadowSliceDrawing -= s_DrawShadows;
        VxEngine.Rendering.Renderer.ShadowSliceDrawing += s_DrawShadows;
    }

    // Every shadow slice of the frame reaches the current pass's shadow entry.
    static readonly ShadowSliceCallback s_DrawShadows = static (
        planes,
        lodPosition,
        staticCasters
    ) => s_CurrentPass?.drawShadows(planes, lodPosition, staticCasters);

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
        VxEngine.Rendering.Renderer.ShadowSliceDrawing -= s_DrawShadows;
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
        bool prepass = VxEngine.Rendering.Renderer.RequiresDepthPrepass(camera);
        if (prepass != s_EnableDepthPrePass)
        {
            s_EnableDepthPrePass = prepass;
            HIMRCollection.SetRenderDataDirty();
        }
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
        if (!s_EnableBatchRenderGroup)
            renderer.EnqueuePass(m_Pass.CullingPass);
        // The engine's depth pre-pass calls it, when the camera draws one, before the pass draws its own geometry.
        VxEngine.Rendering.Renderer.DrawDepthPrepassCallback.Add(m_Pass.drawDepthPrepass);
    }
}

/// <summary>A pass's culling state of one kind: its groups, its job record and its frame gap.</summary>
public sealed class PassCache : IDisposable
{
    internal readonly List<int> rendererIndexList = [];
    internal readonly List<int> rendererIndexListReuseDepthCullResults = [];
    internal CullingWithHierarchyJob jobData;

    /// <summary>The recorded draws, replayed by reference while the cache stays clean.</summary>
    internal readonly CommandList command = new("HIMR");

    /// <summary>Holds the wait for the culling job before the draws that read its records.</summary>
    internal readonly CommandList fenceCommand = new("HIMR fence");
    internal int cameraMask = -1;
    internal PassType m_PassType;
    internal int blockIndex;
    internal int cullingCounter;
    internal bool m_Dirty = true;

    // The culling last scheduled for the cache: its job reads the job record until it ends.
    internal JobHandle m_LastJob;

    // Command-list mode: what the camera's draws do, as its culling pass left it at the camera's start.
    internal CameraUse m_Use;

    internal enum CameraUse
    {
        // Nothing prepared: the draws cull for themselves.
        None,

        // Within the frame gap: the recorded draws replay as they are.
        Replay,

        // Culled (its fence holds the wait); the draws record first when the cache was dirty.
        Culled,
        CulledAndRecord,
    }

    /// <summary>
    /// Whether the camera's culling of this cache is scheduled and its fence holds the wait that the draws have not
    /// executed yet: the main thread goes on with other work meanwhile.
    /// </summary>
    public bool CullingPending =>
        m_Use is CameraUse.Culled or CameraUse.CulledAndRecord && fenceCommand.Count > 0;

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

    public void Release()
    {
        m_LastJob.Wait();
        m_LastJob = default;
        jobData.Release();
        command.Dispose();
        fenceCommand.Dispose();
    }

    public void Dispose() => Release();
}

/// <summary>
/// The scenery's pass: its opaque, depth and shadow caches, and the culling dispatches the engine's batch-group
/// callback makes for every camera and shadow slice. The engine waits for the returned handles just before the
/// batches draw, so the main thread does not wait for culling while it records the rest of the pass. Without the
/// batch group the pass schedules the camera's culling as the camera starts (<see cref="CullingPass"/>), so that it
/// runs while the shadows draw, and replays its recorded draws after their fences, before the engine's opaque objects.
/// </summary>
public sealed class HIMRScriptableRenderPass : RenderPass, IDisposable
{
    public HIMRScriptableRenderPass()
        : base("HIMR", RenderPassEvent.BeforeRenderingOpaques)
    {
        drawShadows = DrawShadows;
        drawDepthPrepass = DrawDepthPrepass;
        m_CullingPass = new CameraCullingPass(this);
    }

    /// <summary>Uses of the opaque cache that reuse the previous culling; 0 culls every use.</summary>
    public static int CullingFrameGap { get; set; } = 1;

    /// <summary>The pass's shadow slice entry, made once.</summary>
    internal readonly ShadowSliceCallback drawShadows;

    /// <summary>The pass's depth pre-pass entry, made once.</summary>
    internal readonly Action<RenderingData> drawDepthPrepass;

    readonly PassCache m_OpaquePassCache = new()
    {
        m_PassType = PassType.DrawObject,
        blockIndex = SharedRendererData.kOpaquePassIndex,
    };
    readonly PassCache m_PreDepthPassCache = new()
    {
        m_PassType = PassType.DepthPrepass,
        blockIndex = SharedRendererData.kPreDepthPassIndex,
    };
    readonly List<PassCache> m_ShadowPassCaches = [];
    int m_CurrentShadowPassIndex;

    internal TemporalLODState? CameraState;

    /// <summary>Culling jobs scheduled since the pass was made, for tests and statistics.</summary>
    public int CullingDispatches { get; private set; }

    public IReadOnlyList<PassCache> ShadowCaches => m_ShadowPassCaches;

    public PassCache OpaqueCache => m_OpaquePassCache;

    internal void BeginCamera()
    {
        m_CurrentShadowPassIndex = 0;
        HIMRCollection.ResetShadowPassIndex();
    }

    /// <summary>The depth pre-pass's cache.</summary>
    public PassCache PreDepthCache => m_PreDepthPassCache;

    /// <summary>Whether a pass type is one of the shadow passes.</summary>
    public static bool IsShadowPass(PassType type) => PassHelper.IsShadow(type);

    /// <summary>The opaque pass: in batched mode the batches draw in the engine's opaque pass, right after this.</summary>
    public override void Execute(RenderingData data)
    {
        if (HierarchicalInstancedRendering.s_EnableBatchRenderGroup)
        {
            // The depth pre-pass's callback has culled for the batches, which draw in both engine passes.
            if (data.RequiresDepthPrepass)
                return;
            // The batches draw in the engine's opaque pass, after its own renderers: the fence keeps the
            // culling's wait until then.
            PerformLaterCulling(data);
            VxEngine.Rendering.Renderer.ExecuteCommandList(HIMRCollection.s_DrawObjectFence, data);
            HIMRCollection.s_DrawObjectFence.Clear();
            return;
        }
        var cache = m_OpaquePassCache;
        if (cache.m_Use == PassCache.CameraUse.None)
            PrepareOpaque(data);
        DrawPrepared(cache, data, PassType.DrawObject, "HIMR.DrawObjects");
    }

    /// <summary>
    /// Command-list mode, as the camera starts: schedules the culling its opaque draws and its depth pre-pass read,
    /// and arms their fences. The culling runs beside the camera's shadows; the draws execute the fences later.
    /// </summary>
    public void ScheduleCameraCulling(RenderingData data)
    {
        if (HierarchicalInstancedRendering.s_EnableBatchRenderGroup)
            return;
        if (data.RequiresDepthPrepass && HierarchicalInstancedRendering.s_EnableDepthPrePass)
            PrepareDepth(data);
        PrepareOpaque(data);
    }

    /// <summary>The pass that schedules the command-list mode's culling as the camera starts.</summary>
    public RenderPass CullingPass => m_CullingPass;

    readonly CameraCullingPass m_CullingPass;

    sealed class CameraCullingPass(HIMRScriptableRenderPass owner)
        : RenderPass("HIMR.Culling", RenderPassEvent.BeforeRendering + 1)
    {
        public override void Execute(RenderingData data) => owner.ScheduleCameraCulling(data);
    }

    void PrepareOpaque(RenderingData data)
    {
        var cache = m_OpaquePassCache;
        if (cache.cullingCounter > 0)
        {
            cache.cullingCounter--;
            cache.m_Use = PassCache.CameraUse.Replay;
            return;
        }
        cache.SetCullingMask(data.Camera.CullingMask);
        cache.SetPass(PassType.DrawObject);
        bool dirty = cache.IsDirty;
        if (dirty)
        {
            cache.command.Clear();
            cache.rendererIndexList.Clear();
            cache.rendererIndexListReuseDepthCullResults.Clear();
            var groups = HIMRCollection.renderGroups;
            for (int i = 0; i < groups.Count; i++)
            {
                var d = groups[i].rendererData;
                if (!Passes(d, cache.cameraMask, PassType.DrawObject))
                    continue;
                if (d.enableDepthPrepass && HierarchicalInstancedRendering.s_EnableDepthPrePass)
                    cache.rendererIndexListReuseDepthCullResults.Add(i);
                else
                    cache.rendererIndexList.Add(i);
            }
        }
        Cull(cache, PassType.DrawObject, data, dirty);
    }

    void PrepareDepth(RenderingData data)
    {
        var cache = m_PreDepthPassCache;
        if (cache.cullingCounter > 0)
        {
            cache.cullingCounter--;
            cache.m_Use = PassCache.CameraUse.Replay;
            return;
        }
        cache.SetPass(PassType.DepthPrepass);
        cache.SetCullingMask(data.Camera.CullingMask);
        bool dirty = cache.IsDirty;
        if (dirty)
        {
            cache.command.Clear();
            Rebuild(cache, PassType.DepthPrepass);
        }
        Cull(cache, PassType.DepthPrepass, data, dirty);
    }

    // Schedules the cache's culling for the camera and arms its fence with the wait; the draws execute it.
    void Cull(PassCache cache, PassType type, RenderingData data, bool dirty)
    {
        // A culling whose draws never came (a camera that drew no pre-pass after all) still owns the job record.
        cache.m_LastJob.Wait();
        cache.fenceCommand.Clear();
        if (cache.rendererIndexList.Count > 0)
        {
            Span<Vector4> planes = stackalloc Vector4[6];
            HIMRCollection.CalculateFrustumPlanes(data.ViewProjection, planes);
            var handle = Schedule(
                cache,
                type,
                planes,
                data.Camera.Transform.Position,
                false,
                dirty,
                default
            );
            cache.fenceCommand.WaitForJob(handle);
        }
        cache.SetDirty(false);
        cache.cullingCounter = CullingFrameGap;
        cache.m_Use = dirty ? PassCache.CameraUse.CulledAndRecord : PassCache.CameraUse.Culled;
    }

    // The draws of a prepared cache: its fence, the draws recorded anew when it was dirty, and their replay.
    void DrawPrepared(PassCache cache, RenderingData data, PassType type, string name)
    {
        var use = cache.m_Use;
        cache.m_Use = PassCache.CameraUse.None;
        if (use == PassCache.CameraUse.Replay)
        {
            VxEngine.Rendering.Renderer.ExecuteCommandList(cache.command, data);
            return;
        }
        bool record = use == PassCache.CameraUse.CulledAndRecord;
        if (cache.fenceCommand.Count > 0)
            VxEngine.Rendering.Renderer.ExecuteCommandList(cache.fenceCommand, data);
        if (record && cache.rendererIndexList.Count > 0)
            DrawCullingResults(
                cache.command,
                cache.rendererIndexList,
                type,
                cache.blockIndex,
                name
            );
        // These groups draw what the depth pre-pass culled.
        if (record && cache.rendererIndexListReuseDepthCullResults.Count > 0)
            DrawCullingResults(
                cache.command,
                cache.rendererIndexListReuseDepthCullResults,
                type,
                m_PreDepthPassCache.blockIndex,
                name
            );
        if (
            cache.rendererIndexList.Count > 0
            || cache.rendererIndexListReuseDepthCullResults.Count > 0
        )
            VxEngine.Rendering.Renderer.ExecuteCommandList(cache.command, data);
    }

    /// <summary>
    /// The depth pre-pass: in command-list mode, and only while the pre-pass is on, the groups that take part lay
    /// their depth down from their own culling, which the opaque pass then draws again without culling.
    /// </summary>
    public void DrawDepthPrepass(RenderingData data)
    {
        if (HierarchicalInstancedRendering.s_EnableBatchRenderGroup)
        {
            PerformLaterCulling(data);
            VxEngine.Rendering.Renderer.ExecuteCommandList(HIMRCollection.s_DrawObjectFence, data);
            HIMRCollection.s_DrawObjectFence.Clear();
            return;
        }
        if (!HierarchicalInstancedRendering.s_EnableDepthPrePass)
            return;
        var cache = m_PreDepthPassCache;
        if (cache.m_Use == PassCache.CameraUse.None)
            PrepareDepth(data);
        DrawPrepared(cache, data, PassType.DepthPrepass, "HIMR.DrawDepth");
    }

    /// <summary>
    /// A shadow slice, called before the slice's casters draw: the slice's cache culls its groups against the
    /// slice's planes, and in command-list mode its recorded shadow draws replay into the slice. The static cache's
    /// slices take only groups that cast static shadows. In batched mode the batches draw the slice themselves:
    /// with early dispatch this culls for them (records nothing), else it executes the fence of the culling the
    /// batch group's callback scheduled.
    /// </summary>
    public void DrawShadows(ReadOnlySpan<Vector4> planes, Vector3 lodPosition, bool? staticCasters)
    {
        bool batched = HierarchicalInstancedRendering.s_EnableBatchRenderGroup;
        if (batched && !HierarchicalInstancedRendering.s_ShadowCullEarlyDispatch)
        {
            VxEngine.Rendering.Renderer.ReplayIntoShadowSlice(HIMRCollection.s_DrawShadowFence);
            HIMRCollection.s_DrawShadowFence.Clear();
            return;
        }
        // A slice whose batches the callback left alone (the moving casters' map beside the static cache) reads
        // no block: culling it would move this pass's blocks off the ones the batches read.
        if (batched && !HIMRCollection.ShadowSliceCulled)
            return;
        var cache = StartShadowPass();
        var type = PassHelper.ToShadowPassType(
            staticCasters switch
            {
                null => 0,
                true => 1,
                false => 2,
            }
        );
        cache.SetPass(type);
        cache.SetCullingMask(HierarchicalInstancedRendering.s_CurrentCamera?.CullingMask ?? ~0);
        bool dirty = cache.IsDirty;
        if (dirty)
        {
            cache.command.Clear();
            Rebuild(cache, type);
        }
        if (cache.rendererIndexList.Count > 0)
        {
            var handle = Schedule(cache, type, planes, lodPosition, true, dirty, default);
            cache.fenceCommand.Clear();
            cache.fenceCommand.WaitForJob(handle);
            VxEngine.Rendering.Renderer.ReplayIntoShadowSlice(cache.fenceCommand);
            if (dirty && !batched)
                DrawCullingResults(
                    cache.command,
                    cache.rendererIndexList,
                    type,
                    cache.blockIndex,
                    "HIMR.DrawShadow"
                );
            if (cache.command.Count > 0)
                VxEngine.Rendering.Renderer.ReplayIntoShadowSlice(cache.command);
        }
        cache.SetDirty(false);
    }

    /// <summary>
    /// The culling of the camera scheduled late, from its own view (batched mode with late dispatch): the draw
    /// object fence holds its wait.
    /// </summary>
    public void PerformLaterCulling(RenderingData data)
    {
        if (!HierarchicalInstancedRendering.s_DrawCullLaterDispatch)
            return;
        Span<Vector4> planes = stackalloc Vector4[6];
        HIMRCollection.CalculateFrustumPlanes(data.ViewProjection, planes);
        var handle = DispatchForwardCulling(planes, data.Camera.Transform.Position, default);
        if (handle != default)
            HIMRCollection.s_DrawObjectFence.WaitForJob(handle);
    }

    /// <summary>Records the draws of the listed groups' block under the list's name.</summary>
    public static void DrawCullingResults(
        CommandList list,
        List<int> groups,
        PassType type,
        int block,
        string name
    )
    {
        list.Name = name;
        var all = HIMRCollection.renderGroups;
        foreach (int g in groups)
            if ((uint)g < (uint)all.Count)
                all[g].rendererData.DrawCullingJobResult(list, type, block);
    }

    /// <summary>The end of the camera: counters back to 0 and the shared wind values used up.</summary>
    public override void FrameCleanup(RenderingData data) => Flush();

    /// <summary>Schedules the camera's culling, or reuses the last one within the frame gap.</summary>
    public JobHandle DispatchForwardCulling(
        ReadOnlySpan<Vector4> planes,
        Vector3 lodPosition,
        JobHandle dependency
    )
    {
        var cache = m_OpaquePassCache;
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
        if (dirty || !cache.jobData.Valid)
            cache.jobData.InitJobData(cache.rendererIndexList, type, cache.blockIndex);
        cache.jobData.InitJobWithCamera(CameraState, lodPosition);
        cache.jobData.SetupFrustumCulling(planes, shadow);
        CullingDispatches++;
        return cache.m_LastJob = cache.jobData.Schedule(1, dependency);
    }

    /// <summary>The cache of the frame's next shadow slice.</summary>
    public PassCache StartShadowPass()
    {
        int i = m_CurrentShadowPassIndex;
        m_CurrentShadowPassIndex = Math.Min(i + 1, SharedRendererData.kMaxShadowPassCount - 1);
        if (i >= m_ShadowPassCaches.Count)
            m_ShadowPassCaches.Add(
                new PassCache
                {
                    blockIndex = m_ShadowPassCaches.Count,
                    m_PassType = PassType.ShadowCast,
                }
            );
        return m_ShadowPassCaches[i];
    }

    void Rebuild(PassCache cache, PassType type)
    {
        cache.rendererIndexList.Clear();
        cache.rendererIndexListReuseDepthCullResults.Clear();
        var groups = HIMRCollection.renderGroups;
        for (int i = 0; i < groups.Count; i++)
            if (Passes(groups[i].rendererData, cache.cameraMask, type))
                cache.rendererIndexList.Add(i);
    }

    // The group filter of a rebuilt list: the camera sees its layer, it can draw in the pass, and its shadow mode
    // and depth pre-pass setting let it take part.
    static bool Passes(SharedRendererData data, int cameraMask, PassType type)
    {
        if (!FilterRenderer(data, cameraMask) || !data.PrepareCullMainThread(type))
            return false;
        bool shadow = PassHelper.IsShadow(type);
        if (!shadow && data.castShadows == ShadowCastingMode.ShadowsOnly)
            return false;
        if (shadow && data.castShadows == ShadowCastingMode.Off)
            return false;
        return type != PassType.DepthPrepass || data.enableDepthPrepass;
    }

    public static bool FilterRenderer(SharedRendererData data, int cullingMask) =>
        (cullingMask & (1 << (data.layer & 31))) != 0;

    public void SetPassRenderGroupDirty()
    {
        m_PreDepthPassCache.SetDirty(true);
        m_OpaquePassCache.SetDirty(true);
        foreach (var c in m_ShadowPassCaches)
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
        m_OpaquePassCache.Release();
        m_PreDepthPassCache.Release();
        foreach (var c in m_ShadowPassCaches)
            c.Release();
        m_ShadowPassCaches.Clear();
        HIMRCollection.Release();
    }

    public void Dispose() => Release();
}
