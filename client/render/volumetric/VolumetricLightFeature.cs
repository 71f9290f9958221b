using System.Numerics;
using VxEngine;

namespace VxGame.Rendering;

/// <summary>How light shafts are drawn.</summary>
public enum VolumetricLightTech
{
    RayMarching = 0,
    LightVolume = 1,
    Off = 2,
}

/// <summary>
/// Light shafts of the main light through the volume objects placed in the world. It picks the technique, equips
/// every registered volume for it and turns them with the main light. On phones it is always off, and the light
/// beams stand in.
/// </summary>
public sealed class VolumetricLightFeature : StateTrackingRendererFeature
{
    public const string FeatureName = "VolumetricLightFeature";

    public Shader? m_CompositeShader;
    public Shader? m_RaymarchingShader;
    public Shader? m_LightVolumeShader;

    /// <summary>
    /// The technique on computers: RayMarching looks best, LightVolume costs less; when it is off, or on phones,
    /// the light beams take over by themselves.
    /// </summary>
    public VolumetricLightTech m_ActiveTech = VolumetricLightTech.RayMarching;

    static readonly List<VolumetricLightRenderer> s_Lights = [];

    static VolumetricLightFeature() =>
        RegisterType(FeatureName, static () => new VolumetricLightFeature());

    public VolumetricLightFeature() => Name = FeatureName;

    /// <summary>The technique the registered volumes are set up for.</summary>
    public static VolumetricLightTech CurrentTech { get; private set; } = VolumetricLightTech.Off;

    /// <summary>The shader of <see cref="CurrentTech"/>; null when off.</summary>
    public static Shader? CurrentTechShader { get; private set; }

    /// <summary>The registered volumes, each once.</summary>
    public static IReadOnlyList<VolumetricLightRenderer> Lights => s_Lights;

#pragma warning disable IDE1006 // The names the quality settings and scripts know.
    /// <summary>The technique in force: off on phones, whatever the settings say.</summary>
    public VolumetricLightTech activeTech =>
        Device.Kind == DeviceKind.Phone ? VolumetricLightTech.Off : m_ActiveTech;
#pragma warning restore IDE1006

    /// <inheritdoc/>
    public override bool isEnabledAndActive =>
        base.isEnabledAndActive && activeTech != VolumetricLightTech.Off;

    /// <inheritdoc/>
    public override void Create()
    {
        m_RaymarchingShader ??= Shader.Find("volumetric/raymarch");
    }

    /// <inheritdoc/>
    public override void OnPreCull(Camera camera)
    {
        // The shafts stop at the scene's surfaces, read from the camera's depth copy.
        if (activeTech != VolumetricLightTech.Off)
            camera.RequiresDepthTexture = true;
    }

    /// <inheritdoc/>
    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData data)
    {
        var tech = activeTech;
        if (tech != CurrentTech)
        {
            var shader = tech switch
            {
                VolumetricLightTech.RayMarching => m_RaymarchingShader,
                VolumetricLightTech.LightVolume => m_LightVolumeShader,
                _ => null,
            };
            CurrentTechShader = shader;
            CurrentTech = tech;
            foreach (var light in s_Lights)
                light.OnTechChange(tech, shader);
        }
        if (tech == VolumetricLightTech.Off)
            return;
        var main = Renderer.MainLight;
        if (!EngineObject.IsAlive(main))
            return;
        var forward = Vector3.TransformNormal(Vector3.UnitZ, main!.Transform.LocalToWorldMatrix);
        var rotation = RotationBetween(new Vector3(0f, -1f, 0f), forward);
        foreach (var light in s_Lights)
            light.SyncTransformWithLight(rotation);
    }

    /// <inheritdoc/>
    protected override void UpdateEnableAndActiveState() =>
        LightBeamAdapter.UpdateEnableAndActiveState();

    /// <summary>The shortest rotation turning <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion RotationBetween(Vector3 from, Vector3 to)
    {
        var a = Vector3.Normalize(from);
        var b = VxMath.SafeNormalize(to);
        if (b == Vector3.Zero)
            return Quaternion.Identity;
        float dot = Vector3.Dot(a, b);
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f)
                axis = Vector3.Cross(Vector3.UnitZ, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c, 1f + dot));
    }

    public static void RegisterVolumetricLight(VolumetricLightRenderer lightRenderer)
    {
        if (s_Lights.Contains(lightRenderer))
            return;
        s_Lights.Add(lightRenderer);
        lightRenderer.OnTechChange(CurrentTech, CurrentTechShader);
    }

    public static void UnregisterVolumetricLight(VolumetricLightRenderer lightRenderer) =>
        s_Lights.Remove(lightRenderer);

    /// <summary>Forgets the volumes and the technique, for tests and a new world.</summary>
    public static void ResetStatics()
    {
        s_Lights.Clear();
        CurrentTech = VolumetricLightTech.Off;
        CurrentTechShader = null;
    }

    /// <summary>Adds the feature to the active renderer unless it is there already.</summary>
    public static VolumetricLightFeature Install()
    {
        var asset = RenderPipeline.Asset;
        var renderer = asset.RendererAt(asset.DefaultRendererIndex) ?? asset.Renderers[0];
        if (renderer.FindFeature(FeatureName) is VolumetricLightFeature found)
            return found;
        var feature = new VolumetricLightFeature();
        renderer.AddFeature(feature);
        return feature;
    }
}

