/*
 * Moves the world's weather from one profile to another over time. LerpToWeather reuses one
 * WeatherBlend, whose Start makes the old working profile the source and puts a separate output in
 * its place as currentProfile. Start runs the first step itself, and each later call to Step adds
 * the frame's share of time until the position has passed 1. A step has LerpSettings rewrite the
 * output from source and target, then applies it to the WeatherSystem unless the weather is
 * overridden. Source and target are only read, so the output must be a different object from both.
 */
using System.Numerics;
using VxEngine;

namespace VxGame.WeatherSystem;

// The blend of two profiles, field by field, each by its rule: lerp, switch (on from the start when the target has
// it, off at 0.99 when only the source had it), taken at 0.99, half, and the grouped rules of the light path,
// stars, star cloud, clouds, cloud shadows, rain, particles and post-processing.
public sealed partial class WeatherProfile
{
    /// <summary>
    /// Not clamped: a t outside 0..1 runs past a or b. RunStep passes a clamped position, and rules
    /// that rescale t clamp again where they need to.
    /// </summary>
    static float L(float a, float b, float t) => a + (b - a) * t;

    static Color L(Color a, Color b, float t) =>
        new(L(a.R, b.R, t), L(a.G, b.G, t), L(a.B, b.B, t), L(a.A, b.A, t));

    static bool Switch(bool source, bool target, float t) => target || (source && t < 0.99f);

    static T At99<T>(T source, T target, float t) => t < 0.99f ? source : target;

    /// <summary>
    /// At exactly 0.5 this still gives the source. The cloud shadow alpha and the post-process
    /// weight split on the same test, so their turning point and these swaps fall on the same step.
    /// </summary>
    static T Half<T>(T source, T target, float t) => t <= 0.5f ? source : target;

    /// <summary>
    /// Alpha is multiplied too, so a light colour scaled by an intensity of 10 has an alpha of 10
    /// times its own.
    /// </summary>
    static Color Scale(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A * k);

    static readonly Color s_Black = new(0f, 0f, 0f, 0f);

    /// <summary>
    /// Vector3.Lerp does not clamp its amount, so this does, keeping a light angle from swinging
    /// past either end.
    /// </summary>
    static Vector3 ClampedLerp(Vector3 a, Vector3 b, float t) =>
        Vector3.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    // What a field no rule blends holds in the output: a new profile's value. Written every step, so that an output
    // used for an earlier blend ends as a new one would.
    static readonly WeatherProfile s_Unblended = new();

