using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Worlds;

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

    internal Shader? m_CompositeShader;
    internal Shader? m_RaymarchingShader;
    internal Shader? m_LightVolumeShader;

    /// <summary>
    /// The technique on computers: RayMarching looks best, LightVolume costs less; when it is off, or on phones,
    /// the light beams take over by themselves.
    /// </summary>
    public VolumetricLightTech m_ActiveTech = VolumetricLightTech.RayMarching;

    static readonly List<VolumetricLightRenderer> s_Lights = [];

    /// <summary>The id of "VolumetricLightBuffer", the light volumes' buffer of a camera.</summary>
    public static readonly int k_VolumetricLightTexId = Shader.PropertyToID(
        "VolumetricLightBuffer"
    );

    VolumetricLightPass? m_RenderPass;
    CompositeLightPass? m_CompositePass;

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
        m_LightVolumeShader ??= Shader.Find("volumetric/lightvolume");
        m_CompositeShader ??= Shader.Find("volumetric/composite");
        m_CompositePass?.DestroyMaterial();
        m_RenderPass = new VolumetricLightPass();
        m_CompositePass = new CompositeLightPass(m_RenderPass, m_CompositeShader);
    }

    /// <summary>The light volumes' pass, once <see cref="Create"/> ran.</summary>
    public VolumetricLightPass? RenderPass => m_RenderPass;

    /// <summary>The pass that adds the light volumes' buffer to the picture.</summary>
    public CompositeLightPass? CompositePass => m_CompositePass;

    /// <inheritdoc/>
    protected override void Dispose(bool disposing)
    {
        m_CompositePass?.DestroyMaterial();
        base.Dispose(disposing);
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
        if (tech != VolumetricLightTech.LightVolume || m_RenderPass == null)
            return;
        m_RenderPass.m_TexFormat = RenderTextureFormat.ARGBHalf;
        m_RenderPass.m_Renderer = renderer;
        renderer.EnqueuePass(m_RenderPass);
        renderer.EnqueuePass(m_CompositePass!);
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
    public static VolumetricLightFeature Install() =>
        DefaultRenderer.Install(FeatureName, static () => new VolumetricLightFeature());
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
    static readonly int s_InstanceCountId = Shader.PropertyToID("InstanceCount");
    static readonly int s_LocalToWorldId = Shader.PropertyToID("LocalToWorldMatrix");
    static readonly int s_DomainSizeId = Shader.PropertyToID("DomainSize");

    /// <summary>The light volume's grid: 33 x 33 vertices at the origin (the shader places them), 32 x 32 cells.</summary>
    static Mesh? s_QuadMesh;

    internal Color VolumetricLightColor = new(20f, 20f, 20f, 1f);
    public float ExtinctionCoef = 5.5f;
    public float Anisotropy = -0.054f;
    public float MieScatteringCoef = 0.00425f;
    public float RayleighScatteringCoef = 0.00304f;
    internal int RaymarchSteps = 32;
    internal int TessCount = 4;

    Material? m_Material;
    MeshRenderer? m_MeshRenderer;
    Action<Camera>? m_WillRender;

    /// <summary>The material made for the technique in force, or null.</summary>
    public Material? Material => m_Material;

    /// <inheritdoc/>
    protected override void Awake()
    {
        m_MeshRenderer = SceneObject.GetComponent<MeshRenderer>();
        if (EngineObject.IsAlive(m_MeshRenderer))
        {
            // A copy of a placed template carries its original's handler, on itself and on its copied renderer:
            // it takes that off and listens with its own, or its camera would sync the original's material.
            if (m_WillRender != null && m_WillRender.Target != this)
                m_MeshRenderer!.WillRender -= m_WillRender;
            m_WillRender = OnWillRenderObject;
            m_MeshRenderer!.WillRender += m_WillRender;
        }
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
            // The volume is lit space, not a thing in it: it must not shade itself or the world.
            m_Material.SetShaderPassEnabled("ShadowCaster", false);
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
        m_Material!.SetVector(s_ColorId, ScatteringColor(VolumetricLightColor));
        m_Material.SetFloat(s_ExtinctionId, ExtinctionCoef);
        m_Material.SetFloat(s_AnisotropyId, Anisotropy);
        m_Material.SetFloat(s_MieId, MieScatteringCoef);
        m_Material.SetFloat(s_RayleighId, RayleighScatteringCoef);
        m_Material.SetFloat(s_StepsId, RaymarchSteps);
    }

    /// <summary>The scattered colour in linear light, as the shaders take it (past 1, an intensity on a linear hue).</summary>
    public static Vector4 ScatteringColor(Color color) => color.Linear;

    public void SyncTransformWithLight(Quaternion mainLightRotation) =>
        Transform.Rotation = mainLightRotation;

    /// <summary>The grid mesh of the light volumes, made on first draw and shared.</summary>
    public static Mesh QuadMesh =>
        EngineObject.IsAlive(s_QuadMesh) ? s_QuadMesh! : s_QuadMesh = BuildGrid();

    /// <summary>
    /// 1089 vertices at the origin and 6144 indices: for row r and column c of 0..31, with v = 33 r + c, the
    /// triangles (v, v + 33, v + 34) and (v, v + 34, v + 1).
    /// </summary>
    public static Mesh BuildGrid()
    {
        var indices = new int[32 * 32 * 6];
        int i = 0;
        for (int r = 0; r < 32; r++)
        for (int c = 0; c < 32; c++)
        {
            int v = r * 33 + c;
            indices[i++] = v;
            indices[i++] = v + 33;
            indices[i++] = v + 34;
            indices[i++] = v;
            indices[i++] = v + 34;
            indices[i++] = v + 1;
        }
        var mesh = new Mesh("LightVolumeGrid")
        {
            Positions = new Vector3[33 * 33],
            HideFlags = HideFlags.DontSave,
        };
        mesh.SetIndices(indices);
        return mesh;
    }

    /// <summary>
    /// Draws the light volume into the camera's light buffer (the light-volume technique): the grid t x t times,
    /// the top face and the near-plane cap, each with its keyword of the volume's material.
    /// </summary>
    public void Render(LightVolumeTarget cmd, Camera currCamera)
    {
        var mesh = QuadMesh;
        SyncPropsToMaterial();
        if (!EngineObject.IsAlive(m_Material) || !EngineObject.IsAlive(m_MeshRenderer))
            return;
        int t = Math.Max(TessCount, 1);
        var m = m_Material!;
        var world = Transform.LocalToWorldMatrix;
        m.SetVector(s_InstanceCountId, new Vector4(t, t, 0f, 0f));
        m.SetVector(s_DomainSizeId, new Vector4(32f * t, 32f * t, 1f / (32f * t), 1f / (32f * t)));
        m.SetMatrix(s_LocalToWorldId, world);
        var shared = m_MeshRenderer!.Material ?? m;
        DrawPass(shared, PassGrid);
        Renderer.AddMeshInstancedNow(cmd.Data, cmd.Buffer, mesh, shared, Matrix4x4.Identity, t * t);
        DrawPass(shared, PassTop);
        Renderer.AddProceduralNow(cmd.Data, cmd.Buffer, shared, world, 6);
        DrawPass(shared, PassNear);
        Renderer.AddProceduralNow(cmd.Data, cmd.Buffer, shared, world, 3);
        DrawPass(shared, null);
    }

    const string PassGrid = "LIGHT_VOLUME_GRID";
    const string PassTop = "LIGHT_VOLUME_TOP";
    const string PassNear = "LIGHT_VOLUME_NEAR";

    // The light-volume shader's three passes are variants by keyword; with none it draws nothing in the scene.
    static void DrawPass(Material material, string? pass)
    {
        material.SetKeyword(PassGrid, pass == PassGrid);
        material.SetKeyword(PassTop, pass == PassTop);
        material.SetKeyword(PassNear, pass == PassNear);
    }
}