/// <summary>A volume of light shafts: the mesh renderer beside it draws the technique's material.</summary>
public sealed class VolumetricLightRenderer : Behaviour
{
    static readonly int s_ColorId = Shader.PropertyToID("_VolumetricLightColor");
    static readonly int s_ExtinctionId = Shader.PropertyToID("_ExtinctionCoef");
    static readonly int s_AnisotropyId = Shader.PropertyToID("_Anisotropy");
    static readonly int s_MieId = Shader.PropertyToID("_MieScatteringCoef");
    static readonly int s_RayleighId = Shader.PropertyToID("_RayleighScatteringCoef");
    static readonly int s_StepsId = Shader.PropertyToID("_RaymarchSteps");

    public Color VolumetricLightColor = new(20f, 20f, 20f, 1f);
    public float ExtinctionCoef = 5.5f;
    public float Anisotropy = -0.054f;
    public float MieScatteringCoef = 0.00425f;
    public float RayleighScatteringCoef = 0.00304f;
    public int RaymarchSteps = 32;
    public int TessCount = 4;

    Material? m_Material;
    MeshRenderer? m_MeshRenderer;
    readonly Action<Camera> m_WillRender;

    public VolumetricLightRenderer() => m_WillRender = OnWillRenderObject;

    /// <summary>The material made for the technique in force, or null.</summary>
    public Material? Material => m_Material;

    /// <inheritdoc/>
    protected override void Awake()
    {
        m_MeshRenderer = SceneObject.GetComponent<MeshRenderer>();
        if (EngineObject.IsAlive(m_MeshRenderer))
            m_MeshRenderer!.WillRender += m_WillRender;
        VolumetricLightFeature.RegisterVolumetricLight(this);
    }

    /// <inheritdoc/>
    protected override void OnEnable() => SyncRendererEnabled();

    /// <inheritdoc/>
    protected override void OnDisable() => SyncRendererEnabled();

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (EngineObject.IsAlive(m_Material))
            EngineObject.DestroyNow(m_Material);
        m_Material = null;
        VolumetricLightFeature.UnregisterVolumetricLight(this);
    }

    void SyncRendererEnabled()
    {
        if (EngineObject.IsAlive(m_MeshRenderer))
            m_MeshRenderer!.Enabled = Enabled && EngineObject.IsAlive(m_Material);
    }

    void OnWillRenderObject(Camera camera)
    {
        if (VolumetricLightFeature.CurrentTech == VolumetricLightTech.RayMarching)
            SyncPropsToMaterial();
    }

    /// <summary>Re-equips the volume for a technique: a fresh material of its shader, or none.</summary>
    public void OnTechChange(VolumetricLightTech tech, Shader? shaderForTech)
    {
        if (EngineObject.IsAlive(m_Material))
            EngineObject.DestroyNow(m_Material);
        m_Material = null;
        if (!EngineObject.IsAlive(m_MeshRenderer))
            return;
        if (shaderForTech != null)
        {
            m_Material = new Material(shaderForTech, "VolumetricLight")
            {
                RenderQueue = Material.TransparentQueue,
            };
            // Added over the scene, not written to depth.
            m_Material.SetFloat("_SrcBlend", 1f);
            m_Material.SetFloat("_DstBlend", 1f);
            m_Material.SetFloat("_ZWrite", 0f);
            m_MeshRenderer!.Material = m_Material;
            SyncRendererEnabled();
            SyncPropsToMaterial();
        }
        else
        {
            m_MeshRenderer!.Material = null;
            m_MeshRenderer.Enabled = false;
        }
    }

    public void SyncPropsToMaterial()
    {
        if (!EngineObject.IsAlive(m_Material))
            return;
        m_Material!.SetColor(s_ColorId, VolumetricLightColor);
        m_Material.SetFloat(s_ExtinctionId, ExtinctionCoef);
        m_Material.SetFloat(s_AnisotropyId, Anisotropy);
        m_Material.SetFloat(s_MieId, MieScatteringCoef);
        m_Material.SetFloat(s_RayleighId, RayleighScatteringCoef);
        m_Material.SetFloat(s_StepsId, RaymarchSteps);
    }

    public void SyncTransformWithLight(Quaternion mainLightRotation) =>
        Transform.Rotation = mainLightRotation;
}
