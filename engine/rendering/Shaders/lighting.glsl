// Lighting shared by the lit shaders: ambient from spherical harmonics, the main light's shadow, the additional
// point lights, cloud shadows, fog and wet ground. Every weather term reads the _Weather block, which is zero until
// the weather writes it, and zero leaves the picture as it is without weather.
// The VX_COST_NO_* global keywords each leave one term out, so that a profile can weigh what it costs a sample
// (the frame bench switches them); nothing else sets them.
#include "blocks.glsl"
#include "volumetricfog.glsl"

uniform sampler2DShadow vx_ShadowMap;
uniform sampler2D _CloudTex;

// The static world's cached shadow: a tile per cascade in one atlas (see _StaticMainLightShadowBuffer), and for the
// exponential reading the map filtered from it, the logarithm of the filtered exponential (exponent x metres).
uniform sampler2DShadow _StaticShadowMapsAtlasTexture;
uniform sampler2D _StaticShadowMapsESM;

// Per-object shadows: a slice per light in one map; vx_PerObjectReceiver has bit i set when the object being drawn
// receives light i's shadow.
uniform sampler2DShadow _PerObjectShadowmapTexture;
uniform mat4 _PerObjectLightsWorldToShadow[8];
uniform vec4 _PerObjectLightsSliceTransform[8];
uniform vec4 _PerObjectLightsParam[8];
uniform vec4 _PerObjectShadowmapSize;
uniform int vx_PerObjectLightCount = 0;
uniform int vx_PerObjectReceiver = 0;
// Which of the camera's additional lights reach the object drawn, a bit per light: the loop runs over those only
// (the renderer sets it per draw; a light left out reaches none of the object).
uniform int vx_LightMask = -1;

// Baked indirect light: two volumes of 128 x 100 x 128 cells of 2 m around _GI_Volume_Center, written a slice at a
// time at their cells modulo the size, so they repeat. The colour volume holds the bounced light in rgb and the
// occlusion of the sky in alpha; the other holds the direction the bounce comes from, biased by one half (a half
// grey cell lights every side alike). Off while _GI_Volume_Size is zero: nothing else says whether it is on.
uniform sampler3D _GI_IndirectColor;
uniform sampler3D _GI_IndirectSH;
// The interior's pair, laid out alike, read inside the box from _GI_Interior_Min to _GI_Interior_Max (an empty box
// while there is no interior).
uniform sampler3D _GI_InteriorColor;
uniform sampler3D _GI_InteriorSH;

// The baked bounce at a surface (rgb) and how much of the sky's ambient reaches it (a).
vec4 vx_BakedIndirect(vec3 worldPos, vec3 n)
{
    if (_GI_Volume_Size.x <= 0.0)
        return vec4(0.0, 0.0, 0.0, 1.0);
    vec3 p = worldPos + n * _GI_NormalOffset;
    vec3 local = p - (_GI_Volume_Center - _GI_Volume_Size * 0.5);
    if (any(lessThan(local, vec3(0.0))) || any(greaterThan(local, _GI_Volume_Size)))
        return vec4(0.0, 0.0, 0.0, 1.0);
    vec3 uvw = vec3(p.x, local.y, p.z) / _GI_Volume_Size;
    // The volume repeats across x and z as it streams, but its height is the world's: the ground's cells must not
    // blend with the empty ones at the top.
    float rows = max(float(textureSize(_GI_IndirectColor, 0).y), 1.0);
    uvw.y = clamp(uvw.y, 0.5 / rows, 1.0 - 0.5 / rows);
    bool interior = all(lessThan(_GI_Interior_Min, _GI_Interior_Max))
        && all(greaterThanEqual(worldPos, _GI_Interior_Min)) && all(lessThanEqual(worldPos, _GI_Interior_Max));
    vec4 c = interior ? texture(_GI_InteriorColor, uvw) : texture(_GI_IndirectColor, uvw);
    vec3 d = (interior ? texture(_GI_InteriorSH, uvw).rgb : texture(_GI_IndirectSH, uvw).rgb) * 2.0 - 1.0;
    vec2 remap = _GI_IndirectRemapMinMax.y > _GI_IndirectRemapMinMax.x ? _GI_IndirectRemapMinMax : vec2(0.0, 1.0);
    vec2 ao = _GI_AORemapMinMax.y > _GI_AORemapMinMax.x ? _GI_AORemapMinMax : vec2(0.0, 1.0);
    // Baked under one light, the bounce follows the main light's strength now: at night it all but goes out.
    vec3 bounce = (remap.x + c.rgb * (remap.y - remap.x)) * max(1.0 + dot(n, d), 0.0) * _GI_IndirectScale;
    return vec4(bounce, 1.0 - clamp(ao.x + c.a * (ao.y - ao.x), 0.0, 1.0));
}

