using System.Numerics;
using VirtualTexture;
using VxEngine;
using VxEngine.Rendering;

namespace VxGame.Rendering.VirtualTexturing;

/// <summary>
/// The terrain's virtual-texture pass: set up when the terrain's loader registers and torn down when it goes, it
/// keeps the pages the main camera needs baked into the atlas (<see cref="VirtualTexturePageCache"/>) and the
/// terrain's shader reading them under "_VIRTUAL_TEXTURE". Which pages a frame needs comes from the feedback: under
/// "_VIRTUAL_TEXTURE_FEED_BACK" every pixel of ground marks its page in a buffer, read back without waiting a frame
/// or more later, with the pages round the camera besides.
/// </summary>
public sealed class VirtualTexturePass : RenderPass
{
    public const string FeedBackKeyword = "_VIRTUAL_TEXTURE_FEED_BACK";
    public const string Keyword = "_VIRTUAL_TEXTURE";

    /// <summary>The most pages baked in one frame.</summary>
    public const int PAGE_LIMIT_PER_FRAME = 10;

#pragma warning disable CA2211 // The pass's state and tuning, shared as the terrain and the pipeline reach it.
    public static bool s_Enabled;
    public static VirtualTextureResources? s_Resources;
    public static VirtualTexturePageCache? s_VirtualTexture;
    public static Material? s_TerrainMaterial;
    public static bool s_TerrainParamSet;
    public static bool s_TerrainParamValid;

    /// <summary>
    /// Whether the terrain's material textures are still loading (the terrain installs it); the pass waits while it
    /// answers true, so that no page is baked from half-loaded materials.
    /// </summary>
    // Filled by the terrain's virtual-texture loader (client/world/terrain) once a terrain with a virtual texture loads.
    [Hook(OnDemand = true)]
    internal static Func<bool>? GetMatIDStreaming;

    /// <summary>Set to bake every held page again at the next update; cleared by it.</summary>
    public static bool ForceRebake;

    /// <summary>The share of the target's height the feedback is read at (the configure step sets it).</summary>
    public static float ScreenScale = 0.7f;

    /// <summary>How far (squared, in metres) the camera moves before the pages round it are asked for again.</summary>
    public static float s_UpdateThresholdDistanceSq = 0.5f;

    /// <summary>Pages asked for in one batch of the CPU feedback.</summary>
    public static int s_UpdateBatchSize = 4;

    /// <summary>Frames between feedback runs while the camera stands.</summary>
    public static int s_UpdateInterval = 4;
#pragma warning restore CA2211

    static readonly int s_WorldSize = Shader.PropertyToID("vt_world_size");
    static readonly int s_TextureSize = Shader.PropertyToID("vt_texture_size");
    static readonly int s_MipLimit = Shader.PropertyToID("vt_texture_mip_limit");
    static readonly int s_HeightBlendScale = Shader.PropertyToID("_HeightBlendScale");
    static readonly int s_Atlas = Shader.PropertyToID("_VTAtlas");
    static readonly int s_AtlasNormal = Shader.PropertyToID("_VTAtlasNormal");
    static readonly int s_AtlasMask = Shader.PropertyToID("_VTAtlasMask");
    static readonly int s_PageTable = Shader.PropertyToID("_VTPageTable");
    static readonly int s_PageTable2 = Shader.PropertyToID("_VTPageTable2");
    static readonly int s_Level1PageTableSize = Shader.PropertyToID("Level1PageTableSize");
    static readonly int s_Level2PageTableSize = Shader.PropertyToID("Level2PageTableSize");
    static readonly int s_PageLevel1Scale = Shader.PropertyToID("PageLevel1Scale");
    static readonly int s_AtlasLevel1Scale = Shader.PropertyToID("AtlasLevel1Scale");
    static readonly int s_PageTableSize = Shader.PropertyToID("PageTableSize");
    static readonly int s_PerTextureInfo = Shader.PropertyToID("_PerTextureInfo");
    static readonly int s_BaseMapArray = Shader.PropertyToID("_BaseMapArray");
    static readonly int s_MaskMapArray = Shader.PropertyToID("_MaskMapArray");
    static readonly int s_SplatMap = Shader.PropertyToID("_SplatMap");
    static readonly int s_MaterialIdRemap = Shader.PropertyToID("_MaterialIdRemap");
    static readonly string[] s_BakeKeywords =
    [
        "_ENABLE_HEIGHT_BLEND",
        "_ENABLE_ANTI_TILLING_JITTER",
    ];
    static Material? s_BakeMaterial;