    /// <summary>Writes the blend of <paramref name="source"/> and <paramref name="target"/> at <paramref name="t"/> into <paramref name="lerpProfile"/>.</summary>
    public static void LerpSettings(
        WeatherProfile source,
        WeatherProfile target,
        ref WeatherProfile lerpProfile,
        float t
    )
    {
        // The output is written in place while the source and target are still being read, and the
        // ref parameter is never given a new object. WeatherBlend relies on that: its output and
        // the system's currentProfile stay one object.
        var s = source;
        var d = target;
        var o = lerpProfile;
        var u = s_Unblended;
        // These fields follow neither side. Copying the source's or target's skybox material here
        // would tie the output to an object that belongs to another profile.
        o.Name = u.Name;
        o.SkyboxMat = u.SkyboxMat;
        o.m_OldSkyboxMat = u.m_OldSkyboxMat;
        o.AmbientProbe = u.AmbientProbe;
        o.BakeStaticShadowsSST = u.BakeStaticShadowsSST;
        o.SunSize = L(s.SunSize, d.SunSize, t);
        o.SunSizeConvergence = L(s.SunSizeConvergence, d.SunSizeConvergence, t);
        o.SkyLinePos = L(s.SkyLinePos, d.SkyLinePos, t);
        o.Exposure = L(s.Exposure, d.Exposure, t);
        o.AtmosphereThickness = L(s.AtmosphereThickness, d.AtmosphereThickness, t);
        o.SimpleSkyTint = Switch(s.SimpleSkyTint, d.SimpleSkyTint, t);
        // The weight comes from the two flags, not from a stored SimpleSkyTintLerp. From off to on
        // at t = 0.25 the flag is already true and the weight is 0.25; with both on the weight is
        // 1 throughout.
        o.SimpleSkyTintLerp = L(s.SimpleSkyTint ? 1f : 0f, d.SimpleSkyTint ? 1f : 0f, t);
        o.SkyTintColor = L(s.SkyTintColor, d.SkyTintColor, t);
        o.isDayTime = Switch(s.isDayTime, d.isDayTime, t);
        o.isMoon = Switch(s.isMoon, d.isMoon, t);
        o.isSunflare = Switch(s.isSunflare, d.isSunflare, t);
        o.EnableSkyboxAmbient = Switch(s.EnableSkyboxAmbient, d.EnableSkyboxAmbient, t);
        o.AmbientSkyColor = L(s.AmbientSkyColor, d.AmbientSkyColor, t);
        o.AmbientEquatorColor = L(s.AmbientEquatorColor, d.AmbientEquatorColor, t);
        o.AmbientGroundColor = L(s.AmbientGroundColor, d.AmbientGroundColor, t);

        LightPath(s, d, o, t);
        StarsRule(s, d, o, t);
        StarCloudRule(s, d, o, t);

        o.CharacterCustomAmbient = Switch(s.CharacterCustomAmbient, d.CharacterCustomAmbient, t);
        o.CharacterAmbientSkyColor = L(s.CharacterAmbientSkyColor, d.CharacterAmbientSkyColor, t);
        o.CharacterAmbientEquatorColor = L(
            s.CharacterAmbientEquatorColor,
            d.CharacterAmbientEquatorColor,
            t
        );
        o.CharacterAmbientGroundColor = L(
            s.CharacterAmbientGroundColor,
            d.CharacterAmbientGroundColor,
            t
        );
        o.CharacterSkinAmbientSkyColor = L(
            s.CharacterSkinAmbientSkyColor,
            d.CharacterSkinAmbientSkyColor,
            t
        );
        o.CharacterSkinAmbientEquatorColor = L(
            s.CharacterSkinAmbientEquatorColor,
            d.CharacterSkinAmbientEquatorColor,
            t
        );
        o.CharacterSkinAmbientGroundColor = L(
            s.CharacterSkinAmbientGroundColor,
            d.CharacterSkinAmbientGroundColor,
            t
        );
        o.CharacterSkinLightIntensity = L(
            s.CharacterSkinLightIntensity,
            d.CharacterSkinLightIntensity,
            t
        );
        o.CharacterEnvReflectionIntensity = L(
            s.CharacterEnvReflectionIntensity,
            d.CharacterEnvReflectionIntensity,
            t
        );
        o.CharacterEnvReflectionCube = Half(
            s.CharacterEnvReflectionCube,
            d.CharacterEnvReflectionCube,
            t
        );

        o.FogAtmosphereScattering = Switch(s.FogAtmosphereScattering, d.FogAtmosphereScattering, t);
        o.FogColor = L(s.FogColor, d.FogColor, t);
        o.FogStartDistance = L(s.FogStartDistance, d.FogStartDistance, t);
        o.FogDensity = L(s.FogDensity, d.FogDensity, t);
        o.FogHeightFalloff = L(s.FogHeightFalloff, d.FogHeightFalloff, t);
        o.FogMaxOpacity = L(s.FogMaxOpacity, d.FogMaxOpacity, t);
        o.FogTransmitting = L(s.FogTransmitting, d.FogTransmitting, t);
        o.MieFogStartDistance = L(s.MieFogStartDistance, d.MieFogStartDistance, t);
        o.MieFogSize = L(s.MieFogSize, d.MieFogSize, t);
        o.MieFogPixel = Switch(s.MieFogPixel, d.MieFogPixel, t);
        o.SkyFogIntensity = L(s.SkyFogIntensity, d.SkyFogIntensity, t);

        o.Cloud = Switch(s.Cloud, d.Cloud, t);
        CloudsRule(s, d, o, t);
        o.CloudFade = L(s.CloudFade, d.CloudFade, t);
        o.CloudSpeed = Vector4.Lerp(s.CloudSpeed, d.CloudSpeed, t);
        o.CloudSunRange = L(s.CloudSunRange, d.CloudSunRange, t);
        o.CloudSunEntirety = L(s.CloudSunEntirety, d.CloudSunEntirety, t);
        o.CloudSunBrightPart = L(s.CloudSunBrightPart, d.CloudSunBrightPart, t);
        o.CloudLightWrap = L(s.CloudLightWrap, d.CloudLightWrap, t);

        // The shadow's switch, size, speed and count jump at the midpoint instead of sliding.
        o.IsCloudShadow = Half(s.IsCloudShadow, d.IsCloudShadow, t);
        o.CloudShadowScaleSize = Half(s.CloudShadowScaleSize, d.CloudShadowScaleSize, t);
        o.CloudShadowMoveSpeed = Half(s.CloudShadowMoveSpeed, d.CloudShadowMoveSpeed, t);
        o.CloudShadowNum = Half(s.CloudShadowNum, d.CloudShadowNum, t);
        // The alpha runs to 1 at the midpoint and then to the target's, so both sides meet at 1
        // where the other shadow fields swap. From 0.2 to 0.6 it is 0.6 at t = 0.25, 1 at 0.5 and
        // 0.8 at 0.75.
        o.CloudShadowAlpha =
            t <= 0.5f ? L(s.CloudShadowAlpha, 1f, 2f * t) : L(1f, d.CloudShadowAlpha, 2f * t - 1f);

        RainRule(s, d, o, t);
        ParticlesRule(s, d, o, t);

        o.OverridePostProcessProfile = Half(
            s.OverridePostProcessProfile,
            d.OverridePostProcessProfile,
            t
        );
        // The weight falls from 1 to 0 at the midpoint and climbs back to 1, so the override
        // profile is swapped while it weighs nothing. At t = 0.25 and t = 0.75 it is 0.5. Neither
        // side's stored weight is read, and the dip happens even when both share one override.
        o.PostProcessBlendWeight =
            t <= 0.5f ? Math.Clamp(1f - 2f * t, 0f, 1f) : Math.Clamp(2f * t - 1f, 0f, 1f);

        o.ReflectionIntensity = L(s.ReflectionIntensity, d.ReflectionIntensity, t);
        o.WaterColorMultiplier = L(s.WaterColorMultiplier, d.WaterColorMultiplier, t);
        o.WaterFlowSpeed = At99(s.WaterFlowSpeed, d.WaterFlowSpeed, t);
        o.WindIntensity = L(s.WindIntensity, d.WindIntensity, t);
        o.WindRate = At99(s.WindRate, d.WindRate, t);
        o.FlurrParticle = Switch(s.FlurrParticle, d.FlurrParticle, t);
        // The list comes from the target alone, from the first step on. When the target has none
        // the output's is null, even while FlurrParticle is still on from the source.
        o.FlurrParticleParameters =
            d.FlurrParticleParameters != null
                ? CopyFlurr(s, d.FlurrParticleParameters, o)
                : s_Unblended.FlurrParticleParameters;
    }