// Environment reflections: octahedral maps (the sphere of directions folded onto a square, +y at the centre). The
// world reads layer _EnvReflectionRemap[0] of the array (cube id 0 stands for the current region's cube; a slot
// of 7, past the seven layers, means the scene's default layer 0); characters read their own blended map. A
// material mirrors its surroundings by _EnvReflectionStrength (0: not at all), blurred by _EnvReflectionRoughness.
uniform sampler2DArray _EnvReflectionTextureArray;
uniform float _EnvReflectionRemap[64];
uniform sampler2D _CharacterEnvReflectionCube;
uniform float _EnvReflectionStrength = 0.0;
uniform float _EnvReflectionRoughness = 0.0;

// Where a direction lands on an octahedral map, in 0..1.
vec2 vx_OctahedralUv(vec3 d)
{
    d /= max(abs(d.x) + abs(d.y) + abs(d.z), 1e-6);
    vec2 p = d.xz;
    if (d.y < 0.0)
        p = (1.0 - abs(d.zx)) * vec2(d.x >= 0.0 ? 1.0 : -1.0, d.z >= 0.0 ? 1.0 : -1.0);
    return p * 0.5 + 0.5;
}

// What a surface mirrors: the environment seen along the view's reflection.
vec3 vx_EnvReflection(vec3 worldPos, vec3 n)
{
    vec3 v = normalize(worldPos - _WorldSpaceCameraPos);
    vec2 uv = vx_OctahedralUv(reflect(v, n));
    float lod = clamp(_EnvReflectionRoughness, 0.0, 1.0) * 9.0;
#ifdef VX_CHARACTER_REFLECTION
    return textureLod(_CharacterEnvReflectionCube, uv, lod).rgb;
#else
    float layer = _EnvReflectionRemap[0];
    return textureLod(_EnvReflectionTextureArray, vec3(uv, layer >= 7.0 ? 0.0 : layer), lod).rgb;
#endif
}

// Order-2 harmonics as seven vectors: A is linear plus constant, B the quadratic terms, C the x^2 - y^2 term.
vec3 vx_SampleSH(vec3 n, vec4 ar, vec4 ag, vec4 ab, vec4 br, vec4 bg, vec4 bb, vec4 c)
{
    vec4 n4 = vec4(n, 1.0);
    vec3 x1 = vec3(dot(ar, n4), dot(ag, n4), dot(ab, n4));
    vec4 q = n.xyzz * n.yzzx;
    vec3 x2 = vec3(dot(br, q), dot(bg, q), dot(bb, q));
    vec3 x3 = c.rgb * (n.x * n.x - n.y * n.y);
    return max(x1 + x2 + x3, vec3(0.0));
}

vec3 vx_Ambient(vec3 n)
{
    return vx_SampleSH(n, custom_SHAr, custom_SHAg, custom_SHAb, custom_SHBr, custom_SHBg, custom_SHBb, custom_SHC);
}

// The ambient a surface receives: the sky's harmonics, occluded and joined by the baked bounce where there is one.
vec3 vx_Indirect(vec3 worldPos, vec3 n)
{
#ifdef VX_COST_NO_GI
    vec4 baked = vec4(0.0, 0.0, 0.0, 1.0);
#else
    vec4 baked = vx_BakedIndirect(worldPos, n);
#endif
    return vx_Ambient(n) * baked.a + baked.rgb;
}

