using Game.QualityManagement;
using ViDizurevoz.Profiling;
using VxEngine;
using VxEngine.Rendering;
using VxGame.HIMR;
using VxGame.PostProcessing;
using VxGame.QualityManager;
using VxGame.Rendering;
using VxGame.Rendering.VirtualTexturing;
using VxGame.Terrain;
using VxGame.TresselStreaming;

namespace VxGame.Profiling;

// The pipeline's passes, renderers and features, post-processing, quality and textures, terrain and streaming.
public sealed partial class GameScenePerformanceProfiler
{
    /// <summary>The name of the scenery's feature in the renderer.</summary>
    public const string HIMRFeatureName = HierarchicalInstancedRendering.FeatureName;

    /// <summary>The name of the virtual texture's feature in the renderer.</summary>
    public const string VirtualTextureFeatureName = VirtualTextureFeature.FeatureName;

    /// <summary>The name of the UI depth prepass's feature in the renderer.</summary>
    public const string UIPrezFeatureName = DepthOnlyUIFeature.FeatureName;

    // ---- passes and renderers ----

    /// <summary>Opaque draws sorted and repeated meshes instanced (on) or drawn one by one (off).</summary>
    public override void OpenPipelineBatcher() => Renderer.BatchOpaqueDraws = true;

    public override void ClosePipelineBatcher() => Renderer.BatchOpaqueDraws = false;

    /// <summary>
    /// The scenery's depth prepass on, then the pipeline's, for every camera that does not say otherwise (it takes
    /// alpha-tested surfaces in always, so there is no switch of its own for them).
    /// </summary>
    public void EnablePreDepth()
    {
        HierarchicalInstancedRendering.EnableDepthPrepass();
        PipelineAsset().DepthPrepass = true;
    }

    public void DisablePreDepth()
    {
        HierarchicalInstancedRendering.DisableDepthPrepass();
        PipelineAsset().DepthPrepass = false;
    }

    // TODO(render): the pipeline has no delayed form of its depth prepass, and its settings name only the switch,
    // never what it would delay or to when; these stay empty until the pipeline defines that pass.
    public void EnableDelayPreDepth() { }

    public void DisableDelayPreDepth() { }

    /// <summary>The scene image reaches the window through a final blit pass, with the UI drawn over the blit.</summary>
    public void EnableFinalBlit() => PipelineAsset().RequireFinalBlit = true;

    public void DisableFinalBlit() => PipelineAsset().RequireFinalBlit = false;

    /// <summary>
    /// The final blit with edge smoothing; the pipeline smooths with its fast approximate filter, as it ships no
    /// tables for the morphological one.
    /// </summary>
    public void EnableFinalBlitWithSMAA() => PipelineAsset().RequireFinalBlitWithSmaa = true;

    public void DisableFinalBlitWithSMAA() => PipelineAsset().RequireFinalBlitWithSmaa = false;

    /// <summary>The scene image smoothed along its edges by the final anti-aliasing pass.</summary>
    public void EnableFinalBlitWithFXAA() => PipelineAsset().Fxaa = true;

    public void DisableFinalBlitWithFXAA() => PipelineAsset().Fxaa = false;

    /// <summary>The UI's depth prepass feature active.</summary>
    public void EnableUIPrez() => SetRendererFeatureState(UIPrezFeatureName, true);

    public void DisableUIPrez() => SetRendererFeatureState(UIPrezFeatureName, false);

    /// <summary>The forward renderer becomes the default one.</summary>
    public static void SwitchDefaultRenderPipelineToForward() =>
        SetScriptableRendererDataByName(ForwardRendererName);

    /// <summary>The deferred renderer becomes the default one, when the settings have one.</summary>
    public static void SwitchDefaultRenderPipelineToDeferred() =>
        SetScriptableRendererDataByName(DeferredRendererName);

