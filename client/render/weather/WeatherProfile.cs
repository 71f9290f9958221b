using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxGame.PostProcessing;

namespace VxGame.WeatherSystem;

#pragma warning disable CA1051, CA1707 // Profile fields are the stored form: profiles are read and blended field by field.

/// <summary>Which texture the screen-space particles scroll.</summary>
public enum ScreenSpaceParticleType
{
    /// <summary>Rain streaks.</summary>
    Rain = 0,

    /// <summary>A sand storm.</summary>
    SandStorm = 1,

    /// <summary>Drifting dust.</summary>
    Dust = 2,
}

/// <summary>The kinds of the GPU-particle weather effect.</summary>
public enum FlurrParticleType
{
    /// <summary>Dust.</summary>
    Dust = 0,

    /// <summary>Rain.</summary>
    Rain = 1,

    /// <summary>Snow.</summary>
    Snow = 2,

    /// <summary>Fireworks.</summary>
    Firework = 3,

    /// <summary>Falling leaves.</summary>
    Defoliation = 4,
}

/// <summary>One kind of GPU-particle weather and the wind force range it is pushed with.</summary>
public sealed record FlurrParameter(
    FlurrParticleType FlurrParticleType,
    float WindForceMax,
    float WindForceMin
);

/// <summary>
/// One look of the world: sky, sun and moon, stars, ambient and character light, fog, clouds and their shadows,
/// lightning, rain, screen-space particles, water, wind and a post-process override. The weather never applies a
/// profile asset itself but a private working copy of it (<see cref="Clone"/>) or a blend
/// (<see cref="LerpSettings"/>).
/// </summary>
public sealed partial class WeatherProfile
{
    /// <summary>The largest star density; copies and blends keep <see cref="StarDensity"/> in 1..3.</summary>
    public const int MaxStarDensity = 3;

    /// <summary>The name the profile was read under (its file), for messages.</summary>
    public string Name = "";

    internal float SunSize = 0.02f;
    internal float SunSizeConvergence = 0.5f;
    internal float SkyLinePos;
    internal float Exposure = 1.28f;
    internal float AtmosphereThickness = 1.1f;
    internal bool SimpleSkyTint = true;
    internal Color SkyTintColor = new(0.24f, 0.47f, 1f, 1f);
    internal bool isDayTime = true;
    internal bool isMoon;
    internal bool isSunflare;
    internal float MoonAlpha = 1f;
    internal float MoonBrightness = 1f;
    internal float MoonSize = 8f;
    internal bool isStar;
    internal float StarBrightness = 0.3f;
    internal int StarDensity = 1;
    public float StarSize = 0.95f;
    internal bool isStarCloud;
    internal Vector3 StarCloudSize = new(1000f, 1000f, 1000f);
    internal Vector3 StarCloudRoate;
    internal float StarCloudAlpha;
    internal float SimpleSkyTintLerp;
    internal bool EnableSkyboxAmbient;
    internal Color AmbientSkyColor = new(0.576f, 0.718f, 1f, 1f);
    internal Color AmbientEquatorColor = new(0.412f, 0.412f, 0.412f, 1f);
    internal Color AmbientGroundColor = new(1f, 0.92f, 0.92f, 1f);
    internal Material? SkyboxMat;
    internal Material? m_OldSkyboxMat;
    internal SphericalHarmonicsL2 AmbientProbe;
    internal Vector3 SceneLightDirection = new(55f, 0f, 270f);
    internal float SceneLightIntensity = 10f;
    internal Color SceneLightColor = Color.White;
    internal float SceneLightShadowIntensity = 1f;
    internal bool BakeStaticShadowsSST;
    internal bool CharacterCustomAmbient = true;
    internal Color CharacterAmbientSkyColor = new(0.576f, 0.718f, 1f, 1f);
    internal Color CharacterAmbientEquatorColor = new(0.412f, 0.412f, 0.412f, 1f);
    internal Color CharacterAmbientGroundColor = new(1f, 0.92f, 0.92f, 1f);
    internal Color CharacterSkinAmbientSkyColor = new(0.576f, 0.718f, 1f, 1f);
    internal Color CharacterSkinAmbientEquatorColor = new(1f, 0.92f, 0.92f, 1f);
    internal Color CharacterSkinAmbientGroundColor = new(1f, 0.92f, 0.92f, 1f);
    internal float CharacterSkinLightIntensity = 1f;
    internal float CharacterEnvReflectionIntensity = 1f;
    internal Texture2D? CharacterEnvReflectionCube;
    internal Vector3 SkySunDirection;
    internal Vector3 SkyLightDirection;
    internal Color SkySunColor = new(0f, 0f, 0f, 0f);
    internal float EmissionIntensity;
    internal bool FogAtmosphereScattering;
    internal Color FogColor = new(0f, 0f, 0f, 0f);
    internal float FogStartDistance;
    internal float FogDensity;
    internal float FogHeightFalloff = 0.1f;
    internal float FogMaxOpacity = 1f;
    internal float FogTransmitting;
    internal Color MieFogColor = new(1f, 0.953f, 0.824f, 1f);
    internal float MieFogStartDistance = 1f;
    internal float MieFogSize = 4f;
    internal bool MieFogPixel;
    internal float SkyFogIntensity = 1f;
    internal bool Cloud;
    internal bool CloudTexture;
    internal Color CloudColor = Color.White;

