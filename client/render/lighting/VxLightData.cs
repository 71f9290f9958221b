using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Worlds;
using VxGame.Rendering;
using VxGame.WeatherSystem;

namespace VxGame.LightManager;

#pragma warning disable IDE1006 // Property names as scenes and the streamed light records store them.

/// <summary>
/// The render pipeline's own settings of one light, beside the engine light: how much it adds to the volumetric
/// fog and whether it uses the corrected distance attenuation.
/// </summary>
public sealed class AdditionalLightData : Behaviour
{
    public float volumetricFogIntensity = 1f;
    internal bool useCorrectLightAttenuation;
}

/// <summary>
/// One managed light's settings, next to its engine light: its priority against the light quality, the distances
/// at which it is on, fades and turns into a glow quad, and the glow's look. It registers with the light manager
/// while enabled and follows its time-of-day light when it has one.
/// </summary>
public sealed class VxLightData : Behaviour
{
    public const float DISABLE_THRESHOLD = 0.1f;

    internal int m_Priority;
    internal float m_LightAttenuationDistance;
    internal float m_FakeLightLoadDistance;
    internal float m_LoadDistance;
    internal bool m_UseFakeLight;
    internal Color m_FakeLightColor = Color.White;
    internal float m_FakeLightQuadSize;
    internal bool m_UseShadowQualityLevel;

    Light? m_Light;
    Transform? m_Transform;
    AdditionalLightData? m_AdditionalLightData;
    TODLight? m_TodLight;
    VolumetricLightBeam? m_LightBeam;
    bool m_CallBackRegister;
    readonly TODLight.OnTodChanged m_OnTodChanged;

    public VxLightData() => m_OnTodChanged = OnTodChanged;

    public int priority
    {
        get => m_Priority;
        set => m_Priority = value;
    }

    public float lightAttenuationDistance
    {
        get => m_LightAttenuationDistance;
        set => m_LightAttenuationDistance = value;
    }

    public float fakeLightLoadDistance
    {
        get => m_FakeLightLoadDistance;
        set => m_FakeLightLoadDistance = value;
    }

    public float loadDistance
    {
        get => m_LoadDistance;
        set => m_LoadDistance = value;
    }

    public bool useFakeLight
    {
        get => m_UseFakeLight;
        set => m_UseFakeLight = value;
    }

    public Color fakeLightColor
    {
        get => m_FakeLightColor;
        set => m_FakeLightColor = value;
    }

    public float fakeLightQuadSize
    {
        get => m_FakeLightQuadSize;
        set => m_FakeLightQuadSize = value;
    }

    public bool useShadowQualityLevel
    {
        get => m_UseShadowQualityLevel;
        set => m_UseShadowQualityLevel = value;
    }

    /// <summary>The engine light on the same object, looked up once.</summary>
    public Light? light =>
        EngineObject.IsAlive(m_Light) ? m_Light : m_Light = SceneObject.GetComponent<Light>();

    /// <summary>The light's transform.</summary>
    public Transform transform => m_Transform ??= Transform;

    /// <summary>The pipeline's per-light data on the same object, looked up once.</summary>
    public AdditionalLightData? additionalLightData =>
        EngineObject.IsAlive(m_AdditionalLightData)
            ? m_AdditionalLightData
            : m_AdditionalLightData = SceneObject.GetComponent<AdditionalLightData>();

    /// <summary>The time-of-day light on the same object, looked up once.</summary>
    public TODLight? todLight =>
        EngineObject.IsAlive(m_TodLight)
            ? m_TodLight
            : m_TodLight = SceneObject.GetComponent<TODLight>();

    /// <summary>The light's beam on the same object, looked up once; null without one.</summary>
    public VolumetricLightBeam? lightBeam =>
        EngineObject.IsAlive(m_LightBeam)
            ? m_LightBeam
            : m_LightBeam = SceneObject.GetComponent<VolumetricLightBeam>();

    protected override void OnEnable()
    {
        var tod = todLight;
        if (EngineObject.IsAlive(tod) && tod.Enabled && !m_CallBackRegister)
        {
            tod.OnTodChangedCallback.Add(m_OnTodChanged);
            m_CallBackRegister = true;
            Color color = Color.White;
            float intensity = 0f,
                percent = 0f;
            tod.GetTargetColor(ref color, ref intensity, ref percent);
            OnTodChanged(color, intensity, percent);
        }
        LightManager.Instance.Load(transform, light, this, additionalLightData, lightBeam, false);
    }

    protected override void OnDisable()
    {
        if (EngineObject.IsAlive(light))
            LightManager.Instance.Unload(light.InstanceId);
        if (m_CallBackRegister)
        {
            if (EngineObject.IsAlive(m_TodLight))
                m_TodLight.OnTodChangedCallback.Remove(m_OnTodChanged);
            m_CallBackRegister = false;
        }
    }

    /// <summary>The time-of-day light's new target: the light goes out below the threshold.</summary>
    public void OnTodChanged(Color color, float intensity, float intensityPercent)
    {
        var l = light;
        if (!EngineObject.IsAlive(l))
            return;
        l.Enabled = intensity >= DISABLE_THRESHOLD;
        l.Color = color;
        l.Intensity = intensity;
    }
}

/// <summary>Where the light manager stands in the frame: it runs the evaluation and installs the visible-light hook.</summary>
public sealed class LightManagerTicker : Behaviour
{
    static readonly SortAndTruncateVisibleLightsCallback s_Hook = static (
        Camera camera,
        int max,
        ref ArraySegment<VisibleLight> lights,
        ref int main
    ) => LightManager.Instance.SortAndTruncateVisibleLightsList(camera, max, ref lights, ref main);

    protected override void OnEnable() =>
        RenderPipeline.SortAndTruncateVisibleLightsCallback = s_Hook;

    protected override void OnDisable()
    {
        if (RenderPipeline.SortAndTruncateVisibleLightsCallback == s_Hook)
            RenderPipeline.SortAndTruncateVisibleLightsCallback = null;
    }

    protected override void Update() => LightManager.Instance.Tick();
}

internal static class LightMath
{
    public static Vector3 Translation(in Matrix4x4 m) => new(m.M41, m.M42, m.M43);
}