    /// <summary>The forward renderer becomes the default, then the scene draws half its rows a frame, in turn.</summary>
    public static void EnableInterlacedRendering()
    {
        SwitchDefaultRenderPipelineToForward();
        RenderPipeline.Asset.InterlacedRendering = InterlacedRenderingMode.LineInterlaced;
    }

    /// <summary>The scene draws every row again; the default renderer stays as it is.</summary>
    public static void DisableInterlacedRendering() =>
        RenderPipeline.Asset.InterlacedRendering = InterlacedRenderingMode.None;

    /// <summary>Makes the renderer of that name the default; a name the settings lack changes nothing.</summary>
    private static void SetScriptableRendererDataByName(string name)
    {
        var asset = RenderPipeline.Asset;
        int index = asset.IndexOfRenderer(name);
        if (index >= 0)
            asset.DefaultRendererIndex = index;
    }

    public override void SetSAOActive(bool isActive) =>
        SetRendererFeatureState("SAOFeature", isActive);

    /// <summary>
    /// The ambient occlusion's feature active or inactive, then the effect's global switch: off, no profile's
    /// ambient occlusion is drawn.
    /// </summary>
    public override void SetSSAOActive(bool isActive)
    {
        SetRendererFeatureState(ScreenSpaceAmbientOcclusionFeature.FeatureName, isActive);
        SSAO.SSAOEnable = isActive;
    }

    /// <summary>The instanced scenery's feature active.</summary>
    public void OpenHIMR() => SetRendererFeatureState(HIMRFeatureName, true);

    /// <summary>The instanced scenery's feature inactive, its render data marked dirty and its renderers let go.</summary>
    public void CloseHIMR()
    {
        SetRendererFeatureState(HIMRFeatureName, false);
        HierarchicalInstancedRendering.OnDisablePass();
    }

    /// <summary>Frames between the instanced scenery's culling runs.</summary>
    public void SetHIMRCullingFrameGap(int gap)
    {
        if (gap < 1)
            throw Refused(nameof(SetHIMRCullingFrameGap), nameof(gap), gap);
        HIMRScriptableRenderPass.CullingFrameGap = gap;
    }

    /// <summary>
    /// Every feature of that name in the default renderer active or inactive; a name no feature has changes
    /// nothing and says so in the log.
    /// </summary>
    public static void SetRendererFeatureState(string name, bool active)
    {
        ArgumentNullException.ThrowIfNull(name);
        var asset = RenderPipeline.Asset;
        var renderer = asset.RendererAt(asset.DefaultRendererIndex) ?? asset.Renderers[0];
        bool found = false;
        foreach (var feature in renderer.Features)
        {
            if (feature != null && string.Equals(feature.Name, name, StringComparison.Ordinal))
            {
                feature.SetActive(active);
                found = true;
            }
        }
        if (!found)
            EngineLog.Warning($"scene profiler: the renderer has no feature \"{name}\"");
    }

    /// <summary>The virtual texture's feature active.</summary>
    public static void OpenVT() => SetRendererFeatureState(VirtualTextureFeatureName, true);

    /// <summary>Destroys the virtual texture's loader at once, then its feature inactive.</summary>
    public static void CloseVT()
    {
        var loader = SceneObject.Find("VTLoader");
        if (EngineObject.IsAlive(loader))
            EngineObject.DestroyNow(loader!);
        SetRendererFeatureState(VirtualTextureFeatureName, false);
    }

    /// <summary>Frames a level-of-detail group waits, asked for the same new level, before it shows it.</summary>
    public void SetTemporalLodLag(float lag)
    {
        Finite(lag, nameof(lag));
        PipelineAsset().TemporalLodLag = lag;
    }

    public float GetLodLag() => PipelineAsset().TemporalLodLag;

    // ---- post-processing ----

    /// <summary>The main camera reads the post-processing volumes.</summary>
    public void OpenPostProcessing() => MainPostProcessLayer().Enabled = true;

    /// <summary>The main camera reads no post-processing volume: the picture goes out as drawn.</summary>
    public void ClosePostProcessing() => MainPostProcessLayer().Enabled = false;

