using System.Numerics;
using ViDizurevoz.CameraManagement;
using VxEngine;
using VxEngine.Content;
using VxEngine.Rendering;

namespace VxGame.Rendering;

/// <summary>
/// For the renderer that draws three-dimensional models inside the interface: every camera it draws is lit
/// neutrally instead of by the scene's weather and time of day, through private weather and lighting blocks with
/// fixed contents, one fixed reflection texture, an empty ambient and no global-illumination textures. It adds no
/// pass.
/// </summary>
public sealed class UILightingRenderFeature : RendererFeature
{
    public const string FeatureName = "UILightingRenderFeature";
    public const string defaultCubemapPath = "Environment/Cubemap/panorama_env2D.png";

    // Shared by every UI lighting feature: the reflection texture, loaded once and kept, and the ambient
    // harmonics' globals.
    static Texture2D? cubemap;
    static bool s_CubemapTried;
    static readonly int[] idSHA =
    [
        Shader.PropertyToID("custom_SHAr"),
        Shader.PropertyToID("custom_SHAg"),
        Shader.PropertyToID("custom_SHAb"),
    ];
    static readonly int[] idSHB =
    [
        Shader.PropertyToID("custom_SHBr"),
        Shader.PropertyToID("custom_SHBg"),
        Shader.PropertyToID("custom_SHBb"),
    ];
    static readonly int idSHC = Shader.PropertyToID("custom_SHC");
    static readonly int subtractiveShadowColor = Shader.PropertyToID("_SubtractiveShadowColor");

    readonly int cubemapID = Shader.PropertyToID("_CharacterEnvReflectionCube");
    readonly int _GI_IndirectColor = Shader.PropertyToID("_GI_IndirectColor");
    readonly int _GI_IndirectSH = Shader.PropertyToID("_GI_IndirectSH");
    readonly int _GI_GlobalMapID = Shader.PropertyToID("_GI_GlobalMap");

    Wrapper<_Weather>? m_Weather;
    Wrapper<_GI>? m_Gi;

    static UILightingRenderFeature() =>
        RegisterType(FeatureName, static () => new UILightingRenderFeature());

    public UILightingRenderFeature() => Name = FeatureName;

    /// <summary>The private weather block, or null before <see cref="Create"/>.</summary>
    public Wrapper<_Weather>? weather => m_Weather;

    /// <summary>The private lighting block, or null before <see cref="Create"/>.</summary>
    public Wrapper<_GI>? gi => m_Gi;

    /// <inheritdoc/>
    public override void Create()
    {
        if (m_Weather == null)
        {
            m_Weather = new Wrapper<_Weather>(_Weather.BlockName);
            m_Weather.data = default;
            // A little fog far off and a soft reflection; no sun, sky light or weather.
            m_Weather.data._FogParam = new Vector4(30f, 0f, 0f, 0f);
            m_Weather.data._CharacterEnvReflectionIntensity = 0.5f;
            m_Weather.Flush();
        }
        if (m_Gi == null)
        {
            m_Gi = new Wrapper<_GI>(_GI.BlockName);
            m_Gi.data = default;
            m_Gi.Flush();
        }
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        m_Weather?.Dispose();
        m_Gi?.Dispose();
        m_Weather = null;
        m_Gi = null;
    }

    /// <inheritdoc/>
    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData data)
    {
        if (m_Weather == null || m_Gi == null)
            Create();
        if (!s_CubemapTried)
        {
            s_CubemapTried = true;
            cubemap = VxFileSystem.LoadAsset<Texture2D>(defaultCubemapPath);
        }
        Shader.SetGlobalTexture(cubemapID, cubemap);
        m_Weather!.SetGlobalConstantBuffer();
        m_Gi!.SetGlobalConstantBuffer();
        ApplyAmbientSH(data);
        Shader.SetGlobalTexture(_GI_IndirectColor, (Texture2D?)null);
        Shader.SetGlobalTexture(_GI_IndirectSH, (Texture2D?)null);
        Shader.SetGlobalTexture(_GI_GlobalMapID, (Texture2D?)null);
    }

    /// <summary>
    /// Gives the renderer that the UI-model camera draws with (<see cref="CameraManager.UIModelRendererName"/>) this
    /// feature, making the renderer when <paramref name="asset"/> has none.
    /// </summary>
    public static void EnsureOn(RenderPipelineAsset asset)
    {
        var renderer = asset.Renderers[CameraManager.EnsureUIModelRenderer(asset)];
        if (renderer.FindFeature(FeatureName) == null)
            renderer.AddFeature(new UILightingRenderFeature());
    }

    /// <summary>
    /// Lights the camera's models by an empty probe: no ambient light from any side; what the sun's shadow leaves
    /// keeps the scene's subtractive shadow colour. The camera is marked as well, so that the pipeline's own
    /// per-camera ambient does not put the scene's back.
    /// </summary>
    public static void ApplyAmbientSH(RenderingData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        for (int i = 0; i < 3; i++)
        {
            Shader.SetGlobalVector(idSHA[i], Vector4.Zero);
            Shader.SetGlobalVector(idSHB[i], Vector4.Zero);
        }
        Shader.SetGlobalVector(idSHC, new Vector4(0f, 0f, 0f, 1f));
        var shadow = RenderSettings.SubtractiveShadowColor.Linear;
        Shader.SetGlobalVector(
            subtractiveShadowColor,
            new Vector4(shadow.X, shadow.Y, shadow.Z, 1f)
        );
        data.NeutralAmbient = true;
    }
}
