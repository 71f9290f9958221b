using System.Numerics;
using VxEngine;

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

    static readonly int s_CubemapId = Shader.PropertyToID("_CharacterEnvReflectionCube");
    static readonly int s_IndirectColorId = Shader.PropertyToID("_GI_IndirectColor");
    static readonly int s_IndirectShId = Shader.PropertyToID("_GI_IndirectSH");
    static readonly int s_GlobalMapId = Shader.PropertyToID("_GI_GlobalMap");
    static Texture2D? s_Cubemap;
    static bool s_CubemapTried;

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
            s_Cubemap = VxFileSystem.LoadAsset<Texture2D>(defaultCubemapPath);
        }
        Shader.SetGlobalTexture(s_CubemapId, s_Cubemap);
        m_Weather!.SetGlobalConstantBuffer();
        m_Gi!.SetGlobalConstantBuffer();
        data.NeutralAmbient = true;
        Shader.SetGlobalTexture(s_IndirectColorId, (Texture2D?)null);
        Shader.SetGlobalTexture(s_IndirectShId, (Texture2D?)null);
        Shader.SetGlobalTexture(s_GlobalMapId, (Texture2D?)null);
    }
}
