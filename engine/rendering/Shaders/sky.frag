#version 450 core
// The sky as the weather sets it in the _Weather block: a tinted gradient that thickens towards the horizon, the sun
// disc, the moon, stars by night (STAR_ON) and two layers of scrolling clouds (CLOUD_ON) lit from the sun's side,
// fading into the fog at the horizon. With the block all zero the sky is black.
#include "blocks.glsl"

uniform sampler2D _CloudTex;
uniform float _MoonAlpha;
uniform float _MoonBrightness = 1.0;

in vec3 v_Ray;
out vec4 o_Color;

float hash(vec3 p)
{
    p = fract(p * 0.3183099 + 0.1);
    p *= 17.0;
    return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
}

float disc(vec3 d, vec3 towards, float size, float sharpness)
{
    float c = dot(d, normalize(towards));
    float edge = cos(clamp(size, 0.0005, 0.5) * 3.14159265);
    return pow(clamp((c - edge) / max(1.0 - edge, 1e-5), 0.0, 1.0), max(sharpness, 0.05));
}

void main()
{
    vec3 d = normalize(v_Ray);
    float h = d.y - _SkyLinePos;
    float thickness = max(_SkyAtmosphereThickness, 0.01);
    vec3 tint = _SkyTint;
    vec3 zenith = tint * 0.55;
    // The horizon pales towards the tint's own brightness, so a night tint keeps a dark horizon.
    vec3 horizon = mix(tint, vec3(max(tint.r, max(tint.g, tint.b))), 0.55);
    float up = pow(clamp(h, 0.0, 1.0), 0.45 / thickness);
    vec3 sky = mix(horizon, zenith, up);
    if (h < 0.0)
        sky = mix(horizon, horizon * 0.35, clamp(-h * 4.0, 0.0, 1.0));
    // The air glows towards the sun.
    float toward = max(dot(d, _SkySunDir), 0.0);
    sky += _SkySunColor.rgb * (pow(toward, 8.0) * 0.25 * mix(1.0, 0.0, _AtmosphereScatteringSimple * 0.5));
    sky *= _SkyExposure;

    if (_SkySunDir != vec3(0.0) && h > -0.02)
        sky += _SkySunColor.rgb * disc(d, _SkySunDir, _SunSize, 1.0 / max(_SunSizeConvergence, 0.05)) * 8.0;
    if (_MoonAlpha > 0.0 && _SkyLightDir != vec3(0.0))
        sky += vec3(0.9, 0.92, 1.0) * (disc(d, _SkyLightDir, 0.012, 0.3) * _MoonAlpha * _MoonBrightness);

#ifdef STAR_ON
    if (h > 0.0)
    {
        // _StarParams: size, brightness, density (1..3).
        float cells = 120.0 * max(_StarParams.z, 1.0);
        vec3 cell = floor(d * cells);
        float star = step(1.0 - 0.02 * _StarParams.z, hash(cell));
        vec3 centre = normalize((cell + 0.5) / cells);
        // A star shines only from a cell that holds its own centre, and as a point a third of the cell across at
        // most: a star whose centre lay in a neighbour, or wider than its cell, was cut by the cell's faces into a
        // flake.
        star *= all(equal(floor(centre * cells), cell)) ? 1.0 : 0.0;
        float spot = 1.0 - clamp(length(d - centre) * cells / clamp(_StarParams.x * 0.3, 0.05, 0.3), 0.0, 1.0);
        sky += vec3(star * spot * spot * _StarParams.y * 2.0) * clamp(h * 6.0, 0.0, 1.0);
    }
#endif

#ifdef CLOUD_ON
    if (h > 0.0)
    {
        // _CloudParams0: thickness of the two layers, fade with height; _CloudCoord scrolls them.
        vec2 uv = d.xz / (h + 0.12) * 0.35;
        float a = texture(_CloudTex, uv + _CloudCoord.xy).r;
        float b = texture(_CloudTex, uv * 2.1 - _CloudCoord.yx * 1.7).r;
        float cover = clamp(a * _CloudParams0.x + b * _CloudParams0.y, 0.0, 1.0);
        cover *= clamp(h * (2.0 + _CloudParams0.z * 8.0), 0.0, 1.0);
        // _SunRange: how far round the sun the clouds light up, how much of them, how bright, how much light wraps.
        float lit = pow(toward, max(_SunRange.x, 0.5)) * _SunRange.z + _SunRange.w;
        vec3 cloud = mix(_ShadowColor.rgb * (1.0 / 255.0) * (1.0 - a), _CloudColor0.rgb, clamp(0.55 + lit, 0.0, 1.0));
        cloud = mix(cloud, _CloudColor1.rgb, b * 0.5) * max(_SkyExposure, 0.1);
        sky = mix(sky, cloud, cover);
    }
#endif

    // Into the fog at the horizon.
    float fog = _SkyFogIntensity * (1.0 - clamp(abs(h) * 5.0, 0.0, 1.0));
    sky = mix(sky, _FogColor.rgb, clamp(fog, 0.0, 1.0));
    o_Color = vec4(max(sky, vec3(0.0)), 1.0);
}
