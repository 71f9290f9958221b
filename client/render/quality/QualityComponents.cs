using System.Globalization;
using System.Text.Json.Serialization;
using VxEngine;
using VxEngine.Rendering;

namespace VxGame.QualityManager;

/// <summary>The frame cap: 60 frames a second in high frame-rate mode, else 30.</summary>
public sealed class FrameRate : QualityComponent
{
    [JsonInclude]
    internal bool highFrameRateMode;

    public override void Apply() => Clock.TargetFrameRate = highFrameRateMode ? 60 : 30;
}

/// <summary>
/// Screen and scene resolution on phones and tablets: the scene is drawn at a share of the screen's height, in
/// steps of 180 lines between 540 and 1080. Other platforms draw the scene at twice the window's size.
/// </summary>
public sealed class ResolutionQuality : QualityComponent
{
    public static readonly float[] ResRatioValue = [0.5f, 0.7f, 0.85f, 1.0f];
    public const int LowResHeightLimit = 540;
    public const int HighResHeightLimit = 1080;
    public const int ClampScreenHeight = 1080;
    public const int UIHeightLimit = 1080;

    [JsonInclude]
    internal ResRatio resRatio = ResRatio._100Percent;

    [JsonInclude]
    internal bool uiPointToPoint;
#pragma warning disable IDE1006
    internal int _originWidth,
        _originHeight;
    internal bool _initialized;
#pragma warning restore IDE1006

    public override void Apply()
    {
        if (QualityPlatform.IsEditor)
            return;
        if (!QualityPlatform.IsHandheld)
        {
            PipelineAsset().RenderScale = 2f;
            LogicInterface.FrameCountResolutionDirty = (int)Clock.FrameCount;
            return;
        }
        var asset = PipelineAsset();
        bool portrait = ScreenResolution.IsPortrait;
        ScreenResolution.TakeOrigin(ref _initialized, ref _originWidth, ref _originHeight);
        int h = Math.Min(_originHeight, ClampScreenHeight);
        var ratio = resRatio;
        if (Device.Model.Contains("iPad", StringComparison.Ordinal) && ratio < ResRatio._100Percent)
            ratio++;
        int scene = CalculateSceneResolutionHeight(h, ratio, true);
        int uiW,
            uiH;
        if (uiPointToPoint)
            (uiW, uiH) = (_originWidth, _originHeight);
        else
            CalculateUIResolution(_originWidth, _originHeight, out uiW, out uiH);
        float scale = Math.Min((scene + 0.5f) / uiH, 1f);
        asset.RenderScale = scale;
        ScreenResolution.Set(uiW, uiH, portrait, _originWidth, _originHeight, scale);
    }

    /// <summary>The scene height for a screen height and ratio, kept in 540..1080, in steps of 180 when asked.</summary>
    public static int CalculateSceneResolutionHeight(
        int clampedHeight,
        ResRatio resRatio,
        bool limitToMultiplesOf180
    )
    {
        float s = Math.Clamp(
            ResRatioValue[(int)resRatio] * clampedHeight,
            LowResHeightLimit,
            HighResHeightLimit
        );
        return limitToMultiplesOf180
            ? (int)Math.Round(s / 180f, MidpointRounding.ToEven) * 180
            : (int)Math.Round(s, MidpointRounding.ToEven);
    }

    /// <summary>The UI size: the origin's height up to 1080 lines, the width in the origin's proportion.</summary>
    public static void CalculateUIResolution(
        int originWidth,
        int originHeight,
        out int uiWidth,
        out int uiHeight
    )
    {
        uiHeight = Math.Min(originHeight, UIHeightLimit);
        uiWidth = (int)
            Math.Round((double)originWidth / originHeight * uiHeight, MidpointRounding.ToEven);
    }
}

/// <summary>The screen side the resolution components share: the origin size, the orientation and the write.</summary>
public static class ScreenResolution
{
    /// <summary>Whether the screen is held upright.</summary>
    public static bool IsPortrait => Device.ScreenHeight > Device.ScreenWidth;

