using System.Numerics;
using ViDizurevoz;
using ViDizurevoz.Event;
using ViDizurevoz.Resource;
using VxEngine;
using VxEngine.Rendering;

namespace VxGame.TresselStreaming;

/// <summary>
/// Streams one open-world scene around the moving reference position: one sits in every streamed scene, and its
/// per-frame tick lets the region manager pick the enabled regions, the driver pick the layers in range, and the
/// layer and asset loaders do a budgeted share of the work. It also answers the scene loader: progress,
/// completion and a forced update after a teleport.
/// </summary>
public sealed class StreamingManager : Behaviour
{
    private const string LogModule = "Streaming";

    // Authored with the scene.
    public string SceneName = "";
    internal bool AutoLOD;
    internal bool AutoLODReplace;
    public float EditorConfigMaxLoadDistance = 1500f;

    /// <summary>Authoring list only: nothing at run time reads it.</summary>
    internal int[] availableCustomLayerIds = [];
    public StreamingLayerInfo[] m_Layers = [];

    internal IStreamingDriver[] Drivers = [];
    internal RegionManager RegionManager = null!;

    private int m_Ticks = -1;
    private Vector3 m_LastPos;
    private bool m_NeedForceTickDriver;
    private int m_RenderSwitchesVersion = RenderMeshSystemSwitches.StreamingVersion;
    private bool m_Enable;
    private int m_TotalTaskCount = int.MinValue;
    private float m_Progress;
    private readonly Action<ViDizurevoz.Event.EventArgs> m_OnScenePrepareUnLoad;
    private readonly Action<StreamingAssetType, Bounds, object?> m_UpdateStaticShadowMap;
    private readonly Action m_OnQuit;

    private static float s_MaxViewDistance = 1500f;
    private static Action? s_AfterStreamingUpdate;

    /// <summary>When false, a manager enabled afterwards stays inert.</summary>
    public static bool StreamingEnable = true;

    /// <summary>The custom layer ids whose assets may load.</summary>
    public static readonly HashSet<int> EnabledCustomLayerIds = [];

    /// <summary>Raised by the loaders when an asset has been placed: its type, its world box and loader data.</summary>
    public static event Action<StreamingAssetType, Bounds, object?>? OnAssetLoad;

    public static event Action<StreamingAssetType, Bounds, object?>? OnAssetUnload;

    public static StreamingManager? Instance { get; private set; }

    public StreamingManager()
    {
        m_OnScenePrepareUnLoad = OnScenePrepareUnLoad;
        m_UpdateStaticShadowMap = UpdateStaticShadowMap;
        m_OnQuit = Destroy;
    }

    /// <summary>Raised at the end of every tick. Subscribing is safe from any thread.</summary>
    public static event Action AfterStreamingUpdate
    {
        add
        {
            Action? seen,
                now = s_AfterStreamingUpdate;
            do
            {
                seen = now;
                now = Interlocked.CompareExchange(
                    ref s_AfterStreamingUpdate,
                    (Action)Delegate.Combine(seen, value),
                    seen
                );
            } while (now != seen);
        }
        remove
        {
            Action? seen,
                now = s_AfterStreamingUpdate;
            do
            {
                seen = now;
                now = Interlocked.CompareExchange(
                    ref s_AfterStreamingUpdate,
                    (Action?)Delegate.Remove(seen, value),
                    seen
                );
            } while (now != seen);
        }
    }

    /// <summary>
    /// The longest load distance an HLOD layer may have and still load. A change forces the next driver update.
    /// </summary>
    public static float MaxViewDistance
    {
        get => s_MaxViewDistance;
        set
        {
            if (value == s_MaxViewDistance)
                return;
            s_MaxViewDistance = value;
            if (Instance != null)
                Instance.m_NeedForceTickDriver = true;
        }
    }

    public static void EnableStreaming() => StreamingEnable = true;

    public static void DisableStreaming() => StreamingEnable = false;

    public bool IsInitialized => m_Ticks != -1;

    /// <summary>Whether the next driver update skips the movement threshold.</summary>
    public bool NeedForceTickDriver => m_NeedForceTickDriver;

    internal bool IsEnabledForStreaming => m_Enable;

