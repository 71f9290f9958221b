/*
 * Pushes one weather profile into the engine's render state. ApplyValue runs the component steps
 * in turn, and each step copies its share of the profile to the main light, render settings, scene
 * objects or shader values. Shader values go through two routes: the shared _Weather block, which
 * needs a Flush to be uploaded, or loose globals while the block is off; some are sent both ways.
 * With isLerp true the steps take blended in-between fields from the profile, and with it false
 * they derive end values from its switches. Light, wind zone, volume, moon and flare may be
 * missing, and the work that depends on them is then skipped.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Entities;
using VxEngine.Rendering;
using VxGame.PostProcessing;
using VxGame.Rendering;

namespace VxGame.WeatherSystem;

// Applying a profile: the main light and ambient, the _Weather block (or loose globals of the same names while the
// block path is off), keywords, the characters' harmonics, the wind, the weather's post-process volume and the
// moon and flare objects.
public sealed partial class WeatherSystem
{
    /// <summary>
    /// These ids are resolved once, when the type is initialised, while names passed as strings to
    /// OrGlobal are looked up at each call. The strings must match the shader names exactly.
    /// </summary>
    static readonly int s_SkySunDirId = Shader.PropertyToID("_SkySunDir");
    static readonly int s_SkyLightDirId = Shader.PropertyToID("_SkyLightDir");
    static readonly int s_SkySunColorId = Shader.PropertyToID("_SkySunColor");
    static readonly int s_SkyLightIntensityId = Shader.PropertyToID("_SkyLightIntensity");
    static readonly int s_CharacterLightColorId = Shader.PropertyToID("_CharacterLightColor");
    static readonly int s_CharacterLightPosId = Shader.PropertyToID("_CharacterLightPos");
    static readonly int s_SkinMultiplierId = Shader.PropertyToID("_CharacterSkinLightMultiplier");
    static readonly int s_EmissionId = Shader.PropertyToID("_WeatherEmissionIntensity");
    static readonly int s_EnvReflectionIntensityId = Shader.PropertyToID(
        "_CharacterEnvReflectionIntensity"
    );
    static readonly int s_EnvReflectionCubeId = Shader.PropertyToID("_CharacterEnvReflectionCube");
    static readonly int s_MoonAlphaId = Shader.PropertyToID("_MoonAlpha");
    static readonly int s_MoonBrightnessId = Shader.PropertyToID("_MoonBrightness");
    static readonly int s_RippleTexId = Shader.PropertyToID("_WeatherRippleTex");
    static readonly int s_RainIblId = Shader.PropertyToID("_WeatherRainWaterIBL");
    static readonly int s_IsCloudShadowId = Shader.PropertyToID("_IsCloudShadow");
    static readonly int s_CloudShadowScaleId = Shader.PropertyToID("_CloudShadowScale");
    static readonly int s_CloudShadowAlphaId = Shader.PropertyToID("_CloudShadowAlpha");
    static readonly int s_CloudShadowSpeedId = Shader.PropertyToID("_CloudShadowSpeed");
    static readonly int s_CloudTexId = Shader.PropertyToID("_CloudTex");
    static readonly int s_GrassWindSpeedId = Shader.PropertyToID("_WeatherGrassWindSpeed");

    /// <summary>
    /// The characters and their skin get separate harmonics under separate prefixes; "skin_", for
    /// example, yields skin_SHAr through skin_SHC.
    /// </summary>
    static readonly int[] s_CharacterShIds = ShIds("character_");
    static readonly int[] s_SkinShIds = ShIds("skin_");
    /// <summary>
    /// Scratch array shared by both harmonics sets. SetHarmonics fills and sends it before
    /// returning, so the next call may overwrite it, but two calls must not overlap.
    /// </summary>
    static readonly Vector4[] s_Sh = new Vector4[7];

    /// <summary>
    /// The order of the ids must match the order in which ThreeColorHarmonics fills its seven
    /// vectors, because SetHarmonics pairs the two arrays by index.
    /// </summary>
    static int[] ShIds(string prefix) =>
        [
            Shader.PropertyToID(prefix + "SHAr"),
            Shader.PropertyToID(prefix + "SHAg"),
            Shader.PropertyToID(prefix + "SHAb"),
            Shader.PropertyToID(prefix + "SHBr"),
            Shader.PropertyToID(prefix + "SHBg"),
            Shader.PropertyToID(prefix + "SHBb"),
            Shader.PropertyToID(prefix + "SHC"),
        ];

    /// <summary>
    /// Asked anew at each use rather than cached, so a change of the switch takes effect with the
    /// next apply.
    /// </summary>
    static bool Buffers => ConstantBufferManager.Instance.Enabled;

    /// <summary>
    /// Returned by reference so that assignments land in the shared block itself. A plain value
    /// would be a copy, and writes to it would be lost. Writing here uploads nothing; that takes a
    /// Flush.
    /// </summary>
    static ref _Weather W => ref Wrapper<_Weather>.Instance.data;

    /// <summary>Applies a profile: the nine steps, one upload of the weather block, then <see cref="OnWeatherChanged"/>.</summary>
    public void ApplyValue(WeatherProfile profile, bool isLerp)
    {
        // Light and fog write to the block without flushing. The sky step, which follows them,
        // flushes the whole block and so uploads their values as well.
        ApplyLightComponent(profile, isLerp);
        ApplyFogComponent(profile, isLerp);
        ApplySkyComponent(profile, isLerp);
        ApplyRainComponent(profile, isLerp);
        ApplySSPComponent(profile, isLerp);
        ApplyFlurrComponent(profile, isLerp);
        ApplyScenePropComponent(profile, isLerp);
        ApplyPostProcessComponent(profile, isLerp);
        ApplySunFlareComponent(profile, isLerp);
        // Carries up what was written after the sky step's own flush, such as the rain, water and
        // wind values. Those steps do not flush themselves, so calling one of them alone with the
        // block on needs a Flush afterwards.
        if (Buffers)
            Wrapper<_Weather>.Instance.Flush();
        // Raised last, so subscribers run once all the steps and the final flush are done.
        OnWeatherChanged?.Invoke();
    }

    /// <summary>
    /// Sets the loose global whether or not the block is on. Callers write the block field
    /// separately, which keeps both copies equal.
    /// </summary>
    static void Both(int id, Vector4 value) => Shader.SetGlobalVector(id, value);

    static void Both(int id, float value) => Shader.SetGlobalFloat(id, value);

    /// <summary>
    /// The counterpart of Both: with the block on it does nothing, because the block field of the
    /// same name already carries the value.
    /// </summary>
    static void OrGlobal(string name, float value)
    {
        if (!Buffers)
            Shader.SetGlobalFloat(Shader.PropertyToID(name), value);
    }

    static void OrGlobal(string name, Vector4 value)
    {
        if (!Buffers)
            Shader.SetGlobalVector(Shader.PropertyToID(name), value);
    }

    /// <summary>The main light, the ambient colours, the sky directions and the characters' light.</summary>
    public void ApplyLightComponent(WeatherProfile profile, bool isLerp)
    {
        var p = profile;
        bool buffers = Buffers;
        // Without a live main light the sky directions, sun colour and light intensity keep their
        // last values, while the ambient and character values further down are still applied.
        var light = Context.GetMainLight();
        if (IsAlive(light))
        {
            // The rotation has to be set before Transform.Forward is read below, since the sky
            // direction is derived from it.
            light!.Transform.EulerAngles = p.SceneLightDirection;
            light.Intensity = p.SceneLightIntensity;
            light.Color = p.SceneLightColor;
            light.ShadowStrength = p.SceneLightShadowIntensity;
            // A blend keeps the sky values already in the profile, unless the sun direction is
            // exactly zero, which counts as not filled in. Otherwise they are overwritten from the
            // light before being read below.
            if (!isLerp || p.SkySunDirection == Vector3.Zero)
            {
                // Forward is the way the light shines, so its negative points back towards the
                // light: a light shining along (0, -1, 0) gives (0, 1, 0).
                var towards = -light.Transform.Forward;
                p.SkySunDirection = towards;
                p.SkyLightDirection = towards;
                p.SkySunColor = Scale(p.SceneLightColor, p.SceneLightIntensity);
            }
            var sunColor = ConstantBufferManager.Float4FromColor(p.SkySunColor);
            if (buffers)
            {
                // The ref local matters: without it the assignments would fill a local copy of the
                // block.
                ref var w = ref W;
                w._SkySunDir = p.SkySunDirection;
                w._SkyLightDir = p.SkyLightDirection;
                w._SkySunColor = sunColor;
                w._SkyLightIntensity = p.SceneLightIntensity;
            }
            Both(s_SkySunDirId, new Vector4(p.SkySunDirection, 0f));
            Both(s_SkyLightDirId, new Vector4(p.SkyLightDirection, 0f));
            Both(s_SkySunColorId, sunColor);
            Both(s_SkyLightIntensityId, p.SceneLightIntensity);
        }
        RenderSettings.AmbientSkyColor = p.AmbientSkyColor;
        RenderSettings.AmbientEquatorColor = p.AmbientEquatorColor;
        RenderSettings.AmbientGroundColor = p.AmbientGroundColor;

        // The character light takes the profile's own character sky colour only when custom
        // ambient is on; otherwise it follows the scene's ambient sky colour.
        var charColor = ConstantBufferManager.Float4FromColor(
            p.CharacterCustomAmbient ? p.CharacterAmbientSkyColor : p.AmbientSkyColor
        );
        // Turns the character light 120 away from the scene light about X, with the sign chosen by
        // which side of 90 the light is on: 50 becomes 170, 130 becomes 10, and exactly 90 becomes
        // 210.
        float d = p.SceneLightDirection.X > 90f ? -120f : 120f;
        var charPos = WeatherUtilities.RotationToVector(
            new Vector4(
                p.SceneLightDirection.X + d,
                p.SceneLightDirection.Y,
                p.SceneLightDirection.Z,
                p.CharacterCustomAmbient ? 1f : 0f
            )
        );
        // Inverted on the way to the shader: a profile intensity of 0 sends 1, 0.25 sends 0.75,
        // and 1 sends 0.
        float skin = 1f - p.CharacterSkinLightIntensity;
        // Outside a blend the profile's EmissionIntensity is ignored: day gives 0 and night gives
        // 1.
        float emission = isLerp ? p.EmissionIntensity : (p.isDayTime ? 0f : 1f);
        if (buffers)
        {
            ref var w = ref W;
            w._CharacterLightColor = charColor;
            w._CharacterLightPos = charPos;
            w._CharacterSkinLightMultiplier = skin;
            w._WeatherEmissionIntensity = emission;
            w._CharacterEnvReflectionIntensity = p.CharacterEnvReflectionIntensity;
        }
        Both(s_CharacterLightColorId, charColor);
        Both(s_CharacterLightPosId, charPos);
        Both(s_SkinMultiplierId, skin);
        Both(s_EmissionId, emission);
        // Unlike the four values above, this one goes by a single route: the block when it is on,
        // the loose global when it is off.
        if (!buffers)
            Shader.SetGlobalFloat(s_EnvReflectionIntensityId, p.CharacterEnvReflectionIntensity);
        // A profile without a cube leaves the previously set reflection in place.
        if (p.CharacterEnvReflectionCube != null)
            Shader.SetGlobalTexture(s_EnvReflectionCubeId, p.CharacterEnvReflectionCube);

        // Harmonics are sent as loose globals in both modes, and they use the character colours
        // even when custom ambient is off.
        SetHarmonics(
            s_CharacterShIds,
            p.CharacterAmbientSkyColor,
            p.CharacterAmbientEquatorColor,
            p.CharacterAmbientGroundColor
        );
        SetHarmonics(
            s_SkinShIds,
            p.CharacterSkinAmbientSkyColor,
            p.CharacterSkinAmbientEquatorColor,
            p.CharacterSkinAmbientGroundColor
        );
        RenderSettings.AmbientMode = p.EnableSkyboxAmbient
            ? AmbientMode.Skybox
            : AmbientMode.Trilight;
    }

    /// <summary>
    /// Alpha is scaled along with the colour: (0.5, 0.4, 0.3, 1) at intensity 2 becomes (1, 0.8,
    /// 0.6, 2).
    /// </summary>
    static Color Scale(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A * k);

    static void SetHarmonics(int[] ids, Color sky, Color equator, Color ground)
    {
        WeatherUtilities.ThreeColorHarmonics(sky, equator, ground, s_Sh);
        for (int i = 0; i < 7; i++)
            Shader.SetGlobalVector(ids[i], s_Sh[i]);
    }

    /// <summary>The height fog and the Mie fog.</summary>
    public void ApplyFogComponent(WeatherProfile profile, bool isLerp)
    {
        var p = profile;
        var fogColor = ConstantBufferManager.Float4FromColor(p.FogColor);
        // The shader reads these by position, so the order start distance, maximum opacity,
        // density, height falloff must stay the same.
        var fogParam = new Vector4(
            p.FogStartDistance,
            p.FogMaxOpacity,
            p.FogDensity,
            p.FogHeightFalloff
        );
        var fogParam1 = new Vector4(p.FogTransmitting, 0f, 0f, 0f);
        var mie = ConstantBufferManager.Float4FromColor(p.MieFogColor);
        float scattering = p.FogAtmosphereScattering ? 1f : 0f;
        if (Buffers)
        {
            ref var w = ref W;
            w._FogColor = fogColor;
            w._FogParam = fogParam;
            w._FogParam1 = fogParam1;
            w._MieFogColor = mie;
            w._MieFogStartDistance = p.MieFogStartDistance;
            w._MieFogSize = p.MieFogSize;
            w._AtmosphereScatteringFog = scattering;
            return;
        }
        OrGlobal("_FogColor", fogColor);
        OrGlobal("_FogParam", fogParam);
        OrGlobal("_FogParam1", fogParam1);
        OrGlobal("_MieFogColor", mie);
        OrGlobal("_MieFogStartDistance", p.MieFogStartDistance);
        OrGlobal("_MieFogSize", p.MieFogSize);
        OrGlobal("_AtmosphereScatteringFog", scattering);
    }

    /// <summary>Stars, moon, clouds and the sky's own values, then the cloud shadows.</summary>
    public void ApplySkyComponent(WeatherProfile profile, bool isLerp)
    {
        var p = profile;
        // The brightness threshold switches the star keyword off once a fade has nearly ended:
        // 0.02 keeps it on, 0.01 does not.
        SetGlobalKeyword(STAR_KEYWORD, p.isStar && p.StarBrightness > 0.01f);
        if (IsAlive(_moon))
        {
            // SetActive is called only on an actual change, as this step may run repeatedly during
            // a blend.
            if (_moon!.SceneObject.ActiveSelf != p.isMoon)
                _moon.SceneObject.SetActive(p.isMoon);
            _moon.LocalScale = new Vector3(p.MoonSize * MOON_SIZE);
        }
        // Moon alpha and brightness are sent as loose globals in both modes, even when there is no
        // moon object.
        Shader.SetGlobalFloat(s_MoonAlphaId, p.MoonAlpha);
        Shader.SetGlobalFloat(s_MoonBrightnessId, p.MoonBrightness);
        SetGlobalKeyword(CLOUD_KEYWORD, p.Cloud);
        var skybox = RenderSettings.Skybox;
        if (IsAlive(skybox))
            WeatherUtilities.SetKeyword(skybox, "_PIXEL_FOG", p.MieFogPixel);

        // A blend uses the fractional tint value; otherwise the switch decides, giving exactly 1
        // or 0.
        float simple = isLerp ? p.SimpleSkyTintLerp : (p.SimpleSkyTint ? 1f : 0f);
        var tint = ConstantBufferManager.Float3FromColor(p.SkyTintColor);
        var c0 = ConstantBufferManager.Float4FromColor(p.CloudColor);
        var c1 = ConstantBufferManager.Float4FromColor(p.CloudColor1);
        // Not converted: the shadow colour is stored in 0..255 and the shaders scale it.
        var shadow = new Vector4(
            p.ShadowColor.R,
            p.ShadowColor.G,
            p.ShadowColor.B,
            p.ShadowColor.A
        );
        // The fourth component is a flag carried by its sign: -1 with a cloud texture, 1 without.
        var cloudParams = new Vector4(
            p.CloudThick0,
            p.CloudThick1,
            p.CloudFade,
            p.CloudTexture ? -1f : 1f
        );
        // The cloud offset is state of this object, not of the profile, so changing profiles does
        // not reset it here.
        var coord = new Vector4(CloudUVOffset.X, CloudUVOffset.Y, 0f, 0f);
        var sunRange = new Vector4(
            p.CloudSunRange,
            p.CloudSunEntirety,
            p.CloudSunBrightPart,
            p.CloudLightWrap
        );
        var stars = new Vector4(p.StarSize, p.StarBrightness, p.StarDensity, 0f);
        if (Buffers)
        {
            ref var w = ref W;
            w._SunSize = p.SunSize;
            w._SunSizeConvergence = p.SunSizeConvergence;
            w._SkyLinePos = p.SkyLinePos;
            w._SkyExposure = p.Exposure;
            w._SkyAtmosphereThickness = p.AtmosphereThickness;
            w._SkyFogIntensity = p.SkyFogIntensity;
            w._AtmosphereScatteringSimple = simple;
            w._SkyTint = tint;
            w._CloudColor0 = c0;
            w._CloudColor1 = c1;
            w._ShadowColor = shadow;
            w._CloudParams0 = cloudParams;
            w._CloudCoord = coord;
            w._SunRange = sunRange;
            w._StarParams = stars;
            Wrapper<_Weather>.Instance.Flush();
        }
        else
        {
            OrGlobal("_SunSize", p.SunSize);
            OrGlobal("_SunSizeConvergence", p.SunSizeConvergence);
            OrGlobal("_SkyLinePos", p.SkyLinePos);
            OrGlobal("_SkyExposure", p.Exposure);
            OrGlobal("_SkyAtmosphereThickness", p.AtmosphereThickness);
            OrGlobal("_SkyFogIntensity", p.SkyFogIntensity);
            OrGlobal("_AtmosphereScatteringSimple", simple);
            OrGlobal("_SkyTint", new Vector4(tint, 0f));
            OrGlobal("_CloudColor0", c0);
            OrGlobal("_CloudColor1", c1);
            OrGlobal("_ShadowColor", shadow);
            OrGlobal("_CloudParams0", cloudParams);
            OrGlobal("_CloudCoord", coord);
            OrGlobal("_SunRange", sunRange);
            OrGlobal("_StarParams", stars);
        }
        ApplyCloudShadow(p);
    }

    /// <summary>The cloud shadows' switch, scale, strength and speed.</summary>
    public void ApplyCloudShadow(WeatherProfile p)
    {
        float on = p.IsCloudShadow ? 1f : 0f;
        // The shader gets the reciprocal, so a larger size means a smaller scale: 4 gives 0.25. A
        // size of 0 gives infinity, not an exception.
        float scale = 1f / p.CloudShadowScaleSize;
        if (Buffers)
        {
            ref var w = ref W;
            w._IsCloudShadow = on;
            w._CloudShadowScale = scale;
            w._CloudShadowAlpha = p.CloudShadowAlpha;
            w._CloudShadowSpeed = p.CloudShadowMoveSpeed;
            Wrapper<_Weather>.Instance.Flush();
            return;
        }
        Shader.SetGlobalFloat(s_IsCloudShadowId, on);
        Shader.SetGlobalFloat(s_CloudShadowScaleId, scale);
        Shader.SetGlobalFloat(s_CloudShadowAlphaId, p.CloudShadowAlpha);
        Shader.SetGlobalFloat(s_CloudShadowSpeedId, p.CloudShadowMoveSpeed);
    }

    /// <summary>Chooses cloud shadow texture 1, 2 or 3 from the resources; other numbers change nothing.</summary>
#pragma warning disable IDE1006 // The parameter's name is the profile field it takes.
    public void SetCloudShadowTexture(int CloudShadowNum)
#pragma warning restore IDE1006
    {
        var res = _weatherResources;
        if (res == null)
            return;
        var tex = CloudShadowNum switch
        {
            1 => res.CloudShadowTex1,
            2 => res.CloudShadowTex2,
            3 => res.CloudShadowTex3,
            _ => null,
        };
        // Tests the number rather than the texture: 2 with no texture loaded still sets null,
        // whereas 7 leaves the current texture alone.
        if (CloudShadowNum is >= 1 and <= 3)
            Shader.SetGlobalTexture(s_CloudTexId, tex);
    }

    /// <summary>Rain: the GPU rain's settings, wet ground, ripples, the rain keyword and textures.</summary>
    public void ApplyRainComponent(WeatherProfile profile, bool isLerp)
    {
        var p = profile;
        // Handed over even when the profile has no rain or no GPU rain settings, so the manager
        // does not keep the previous profile's.
        GPURainManager.Instance.RainProfile = p.GPURainProfile;
        // An intensity of 8 maps to 1, and missing settings count as 0. At intensity 4 this is
        // 0.5, which gives a roughness of 0.35 when it rains and 0 when it does not.
        float i = (p.GPURainProfile?.RainIntensity ?? 0f) * 0.125f;
        float roughness = p.Rain ? i * 0.7f : 0f;
        bool buffers = Buffers;
        if (buffers)
            W._WeatherRainRoughness = roughness;
        else
            OrGlobal("_WeatherRainRoughness", roughness);
        // For dry weather, clearing the roughness and the keyword is all that happens; the other
        // rain values and textures keep what they last held.
        if (!p.Rain)
        {
            Shader.DisableGlobalKeyword(RAIN_EFFECT_KEYWORD);
            return;
        }
        Shader.EnableGlobalKeyword(RAIN_EFFECT_KEYWORD);
        if (buffers)
        {
            ref var w = ref W;
            w._WeatherRainRipple = p.RainRippleIntensity;
            w._RippleTextureScale = p.RippleTextureScale;
            w._RippleBumpiness = p.RippleBumpiness;
            w._RainGroundDarkness = p.RainGroundDarkness;
            w._RainWaterRoughness = p.RainWaterRoughness;
            w._RainWaterShininess = p.RainWaterShininess;
            w._RainWaterIBLIntensity = p.RainWaterIBLIntensity;
            w._RainWaterSpecularIntensity = p.RainWaterSpecularIntensity;
            w._RainWaterReflectRatio = p.RainWaterReflectRatio;
            w._RainEffectGrassFadeOut = p.RainEffectGrassFadeOut;
            w._RainOnTheWindowIntensity = i;
            w._RainDropRfrStrength = p.RainDropRfrStrength;
        }
        else
        {
            OrGlobal("_WeatherRainRipple", p.RainRippleIntensity);
            OrGlobal("_RippleTextureScale", p.RippleTextureScale);
            OrGlobal("_RippleBumpiness", p.RippleBumpiness);
            OrGlobal("_RainGroundDarkness", p.RainGroundDarkness);
            OrGlobal("_RainWaterRoughness", p.RainWaterRoughness);
            OrGlobal("_RainWaterShininess", p.RainWaterShininess);
            OrGlobal("_RainWaterIBLIntensity", p.RainWaterIBLIntensity);
            OrGlobal("_RainWaterSpecularIntensity", p.RainWaterSpecularIntensity);
            OrGlobal("_RainWaterReflectRatio", p.RainWaterReflectRatio);
            OrGlobal("_RainEffectGrassFadeOut", p.RainEffectGrassFadeOut);
            OrGlobal("_RainOnTheWindowIntensity", i);
            OrGlobal("_RainDropRfrStrength", p.RainDropRfrStrength);
        }
        Shader.SetGlobalTexture(s_RippleTexId, _weatherResources?.RippleTexture);
        Shader.SetGlobalTexture(s_RainIblId, _weatherResources?.RainWaterReflectIBL);
    }

    /// <summary>The GPU-particle weather is not applied from profiles.</summary>
    public void ApplyFlurrComponent(WeatherProfile profile, bool isLerp) { }

    /// <summary>Reflections, water and wind.</summary>
    public void ApplyScenePropComponent(WeatherProfile profile, bool isLerp)
    {
        var p = profile;
        var waterColor = ConstantBufferManager.Float4FromColor(p.WaterColorMultiplier);
        bool buffers = Buffers;
        if (buffers)
        {
            ref var w = ref W;
            // Inverted like the skin value: a reflection intensity of 0.2 sends 0.8.
            w._WeatherIBLMultiplier = 1f - p.ReflectionIntensity;
            w._WeatherWaterSpeed = p.WaterFlowSpeed;
            w._WaterColorMultiplier = waterColor;
        }
        else
        {
            OrGlobal("_WeatherIBLMultiplier", 1f - p.ReflectionIntensity);
            OrGlobal("_WeatherWaterSpeed", p.WaterFlowSpeed);
            OrGlobal("_WaterColorMultiplier", waterColor);
        }
        // The water values above are already written at this point, so a missing wind zone leaves
        // only the wind values unchanged.
        var zone = Context.GetWindZone();
        if (!IsAlive(zone))
            return;
        zone!.WindMain = p.WindIntensity;
        // The grass wind follows the zone's rotation and also its scale. An unscaled zone facing
        // +Z at intensity 2 gives (0, 0, 0.5).
        var m = zone.Transform.LocalToWorldMatrix;
        // The third row of a row-vector matrix is the scaled forward axis.
        var forward = new Vector3(m.M31, m.M32, m.M33) * (p.WindIntensity * 0.25f);
        if (buffers)
        {
            W._WeatherGrassWindRate = p.WindRate;
            W._WeatherGrassWindSpeed = forward;
        }
        else
        {
            OrGlobal("_WeatherGrassWindRate", p.WindRate);
            Shader.SetGlobalVector(s_GrassWindSpeedId, new Vector4(forward, 0f));
        }
    }

    /// <summary>The weather's post-process volume: its profile and weight.</summary>
    public void ApplyPostProcessComponent(WeatherProfile profile, bool isLerp)
    {
        var volume = Context.GetPostProcessVolume();
        if (!IsAlive(volume))
            return;
        // Outside a blend the volume takes full weight, whatever the profile's blend weight says.
        // The volume's profile is swapped whole in either case; only the weight can be partial.
        volume!.weight = isLerp ? profile.PostProcessBlendWeight : 1f;
        volume.sharedProfile = profile.OverridePostProcessProfile;
    }

    /// <summary>Shows or hides the flare object.</summary>
    public void ApplySunFlareComponent(WeatherProfile profile, bool isLerp)
    {
        // Touches the object only when its state differs from the profile's; isLerp has no effect,
        // as the flare is either shown or hidden.
        if (IsAlive(FlareObject) && FlareObject!.SceneObject.ActiveSelf != profile.isSunflare)
            FlareObject.SceneObject.SetActive(profile.isSunflare);
    }

    static void SetGlobalKeyword(string keyword, bool on)
    {
        if (on)
            Shader.EnableGlobalKeyword(keyword);
        else
            Shader.DisableGlobalKeyword(keyword);
    }

    /// <summary>Zeroes the whole weather block, uploads it and binds it.</summary>
    public static void ClearWeatherCB()
    {
        // Runs whether or not the block is switched on. The data must be zeroed before the flush
        // for the zeros to be uploaded. Loose globals and keywords are not reset.
        var w = Wrapper<_Weather>.Instance;
        w.data = default;
        w.Flush();
        w.SetGlobalConstantBuffer();
    }
}