    // The target's particle kinds, copied into an array the output owns and refills at every step while the
    // count holds: a blend into a target that has them makes no garbage. The entries are immutable, so sharing
    // them is safe; the array is never one a profile read from a file (or the source) holds.
    static FlurrParameter[] CopyFlurr(WeatherProfile s, FlurrParameter[] from, WeatherProfile o)
    {
        // The output's array can also be the source's list: Clone copies the reference to
        // FlurrParticleParameters, so a copy of an earlier output shares that output's array.
        // Refilling it would then change the source, so a new array is made, as it is when the
        // length differs.
        var own = o.m_BlendedFlurr;
        if (
            own == null
            || own.Length != from.Length
            || ReferenceEquals(own, s.FlurrParticleParameters)
        )
            own = o.m_BlendedFlurr = new FlurrParameter[from.Length];
        Array.Copy(from, own, from.Length);
        return own;
    }

    /// <summary>
    /// Blends the light, then picks the sky's light by time of day. If both sides are day or both
    /// night, the sky light follows the blended scene light. Otherwise it takes a two-part path,
    /// one per half of the blend, and jumps from the source's path to the target's at the midpoint.
    /// The sun colour and Mie fog colour reach black there, which covers the jump and the swap of
    /// moon size and brightness.
    /// </summary>
    static void LightPath(WeatherProfile s, WeatherProfile d, WeatherProfile o, float t)
    {
        o.SceneLightDirection = Vector3.Lerp(s.SceneLightDirection, d.SceneLightDirection, t);
        o.SceneLightIntensity = L(s.SceneLightIntensity, d.SceneLightIntensity, t);
        o.SceneLightColor = L(s.SceneLightColor, d.SceneLightColor, t);
        o.SceneLightShadowIntensity = L(
            s.SceneLightShadowIntensity,
            d.SceneLightShadowIntensity,
            Math.Clamp(t, 0f, 1f)
        );
        // Derived from the day flags, not from a stored value: 0 for day and 1 for night. Day to
        // night at t = 0.3 gives 0.3, and two nights give 1 throughout.
        o.EmissionIntensity = L(s.isDayTime ? 0f : 1f, d.isDayTime ? 0f : 1f, t);
        // Needs the blended SceneLightDirection written above. This direction keeps to the plain
        // blend even when SkyLightDirection takes the two-part path.
        o.SkySunDirection = WeatherUtilities.RotationToVector(o.SceneLightDirection);
        // This is the blended colour times the blended intensity, not a blend of the two products.
        // A channel going from 1 to 0 while the intensity goes from 10 to 20 gives 0.5 * 15 = 7.5
        // at the middle, where blending the products would give 5.
        var blendedSun = Scale(o.SceneLightColor, o.SceneLightIntensity);
        if (s.isDayTime == d.isDayTime)
        {
            o.SkyLightDirection = o.SkySunDirection;
            o.MoonAlpha = L(s.MoonAlpha, d.MoonAlpha, t);
            o.MieFogColor = L(s.MieFogColor, d.MieFogColor, t);
            o.MoonSize = L(s.MoonSize, d.MoonSize, t);
            o.MoonBrightness = L(s.MoonBrightness, d.MoonBrightness, t);
            o.SkySunColor = blendedSun;
            return;
        }
        var src = s.SceneLightDirection;
        var dst = d.SceneLightDirection;
        // The source's X angle mirrored about 0, in degrees, with angles above 180 read as
        // negative ones. 50 becomes -50, and 330, which is -30, becomes 30.
        float m = (src.X > 180f ? 360f : 0f) - src.X;
        // Ten degrees towards 0 on the angle's own side: 50 goes to 40, and 330 goes to 340. The
        // next line does the same for the target's angle.
        float ds = src.X > 180f ? 10f : -10f;
        float dt = dst.X > 180f ? 10f : -10f;
        float e = 2f * t;
        float f = 2f * t - 1f;
        bool dayToNight = s.isDayTime;
        Vector3 light;
        if (t <= 0.5f)
        {
            // Day to night, the light crosses 0 to the mirrored angle: from X = 50 it is at 0 when
            // t = 0.25 and at -50 when t = 0.5. Night to day, it only drifts ten degrees towards
            // 0.
            light = dayToNight
                ? ClampedLerp(src, new Vector3(m, src.Y, src.Z), e)
                : ClampedLerp(src, new Vector3(src.X + ds, src.Y, src.Z), e);
            // Day to night: the moon alpha runs to the target's over the first half, then starts again from 0
            // (kept as stored profiles were tuned with it).
            o.MoonAlpha = dayToNight ? L(s.MoonAlpha, d.MoonAlpha, e) : L(s.MoonAlpha, 0f, e);
            o.MieFogColor = L(s.MieFogColor, s_Black, e);
            o.MoonSize = s.MoonSize;
            o.MoonBrightness = s.MoonBrightness;
            // The day side fades with the blended sun colour, while the night side uses its own
            // colour and intensity unblended. The second half keeps the same pairing the other way
            // round.
            o.SkySunColor = dayToNight
                ? L(blendedSun, s_Black, e)
                : L(Scale(s.SceneLightColor, s.SceneLightIntensity), s_Black, e);
        }
        else
        {
            // Day to night, the light starts ten degrees nearer 0 than the target and settles onto
            // it. Night to day, it starts at the source's mirrored angle and travels to the
            // target.
            light = dayToNight
                ? ClampedLerp(new Vector3(dst.X + dt, dst.Y, dst.Z), dst, f)
                : ClampedLerp(new Vector3(m, src.Y, src.Z), dst, f);
            o.MoonAlpha = dayToNight ? L(0f, d.MoonAlpha, f) : L(s.MoonAlpha, d.MoonAlpha, f);
            o.MieFogColor = L(s_Black, d.MieFogColor, f);
            o.MoonSize = d.MoonSize;
            o.MoonBrightness = d.MoonBrightness;
            o.SkySunColor = dayToNight
                ? L(s_Black, Scale(d.SceneLightColor, d.SceneLightIntensity), f)
                : L(s_Black, blendedSun, f);
        }
        o.SkyLightDirection = WeatherUtilities.RotationToVector(light);
    }