    /// <summary>Raises <see cref="OnAssetLoad"/> when it has subscribers.</summary>
    public static void RaiseAssetLoad(StreamingAssetType type, Bounds bounds, object? customData) =>
        OnAssetLoad?.Invoke(type, bounds, customData);

    public static void RaiseAssetUnload(
        StreamingAssetType type,
        Bounds bounds,
        object? customData
    ) => OnAssetUnload?.Invoke(type, bounds, customData);

    public static bool HasAssetLoadSubscribers => OnAssetLoad != null;

    protected override void OnEnable()
    {
        if (!StreamingEnable)
            return;
        m_Enable = true;
        if (Instance != null && Instance != this)
            VxLog.Error(LogModule, "multi StreamingManager instance found!", false);
        Instance = this;
        Init();
        EventManager.Instance.RegisterEventListener(
            EventDefine.BEFORE_SCENE_UNLOAD,
            this,
            m_OnScenePrepareUnLoad
        );
        OnAssetLoad += m_UpdateStaticShadowMap;
        OnAssetUnload += m_UpdateStaticShadowMap;
        App.Quitting += m_OnQuit;
    }

    protected override void OnDisable()
    {
        EventManager.Instance.RemoveEventListener(EventDefine.BEFORE_SCENE_UNLOAD, this);
        OnAssetLoad -= m_UpdateStaticShadowMap;
        OnAssetUnload -= m_UpdateStaticShadowMap;
        App.Quitting -= m_OnQuit;
        if (m_Enable && !App.IsQuitting)
        {
            VxLog.Error(
                LogModule,
                "StreamingManager should destroyed by `BEFORE_SCENE_UNLOAD` event but not on disable! in "
                    + SceneName,
                false
            );
        }
        Destroy();
    }

    protected override void Update() => Tick();

    private void OnScenePrepareUnLoad(ViDizurevoz.Event.EventArgs args)
    {
        EventManager.Instance.RemoveEventListener(EventDefine.BEFORE_SCENE_UNLOAD, this);
        Destroy();
    }

    private void Init()
    {
        m_Ticks = -1;
        RuntimeConfig.Instance.Initialize("Scene/" + SceneName, AutoLOD, AutoLODReplace);
        if (EnabledCustomLayerIds.Count == 0)
            SetEnabledCustomLayerIds(null);
        Drivers = [new StreamingChunkDriver([new ChunkConfig { ChunkSize = 64, SideLength = 32 }])];
        // A scene without regions has no configuration file: the region manager then enables regions 0 and -1.
        string regionPath = RuntimeConfig.Instance.StreamingRegionConfigPath;
        var config = PipelineEntrance.Instance.AssetExists(regionPath)
            ? PipelineEntrance.Instance.LoadAsset<RegionConfig>(regionPath, "")
            : null;
        RegionManager = new RegionManager(config);
        foreach (var layer in m_Layers)
        {
            layer.Init();
            TryGetDriver(layer).InitLayer(layer);
            layer.RootName = FormatRootName(layer);
        }
    }

    /// <summary>The name of a layer's root object: name, sector, region and an HLOD mark.</summary>
    public static string FormatRootName(StreamingLayerInfo layer) =>
        string.Format(
            System.Globalization.CultureInfo.InvariantCulture,
            "layer_{0}_{1}_{2}_R{3}{4}",
            layer.name,
            layer.sectorIndex.x,
            layer.sectorIndex.y,
            layer.RegionId,
            layer.IsHLOD ? "_HLOD" : ""
        );

    /// <summary>One streaming step: regions, driver, layer loader, asset loader, then the end-of-tick event.</summary>
    public void Tick()
    {
        if (!m_Enable)
            return;
        CheckInitializeTick();
        m_Ticks = 0;
        UpdateDriver();
        StreamingLayerLoader.Update();
        StreamingAssetLoader.Update();
        s_AfterStreamingUpdate?.Invoke();
    }

    private void CheckInitializeTick()
    {
        if (m_Ticks != -1)
            return;
        StreamingLayerLoader.Init();
        StreamingAssetLoader.Init();
        m_LastPos = new Vector3(float.NegativeInfinity);
    }