/// <summary>Where a light volume draws: the camera's frame and its light buffer.</summary>
public readonly record struct LightVolumeTarget(RenderingData Data, RenderTexture Buffer);

/// <summary>
/// Draws every enabled light volume into "VolumetricLightBuffer", a float buffer the camera's size cleared to
/// black, before the transparent objects.
/// </summary>
public sealed class VolumetricLightPass : RenderPass
{
#pragma warning disable CA1051, IDE1006 // The names the feature sets.
    internal RenderTextureFormat m_TexFormat = RenderTextureFormat.ARGBHalf;
    internal PipelineRenderer? m_Renderer;
#pragma warning restore CA1051, IDE1006

    RenderTexture? m_Buffer;

    public VolumetricLightPass()
        : base("Render Volumetric Light", RenderPassEvent.BeforeRenderingTransparents) { }

    /// <summary>This camera's buffer, from the configuration until the composite gives it back.</summary>
    public RenderTexture? Buffer => m_Buffer;

    /// <summary>Volumes drawn since start-up, for tests and statistics.</summary>
    public static long VolumesDrawn { get; private set; }

    /// <inheritdoc/>
    public override void Configure(RenderingData data)
    {
        ReleaseBuffer();
        m_Buffer = RenderTexture.GetTemporary(data.Width, data.Height, m_TexFormat);
        m_Buffer.Filter = FilterMode.Bilinear;
    }