vec3 vx_CharacterAmbient(vec3 n)
{
    return vx_SampleSH(n, character_SHAr, character_SHAg, character_SHAb, character_SHBr, character_SHBg,
                       character_SHBb, character_SHC);
}

// The direction towards the main light, unit length.
vec3 vx_MainLightDirection()
{
    return _MainLightPosition.xyz;
}

// The sun's map is cut into cascades, each a tile of vx_ShadowMap: _MainLightWorldToShadow i takes world points to
// the map's clip space through cascade i's tile, _CascadeShadowSplitSpheres i is the world sphere the cascade covers
// (radius in w, 0 unused), _MainLightShadowOffset i its normal offset in metres (x) and depth bias (y), and
// _CascadeShadowSplitSphereRadii x the cascade count and y the share of a radius over which a cascade fades into the
// next. _MainLightShadowData is x strength (0 off), y soft; _MainLightShadowmapSize.x one texel of the map.
// Beyond every cascade a surface is lit (outsideLit is kept for the callers that ask it).
float vx_CascadeLookup(int i, vec3 worldPos, vec3 n, float slope, bool soft)
{
    vec4 offset = i == 0 ? _MainLightShadowOffset0
        : i == 1 ? _MainLightShadowOffset1
        : i == 2 ? _MainLightShadowOffset2 : _MainLightShadowOffset3;
    // Looked up from a point pushed off the surface along its normal, the more the more the light grazes it: a
    // surface then never shadows itself, which would speckle it (acne), whatever its slope to the light.
    vec4 lightPos = _MainLightWorldToShadow[i] * vec4(worldPos + n * (offset.x * (0.25 + slope)), 1.0);
    vec3 p = lightPos.xyz / lightPos.w;
    p.xy = p.xy * 0.5 + 0.5;
    if (p.z >= 1.0)
        return 1.0;
    float reference = p.z - offset.y;
    if (!soft)
        return texture(vx_ShadowMap, vec3(p.xy, reference));
    float texel = _MainLightShadowmapSize.x;
    float lit = 0.0;
    for (int y = -1; y <= 1; y++)
        for (int x = -1; x <= 1; x++)
            lit += texture(vx_ShadowMap, vec3(p.xy + vec2(x, y) * texel * 1.5, reference));
    return lit / 9.0;
}

vec4 vx_CascadeSphere(int i)
{
    return i == 0 ? _CascadeShadowSplitSpheres0
        : i == 1 ? _CascadeShadowSplitSpheres1
        : i == 2 ? _CascadeShadowSplitSpheres2 : _CascadeShadowSplitSpheres3;
}

float vx_DynamicShadowAt(vec3 worldPos, vec3 n, float ndotl, bool outsideLit, bool alwaysSoft)
{
    float strength = _MainLightShadowData.x;
#ifdef VX_COST_NO_DYNAMIC_SHADOW
    strength = 0.0;
#endif
    int count = int(_CascadeShadowSplitSphereRadii.x);
    if (strength == 0.0 || count == 0)
        return 1.0;
    bool soft = _MainLightShadowData.y != 0.0 || alwaysSoft;
    float slope = sqrt(max(1.0 - ndotl * ndotl, 0.0));
    for (int i = 0; i < count; i++)
    {
        vec4 sphere = vx_CascadeSphere(i);
        float d = length(worldPos - sphere.xyz);
        if (d >= sphere.w)
            continue;
        float lit = vx_CascadeLookup(i, worldPos, n, slope, soft);
        // Near its rim a cascade hands over to the next, so that no seam shows where their texels change size.
        float blend = clamp((d / sphere.w - (1.0 - _CascadeShadowSplitSphereRadii.y)) / max(_CascadeShadowSplitSphereRadii.y, 1e-4), 0.0, 1.0);
        if (blend > 0.0 && i + 1 < count)
        {
            vec4 next = vx_CascadeSphere(i + 1);
            if (length(worldPos - next.xyz) < next.w)
                lit = mix(lit, vx_CascadeLookup(i + 1, worldPos, n, slope, soft), blend);
        }
        return strength == 1.0 ? lit : mix(1.0, lit, strength);
    }
    return 1.0;
}