    /// <summary>The shader storage binding the terrain's feedback buffer block is declared at.</summary>
    public const int FeedbackBinding = 7;

    static readonly List<int> m_BakeRequests = new(20);
    static ComputeBuffer? s_Feedback;
    static uint[] s_FeedbackWords = [];
    static readonly List<int> s_GpuPages = [];
    static bool s_GpuPagesArrived;
    static readonly BatchCpuFeedBackJob m_BatchCpuFeedBackJob = new();
    static readonly Action<BatchCpuFeedBackJob> s_RunFeedback = static job => job.Execute();
    static readonly List<int> s_CullPages = new(PAGE_LIMIT_PER_FRAME);
    static readonly List<Vector4> s_ChangedAreas = [];
    static Texture2DArray? s_Neutral;
    static Texture2D? s_NoSecondLevel;
    static VirtualTextureFeature? s_Feature;
    static int m_RunCount;
    static int m_RunStallCount;
    static int m_EmptyCount;
    static bool m_LastRunEmpty;
    static int m_FramesSinceRun;
    static Vector3 m_LastPosition;
    static Vector3 m_LastForward;

    internal VirtualTexturePass()
        : base("VirtualTexture", RenderPassEvent.BeforeRendering) { }

    /// <summary>Pages baked in the last frame this pass ran.</summary>
    public int _PageBakedThisFrame { get; private set; }

    /// <summary>Where the camera stood when the pass last ran.</summary>
    public Vector3 LastPos { get; private set; }

    /// <summary>Feedback runs since set-up.</summary>
    public static int RunCount => m_RunCount;

    /// <summary>Frames the pass waited for the terrain's materials since set-up.</summary>
    public static int RunStallCount => m_RunStallCount;

    /// <summary>Runs that found no page to bake since set-up.</summary>
    public static int EmptyCount => m_EmptyCount;

    /// <summary>Read-backs of the GPU feedback taken since set-up.</summary>
    public static int FeedbackReads { get; private set; }

    /// <summary>The pages the last GPU feedback read back found on screen.</summary>
    public static IReadOnlyList<int> GpuFeedbackPages => s_GpuPages;

    /// <summary>Lets the terrain reach the pass and the decal manager (the world lies below the render layer).</summary>
    public static void InstallWorldHooks()
    {
        VirtualTexturePipeline.ForceDisableVT = static () => VirtualTextureInfo.ForceDisableVT;
        VirtualTexturePipeline.LoadResources = static path => VirtualTextureResources.Load(path);
        VirtualTexturePipeline.InitVTPass = static (resources, material, size) =>
            resources is VirtualTextureResources r && InitVTPass(r, material, size);
        VirtualTexturePipeline.Disable = Disable;
        VirtualTexturePipeline.SetResources = static r =>
            s_Resources = r as VirtualTextureResources;
        VirtualTexturePipeline.SetMatIdStreaming = static f => GetMatIDStreaming = f;
        VirtualTexturePipeline.SetTerrainParams = static (set, valid) =>
        {
            s_TerrainParamSet = set;
            if (valid is bool v)
                s_TerrainParamValid = v;
        };
        VirtualTexturePipeline.InitDecals = static () =>
        {
            if (DecalManager.Instance == null)
                DecalManager.InitSingleton();
        };
        VirtualTexturePipeline.ReleaseDecals = static () => DecalManager.Instance?.Release();
    }