    static void StarsRule(WeatherProfile s, WeatherProfile d, WeatherProfile o, float t)
    {
        // A profile flagged for stars with a brightness of 0.1 or less counts as having none. If
        // neither side passes this test, the output's stars are off even when a flag is set.
        bool sHas = s.isStar && s.StarBrightness > 0.1f;
        bool dHas = d.isStar && d.StarBrightness > 0.1f;
        if (sHas && dHas)
        {
            o.isStar = true;
            o.StarBrightness = L(s.StarBrightness, d.StarBrightness, Math.Clamp(t, 0f, 1f));
            // The density is a whole number and cannot slide, so it changes almost at once, at t =
            // 0.01.
            o.StarDensity = t < 0.01f ? s.StarDensity : d.StarDensity;
            o.StarSize = L(s.StarSize, d.StarSize, t);
        }
        else if (dHas)
        {
            o.isStar = d.isStar;
            // With stars on one side only, the brightness fades from or to 0 while density and
            // size stay those of the side that has them. The other side's unused values never
            // show.
            o.StarBrightness = L(0f, d.StarBrightness, t);
            o.StarDensity = d.StarDensity;
            o.StarSize = d.StarSize;
        }
        else if (sHas)
        {
            o.isStar = Switch(s.isStar, d.isStar, t);
            o.StarBrightness = L(s.StarBrightness, 0f, t);
            o.StarDensity = s.StarDensity;
            o.StarSize = s.StarSize;
        }
        else
        {
            o.isStar = false;
            o.StarBrightness = s_Unblended.StarBrightness;
            o.StarDensity = s_Unblended.StarDensity;
            o.StarSize = s_Unblended.StarSize;
        }
        // Runs after each branch because a source or target handed in directly may hold a density
        // outside the range; only copies and blends are sure to keep it.
        o.StarDensity = Math.Clamp(o.StarDensity, 1, MaxStarDensity);
    }

