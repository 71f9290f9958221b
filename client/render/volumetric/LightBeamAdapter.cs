using VxEngine;
using VxEngine.Rendering;

namespace VxGame.Rendering;

/// <summary>When a light beam shows, given which volumetric effects are on.</summary>
public enum LightBeamVisibility
{
    Always,
    WhileVolumetricFogOff,
    WhileVolumetricLightOff,
    WhileBothOff,
}

/// <summary>
/// A light's beam: a cone drawn by the mesh renderer beside it, standing in for the volumetric effects on devices
/// that run without them. It shows while it is enabled and its condition holds.
/// </summary>
public sealed class VolumetricLightBeam : Behaviour
{
    static readonly List<VolumetricLightBeam> s_Beams = [];
    static bool s_FogOn;
    static bool s_LightOn;

    static readonly int s_BaseColorId = Shader.PropertyToID("BaseColor");

    LightBeamVisibility m_Visibility = LightBeamVisibility.Always;

#pragma warning disable IDE1006 // The name scripts and templates use.
    /// <summary>When the beam shows; a change applies at once.</summary>
    public LightBeamVisibility visibility
#pragma warning restore IDE1006
    {
        get => m_Visibility;
        set
        {
            m_Visibility = value;
            Refresh();
        }
    }

    /// <summary>The beam's colour at full strength; <see cref="dimmer"/> scales it.</summary>
    internal Color color = new(1f, 0.9f, 0.7f, 0.35f);

    bool m_Shown = true;
    float m_Dimmer = 1f;

    /// <summary>Whether the light manager shows the beam (its light is on).</summary>
    public bool Shown
    {
        get => m_Shown;
        set
        {
            if (m_Shown == value)
                return;
            m_Shown = value;
            Refresh();
        }
    }

#pragma warning disable IDE1006 // The name the light manager and scripts use.
    /// <summary>How strongly the beam shows, 0 to 1, as its light fades.</summary>
    public float dimmer
#pragma warning restore IDE1006
    {
        get => m_Dimmer;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (m_Dimmer == value)
                return;
            m_Dimmer = value;
            Refresh();
        }
    }

    /// <summary>Whether volumetric fog is on, as last told.</summary>
    public static bool FogOn => s_FogOn;

    /// <summary>Whether volumetric light is on, as last told.</summary>
    public static bool LightOn => s_LightOn;

    /// <summary>Whether the beam's condition holds for the effects in force.</summary>
    public bool ConditionHolds =>
        m_Visibility switch
        {
            LightBeamVisibility.WhileVolumetricFogOff => !s_FogOn,
            LightBeamVisibility.WhileVolumetricLightOff => !s_LightOn,
            LightBeamVisibility.WhileBothOff => !s_FogOn && !s_LightOn,
            _ => true,
        };

    /// <summary>Takes the volumetric effects' state; every beam is looked at again when either changed.</summary>
    public static void NotifyVolumetricEffects(bool fogOn, bool lightOn)
    {
        if (fogOn == s_FogOn && lightOn == s_LightOn)
            return;
        s_FogOn = fogOn;
        s_LightOn = lightOn;
        foreach (var beam in s_Beams)
            beam.Refresh();
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (!s_Beams.Contains(this))
            s_Beams.Add(this);
        Refresh();
    }

    /// <inheritdoc/>
    protected override void OnDisable() => Refresh();

    /// <inheritdoc/>
    protected override void OnDestroy() => s_Beams.Remove(this);

    void Refresh()
    {
        var r = SceneObject.GetComponent<MeshRenderer>();
        if (!EngineObject.IsAlive(r))
            return;
        r!.Enabled = Enabled && SceneObject.ActiveInHierarchy && m_Shown && ConditionHolds;
        var m = r.Material;
        if (EngineObject.IsAlive(m))
            m!.SetColor(s_BaseColorId, new Color(color.R, color.G, color.B, color.A * m_Dimmer));
    }

    /// <summary>Forgets every beam and the flags, for tests.</summary>
    public static void ResetStatics()
    {
        s_Beams.Clear();
        s_FogOn = false;
        s_LightOn = false;
    }
}

/// <summary>Tells the light beams whether the renderer in use runs volumetric fog and volumetric light.</summary>
public static class LightBeamAdapter
{
    /// <summary>Once the program's code is loaded, the beams learn the effects of the renderer in use.</summary>
    [StartupHook(StartupPhase.AfterFirstScene)]
    public static void OnRuntimeMethodLoad() => UpdateEnableAndActiveState();

    /// <summary>Reads the default renderer's features and hands both flags to the beams.</summary>
    public static void UpdateEnableAndActiveState()
    {
        var asset = RenderPipeline.Asset;
        if (asset == null)
            return;
        var renderer = asset.RendererAt(asset.DefaultRendererIndex);
        if (renderer == null)
            return;
        bool fogOn = false;
        bool lightOn = false;
        foreach (var feature in renderer.Features)
        {
            if (feature is StateTrackingRendererFeature tracked && tracked.isEnabledAndActive)
            {
                if (tracked is VolumetricFogFeature)
                    fogOn = true;
                else
                    lightOn = true;
            }
        }
        VolumetricLightBeam.NotifyVolumetricEffects(fogOn, lightOn);
    }
}