    /// <summary>
    /// Sets the pass up for a terrain: its shader values, the atlas and page table, the pass in the default
    /// renderer. False, changing nothing, without a terrain material.
    /// </summary>
    public static bool InitVTPass(
        VirtualTextureResources resources,
        Material? terrainMaterial,
        float terrainSize
    )
    {
        ArgumentNullException.ThrowIfNull(resources);
        if (!EngineObject.IsAlive(terrainMaterial))
            return false;
        if (s_Enabled)
            Disable();
        terrainSize = MathF.Max(terrainSize, 1f);
        Shader.SetGlobalFloat(s_WorldSize, terrainSize);
        VirtualTextureInfo.WorldSizeMip = (int)MathF.Log2(terrainSize);

        int virtualSize = resources.PageTableSize * resources.TileSize;
        int virtualPageMip = (int)MathF.Log2(resources.PageTableSize);
        VirtualTextureInfo.PageTablePageMipSize = 0;
        VirtualTextureInfo.TileSizeMip = (int)MathF.Log2(resources.TileSize);
        VirtualTextureInfo.PixelPerMeterMip = (int)
            MathF.Log2(MathF.Max(virtualSize / terrainSize, 1f));
        VirtualTextureInfo.AtlasArraySize = resources.AtlasPages;
        VirtualTextureInfo.PageTableAtlasSize = resources.PageTableSize;
        VirtualTextureInfo.MaxSampleMip = 0;
        VirtualTextureInfo.UseCompress = resources.Compress;
        VirtualTextureInfo.UseCompute = false;
        VirtualTextureInfo.UseUavFeedback = false;
        Shader.SetGlobalFloat(s_TextureSize, virtualSize);
        Shader.SetGlobalFloat(
            s_MipLimit,
            Math.Min(virtualPageMip - VirtualTextureInfo.PageTablePageMipSize, 5)
        );
        Shader.SetGlobalFloat(s_HeightBlendScale, terrainMaterial.GetFloat(s_HeightBlendScale));

        s_TerrainMaterial = terrainMaterial;
        s_Resources = resources;
        s_BakeMaterial ??= new Material(Shader.Find("vt-bake"), "VTBake")
        {
            HideFlags = HideFlags.HideAndDontSave,
        };
        s_VirtualTexture = new VirtualTexturePageCache(resources, terrainSize);
        if (DecalManager.Instance != null)
        {
            DecalManager.Instance.WorldSize = terrainSize;
            DecalManager.Instance.Bind(s_VirtualTexture);
        }

        // One layer is baked (what the decals paint); normal and mask layers read neutral.
        s_Neutral ??= NeutralLayer();
        s_NoSecondLevel ??= new Texture2D(1, 1, "VT page table level 2") { IsLinear = true };
        Shader.SetGlobalTexture(s_Atlas, s_VirtualTexture.Atlas);
        Shader.SetGlobalTexture(s_AtlasNormal, s_Neutral);
        Shader.SetGlobalTexture(s_AtlasMask, s_Neutral);
        Shader.SetGlobalTexture(s_PageTable, s_VirtualTexture.PageTable);
        Shader.SetGlobalTexture(s_PageTable2, s_NoSecondLevel);
        int pageSize = s_VirtualTexture.PageSize;
        Shader.SetGlobalFloat(s_Level1PageTableSize, resources.PageTableSize);
        Shader.SetGlobalFloat(s_Level2PageTableSize, s_NoSecondLevel.Width);
        Shader.SetGlobalFloat(s_PageLevel1Scale, pageSize);
        Shader.SetGlobalFloat(s_AtlasLevel1Scale, (float)pageSize / VirtualTextureInfo.AtlasBase);
        Shader.SetGlobalFloat(s_PageTableSize, VirtualTextureInfo.PageTableAtlasSize);

        m_BakeRequests.Clear();
        int pages = s_VirtualTexture.PagesPerSide * s_VirtualTexture.PagesPerSide;
        s_Feedback = new ComputeBuffer(pages, sizeof(uint), "VT feedback");
        s_FeedbackWords = new uint[pages];
        s_GpuPages.Clear();
        s_GpuPagesArrived = false;
        FeedbackReads = 0;
        m_BatchCpuFeedBackJob.PageTableSize = s_VirtualTexture.PagesPerSide;
        m_BatchCpuFeedBackJob.PixelPerMeter = virtualSize / terrainSize;
        m_BatchCpuFeedBackJob.PageWorldSize = s_VirtualTexture.PageWorldSize;
        m_LastPosition = Vector3.Zero;
        m_LastForward = Vector3.Zero;
        m_RunCount = m_RunStallCount = m_EmptyCount = 0;
        m_LastRunEmpty = false;
        m_FramesSinceRun = 0;
        s_Feature = VirtualTextureFeature.Install();
        s_Feature.SetActive(true);
        EngineLog.Info("Virtual Texture Loaded");
        s_Enabled = true;
        return true;
    }

