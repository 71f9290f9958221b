using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxGame.TresselStreaming;

namespace VxGame.WeatherSystem;

/// <summary>
/// The one rain state that the weather, lightning, world streaming and the rain passes share: the profile in
/// force, the simulation, the extra rain shadow casters, the rain clock and the entry of streamed shadow trees.
/// </summary>
public sealed class GPURainManager
{
    const float StepSeconds = 1f / 60f;
    static GPURainManager? s_Instance;
    static double s_SceneStart;
    static bool s_ListeningToScenes;

    readonly List<AdditionalRainShadowCasters> m_AdditionalShadowCasters = [];
    GPURainProfile? m_RainProfile;
    bool m_bSingleStepMode;
    float m_LocalTime;

    GPURainManager()
    {
        SimulationState = new GPURainSimulation(new GlobalRainParameter());
    }

    /// <summary>The one manager, made on first use; it is never destroyed.</summary>
    public static GPURainManager Instance
    {
        get
        {
            if (!s_ListeningToScenes)
            {
                s_ListeningToScenes = true;
                // The rain clock counts from the last scene that replaced the others.
                Scenes.Loaded += static (_, mode) =>
                {
                    if (mode == SceneLoadMode.Single)
                        s_SceneStart = Clock.Time;
                };
            }
            return s_Instance ??= new GPURainManager();
        }
    }

    /// <summary>Forgets the manager and its simulation, for a fresh engine (tests, a restarted client).</summary>
    public static void ResetStatics()
    {
        s_Instance?.SimulationState.StopImmediately();
        s_Instance = null;
        s_SceneStart = Clock.Time;
    }

    /// <summary>Lets world streaming hand in shadow trees and caster sets (it sits below the rain).</summary>
    public static void InstallWorldHooks()
    {
        RainShadowHooks.AddCasters = static c => Instance.AddAdditionRainShadowCasters(c);
        RainShadowHooks.RemoveCasters = static c => Instance.RemoveAdditionRainShadowCasters(c);
        StreamingAssetSSTData.AddTree = static (tree, words, offset, size) =>
            Instance.AddRainShadowTreeData(tree, words, offset, size);
        StreamingAssetSSTData.RemoveTree = static tree => Instance.RemoveRainShadowTreeData(tree);
    }

    /// <summary>The simulation of the drops.</summary>
    public GPURainSimulation SimulationState { get; }

    /// <summary>The rain of the weather profile in force; set by the weather at every apply.</summary>
    public GPURainProfile? RainProfile
    {
        set
        {
            m_RainProfile = value;
            SimulationState.RainProfile = value;
        }
    }

    /// <summary>How brightly a lightning strike lights the drops now.</summary>
    public float CurrentLightningIntensity { get; set; }

    /// <summary>When set, the rain regions, the splashes and the simulation centre on it instead of the camera.</summary>
    public SceneObject? DebugCenterObject { get; set; }

    /// <summary>Leaves the far region undrawn (a developer switch).</summary>
    public bool HideFarRainRegion { get; set; }

    /// <summary>Leaves the near region undrawn; its splashes still draw.</summary>
    public bool HideNearRainRegion { get; set; }

    /// <summary>Whether the rain tiles are culled against the camera; on by default.</summary>
    public bool EnableFrustumCulling { get; set; } = true;

    /// <summary>Whether no rain is simulated: always without a weather system.</summary>
    public bool IsRainStopped => !WeatherSystem.IsVaild || SimulationState.IsRainStopped;

    /// <summary>The rain flag of the weather's active profile (only asked with a weather system present).</summary>
    public bool IsRainEffectOn => WeatherSystem.Instance?.GetActiveProfile()?.Rain ?? false;

    /// <summary>Whether a rain shadow is wanted: rain is on, or still dying out after the weather turned dry.</summary>
    public bool NeedRainShadow => WeatherSystem.IsVaild && (IsRainEffectOn || !IsRainStopped);

    /// <summary>The registered extra rain shadow caster sets, the list itself.</summary>
    public List<AdditionalRainShadowCasters> AdditionalShadowCasters => m_AdditionalShadowCasters;

    /// <summary>Registers a set of extra casters; a set added twice draws twice.</summary>
    public void AddAdditionRainShadowCasters(AdditionalRainShadowCasters casters) =>
        m_AdditionalShadowCasters.Add(casters);

    /// <summary>Removes the first registration of a set.</summary>
    public void RemoveAdditionRainShadowCasters(AdditionalRainShadowCasters casters) =>
        m_AdditionalShadowCasters.Remove(casters);