    internal static void TakeOrigin(ref bool initialized, ref int width, ref int height)
    {
        if (initialized)
            return;
        width = Device.ScreenWidth;
        height = Device.ScreenHeight;
        if (IsPortrait)
            (width, height) = (height, width);
        initialized = true;
    }

    internal static void Set(int uiW, int uiH, bool portrait, int originW, int originH, float scale)
    {
        if (portrait)
            (uiW, uiH) = (uiH, uiW);
        Device.SetResolution(uiW, uiH);
        var c = CultureInfo.InvariantCulture;
        EngineLog.Info(
            string.Format(c, "omkel @ Origin(Width, Height): ({0}, {1}).", originW, originH)
        );
        EngineLog.Info(string.Format(c, "omkel @ RenderScale: {0}.", scale));
        EngineLog.Info(
            string.Format(
                c,
                "omkel @ Scene (Width, Height): ({0}, {1}).",
                (int)(scale * uiW),
                (int)(scale * uiH)
            )
        );
        EngineLog.Info(string.Format(c, "omkel @ UI (Width, Height): ({0}, {1}).", uiW, uiH));
        LogicInterface.FrameCountResolutionDirty = (int)Clock.FrameCount;
    }
}

/// <summary>The most detailed shader level of detail: exactly one level, its number in its name.</summary>
public sealed class ShadingQuality : QualityComponent
{
    [JsonInclude]
    internal ShaderLod shaderLod = ShaderLod._500;

    [JsonInclude]
    internal ShaderLod previousShaderLod = ShaderLod._500;

    public override ShaderLod RequestShaderLod() => shaderLod;

    public override void Apply()
    {
        var n = shaderLod.ToString();
        if (
            n.Length < 2
            || n[0] != '_'
            || !int.TryParse(
                n.AsSpan(1),
                NumberStyles.None,
                CultureInfo.InvariantCulture,
                out int lod
            )
        )
            throw new InvalidOperationException(
                $"shading quality \"{name}\": {n} is not one shader level"
            );
        Shader.GlobalMaximumLod = lod;
    }

    /// <summary>Keeps exactly one level set when the asset is edited.</summary>
    public void OnEdited()
    {
        for (int bit = 1; bit <= (int)ShaderLod._900; bit <<= 1)
        {
            var l = (ShaderLod)bit;
            if ((shaderLod & l) != 0 && l != previousShaderLod)
            {
                shaderLod = previousShaderLod = l;
                return;
            }
        }
        if (shaderLod != ShaderLod.None)
            previousShaderLod = shaderLod;
        else
            shaderLod = previousShaderLod;
    }
}

/// <summary>The level-of-detail bias of streamed and instanced scenery.</summary>
public class StreamingQuality : QualityComponent
{
    public float lodBias = 1f;

    public override void Apply() => EntityRenderSystem.LodBias = lodBias;
}

/// <summary>The light budget: how many lights a camera draws and the light manager's load level.</summary>
public sealed class LightSetting : QualityComponent
{
    /// <summary>Called with the new load level after a light setting applied.</summary>
    public delegate void LightLevelChangedCallBack(int level);

#pragma warning disable CA2211, IDE1006 // The light manager reads and listens on these statics.
    public static int loadLevel = 2;

    // Filled once the light manager is made (client/render/lighting), on its first use.
    [Hook(OnDemand = true)]
    public static LightLevelChangedCallBack? OnLightLevelChanged;
#pragma warning restore CA2211, IDE1006

    [JsonInclude]
    internal int lightLoadingLevel;

    [JsonInclude]
    internal int lightCountLimit = 32;

    public override void Apply()
    {
        PipelineAsset().AdditionalLightsLimit = lightCountLimit;
        loadLevel = lightLoadingLevel;
        OnLightLevelChanged?.Invoke(loadLevel);
    }
}

/// <summary>The shadow switches of the render pipeline settings.</summary>
public class ShadowQuality : QualityComponent
{
    [JsonInclude]
    internal bool SupportsMainLightDynamicShadows = true;

    [JsonInclude]
    internal bool CanSwitchMainLightShadowsKeyword;

    [JsonInclude]
    internal bool SupportsMainLightStaticShadows;

    [JsonInclude]
    internal bool SupportsAdditionalLightShadows;