    /// <inheritdoc/>
    public override void Execute(RenderingData data)
    {
        if (m_Buffer == null)
            return;
        m_Buffer.Clear(new Color(0f, 0f, 0f, 0f), clearDepth: true);
        var target = new LightVolumeTarget(data, m_Buffer);
        var lights = VolumetricLightFeature.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (!EngineObject.IsAlive(light) || !light.Enabled)
                continue;
            light.Render(target, data.Camera);
            VolumesDrawn++;
        }
        data.BindTarget();
    }

    /// <inheritdoc/>
    public override void FrameCleanup(RenderingData data) => ReleaseBuffer();

    internal void ReleaseBuffer()
    {
        if (m_Buffer == null)
            return;
        RenderTexture.ReleaseTemporary(m_Buffer);
        m_Buffer = null;
    }
}

/// <summary>Adds the light volumes' buffer to the camera's picture, then gives the buffer back.</summary>
public sealed class CompositeLightPass : RenderPass
{
    readonly VolumetricLightPass m_Source;
    readonly FullScreenEffectPass m_Composite;

#pragma warning disable CA1051, IDE1006 // The name the feature knows it by.
    internal Material? m_CompositeMaterial;
#pragma warning restore CA1051, IDE1006

    public CompositeLightPass(VolumetricLightPass source, Shader? compositeShader)
        : base("Composite Volumetric Light", RenderPassEvent.BeforeRenderingTransparents)
    {
        m_Source = source;
        if (compositeShader != null)
            m_CompositeMaterial = new Material(compositeShader, "CompositeVolumetricLight")
            {
                HideFlags = HideFlags.DontSave,
            };
        m_Composite = new FullScreenEffectPass(Name, Event) { Material = m_CompositeMaterial };
    }

    /// <inheritdoc/>
    public override void Configure(RenderingData data) => m_Composite.Configure(data);

    /// <inheritdoc/>
    public override void Execute(RenderingData data)
    {
        var buffer = m_Source.Buffer;
        if (buffer != null && EngineObject.IsAlive(m_CompositeMaterial))
        {
            m_CompositeMaterial!.SetTexture(
                VolumetricLightFeature.k_VolumetricLightTexId,
                buffer.Texture
            );
            m_Composite.Execute(data);
        }
        m_Source.ReleaseBuffer();
    }

    internal void DestroyMaterial()
    {
        if (EngineObject.IsAlive(m_CompositeMaterial))
            EngineObject.DestroyNow(m_CompositeMaterial);
        m_CompositeMaterial = null;
        m_Composite.Material = null;
    }
}
