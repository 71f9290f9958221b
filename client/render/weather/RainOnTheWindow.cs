using VxEngine;
using VxEngine.Rendering;
using VxGame.PostProcessing;

namespace VxGame.WeatherSystem;

/// <summary>
/// Drops on the camera's lens while it rains: a small two-channel texture of them is drawn with the drop material
/// each frame, published as "_RainOnTheWindowTexture", and the post-processing is told to bend the picture
/// through it. It follows the rain shadow's need, so the drops stay while rain dies out.
/// </summary>
public sealed class RainOnTheWindowFeature : RendererFeature
{
    public const string FeatureName = "RainOnTheWindowFeature";

    /// <summary>The feature's settings, as a renderer's feature list holds them.</summary>
    public sealed class Settings
    {
        public string tag = "RainOnTheWindow";

        /// <summary>The drop texture is the camera's size divided by this.</summary>
        internal float downSample = 6f;

        internal RenderPassEvent renderPassEvent = RenderPassEvent.BeforeRendering;

        /// <summary>The drop material; the effect is off without one.</summary>
        internal Material? renderMaterial;

        internal string textureID = "_RainOnTheWindowTexture";
    }

#pragma warning disable IDE1006 // The names the renderer's settings use.
    internal readonly Settings settings = new();
    RainOnTheWindowPass? rainOnTheWindowPass;
    int m_renderTargetHandle;
#pragma warning restore IDE1006

    static RainOnTheWindowFeature() =>
        RegisterType(FeatureName, static () => new RainOnTheWindowFeature());

    public RainOnTheWindowFeature() => Name = FeatureName;

    /// <summary>The pass, once <see cref="Create"/> ran.</summary>
    public RainOnTheWindowPass? Pass => rainOnTheWindowPass;

    /// <inheritdoc/>
    public override void Create()
    {
        rainOnTheWindowPass ??= new RainOnTheWindowPass(settings.renderPassEvent, settings.tag);
        m_renderTargetHandle = Shader.PropertyToID(settings.textureID);
    }

    /// <inheritdoc/>
    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData data)
    {
        if (renderer == null)
            return;
        if (!EngineObject.IsAlive(settings.renderMaterial))
        {
            EngineLog.Warning("No Material Assigned.");
            return;
        }
        Create();
        var pass = rainOnTheWindowPass!;
        pass.temporaryTexture = m_renderTargetHandle;
        pass.Event = settings.renderPassEvent;
        pass.overrideMaterial = settings.renderMaterial;
        pass.downSample = settings.downSample;
        if (GPURainManager.Instance.NeedRainShadow)
        {
            PostProcessRenderContext.Current.m_IsRainEffectEnabled = true;
            renderer.EnqueuePass(pass);
        }
        else
            PostProcessRenderContext.Current.m_IsRainEffectEnabled = false;
    }

    /// <inheritdoc/>
    /// <remarks>The flag it raised goes down with it: no pass draws the drops that the picture would bend through.</remarks>
    protected override void OnDisable() =>
        PostProcessRenderContext.Current.m_IsRainEffectEnabled = false;

    /// <summary>The drops' fall speed and the angle (degrees) by which their fall turns on the lens.</summary>
    public void SetRainParams(float rainDropSpeed, float rainRotation)
    {
        Create();
        rainOnTheWindowPass!.overrideMaterial ??= settings.renderMaterial;
        rainOnTheWindowPass.SetRainParams(rainDropSpeed, rainRotation);
    }

    /// <summary>Lets the component service below set the drops' speed and rotation; installed at start-up.</summary>
    public static void InstallComponentHook() =>
        Game.ComponentManagement.GameComponentManager.RainOnWindowParams = SetRainOnWindowParams;

    /// <summary>The drop speed and rotation that the default renderer's feature draws with; zeros without one.</summary>
    public static (float Speed, float Rotation) DrawnParams() =>
        VxGame.Rendering.DefaultRenderer.Get().FindFeature(FeatureName)
            is RainOnTheWindowFeature { settings.renderMaterial: { } material }
        && EngineObject.IsAlive(material)
            ? (material.GetFloat("_RainDropSpeed"), material.GetFloat("_Rotation"))
            : (0f, 0f);

    /// <summary>The feature in the default renderer, added when missing with the built-in drop material.</summary>
    public static RainOnTheWindowFeature Install()
    {
        return VxGame.Rendering.DefaultRenderer.Install(
            FeatureName,
            static () =>
            {
                var feature = new RainOnTheWindowFeature();
                feature.settings.renderMaterial = new Material(
                    Shader.Find("rain/window"),
                    "RainOnTheWindow"
                )
                {
                    HideFlags = HideFlags.DontSave,
                };
                // The built-in drops are small, a few pixels across: a sixth of the camera's size would blur
                // them into smudges.
                feature.settings.downSample = 2f;
                return feature;
            }
        );
    }

    /// <summary>
    /// What the component service's call does: while rain runs, the drop speed and rotation go to the feature of
    /// that name in the default renderer; stopped rain changes nothing.
    /// </summary>
    public static void SetRainOnWindowParams(float speed, float rotation)
    {
        if (GPURainManager.Instance.IsRainStopped)
            return;
        if (
            VxGame.Rendering.DefaultRenderer.Get().FindFeature(FeatureName)
            is RainOnTheWindowFeature feature
        )
            feature.SetRainParams(speed, rotation);
    }
}