// The cached static shadow: _StaticShadowSplitSpheres i is the world sphere cascade i covers (w 0: none yet),
// _StaticShadowOffset i its normal offset in metres (x), its depth bias (y) and its depth bias per unit of slope to
// the sun (z) and its depth range in metres (w), _StaticShadowmapData x the strength, y the cascade count, z 1 for a
// dithered kernel and w 1 where the cache was copied into the sun's cascades (then it is read only beyond them), and
// _ExponentialShadowData x the exponent of the exponential reading per metre (0 off) and y its share. The first cascade whose
// sphere holds the point is read. With _STATIC_SHADOWS_OFF (the static map switches it while it is not in use) the
// lookup is left out of the variant.
float vx_StaticShadowAt(vec3 worldPos, vec3 n, float ndotl)
{
#if defined(_STATIC_SHADOWS_OFF) || defined(VX_COST_NO_STATIC_SHADOW)
    return 1.0;
#else
    int count = int(_StaticShadowmapData.y);
    float strength = _StaticShadowmapData.x;
    if (count == 0 || strength == 0.0)
        return 1.0;
    if (_StaticShadowmapData.w > 0.5)
    {
        int cascades = int(_CascadeShadowSplitSphereRadii.x);
        for (int i = 0; i < cascades; i++)
        {
            vec4 sphere = vx_CascadeSphere(i);
            vec3 d = worldPos - sphere.xyz;
            if (dot(d, d) < sphere.w * sphere.w)
                return 1.0;
        }
    }
    for (int i = 0; i < count; i++)
    {
        vec4 sphere = i == 0 ? _StaticShadowSplitSpheres0
            : i == 1 ? _StaticShadowSplitSpheres1
            : i == 2 ? _StaticShadowSplitSpheres2 : _StaticShadowSplitSpheres3;
        vec3 d = worldPos - sphere.xyz;
        if (sphere.w <= 0.0 || dot(d, d) >= sphere.w * sphere.w)
            continue;
        vec4 offset = i == 0 ? _StaticShadowOffset0
            : i == 1 ? _StaticShadowOffset1
            : i == 2 ? _StaticShadowOffset2 : _StaticShadowOffset3;
        float slope = sqrt(max(1.0 - ndotl * ndotl, 0.0));
        vec4 lightPos = _StaticShadowMapsWorldToShadow[i] * vec4(worldPos + n * (offset.x * (0.25 + slope)), 1.0);
        vec3 p = lightPos.xyz / lightPos.w;
        if (p.z >= 1.0)
            return 1.0;
        // The slope term grows with the tangent of the angle to the sun, held short of grazing light.
        float reference = p.z - offset.y - offset.z * min(slope / max(ndotl, 0.1), 10.0);
        float texel = _StaticShadowmapSize.x;
        vec2 ax = vec2(texel, 0.0);
        vec2 ay = vec2(0.0, texel);
        if (_StaticShadowmapData.z > 0.5)
        {
            // The kernel turned by a noise fixed to quarter shadow texels: it holds still as the camera moves.
            vec2 cell = floor(p.xy / texel * 4.0);
            float a = 6.2831853 * fract(52.9829189 * fract(dot(cell, vec2(0.06711056, 0.00583715))));
            ax = vec2(cos(a), sin(a)) * texel;
            ay = vec2(-ax.y, ax.x);
        }
        float lit = 0.0;
        for (int y = -1; y <= 1; y++)
            for (int x = -1; x <= 1; x++)
                lit += texture(_StaticShadowMapsAtlasTexture, vec3(p.xy + ax * float(x) + ay * float(y), reference));
        lit /= 9.0;
        float c = _ExponentialShadowData.x;
        if (c > 0.0)
        {
            // Exponential shadow: how far, in metres, the point lies behind the casters around it, through the
            // exponent, from the map filtered when the tile was drawn.
            float e = clamp(exp(texture(_StaticShadowMapsESM, p.xy).r - c * reference * offset.w), 0.0, 1.0);
            lit = mix(lit, e, clamp(_ExponentialShadowData.y, 0.0, 1.0));
        }
        return mix(1.0, lit, strength);
    }
    return 1.0;
#endif
}