    [JsonInclude]
    internal bool CanSwitchAdditionalLightShadowsKeyword;

    [JsonInclude]
    internal bool DecalShadow;

    [JsonInclude]
    internal bool PerObjectShadowMap;

    [JsonInclude]
    internal DecalShadowVolumeMode DecalShadowVolumeMode;

    public override void Apply()
    {
        QualityLog.Info("ShadowQuality@ apply start");
        var asset = RenderPipeline.Asset;
        QualityLog.Info(
            $"ShadowQuality@ apply asset isnull = {(asset == null ? "True" : "False")}"
        );
        if (asset == null)
            throw new InvalidOperationException("no render pipeline settings");
        asset.MainLightShadows = SupportsMainLightDynamicShadows;
        asset.MainLightStaticShadows = SupportsMainLightStaticShadows;
        asset.PerObjectShadowMap = PerObjectShadowMap;
        asset.AdditionalLightShadows = SupportsAdditionalLightShadows;
        asset.CanSwitchMainLightShadowsKeyword = CanSwitchMainLightShadowsKeyword;
        asset.CanSwitchAdditionalLightShadowsKeyword = CanSwitchAdditionalLightShadowsKeyword;
        // Decal shadows have no pass of their own in this pipeline.
        QualityLog.Info("ShadowQuality@ apply111");
    }
}

/// <summary>Whether the weather's screen-space particles are off.</summary>
public sealed class WeatherQuality : QualityComponent
{
    public static bool DisableScreenSpaceParticle { get; private set; }

    [JsonInclude]
    internal bool disableScreenSpaceParticle;

    public override void Apply()
    {
        DisableScreenSpaceParticle = disableScreenSpaceParticle;
        WeatherSystem.WeatherSystem.DisableScreenSpaceParticle = disableScreenSpaceParticle;
    }

    internal static void Reset() => DisableScreenSpaceParticle = false;
}

/// <summary>Anti-aliasing of the final pass.</summary>
public sealed class AAQuality : QualityComponent
{
    [JsonInclude]
    internal bool EnableSMAA;

    [JsonInclude]
    internal float SMAADownSamplingRatio = 0.8f;

    [JsonInclude]
    internal float sceneHeightThreshold = 880f;

    [JsonInclude]
    internal bool EnableFXAA;

    public override int ApplyOrder() => 204;

    // The pipeline has one edge filter; a level asking for either filter gets it.
    public override void Apply() => PipelineAsset().Fxaa = EnableFXAA || EnableSMAA;
}

/// <summary>Whether the pipeline-state warm-up may run.</summary>
public sealed class LaunchQuality : QualityComponent
{
    public static bool UseWarmup { get; private set; }

    public bool useWarmup;

    public override void Apply() => UseWarmup = useWarmup;

    internal static void Reset() => UseWarmup = false;
}

/// <summary>The renderer in use and the copies of depth and colour the pipeline takes.</summary>
public sealed class RenderPipelineQuality : QualityComponent
{
    /// <summary>The name of the renderer picked when <see cref="useDeferred"/> is set.</summary>
    public const string DeferredRendererName = "Deferred";

    [JsonInclude]
    internal bool useDeferred;

    [JsonInclude]
    internal bool useVolumetricFog;

    [JsonInclude]
    internal bool disableCopyDepth;

    [JsonInclude]
    internal bool disableCopyColor;

    [JsonInclude]
    internal Downsampling depthDownsampling;

    [JsonInclude]
    internal Downsampling copyColorDownsampling;

    public override HardwareFeatures RequestHardwareFeature() =>
        useDeferred ? HardwareFeatures.SupportsDeferred : HardwareFeatures.None;

    public override void Apply()
    {
        var asset = PipelineAsset();
        int index = asset.IndexOfRenderer(
            useDeferred ? DeferredRendererName : RenderPipelineAsset.DefaultRendererName
        );
        if (index >= 0)
            asset.DefaultRendererIndex = index;
        asset.DepthTexture = !disableCopyDepth;
        asset.OpaqueTexture = !disableCopyColor;
        // Volumetric fog and the copies' downsampling have no pass here; the copies are taken at full size.
    }
}