    /// <summary>Turns the pass off and lets go of what <see cref="InitVTPass"/> made.</summary>
    public static void Disable()
    {
        Shader.DisableGlobalKeyword(Keyword);
        Shader.DisableGlobalKeyword(FeedBackKeyword);
        s_Enabled = false;
        s_Resources = null;
        s_VirtualTexture?.Dispose();
        s_VirtualTexture = null;
        m_BakeRequests.Clear();
        m_BatchCpuFeedBackJob.Pages.Clear();
        s_Feedback?.Release();
        s_Feedback = null;
        s_GpuPages.Clear();
        s_TerrainParamSet = false;
        s_Feature?.SetActive(false);
        EngineLog.Info("Virtual Texture Unloaded");
    }

    static Texture2DArray NeutralLayer()
    {
        var a = new Texture2DArray(1, 1, 1, TextureFormat.RGBA8, false, true, "VT neutral layer");
        a.SetSlice(0, [128, 128, 255, 255]);
        return a;
    }

    /// <summary>Takes the share of the target the feedback reads.</summary>
    public override void Configure(RenderingData data) =>
        ScreenScale = MathF.Min(data.TargetHeight / 1024f, 0.8f);

    /// <summary>Takes the terrain's parameters when they changed, then keeps the pages round the camera baked.</summary>
    public override void Execute(RenderingData data)
    {
        _PageBakedThisFrame = 0;
        if (!s_Enabled || s_VirtualTexture == null)
            return;
        Shader.EnableGlobalKeyword(Keyword);
        TakeFeedback();
        // The ground this camera draws marks its pages until the end pass turns the marking off.
        s_Feedback?.BindStorage(FeedbackBinding);
        Shader.EnableGlobalKeyword(FeedBackKeyword);
        var t = data.Camera.Transform;
        _PageBakedThisFrame = Update(t.Position, t.Forward);
        LastPos = t.Position;
    }

    // The pages a finished read-back of the feedback found; the read is asked for after the camera's opaque
    // geometry, and taken a frame or more later, when the GPU has made it.
    static void TakeFeedback()
    {
        if (s_Feedback == null || !s_Feedback.TryRead<uint>(s_FeedbackWords))
            return;
        FeedbackReads++;
        s_GpuPages.Clear();
        for (int page = 0; page < s_FeedbackWords.Length; page++)
            if (s_FeedbackWords[page] != 0)
                s_GpuPages.Add(page);
        s_GpuPagesArrived = true;
    }

    /// <summary>
    /// Ends the marking after the camera's opaque geometry: a read-back of what was marked is asked for, and the
    /// buffer cleared for the next frames.
    /// </summary>
    internal static void EndFeedback()
    {
        Shader.DisableGlobalKeyword(FeedBackKeyword);
        if (s_Feedback == null || s_Feedback.ReadPending)
            return;
        s_Feedback.RequestRead();
        s_Feedback.Clear();
    }

    /// <summary>One frame of the page cache: feedback round the camera, then at most the frame's budget of bakes.</summary>
    static int Update(Vector3 position, Vector3 forward)
    {
        var cache = s_VirtualTexture!;
        cache.NextFrame();
        // Material textures still loading would bake into pages the ground does not match.
        if (GetMatIDStreaming?.Invoke() == true)
        {
            m_RunStallCount++;
            return 0;
        }
        FeedGround(cache);
        // The terrain's parameters are checked once they settle.
        if (!s_TerrainParamSet && EngineObject.IsAlive(s_TerrainMaterial))
        {
            if (s_TerrainMaterial.GetVectorArray(s_PerTextureInfo) == null)
                EngineLog.Error("Missing _PerTextureInfo");
            s_TerrainParamSet = true;
        }
        var manager = DecalManager.Instance;
        s_ChangedAreas.Clear();
        manager?.TakeChangedAreas(s_ChangedAreas);
        foreach (var area in s_ChangedAreas)
            cache.Invalidate(area);
        bool repaint = s_ChangedAreas.Count > 0 || ForceRebake;
        if (ForceRebake)
        {
            ForceRebake = false;
            cache.InvalidateAll();
        }
        m_FramesSinceRun++;
        bool moved =
            Vector3.DistanceSquared(position, m_LastPosition) > s_UpdateThresholdDistanceSq
            || Vector3.Dot(forward, m_LastForward) < 0.99f;
        bool seen = s_GpuPagesArrived;
        s_GpuPagesArrived = false;
        if (
            moved
            || seen
            || repaint
            || m_BakeRequests.Count > 0
            || m_FramesSinceRun >= s_UpdateInterval
            || !m_LastRunEmpty
        )
            Feedback(cache, position, forward);
        // The decals of the pages this frame may bake are culled on the workers, all pages at once.
        if (manager != null && m_BakeRequests.Count > 0)
        {
            manager.Bind(cache);
            s_CullPages.Clear();
            foreach (int page in m_BakeRequests)
            {
                if (cache.IsResident(page))
                    continue;
                s_CullPages.Add(page);
                if (s_CullPages.Count == PAGE_LIMIT_PER_FRAME)
                    break;
            }
            manager.ScheduleCulling(s_CullPages);
            manager.CompleteCullingJobs();
        }
        int baked = 0;
        while (m_BakeRequests.Count > 0 && baked < PAGE_LIMIT_PER_FRAME)
        {
            int page = m_BakeRequests[0];
            m_BakeRequests.RemoveAt(0);
            if (cache.IsResident(page))
                continue;
            if (!cache.Request(page, manager))
                break;
            baked++;
        }
        return baked;
    }