    /// <summary>
    /// One streamed shadow tree arrives: words [offset, offset + size) of <paramref name="buffer"/>, kept by
    /// reference. Dropped without a weather system whose rain shadow has streamed data.
    /// </summary>
    public void AddRainShadowTreeData(Vector2Int treeIndex, uint[] buffer, uint offset, uint size)
    {
        var data = StreamedData();
        data?.AddRainShadowTreeData(
            treeIndex,
            new RainShadowTreeData(offset, size, buffer),
            buffer
        );
    }

    /// <summary>One streamed shadow tree leaves; dropped under the same condition as the add.</summary>
    public void RemoveRainShadowTreeData(Vector2Int treeIndex) =>
        StreamedData()?.RemoveRainShadowTreeData(treeIndex);

    static SSTStreamingSceneData? StreamedData()
    {
        if (!WeatherSystem.IsVaild)
            return null;
        var shadow = WeatherSystem.Instance!.RainShadow;
        return shadow is { HasShadowData: true } ? shadow.m_SSTSceneData : null;
    }

    /// <summary>The rain clock: seconds since the scene was loaded, or the frozen clock in single-step mode.</summary>
    public float GetCurrentTime() =>
        m_bSingleStepMode ? m_LocalTime : (float)(Clock.Time - s_SceneStart);

    /// <summary>Freezes the rain clock where it is (on) or lets it run again (off).</summary>
    public bool SingleStepMode
    {
        set
        {
            if (m_bSingleStepMode == value)
                return;
            m_bSingleStepMode = value;
            if (value)
                m_LocalTime = (float)(Clock.Time - s_SceneStart);
        }
    }

    /// <summary>Moves the frozen clock one 60th of a second on.</summary>
    public void SingleStep() => m_LocalTime += StepSeconds;

    /// <summary>Moves the frozen clock one 60th of a second back.</summary>
    public void SingleStepBack() => m_LocalTime -= StepSeconds;

    /// <summary>Where the rain centres for <paramref name="camera"/>: the debug object, else the camera.</summary>
    public Vector3 GetCenterPosition(Camera camera) =>
        EngineObject.IsAlive(DebugCenterObject)
            ? DebugCenterObject!.Transform.Position
            : camera.Transform.Position;

    /// <summary>The camera the rain tiles are culled against: the debug object's, else the given one.</summary>
    public Camera GetCullingCamera(Camera camera)
    {
        if (EngineObject.IsAlive(DebugCenterObject))
        {
            var own = DebugCenterObject!.GetComponent<Camera>();
            if (EngineObject.IsAlive(own))
                return own!;
        }
        return camera;
    }
}

/// <summary>Drives the rain manager's developer switches from a scene: a centre object, the frozen clock, hidden regions.</summary>
public sealed class GPURainDebug : Behaviour
{
    /// <summary>The object the rain centres on instead of the camera.</summary>
    internal SceneObject? CenterObejct;

    /// <summary>Freezes the rain clock; L steps it, Shift+L steps it back.</summary>
    internal bool StepMode;

    /// <summary>Leaves the near region undrawn.</summary>
    internal bool HideNearRainRegion;

    /// <summary>Leaves the far region undrawn.</summary>
    internal bool HideFarRainRegion;

    /// <summary>An object whose renderer is drawn into the rain shadow.</summary>
    internal SceneObject? AdditionalShadowCaster;

    readonly AdditionalRendererRainShadowCasters m_ShadowCasters = new();

    /// <summary>Hands the values to the manager and refreshes the own caster set.</summary>
    public void RefreshParameter()
    {
        var m = GPURainManager.Instance;
        m.DebugCenterObject = CenterObejct;
        m.SingleStepMode = StepMode;
        m.HideFarRainRegion = HideFarRainRegion;
        m.HideNearRainRegion = HideNearRainRegion;
        var renderer = IsAlive(AdditionalShadowCaster)
            ? AdditionalShadowCaster!.GetComponent<MeshRenderer>()
            : null;
        if (IsAlive(renderer))
            m_ShadowCasters.AddRainShadowCaster(renderer!);
        else
            m_ShadowCasters.ClearRainShadowCasters();
    }

    /// <inheritdoc/>
    protected override void Start() => RefreshParameter();

    /// <inheritdoc/>
    protected override void OnEnable() =>
        GPURainManager.Instance.AddAdditionRainShadowCasters(m_ShadowCasters);

    /// <inheritdoc/>
    protected override void OnDisable() =>
        GPURainManager.Instance.RemoveAdditionRainShadowCasters(m_ShadowCasters);

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!StepMode || !Input.GetKeyUp(Key.L))
            return;
        if (Input.GetKey(Key.LeftShift))
            GPURainManager.Instance.SingleStepBack();
        else
            GPURainManager.Instance.SingleStep();
    }
}