/// <summary>Draws the lens drops into a temporary two-channel texture a fraction of the camera's size.</summary>
public sealed class RainOnTheWindowPass : RenderPass
{
    static readonly int s_RainDropSpeed = Shader.PropertyToID("_RainDropSpeed");
    static readonly int s_Rotation = Shader.PropertyToID("_Rotation");
    static readonly int s_RainOnTheWindowTexture = Shader.PropertyToID("_RainOnTheWindowTexture");

#pragma warning disable IDE1006 // The names the renderer's settings use.
    readonly string m_ProfilerTag;
    internal float downSample = 6f;
    internal Material? overrideMaterial;
    internal int temporaryTexture;
#pragma warning restore IDE1006

    RenderTexture? m_Texture;

    /// <summary>Drop textures drawn since start-up, for tests and statistics.</summary>
    public static long Draws { get; private set; }

    public RainOnTheWindowPass(RenderPassEvent passEvent, string tag)
        : base(string.IsNullOrEmpty(tag) ? "RainOnTheWindow" : tag, passEvent)
    {
        m_ProfilerTag = Name;
        profilingSampler = m_ProfilerTag;
    }

#pragma warning disable IDE1006
    /// <summary>The name the drawing is measured under; the last pass made names it for all.</summary>
    public static string profilingSampler { get; private set; } = "RainOnTheWindow";
#pragma warning restore IDE1006

    /// <summary>The texture of this camera's frame, between its configuration and its end.</summary>
    public RenderTexture? Texture => m_Texture;

    /// <summary>Sets the drops' speed and rotation on the drop material; they stay until set again.</summary>
    public void SetRainParams(float rainDropSpeed, float rainRotation)
    {
        if (!EngineObject.IsAlive(overrideMaterial))
            return;
        overrideMaterial!.SetFloat(s_RainDropSpeed, rainDropSpeed);
        overrideMaterial.SetFloat(s_Rotation, rainRotation);
    }

    /// <summary>The texture's size for a camera: its width and height divided by the down-sampling, at least 1.</summary>
    public static (int Width, int Height) TextureSize(int width, int height, float downSample)
    {
        float d = downSample > 0f && float.IsFinite(downSample) ? downSample : 1f;
        return (Math.Max(1, (int)(width / d)), Math.Max(1, (int)(height / d)));
    }

    /// <inheritdoc/>
    public override void Configure(RenderingData data)
    {
        var (w, h) = TextureSize(data.Width, data.Height, downSample);
        m_Texture = RenderTexture.GetTemporary(w, h, RenderTextureFormat.RG8);
        m_Texture.Filter = FilterMode.Bilinear;
    }

    /// <inheritdoc/>
    public override void Execute(RenderingData data)
    {
        if (m_Texture == null || !EngineObject.IsAlive(overrideMaterial))
            return;
        m_Texture.Clear(new Color(0f, 0f, 0f, 0f), clearDepth: true);
        RenderTexture.Blit(null, m_Texture, overrideMaterial!);
        Shader.SetGlobalTexture(
            temporaryTexture != 0 ? temporaryTexture : s_RainOnTheWindowTexture,
            m_Texture.Texture
        );
        Draws++;
    }

    /// <inheritdoc/>
    public override void FrameCleanup(RenderingData data)
    {
        ArgumentNullException.ThrowIfNull(data, "cmd");
        if (m_Texture == null)
            return;
        RenderTexture.ReleaseTemporary(m_Texture);
        m_Texture = null;
    }
}