    // The bake material takes the terrain's material textures and parameters; pages hold the ground's materials
    // once the terrain has them (its material arrays and whole-terrain splat map), and are baked again when that
    // changes.
    static void FeedGround(VirtualTexturePageCache cache)
    {
        var terrain = s_TerrainMaterial;
        var bake = s_BakeMaterial;
        Material? ground = null;
        if (
            EngineObject.IsAlive(terrain)
            && EngineObject.IsAlive(bake)
            && EngineObject.IsAlive(terrain!.GetTextureArray(s_BaseMapArray))
            && EngineObject.IsAlive(terrain.GetTexture(s_SplatMap))
        )
        {
            bake!.SetTexture(s_BaseMapArray, terrain.GetTextureArray(s_BaseMapArray));
            bake.SetTexture(s_MaskMapArray, terrain.GetTextureArray(s_MaskMapArray));
            bake.SetTexture(s_SplatMap, terrain.GetTexture(s_SplatMap));
            if (terrain.GetFloatArray(s_MaterialIdRemap) is { } remap)
                bake.SetFloatArray(s_MaterialIdRemap, remap);
            if (terrain.GetVectorArray(s_PerTextureInfo) is { } info)
                bake.SetVectorArray(s_PerTextureInfo, info);
            foreach (var k in s_BakeKeywords)
                bake.SetKeyword(k, terrain.IsKeywordEnabled(k));
            ground = bake;
        }
        if (ReferenceEquals(cache.Ground, ground))
            return;
        cache.Ground = ground;
        cache.InvalidateAll();
    }

    // The CPU feedback runs as a job over the camera's surroundings; touching held pages and queueing the others
    // stays here, since the page cache is the main thread's.
    static void Feedback(VirtualTexturePageCache cache, Vector3 position, Vector3 forward)
    {
        m_RunCount++;
        m_FramesSinceRun = 0;
        m_LastPosition = position;
        m_LastForward = forward;
        m_BakeRequests.Clear();
        var job = m_BatchCpuFeedBackJob;
        job.Position = position;
        job.Forward = forward;
        job.Radius = s_Resources?.FeedbackRadius ?? 2;
        job.PageTableSize = cache.PagesPerSide;
        job.PageWorldSize = cache.PageWorldSize;
        job.Seen.Clear();
        job.Seen.AddRange(s_GpuPages);
        job.Capacity = cache.Capacity;
        Jobs.Schedule(s_RunFeedback, job).Complete();
        foreach (int page in job.Pages)
            if (!cache.Touch(page) && m_BakeRequests.Count < VirtualTextureInfo.MaxFeedback)
                m_BakeRequests.Add(page);
        m_LastRunEmpty = m_BakeRequests.Count == 0;
        if (m_LastRunEmpty)
            m_EmptyCount++;
    }
}

/// <summary>
/// The feedback's data and work: the pages the GPU feedback found on screen and those within the radius of the
/// camera's page, nearest first and those in front before those behind, at most as many as the atlas holds (the
/// farthest go). It reads only its own fields, so it runs on a worker.
/// </summary>
public sealed class BatchCpuFeedBackJob
{
#pragma warning disable CA1051 // Filled by the pass before each run.
    /// <summary>Pages along each side of the page table.</summary>
    internal int PageTableSize = 1;