// The per-object lights' shadows on a receiver; each light's slice is read clamped inside its own rectangle.
float vx_PerObjectShadow(vec3 worldPos, vec3 n)
{
    if (vx_PerObjectReceiver == 0)
        return 1.0;
    float shadow = 1.0;
    float texel = _PerObjectShadowmapSize.x;
    for (int i = 0; i < vx_PerObjectLightCount; i++)
    {
        if ((vx_PerObjectReceiver & (1 << i)) == 0)
            continue;
        vec4 lightPos = _PerObjectLightsWorldToShadow[i] * vec4(worldPos + n * 0.02, 1.0);
        vec3 p = lightPos.xyz / lightPos.w;
        if (any(lessThan(p, vec3(0.0))) || any(greaterThan(p, vec3(1.0))))
            continue;
        vec4 slice = _PerObjectLightsSliceTransform[i];
        vec2 uv = p.xy * slice.xy + slice.zw;
        vec2 lo = slice.zw + vec2(texel);
        vec2 hi = slice.zw + slice.xy - vec2(texel);
        float reference = p.z - 0.0005;
        float lit = 0.0;
        for (int y = -1; y <= 1; y++)
            for (int x = -1; x <= 1; x++)
                lit += texture(_PerObjectShadowmapTexture, vec3(clamp(uv + vec2(x, y) * texel, lo, hi), reference));
        shadow = min(shadow, mix(1.0, lit / 9.0, _PerObjectLightsParam[i].y));
    }
    return shadow;
}

// The main light's whole shadow: what moves (the per-frame map), the static world's cache and the per-object lights.
float vx_MainLightShadowAt(vec3 worldPos, vec3 n, float ndotl, bool outsideLit, bool alwaysSoft)
{
    float shadow = vx_DynamicShadowAt(worldPos, n, ndotl, outsideLit, alwaysSoft);
    shadow = min(shadow, vx_StaticShadowAt(worldPos, n, ndotl));
    return min(shadow, vx_PerObjectShadow(worldPos, n));
}

float vx_MainLightShadow(vec3 worldPos, vec3 n, float ndotl)
{
    return vx_MainLightShadowAt(worldPos, n, ndotl, false, false);
}

// Clouds drifting over the ground: "_CloudTex" scrolled by time; an alpha of 1 hides them.
float vx_CloudShadow(vec3 worldPos)
{
#ifdef VX_COST_NO_CLOUDS
    return 1.0;
#endif
    if (_IsCloudShadow < 0.5)
        return 1.0;
    vec2 uv = worldPos.xz * _CloudShadowScale + _Time.y * _CloudShadowSpeed * vec2(0.01, 0.007);
    float cloud = 1.0 - texture(_CloudTex, uv).r;
    return mix(cloud, 1.0, clamp(_CloudShadowAlpha, 0.0, 1.0));
}

// The additional lights' shadows: one atlas of tiles, a spot light's one perspective map or a point light's six
// cube faces (+x, -x, +y, -y, +z, -z). _AdditionalLightsShadowParams i is x strength (0: no shadow), y soft, z the
// light's first slice and w its slice count; each slice has its matrix into the atlas and its tile's rectangle.
uniform sampler2DShadow _AdditionalLightsShadowmapTexture;