    private static PostProcessLayer MainPostProcessLayer()
    {
        var so = MainCamera().SceneObject;
        return so.GetComponent<PostProcessLayer>() ?? so.AddComponent<PostProcessLayer>();
    }

    /// <summary>Adds the simple auto-exposure effect to the post-processing volume's shared profile.</summary>
    public void OpenAutoExposure()
    {
        var profile = SharedProfile();
        if (profile.TryGetSettings<AutoExposureSimple>(out _))
            throw new InvalidOperationException(
                $"post-processing profile \"{profile.Name}\" already has an AutoExposureSimple"
            );
        profile.AddSettings<AutoExposureSimple>();
    }

    /// <summary>Removes the simple auto-exposure effect from that profile when it has one.</summary>
    public void CloseAutoExposure()
    {
        var profile = SharedProfile();
        if (profile.TryGetSettings<AutoExposureSimple>(out var exposure))
            profile.RemoveSettings(exposure);
    }

    private static PostProcessProfile SharedProfile()
    {
        var named = SceneObject.Find("PostProcess")?.GetComponent<PostProcessVolume>();
        var volume =
            named
            ?? Scenes.FindFirst<PostProcessVolume>(includeInactive: true)
            ?? throw new InvalidOperationException("scene profiler: no post-processing volume");
        return volume.sharedProfile ??= new PostProcessProfile { Name = volume.SceneObject.Name };
    }

    public void OpenBloom() => Bloom.BloomEnable = true;

    public void CloseBloom() => Bloom.BloomEnable = false;

    /// <summary>Bloom's threshold overridden; its intensity too unless <paramref name="intensity"/> is 0.</summary>
    public static void SetBloomThreshold(float threshold, float intensity)
    {
        Bloom.profilerThreshold = Finite(threshold, nameof(threshold));
        if (Finite(intensity, nameof(intensity)) != 0f)
            Bloom.profilerIntensity = intensity;
    }

    /// <summary>The colour grade (this stack's colour look-up) drawn again wherever a profile turns it on.</summary>
    public void OpenLut() => ColorGrading.UserLutEnable = true;

    /// <summary>No colour grade is drawn, whatever the profiles ask.</summary>
    public void CloseLut() => ColorGrading.UserLutEnable = false;

    // ---- quality, level of detail and textures ----

    /// <summary>Applies quality level <paramref name="level"/> through the game's quality manager.</summary>
    public void SetShaderLod(int level) => GameQualityManager.Instance.SetQualityLevel(level, null);

    /// <summary>The highest shader level of detail any shader may use.</summary>
    public void SetGlobalShaderLOD(int globalShaderLod) =>
        Shader.GlobalMaximumLod = globalShaderLod;

    public void SetMeshLodBias(float meshLodBias) => LodBias = meshLodBias;

    /// <summary>The level-of-detail bias of every level-of-detail group and the entity renderer.</summary>
    public static float LodBias
    {
        get => LODGroup.LodBias;
        set => LODGroup.LodBias = Finite(value, nameof(LodBias));
    }

    /// <summary>The finest level of detail drawn: groups draw this level or coarser.</summary>
    public void SetMaximumLODLevel(int maximumLODLevel)
    {
        if (maximumLODLevel < 0)
            throw Refused(nameof(SetMaximumLODLevel), nameof(maximumLODLevel), maximumLODLevel);
        LODGroup.MaximumLOD = maximumLODLevel;
    }

    /// <summary>The master texture limit: mip levels dropped from every texture; a negative count is refused.</summary>
    public void SetTextureQuality(int bias)
    {
        if (bias < 0)
            throw Refused(nameof(SetTextureQuality), nameof(bias), bias);
        Texture2D.MasterTextureLimit = bias;
    }

