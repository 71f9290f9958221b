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

    public float SunSize = 0.02f;
    public float SunSizeConvergence = 0.5f;
    public float SkyLinePos;
    public float Exposure = 1.28f;
    public float AtmosphereThickness = 1.1f;
    public bool SimpleSkyTint = true;
    public Color SkyTintColor = new(0.24f, 0.47f, 1f, 1f);
    public bool isDayTime = true;
    public bool isMoon;
    public bool isSunflare;
    public float MoonAlpha = 1f;
    public float MoonBrightness = 1f;
    public float MoonSize = 8f;
    public bool isStar;
    public float StarBrightness = 0.3f;
    public int StarDensity = 1;
    public float StarSize = 0.95f;
    public bool isStarCloud;
    public Vector3 StarCloudSize = new(1000f, 1000f, 1000f);
    public Vector3 StarCloudRoate;
    public float StarCloudAlpha;
    public float SimpleSkyTintLerp;
    public bool EnableSkyboxAmbient;
    public Color AmbientSkyColor = new(0.576f, 0.718f, 1f, 1f);
    public Color AmbientEquatorColor = new(0.412f, 0.412f, 0.412f, 1f);
    public Color AmbientGroundColor = new(1f, 0.92f, 0.92f, 1f);
    public Material? SkyboxMat;
    public Material? m_OldSkyboxMat;
    public SphericalHarmonicsL2 AmbientProbe;
    public Vector3 SceneLightDirection = new(55f, 0f, 270f);
    public float SceneLightIntensity = 10f;
    public Color SceneLightColor = Color.White;
    public float SceneLightShadowIntensity = 1f;
    public bool BakeStaticShadowsSST;
    public bool CharacterCustomAmbient = true;
    public Color CharacterAmbientSkyColor = new(0.576f, 0.718f, 1f, 1f);
    public Color CharacterAmbientEquatorColor = new(0.412f, 0.412f, 0.412f, 1f);
    public Color CharacterAmbientGroundColor = new(1f, 0.92f, 0.92f, 1f);
    public Color CharacterSkinAmbientSkyColor = new(0.576f, 0.718f, 1f, 1f);
    public Color CharacterSkinAmbientEquatorColor = new(1f, 0.92f, 0.92f, 1f);
    public Color CharacterSkinAmbientGroundColor = new(1f, 0.92f, 0.92f, 1f);
    public float CharacterSkinLightIntensity = 1f;
    public float CharacterEnvReflectionIntensity = 1f;
    public Texture2D? CharacterEnvReflectionCube;
    public Vector3 SkySunDirection;
    public Vector3 SkyLightDirection;
    public Color SkySunColor = new(0f, 0f, 0f, 0f);
    public float EmissionIntensity;
    public bool FogAtmosphereScattering;
    public Color FogColor = new(0f, 0f, 0f, 0f);
    public float FogStartDistance;
    public float FogDensity;
    public float FogHeightFalloff = 0.1f;
    public float FogMaxOpacity = 1f;
    public float FogTransmitting;
    public Color MieFogColor = new(1f, 0.953f, 0.824f, 1f);
    public float MieFogStartDistance = 1f;
    public float MieFogSize = 4f;
    public bool MieFogPixel;
    public float SkyFogIntensity = 1f;
    public bool Cloud;
    public bool CloudTexture;
    public Color CloudColor = Color.White;

    // Not normalised: the cloud shaders divide it by 255, and stored profiles hold it so.
    public Color ShadowColor = new(55f, 91f, 159f, 1f);
    public Color CloudColor1 = Color.White;
    public float CloudFade = 0.09f;
    public float CloudThick0 = 1f;
    public float CloudThick1 = 1f;
    public Vector4 CloudSpeed;
    public float CloudSunRange = 80f;
    public float CloudSunEntirety;
    public float CloudSunBrightPart = 1.1f;
    public float CloudLightWrap = 0.4f;
    public bool IsCloudShadow;
    public float CloudShadowScaleSize = 512f;
    public float CloudShadowAlpha;
    public float CloudShadowMoveSpeed = 0.5f;
    public int CloudShadowNum = 1;
    public bool Lightning;
    public float LightningFrequency;
    public bool Rain;
    public float RainDropRfrStrength = 1f;
    public float RainGroundDarkness = 0.5f;
    public float RainWaterRoughness = 0.1f;
    public float RainWaterShininess = 50f;
    public float RainWaterIBLIntensity = 1f;
    public float RainWaterSpecularIntensity = 1f;
    public float RainWaterReflectRatio = 1f;
    public float RainEffectGrassFadeOut = 0.3f;
    public float RainRippleIntensity;
    public float RippleTextureScale = 1f;
    public float RippleBumpiness = 1f;
    public GPURainProfile GPURainProfile = new();
    public bool ScreenSpaceParticle;
    public ScreenSpaceParticleType ScreenSpaceParticleType = ScreenSpaceParticleType.Rain;
    public bool SSPRainShadowEnable;
    public float LightCorrect = 0.5f;
    public Vector2 SSPUVSpeed = new(1f, 0f);
    public Color NearColor = Bytes(79, 60, 38, 170);
    public float NearAlpha = 1f;
    public Vector2 NearST = Vector2.One;
    public float NearSpeed = 12f;
    public float NearDepth;
    public Color MidColor = Bytes(110, 84, 49, 208);
    public float MidAlpha = 1f;
    public Vector2 MidST = Vector2.One;
    public float MidSpeed = 4f;
    public float MidDepth = 20f;
    public Color FarColor = Bytes(229, 160, 81, 10);
    public float FarAlpha = 1f;
    public Vector2 FarST = Vector2.One;
    public float FarSpeed = 2f;
    public float FarDepth = 100f;
    public float SSTAlphaFade = 1f;
    public float ReflectionIntensity = 1f;
    public Color WaterColorMultiplier = Color.White;
    public float WaterFlowSpeed = 0.2f;
    public float WindIntensity = 0.5f;
    public float WindRate = 1f;
    public bool FlurrParticle;
    public FlurrParameter[]? FlurrParticleParameters;
    public PostProcessProfile? OverridePostProcessProfile;
    public float PostProcessBlendWeight;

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
        copy.SSTAlphaFade = 1f;
        return copy;
    }
}