float vx_AdditionalLightShadow(int i, vec3 worldPos, vec3 n, vec3 toLight, vec3 fromLight)
{
#ifdef _ADDITIONAL_LIGHT_SHADOWS_OFF
    return 1.0;
#else
    vec4 params = _AdditionalLightsShadowParams[i];
    float strength = params.x;
#ifdef VX_COST_NO_ADDITIONAL_SHADOWS
    strength = 0.0;
#endif
    if (strength <= 0.0)
        return 1.0;
    int slice = int(params.z);
    if (params.w > 1.5)
    {
        // A point light's face: the axis the direction from the light leans along most.
        vec3 a = abs(fromLight);
        slice += a.x >= a.y && a.x >= a.z ? (fromLight.x >= 0.0 ? 0 : 1)
            : a.y >= a.z ? (fromLight.y >= 0.0 ? 2 : 3)
            : (fromLight.z >= 0.0 ? 4 : 5);
    }
    // Pushed off the surface along its normal, more where the light grazes it, so a surface never shades itself.
    float ndotl = clamp(dot(n, toLight), 0.0, 1.0);
    float push = 0.02 + 0.05 * sqrt(max(1.0 - ndotl * ndotl, 0.0));
    vec4 lightPos = _AdditionalShadowsWorldToShadow[slice] * vec4(worldPos + n * push, 1.0);
    if (lightPos.w <= 0.0)
        return 1.0;
    vec3 p = lightPos.xyz / lightPos.w;
    vec4 rect = _AdditionalShadowsRect[slice];
    if (p.z >= 1.0 || any(lessThan(p.xy, rect.xy)) || any(greaterThan(p.xy, rect.zw)))
        return 1.0;
    float reference = p.z - 0.0005;
    vec2 texel = _AdditionalShadowsAtlasSize.xy;
    // Taps stay inside the light's own tile: a neighbour holds another view.
    vec2 lo = rect.xy + texel * 0.5;
    vec2 hi = rect.zw - texel * 0.5;
    float lit;
    if (params.y == 0.0)
        lit = texture(_AdditionalLightsShadowmapTexture, vec3(clamp(p.xy, lo, hi), reference));
    else
    {
        lit = 0.0;
        for (int y = -1; y <= 1; y++)
            for (int x = -1; x <= 1; x++)
                lit += texture(_AdditionalLightsShadowmapTexture, vec3(clamp(p.xy + vec2(x, y) * texel * 1.5, lo, hi), reference));
        lit /= 9.0;
    }
    return mix(1.0, lit, strength);
#endif
}

vec3 vx_AdditionalLights(vec3 worldPos, vec3 n)
{
    vec3 sum = vec3(0.0);
    int count = int(_AdditionalLightsCount.x);
#ifdef VX_COST_NO_LIGHTS
    count = 0;
#endif
    // The lights in order, as a loop over all of them would add them.
    for (int lights = vx_LightMask & ((1 << clamp(count, 0, 30)) - 1); lights != 0; lights &= lights - 1)
    {
        int i = findLSB(lights);
        vec3 d = _AdditionalLightsPosition[i].xyz - worldPos;
        float d2 = max(dot(d, d), 1e-4);
        // Smooth to zero at the range: (1 - (d / range)^2)^2, over the inverse square.
        float f = clamp(1.0 - d2 * _AdditionalLightsPosition[i].w, 0.0, 1.0);
        // Beyond its range a light adds nothing: most lights reach a small part of the picture, and the rest of
        // the loop, its spot cone and shadow, is left out wherever none of the samples shaded together is lit.
        if (f > 0.0)
        {
            float attenuation = f * f / (1.0 + d2);
            // Spot lights: full inside the inner cone (colour w), nothing outside the outer one (spot w).
            vec4 spot = _AdditionalLightsSpotDir[i];
            if (spot.w > -1.5)
                attenuation *= smoothstep(spot.w, max(_AdditionalLightsColor[i].w, spot.w + 1e-3), dot(-d * inversesqrt(d2), spot.xyz));
            float facing = max(dot(n, d * inversesqrt(d2)), 0.0);
            // A shadow's taps only where the light adds light: inside its cone, on surfaces facing it.
            if (_AdditionalLightsShadowParams[i].x > 0.0 && facing * attenuation > 0.0)
                attenuation *= vx_AdditionalLightShadow(i, worldPos, n, d * inversesqrt(d2), -d);
            sum += _AdditionalLightsColor[i].rgb * (facing * attenuation);
        }
    }
    return sum;
}