    // Not normalised: the cloud shaders divide it by 255, and stored profiles hold it so.
    internal Color ShadowColor = new(55f, 91f, 159f, 1f);
    internal Color CloudColor1 = Color.White;
    internal float CloudFade = 0.09f;
    internal float CloudThick0 = 1f;
    internal float CloudThick1 = 1f;
    internal Vector4 CloudSpeed;
    internal float CloudSunRange = 80f;
    internal float CloudSunEntirety;
    internal float CloudSunBrightPart = 1.1f;
    internal float CloudLightWrap = 0.4f;
    internal bool IsCloudShadow;
    internal float CloudShadowScaleSize = 512f;
    internal float CloudShadowAlpha;
    internal float CloudShadowMoveSpeed = 0.5f;
    internal int CloudShadowNum = 1;
    public bool Lightning;
    internal float LightningFrequency;
    public bool Rain;
    internal float RainDropRfrStrength = 1f;
    internal float RainGroundDarkness = 0.5f;
    internal float RainWaterRoughness = 0.1f;
    internal float RainWaterShininess = 50f;
    internal float RainWaterIBLIntensity = 1f;
    internal float RainWaterSpecularIntensity = 1f;
    internal float RainWaterReflectRatio = 1f;
    internal float RainEffectGrassFadeOut = 0.3f;
    internal float RainRippleIntensity;
    internal float RippleTextureScale = 1f;
    internal float RippleBumpiness = 1f;
    public GPURainProfile GPURainProfile = new();
    public bool ScreenSpaceParticle;
    internal ScreenSpaceParticleType ScreenSpaceParticleType = ScreenSpaceParticleType.Rain;
    internal bool SSPRainShadowEnable;
    internal float LightCorrect = 0.5f;
    internal Vector2 SSPUVSpeed = new(1f, 0f);
    internal Color NearColor = Bytes(79, 60, 38, 170);
    internal float NearAlpha = 1f;
    internal Vector2 NearST = Vector2.One;
    internal float NearSpeed = 12f;
    internal float NearDepth;
    internal Color MidColor = Bytes(110, 84, 49, 208);
    internal float MidAlpha = 1f;
    internal Vector2 MidST = Vector2.One;
    internal float MidSpeed = 4f;
    internal float MidDepth = 20f;
    internal Color FarColor = Bytes(229, 160, 81, 10);
    internal float FarAlpha = 1f;
    internal Vector2 FarST = Vector2.One;
    internal float FarSpeed = 2f;
    internal float FarDepth = 100f;
    internal float SSTAlphaFade = 1f;
    internal float ReflectionIntensity = 1f;
    internal Color WaterColorMultiplier = Color.White;
    internal float WaterFlowSpeed = 0.2f;
    internal float WindIntensity = 0.5f;
    internal float WindRate = 1f;
    internal bool FlurrParticle;
    internal FlurrParameter[]? FlurrParticleParameters;

    // The array this profile's blends copy the target's particle kinds into: its own, never a copy's.
    FlurrParameter[]? m_BlendedFlurr;
    internal PostProcessProfile? OverridePostProcessProfile;
    internal float PostProcessBlendWeight;

    static Color Bytes(int r, int g, int b, int a) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Whether two entries of <see cref="FlurrParticleParameters"/> name the same particle type.</summary>
    public bool HasDuplicateFlurrTypes()
    {
        if (FlurrParticleParameters == null)
            return false;
        for (int i = 0; i < FlurrParticleParameters.Length; i++)
        for (int j = i + 1; j < FlurrParticleParameters.Length; j++)
        {
            if (
                FlurrParticleParameters[i].FlurrParticleType
                == FlurrParticleParameters[j].FlurrParticleType
            )
                return true;
        }
        return false;
    }

    /// <summary>
    /// A private copy: a new default profile when <paramref name="obj"/> is missing, else a field-by-field copy with
    /// <see cref="StarDensity"/> kept in 1..3, a copy of the rain profile and <see cref="SSTAlphaFade"/> 1.
    /// </summary>
    public static WeatherProfile Clone(WeatherProfile? obj)
    {
        if (obj == null)
            return new WeatherProfile();
        var copy = (WeatherProfile)obj.MemberwiseClone();
        copy.StarDensity = Math.Clamp(obj.StarDensity, 1, MaxStarDensity);
        copy.GPURainProfile = GPURainProfile.Clone(obj.GPURainProfile);
        copy.m_BlendedFlurr = null;
        copy.SSTAlphaFade = 1f;
        return copy;
    }
}