    static void StarCloudRule(WeatherProfile s, WeatherProfile d, WeatherProfile o, float t)
    {
        if (s.isStarCloud && d.isStarCloud)
        {
            o.isStarCloud = true;
            o.StarCloudSize = Vector3.Lerp(s.StarCloudSize, d.StarCloudSize, t);
            // The turn is blended as quaternions, so angles on either side of a full turn take the
            // short way. Blending the angles themselves from 350 to 10 degrees would swing back
            // through 180.
            var a = VxMath.EulerToQuaternion(s.StarCloudRoate);
            var b = VxMath.EulerToQuaternion(d.StarCloudRoate);
            o.StarCloudRoate = VxMath.QuaternionToEuler(Quaternion.Lerp(a, b, t));
            o.StarCloudAlpha = 1f;
        }
        else if (s.isStarCloud)
        {
            // The star cloud stays on until t = 0.99, when its alpha of 1 - t has dropped to 0.01,
            // so switching it off hardly shows.
            o.isStarCloud = Switch(true, false, t);
            o.StarCloudSize = s.StarCloudSize;
            o.StarCloudRoate = s.StarCloudRoate;
            o.StarCloudAlpha = 1f - t;
        }
        else if (d.isStarCloud)
        {
            o.isStarCloud = true;
            o.StarCloudSize = d.StarCloudSize;
            o.StarCloudRoate = d.StarCloudRoate;
            o.StarCloudAlpha = t;
        }
        else
        {
            o.isStarCloud = false;
            o.StarCloudSize = s_Unblended.StarCloudSize;
            o.StarCloudRoate = s_Unblended.StarCloudRoate;
            o.StarCloudAlpha = s_Unblended.StarCloudAlpha;
        }
    }