    /// <summary>The master texture limit every quality level gives way to; below 0 lifts the override.</summary>
    public void SetMasterTextureOverride(int masterTextureLimit) =>
        TextureQuality.masterTextureLimitOverride = masterTextureLimit;

    /// <summary>Megabytes of mip levels streaming uploads a frame at most, 2 to 2047; others are refused.</summary>
    public void SetAsyncUploadBufferSize(int buffSize)
    {
        if (buffSize is < 2 or > 2047)
            throw Refused(nameof(SetAsyncUploadBufferSize), nameof(buffSize), buffSize);
        TextureStreaming.AsyncUploadBufferSize = buffSize;
    }

    /// <summary>The global texture-streaming switch: textures stream while it and the quality's are on.</summary>
    public void SetTextureStreamingEnable(bool enable) =>
        TextureQuality.UpdateTextureStreamingGlobalEnable(enable);

    /// <summary>
    /// Megabytes that streamed textures may hold together; from now on levels no camera needs are dropped. A
    /// negative budget is refused.
    /// </summary>
    public void SetTextureStreamingTotalBudget(int budget)
    {
        if (budget < 0)
            throw Refused(nameof(SetTextureStreamingTotalBudget), nameof(budget), budget);
        TextureStreaming.MemoryBudget = budget;
        TextureStreaming.DiscardUnusedMips = true;
    }

    /// <summary>
    /// The megabytes of one category of textures, while streaming runs; from now on levels no camera needs are
    /// dropped either way.
    /// </summary>
    public void SetBudget(string categoryName, float budget)
    {
        ArgumentNullException.ThrowIfNull(categoryName);
        TextureStreamingSystem.Instance?.SetBudget(categoryName, Finite(budget, nameof(budget)));
        TextureStreaming.DiscardUnusedMips = true;
    }

    /// <summary>The streaming's budgets and what they hold, in the log, while streaming runs.</summary>
    public void PrintBudget() => TextureStreamingSystem.Instance?.PrintBudget();

    /// <summary>Every loaded texture taken into streaming, while it runs.</summary>
    public void ScanAllTextures() => TextureStreamingSystem.Instance?.ScanAllTextures();

    /// <summary>
    /// Every 2D texture in memory samples with anisotropic filtering level <paramref name="level"/> (0 or 1 is off);
    /// levels outside 0..16 are refused and change nothing.
    /// </summary>
    public static void SetTextureAniso(int level)
    {
        if (level is < 0 or > 16)
            throw Refused(nameof(SetTextureAniso), nameof(level), level);
        foreach (var texture in Texture2D.Loaded.ToList())
            texture.AnisoLevel = level;
    }

    /// <summary>
    /// Every 2D texture in memory sampled by point (1) or bilinear (2); trilinear (3) samples bilinear, as the
    /// textures here have no mip levels. Other modes are refused and change nothing.
    /// </summary>
    public static void SetTextureFilter(int mode)
    {
        FilterMode filter = mode switch
        {
            1 => FilterMode.Point,
            2 or 3 => FilterMode.Bilinear,
            _ => throw Refused(nameof(SetTextureFilter), nameof(mode), mode),
        };
        foreach (var texture in Texture2D.Loaded.ToList())
            texture.Filter = filter;
    }

    // ---- terrain, scenery and streaming ----

    private static VxTerrain? Terrain() =>
        EngineObject.IsAlive(VxTerrain.Instance)
            ? VxTerrain.Instance
            : Scenes.FindFirst<VxTerrain>(includeInactive: true);

    /// <summary>Switches the terrain off: it draws nothing.</summary>
    public void CloseTerrain()
    {
        if (Terrain() is { } terrain)
            terrain.Enabled = false;
    }

    public void OpenTerrain()
    {
        if (Terrain() is { } terrain)
            terrain.Enabled = true;
    }

    /// <summary>The terrain builds its renderer again (true) or drops it (false).</summary>
    public static void ToggleTerrainRenderer(bool enable) => Terrain()?.ToggleRenderer(enable);