    /// <summary>Texels of the virtual texture a metre of terrain.</summary>
    internal float PixelPerMeter;

    /// <summary>Metres of terrain a page covers along each side.</summary>
    internal float PageWorldSize = 1f;

    /// <summary>Pages round the camera's own, in each direction.</summary>
    internal int Radius;

    internal Vector3 Position;
    internal Vector3 Forward;
#pragma warning restore CA1051

    /// <summary>The pages found, in the order they are wanted.</summary>
    internal readonly List<int> Pages = [];

    /// <summary>The pages the GPU feedback last found on screen.</summary>
    internal readonly List<int> Seen = [];

    /// <summary>The most pages wanted at once: what the atlas holds.</summary>
    internal int Capacity = int.MaxValue;

    readonly HashSet<int> m_Found = [];

    int m_X,
        m_Z;
    Vector2 m_Ahead;
    readonly Comparison<int> m_ByPriority;

    public BatchCpuFeedBackJob() => m_ByPriority = (a, b) => Priority(a).CompareTo(Priority(b));

    /// <summary>Finds and orders the pages.</summary>
    public void Execute()
    {
        Pages.Clear();
        float size = MathF.Max(PageWorldSize, 1e-3f);
        m_X = (int)MathF.Floor(Position.X / size);
        m_Z = (int)MathF.Floor(Position.Z / size);
        m_Ahead = new Vector2(Forward.X, Forward.Z);
        for (int dz = -Radius; dz <= Radius; dz++)
        for (int dx = -Radius; dx <= Radius; dx++)
        {
            int px = m_X + dx,
                pz = m_Z + dz;
            if (px >= 0 && pz >= 0 && px < PageTableSize && pz < PageTableSize)
                Pages.Add(pz * PageTableSize + px);
        }
        m_Found.Clear();
        foreach (int page in Pages)
            m_Found.Add(page);
        foreach (int page in Seen)
            if ((uint)page < (uint)(PageTableSize * PageTableSize) && m_Found.Add(page))
                Pages.Add(page);
        Pages.Sort(m_ByPriority);
        if (Pages.Count > Capacity)
            Pages.RemoveRange(Capacity, Pages.Count - Capacity);
    }

    float Priority(int page)
    {
        float dx = page % PageTableSize - m_X,
            dz = page / PageTableSize - m_Z;
        float behind = dx * m_Ahead.X + dz * m_Ahead.Y < 0f ? 0.5f : 0f;
        return dx * dx + dz * dz + behind;
    }
}

/// <summary>Runs the <see cref="VirtualTexturePass"/> for the main camera while the pass is set up.</summary>
public sealed class VirtualTextureFeature : RendererFeature
{
    public const string FeatureName = "VirtualTexturePass";

    readonly VirtualTexturePass m_Pass = new();
    readonly FeedbackEndPass m_EndPass = new();

    /// <summary>Turns the feedback's marking off once the camera's opaque geometry has drawn.</summary>
    sealed class FeedbackEndPass()
        : RenderPass("VirtualTextureFeedbackEnd", RenderPassEvent.AfterRenderingOpaques)
    {
        public override void Execute(RenderingData data) => VirtualTexturePass.EndFeedback();
    }

    static VirtualTextureFeature() =>
        RegisterType(FeatureName, static () => new VirtualTextureFeature { Name = FeatureName });

    /// <summary>The pass.</summary>
    public VirtualTexturePass Pass => m_Pass;

    /// <summary>The feature in the default renderer, added when missing.</summary>
    public static VirtualTextureFeature Install()
    {
        var asset = RenderPipeline.Asset;
        var renderer = asset.RendererAt(asset.DefaultRendererIndex) ?? asset.Renderers[0];
        if (renderer.FindFeature(FeatureName) is VirtualTextureFeature found)
            return found;
        var feature = new VirtualTextureFeature { Name = FeatureName };
        renderer.AddFeature(feature);
        return feature;
    }

    public override void Create() { }

    /// <summary>One viewer feeds the pages: the main camera.</summary>
    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData data)
    {
        if (VirtualTexturePass.s_Enabled && ReferenceEquals(data.Camera, Camera.Main))
        {
            renderer.EnqueuePass(m_Pass);
            renderer.EnqueuePass(m_EndPass);
        }
    }
}