    static void CloudsRule(WeatherProfile s, WeatherProfile d, WeatherProfile o, float t)
    {
        // Thinning clouds change early, thickening ones late.
        float j = s.CloudThick0 > d.CloudThick0 ? MathF.Pow(t, 0.1f) : MathF.Pow(t, 10f);
        // With t = 0.5, j is about 0.93 for thinning clouds and about 0.001 for thickening ones.
        // CloudThick0 alone decides which, and equal thickness takes the late curve. The colours
        // use j even when the texture setting differs.
        o.CloudColor = L(s.CloudColor, d.CloudColor, j);
        o.CloudColor1 = L(s.CloudColor1, d.CloudColor1, j);
        o.ShadowColor = L(s.ShadowColor, d.ShadowColor, j);
        // With the same texture setting the thickness simply follows j. With different ones it
        // falls to 0 at the midpoint and grows again from there, so the setting changes when the
        // clouds have no thickness. From 1 to 0.6 it is 0.5 at t = 0.25 and 0.3 at t = 0.75.
        if (s.CloudTexture == d.CloudTexture)
        {
            float jc = Math.Clamp(j, 0f, 1f);
            o.CloudThick0 = L(s.CloudThick0, d.CloudThick0, jc);
            o.CloudThick1 = L(s.CloudThick1, d.CloudThick1, jc);
            o.CloudTexture = d.CloudTexture;
        }
        else if (t < 0.5f)
        {
            float k = Math.Clamp(2f * t, 0f, 1f);
            o.CloudThick0 = L(s.CloudThick0, 0f, k);
            o.CloudThick1 = L(s.CloudThick1, 0f, k);
            o.CloudTexture = s.CloudTexture;
        }
        else
        {
            float k = Math.Clamp(2f * t - 1f, 0f, 1f);
            o.CloudThick0 = L(0f, d.CloudThick0, k);
            o.CloudThick1 = L(0f, d.CloudThick1, k);
            o.CloudTexture = d.CloudTexture;
        }
    }

    static void RainRule(WeatherProfile s, WeatherProfile d, WeatherProfile o, float t)
    {
        // Unlike the other switches, rain that only the source has stays on until t reaches 1, not
        // 0.99. The last step's position is clamped to exactly 1, which turns it off.
        o.Rain = d.Rain || (s.Rain && t < 1f);
        o.RainDropRfrStrength = L(s.RainDropRfrStrength, d.RainDropRfrStrength, t);
        o.RainGroundDarkness = L(s.RainGroundDarkness, d.RainGroundDarkness, t);
        o.RainWaterRoughness = L(s.RainWaterRoughness, d.RainWaterRoughness, t);
        o.RainWaterShininess = L(s.RainWaterShininess, d.RainWaterShininess, t);
        o.RainWaterIBLIntensity = L(s.RainWaterIBLIntensity, d.RainWaterIBLIntensity, t);
        o.RainWaterSpecularIntensity = L(
            s.RainWaterSpecularIntensity,
            d.RainWaterSpecularIntensity,
            t
        );
        o.RainWaterReflectRatio = L(s.RainWaterReflectRatio, d.RainWaterReflectRatio, t);
        o.RainEffectGrassFadeOut = L(s.RainEffectGrassFadeOut, d.RainEffectGrassFadeOut, t);
        o.RainRippleIntensity = L(s.RainRippleIntensity, d.RainRippleIntensity, t);
        o.RippleTextureScale = L(s.RippleTextureScale, d.RippleTextureScale, t);
        o.RippleBumpiness = L(s.RippleBumpiness, d.RippleBumpiness, t);
        o.Lightning = Switch(s.Lightning, d.Lightning, t);
        o.LightningFrequency = L(s.LightningFrequency, d.LightningFrequency, t);
        // Into the output's own rain profile: a blend step makes no garbage.
        if (
            ReferenceEquals(o.GPURainProfile, s.GPURainProfile)
            || ReferenceEquals(o.GPURainProfile, d.GPURainProfile)
        )
            o.GPURainProfile = new GPURainProfile();
        // The check above replaces a rain profile shared with either side, since writing into it
        // would alter what the later steps read.
        GPURainProfile.LerpInto(s.GPURainProfile, d.GPURainProfile, t, o.GPURainProfile);
    }