    /// <summary>The terrain draws with its tessellation material (true) or its near material (false).</summary>
    public void ToggleTerrainTessellation(bool enable)
    {
        if (Terrain() is not { } terrain)
            return;
        if (enable)
            terrain.EnableTerrainTessellation();
        else
            terrain.DisableTerrainTessellation();
    }

    /// <summary>The entity renderer culls through its bounding-volume hierarchy, built afresh at its next run.</summary>
    public static void EnableBVH() => BVHCullingSwitches.EnableBVH();

    public static void DisableBVH() => BVHCullingSwitches.DisableBVH();

    /// <summary>The entity renderer draws hierarchical-level-of-detail proxy layers; streaming loads them.</summary>
    public static void EnableVxHLOD() => RenderMeshSystemSwitches.EnableVxHLOD();

    /// <summary>Both kinds of streamed layers again, then no proxy layers.</summary>
    public static void DisableVxHLOD() => RenderMeshSystemSwitches.DisableVxHLOD();

    /// <summary>Proxy layers drawn, and only they: streaming unloads the ordinary layers.</summary>
    public static void EnableVxHLODOnly() => RenderMeshSystemSwitches.EnableVxHLODOnly();

    /// <summary>Both kinds of streamed layers again.</summary>
    public static void DisableVxHLODOnly() => RenderMeshSystemSwitches.DisableVxHLODOnly();

    /// <summary>Small entity meshes sharing a material are merged into one draw each pass.</summary>
    public static void EnableDynamicRenderMeshBatch() =>
        RenderMeshSystemSwitches.EnableDynamicRenderMeshBatch();

    public static void DisableDynamicRenderMeshBatch() =>
        RenderMeshSystemSwitches.DisableDynamicRenderMeshBatch();

    /// <summary>The world streaming's per-tick limits.</summary>
    public static void SetTresselStreamingLoadParam(
        int loadEnityPerTick,
        int moveEnityPerTick,
        int deserializeLayerPerTick,
        int loadSoftAssetPerTick
    )
    {
        if (loadEnityPerTick < 1)
            throw Refused(
                nameof(SetTresselStreamingLoadParam),
                nameof(loadEnityPerTick),
                loadEnityPerTick
            );
        if (moveEnityPerTick < 1)
            throw Refused(
                nameof(SetTresselStreamingLoadParam),
                nameof(moveEnityPerTick),
                moveEnityPerTick
            );
        if (deserializeLayerPerTick < 1)
            throw Refused(
                nameof(SetTresselStreamingLoadParam),
                nameof(deserializeLayerPerTick),
                deserializeLayerPerTick
            );
        if (loadSoftAssetPerTick < 1)
            throw Refused(
                nameof(SetTresselStreamingLoadParam),
                nameof(loadSoftAssetPerTick),
                loadSoftAssetPerTick
            );
        RuntimeConfig.LOAD_ENTITIES_PER_TICK = loadEnityPerTick;
        RuntimeConfig.MOVE_ENTITIES_PER_TICK = moveEnityPerTick;
        RuntimeConfig.DESERIALIZE_LYAER_PER_TICK = deserializeLayerPerTick;
        RuntimeConfig.LOAD_SOFT_ASSET_PER_TICK = loadSoftAssetPerTick;
    }

    /// <summary>The world streaming's longest view distance; the next streaming tick follows it.</summary>
    public static void SetTresselStreamingSetMaxViewDistance(float viewDistance)
    {
        if (!(Finite(viewDistance, nameof(viewDistance)) >= 0f))
            throw new ArgumentOutOfRangeException(
                nameof(viewDistance),
                "scene profiler: a view distance below 0 is refused"
            );
        StreamingManager.MaxViewDistance = viewDistance;
    }

    // Accepted and ignored, as the streaming has no such switches.
    public static void SetTresselStreamingDebugLogEnable(bool enable) { }

    public static void SetTresselStreamingResourcePoolEnable(bool enable) { }
}