// Height fog: _FogParam is (start distance, most opacity, density, height falloff), _FogColor its colour; Mie fog
// brightens the fog towards the sun.
vec3 vx_ApplyFog(vec3 color, vec3 worldPos)
{
    float opacity = _FogParam.y;
#ifdef VX_COST_NO_FOG
    opacity = 0.0;
#endif
    if (opacity <= 0.0)
        return color;
    vec3 toPoint = worldPos - _WorldSpaceCameraPos;
    float distance = length(toPoint);
    float d = max(distance - _FogParam.x, 0.0);
    float height = _FogParam.w > 0.0 ? exp(-_FogParam.w * max(worldPos.y - _WeatherWaterHeight, 0.0)) : 1.0;
    float fog = (1.0 - exp(-_FogParam.z * d * height)) * clamp(opacity, 0.0, 1.0);
    vec3 fogColor = _FogColor.rgb;
    if (_MieFogSize > 0.0 && distance > _MieFogStartDistance)
    {
        float toward = max(dot(toPoint / max(distance, 1e-4), _SkySunDir), 0.0);
        fogColor += _MieFogColor.rgb * pow(toward, max(_MieFogSize, 1.0));
    }
    return mix(color, fogColor, fog);
}

// Wet ground darkens what faces up and gives it a sharp highlight of the sun.
vec3 vx_Wet(vec3 albedo, vec3 n, out float gloss)
{
    gloss = 0.0;
#ifdef _RAIN_EFFECT
    float wet = clamp(n.y, 0.0, 1.0) * clamp(_WeatherRainRoughness / 0.7, 0.0, 1.0);
    gloss = wet * _RainWaterSpecularIntensity;
    return albedo * (1.0 - wet * clamp(_RainGroundDarkness, 0.0, 1.0));
#else
    return albedo;
#endif
}

float vx_WetHighlight(vec3 worldPos, vec3 n, float gloss)
{
    if (gloss <= 0.0)
        return 0.0;
    vec3 v = normalize(_WorldSpaceCameraPos - worldPos);
    vec3 h = normalize(v + vx_MainLightDirection());
    return gloss * pow(max(dot(n, h), 0.0), max(_RainWaterShininess, 1.0));
}

// The least light that what the main light's shadow leaves keeps, linear; zero but for cameras that light their
// models by no ambient (the interface's), whose feature sets it.
uniform vec4 _SubtractiveShadowColor;

// The whole lit colour of a surface: main light with its shadow and the clouds', ambient, additional lights,
// wetness, emission by night, then fog.
vec3 vx_Shade(vec3 albedo, vec3 n, vec3 worldPos)
{
#ifdef VX_COST_NO_LIGHTING
    return albedo;
#endif
    float gloss;
    albedo = vx_Wet(albedo, n, gloss);
    vec3 l = vx_MainLightDirection();
    float ndotl = max(dot(n, l), 0.0);
    float shadow = ndotl > 0.0 ? vx_MainLightShadow(worldPos, n, ndotl) * vx_CloudShadow(worldPos) : 0.0;
    vec3 light = vx_Indirect(worldPos, n) + _MainLightColor.rgb * (ndotl * shadow) + vx_AdditionalLights(worldPos, n);
    // As much of the shadow colour as the main light fails to reach: all of it where a surface turns away or lies
    // in shadow, none where the light falls square on it.
    light = max(light, _SubtractiveShadowColor.rgb * (1.0 - ndotl * shadow));
    vec3 color = albedo * light + _MainLightColor.rgb * (vx_WetHighlight(worldPos, n, gloss) * shadow);
    if (_EnvReflectionStrength > 0.0)
        color = mix(color, vx_EnvReflection(worldPos, n), clamp(_EnvReflectionStrength, 0.0, 1.0));
    return vx_ApplyVolumetricFog(vx_ApplyFog(color, worldPos), worldPos);
}