    static void ParticlesRule(WeatherProfile s, WeatherProfile d, WeatherProfile o, float t)
    {
        // The position used for the particles' values. When both sides agree on having particles
        // it is t; when only one has them it is fixed at that side, 0 for the source and 1 for the
        // target, so colours and speeds don't drift towards a look that is not drawn.
        float sp =
            s.ScreenSpaceParticle == d.ScreenSpaceParticle ? t
            : s.ScreenSpaceParticle ? 0f
            : 1f;
        // At the very ends sp can equal t although only one side has particles, as with source
        // only at t = 0. The other branch then gives the same result: a fade of 1 and that side's
        // type.
        if (sp != t)
        {
            o.SSTAlphaFade = 1f;
            o.ScreenSpaceParticleType =
                sp < 0.99f ? s.ScreenSpaceParticleType : d.ScreenSpaceParticleType;
        }
        else
        {
            // Both sides agree here, so the fade drops from 1 to 0 at the midpoint and returns to
            // 1, and the texture type swaps while the particles are invisible. The dip also
            // happens when both types are the same.
            o.SSTAlphaFade = MathF.Abs(2f * sp - 1f);
            o.ScreenSpaceParticleType =
                sp < 0.5f ? s.ScreenSpaceParticleType : d.ScreenSpaceParticleType;
        }
        o.ScreenSpaceParticle = Switch(s.ScreenSpaceParticle, d.ScreenSpaceParticle, t);
        o.SSPRainShadowEnable = sp < 0.99f ? s.SSPRainShadowEnable : d.SSPRainShadowEnable;
        // When only the source has particles, this and the fields below end the blend with the
        // source's values, not the target's; the ScreenSpaceParticle flag is what turns them off.
        o.LightCorrect = L(s.LightCorrect, d.LightCorrect, sp);
        o.SSPUVSpeed = Vector2.Lerp(s.SSPUVSpeed, d.SSPUVSpeed, sp);
        o.NearColor = L(s.NearColor, d.NearColor, sp);
        o.NearAlpha = L(s.NearAlpha, d.NearAlpha, sp);
        o.NearST = Vector2.Lerp(s.NearST, d.NearST, sp);
        o.NearSpeed = L(s.NearSpeed, d.NearSpeed, sp);
        o.NearDepth = L(s.NearDepth, d.NearDepth, sp);
        o.MidColor = L(s.MidColor, d.MidColor, sp);
        o.MidAlpha = L(s.MidAlpha, d.MidAlpha, sp);
        o.MidST = Vector2.Lerp(s.MidST, d.MidST, sp);
        o.MidSpeed = L(s.MidSpeed, d.MidSpeed, sp);
        o.MidDepth = L(s.MidDepth, d.MidDepth, sp);
        o.FarColor = L(s.FarColor, d.FarColor, sp);
        o.FarAlpha = L(s.FarAlpha, d.FarAlpha, sp);
        o.FarST = Vector2.Lerp(s.FarST, d.FarST, sp);
        o.FarSpeed = L(s.FarSpeed, d.FarSpeed, sp);
        o.FarDepth = L(s.FarDepth, d.FarDepth, sp);
    }
}

/// <summary>A running blend from the working profile to a selected one, one step a frame.</summary>
internal sealed class WeatherBlend
{
    readonly WeatherSystem m_Weather;
    WeatherProfile m_Target = null!;
    float m_LerpTime;
    WeatherProfile m_Source = null!;
    WeatherProfile m_Output = null!;
    /// <summary>
    /// The position, from 0 at Start. It is kept unclamped because passing 1 is how Step knows that
    /// the full target has been applied.
    /// </summary>
    float m_V;