    private void UpdateDriver()
    {
        var reference = LogicInterface.StreamingRefPosition();
        RegionManager.Update(reference, m_LastPos);
        // A change of the renderer's layer switches re-decides every layer now, not after the next walk.
        int renderVersion = RenderMeshSystemSwitches.StreamingVersion;
        bool force =
            RegionManager.CheckDirty()
            || m_NeedForceTickDriver
            || renderVersion != m_RenderSwitchesVersion;
        m_NeedForceTickDriver = false;
        m_RenderSwitchesVersion = renderVersion;
        foreach (var driver in Drivers)
            driver.Tick(reference, m_LastPos, force);
        m_LastPos = reference;
    }

    /// <summary>
    /// Loading progress in 0..1 since the last reset; it never moves backwards, even when new work arrives.
    /// </summary>
    public float Progress()
    {
        if (!IsInitialized || !RegionManager.IsNewTriggerUpdated())
            return 0f;
        int count =
            StreamingAssetLoader.RemainingTaskCount() + StreamingLayerLoader.RemainingTaskCount();
        int total = Math.Max(count, m_TotalTaskCount);
        m_TotalTaskCount = total;
        float result = count == 0 ? 1f : Math.Max(m_Progress, 1f - (float)count / total);
        m_Progress = result;
        return result;
    }

    /// <summary>Whether everything around the reference position has loaded.</summary>
    public bool Completed() =>
        IsInitialized
        && StreamingAssetLoader.Completed()
        && StreamingLayerLoader.Completed()
        && RegionManager.IsNewTriggerUpdated();

    public bool PhysicsCompleted() => Completed();

    /// <summary>
    /// A forced update after the player was moved: false when streaming is off or the point moved less than a
    /// metre since the last update.
    /// </summary>
    public bool TransportPlayer()
    {
        if (!m_Enable)
            return false;
        if (Vector3.Distance(LogicInterface.StreamingRefPosition(), m_LastPos) < 1f)
            return false;
        m_TotalTaskCount = int.MinValue;
        m_Progress = 0f;
        RegionManager.m_ScopeTriggersIn.Clear();
        UpdateDriver();
        StreamingLayerLoader.Update();
        StreamingAssetLoader.Update();
        return true;
    }

    /// <summary>The x and z of the last reference position.</summary>
    public Vector2 GetCurrentPos() => new(m_LastPos.X, m_LastPos.Z);

    public IStreamingDriver TryGetDriver(StreamingLayerInfo layer) => Drivers[0];

    /// <summary>Sets the custom layer ids whose assets may load: always 0 and -1, and those of the list.</summary>
    public static void SetEnabledCustomLayerIds(IReadOnlyList<int>? ids)
    {
        if (Instance != null)
            Instance.m_NeedForceTickDriver = true;
        EnabledCustomLayerIds.Clear();
        EnabledCustomLayerIds.Add(0);
        EnabledCustomLayerIds.Add(-1);
        if (ids != null)
            foreach (var id in ids)
                EnabledCustomLayerIds.Add(id);
    }

    /// <summary>The scene object of that name, or a new empty one.</summary>
    public static SceneObject FindOrNew(string name) =>
        SceneObject.Find(name) ?? new SceneObject(name);

    public bool BeforeQuit()
    {
        Destroy();
        return true;
    }

    /// <summary>Refreshes the cached static shadows of the area a placed or removed object touches.</summary>
    public void UpdateStaticShadowMap(StreamingAssetType type, Bounds bounds, object? customData)
    {
        if (
            type
            is StreamingAssetType.GameObject
                or StreamingAssetType.HIMR
                or StreamingAssetType.ECS
        )
            StaticShadowCache.ObjectChanged(bounds);
    }

    /// <summary>The one shutdown path: stops the drivers and loaders and returns every loaded layer.</summary>
    public void Destroy()
    {
        if (!m_Enable)
            return;
        m_Enable = false;
        if (Instance == this)
            Instance = null;
        foreach (var driver in Drivers)
            driver.Release();
        StreamingLayerLoader.Release();
        foreach (var layer in m_Layers)
            layer.Reset();
        StreamingAssetLoader.Release();
        TresselGameObjectPool.Instance.Clear();
        ViDizurevoz.WorldStreaming.InteractiveManager.Release();
    }
}