    // The working profile a finished blend started from, which the next blend writes into: two working profiles
    // take turns, so that a change of weather makes none, and a blend never writes the one it reads.
    WeatherProfile? m_Spare;

    internal WeatherBlend(WeatherSystem weather) => m_Weather = weather;

    /// <summary>Starts from the working profile; the output becomes the working profile.</summary>
    internal void Start(WeatherProfile target, float lerpTime)
    {
        var weather = m_Weather;
        m_Target = target;
        m_LerpTime = lerpTime;
        m_V = 0f;
        // With no working profile yet, the blend begins from a new default one.
        if (weather.currentProfile == null)
            weather.currentProfile = new WeatherProfile();
        m_Source = weather.currentProfile;
        // The spare is refused if it is now the source or the target, because the output would
        // then overwrite what it reads. Normally two objects alternate: a blend from P0 writes P1
        // and keeps P0 as spare, and the next reads P1 and writes P0.
        m_Output =
            m_Spare != null
            && !ReferenceEquals(m_Spare, m_Source)
            && !ReferenceEquals(m_Spare, target)
                ? m_Spare
                : new WeatherProfile();
        // The spare is still this blend's source, so it must not be written until the next Start,
        // when the output has become the source.
        m_Spare = m_Source;
        weather.currentProfile = m_Output;
        weather.isLerpToWeather = true;
        // The first step runs now, so the position is already past 0 when Start returns if the
        // frame took any time.
        RunStep();
    }

    /// <summary>Where the blend stands, unclamped.</summary>
    public float Position => m_V;

    /// <summary>The next frame's step, or the end once the last step has applied position 1.</summary>
    public void Step()
    {
        // The test is for above 1, so a position of exactly 1 gets one more step. With a time of 1
        // and frames of 0.25, Start and four calls reach 1.25, and the fifth call finishes.
        if (m_V > 1f)
        {
            Finish();
            return;
        }
        RunStep();
    }

    void RunStep()
    {
        // A lerp time of 0 gives infinity once any time has passed, which the clamp turns into 1:
        // the target is applied whole on the first step and the next call ends the blend.
        m_V += Clock.DeltaTime / m_LerpTime;
        WeatherProfile.LerpSettings(m_Source, m_Target, ref m_Output, Math.Clamp(m_V, 0f, 1f));
        // An override holds back only the applying. The position and output keep moving, so when
        // it ends the blend shows where it would have been, not where it was interrupted.
        if (!WeatherSystem.IsOverridden)
        {
            m_Weather.ApplyValue(m_Output, true);
            m_Weather.MyUpdate();
        }
    }

    void Finish()
    {
        // The position stays above 1, so a further Step comes back here and never reads the null
        // source. The old source itself lives on as the spare.
        m_Source = null!;
        m_Weather.isLerpToWeather = false;
        // Cleared only if this blend is the current one, so ending it cannot drop another that has
        // taken the place.
        if (ReferenceEquals(m_Weather.curItor, this))
            m_Weather.curItor = null;
    }

    /// <summary>Stops where it is; the half-blended output stays the working profile.</summary>
    public void Stop()
    {
        m_Weather.isLerpToWeather = false;
        if (ReferenceEquals(m_Weather.curItor, this))
            m_Weather.curItor = null;
    }
}

public sealed partial class WeatherSystem
{
    /// <summary>
    /// Made at the first blend and reused, with Start resetting its state. A reference kept from an
    /// earlier LerpToWeather is therefore the same object and acts on the newer blend.
    /// </summary>
    WeatherBlend? m_Blend;

    /// <summary>Starts a blend from the working profile to <paramref name="profile"/> over <paramref name="lerpTime"/> seconds.</summary>
    internal WeatherBlend LerpToWeather(WeatherProfile profile, float lerpTime)
    {
        // One blend runs at a time: the one before has been stopped.
        var blend = m_Blend ??= new WeatherBlend(this);
        blend.Start(profile, lerpTime);
        return blend;
    }

    /// <summary>
    /// Does nothing when no blend is current.
    /// </summary>
    void StopBlend() => curItor?.Stop();
}
