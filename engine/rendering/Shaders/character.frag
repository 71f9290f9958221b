#version 450 core
// The characters' shader: lit like "lit", with a highlight rim, a whole-object alpha and switchable looks for
// material effects. "_Surface" picks opaque (1, 2), transparent (3, 5) or alpha-tested (4); the render queue,
// blend and depth state that go with it are set from "_Surface" by the game.
uniform sampler2D _MainTex;
// A part's own map, or the atlas of a merged character; reads white when unset.
uniform sampler2D _BaseMap;
uniform vec4 _BaseColor = vec4(1.0);
uniform float _Alpha = 1.0;
uniform float _Surface = 1.0;
uniform float _Cutoff = 0.5;
uniform vec4 _HighlightColor = vec4(1.0, 0.8, 0.2, 1.0);
uniform float _HighlightIntensity = 0.0;
uniform float _HighlightPower = 2.0;
uniform float _HighlightNormalScale = 0.0;
uniform float _DissolveAmount = 0.0;
uniform vec4 _DissolveEdgeColor = vec4(1.0, 0.5, 0.1, 1.0);
uniform float _PixelLevels = 4.0;
uniform vec4 _ScrollColor = vec4(0.2, 0.8, 1.0, 1.0);
uniform float _ScrollSpeed = 1.0;
uniform vec4 _MatCapDark = vec4(0.05, 0.05, 0.2, 1.0);
uniform vec4 _MatCapLight = vec4(0.9, 0.9, 1.0, 1.0);
uniform vec4 _HoloColor = vec4(0.2, 1.0, 0.8, 1.0);
// Skin: the colour light takes under it (rgb) and how much the surface scatters (a, 0 for none). The separable
// subsurface pass blurs what is marked; "_SubsurfaceScaler" is the pass's global scaler, above 0 while it runs.
uniform vec4 _SubsurfaceColor = vec4(0.0);
uniform float _SubsurfaceScaler = 0.0;

// Characters mirror their own blended environment map, which follows the region the player stands in.
#define VX_CHARACTER_REFLECTION
#include "lighting.glsl"

in vec3 v_WorldPos;
in vec3 v_Normal;
in vec2 v_Uv;
in vec4 v_Color;

out vec4 o_Color;

// A fixed value noise over object-independent world cells, for the dissolve's ragged edge.
float Hash(vec3 p)
{
    p = fract(p * 0.3183099 + 0.1);
    p *= 17.0;
    return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
}

float Noise(vec3 p)
{
    vec3 i = floor(p);
    vec3 f = fract(p);
    f = f * f * (3.0 - 2.0 * f);
    return mix(
        mix(mix(Hash(i), Hash(i + vec3(1, 0, 0)), f.x), mix(Hash(i + vec3(0, 1, 0)), Hash(i + vec3(1, 1, 0)), f.x), f.y),
        mix(mix(Hash(i + vec3(0, 0, 1)), Hash(i + vec3(1, 0, 1)), f.x), mix(Hash(i + vec3(0, 1, 1)), Hash(i + vec3(1, 1, 1)), f.x), f.y),
        f.z);
}

void main()
{
    vec4 albedo = _BaseColor * texture(_MainTex, v_Uv) * texture(_BaseMap, v_Uv) * v_Color;
    vec3 n = normalize(v_Normal);
    vec3 toEye = normalize(_WorldSpaceCameraPos - v_WorldPos);
    float alpha = albedo.a * _Alpha;

#ifdef _DISSOLVE_ON
    float noise = Noise(v_WorldPos * 6.0);
    if (noise < _DissolveAmount)
        discard;
    bool edge = noise < _DissolveAmount + 0.06;
#endif
#ifdef _DITHER
    // A 4x4 ordered pattern against the alpha: the object thins out without blending.
    const float bayer[16] = float[16](0.0, 8.0, 2.0, 10.0, 12.0, 4.0, 14.0, 6.0, 3.0, 11.0, 1.0, 9.0, 15.0, 7.0, 13.0, 5.0);
    ivec2 cell = ivec2(gl_FragCoord.xy) & 3;
    if (min(alpha, 0.5) <= (bayer[cell.y * 4 + cell.x] + 0.5) / 16.0)
        discard;
#endif
    if ((_Surface > 3.5 && _Surface < 4.5) && alpha < _Cutoff)
        discard;

    vec3 color;
#ifdef _FULL_MATCAP_ON
    color = mix(_MatCapDark.rgb, _MatCapLight.rgb, clamp(dot(n, toEye) * 0.5 + n.y * 0.5, 0.0, 1.0)) * albedo.rgb;
#else
    color = vx_Shade(albedo.rgb, n, v_WorldPos);
#endif
#ifdef _PIXELIZATION_ON
    color = floor(color * _PixelLevels + 0.5) / _PixelLevels;
#endif
#ifdef _SCROLL_ON
    float band = step(0.5, fract(v_WorldPos.y * 4.0 - _Time.y * _ScrollSpeed));
    color = mix(color, _ScrollColor.rgb, band * 0.6);
#endif
#ifdef _HOLOGRAPHY_ON
    float scan = 0.5 + 0.5 * sin(gl_FragCoord.y * 1.5);
    color = _HoloColor.rgb * (0.4 + 0.6 * scan);
    alpha *= 0.6;
#endif
    float rim = pow(clamp(1.0 - dot(n, toEye), 0.0, 1.0), max(_HighlightPower, 0.01));
    color += _HighlightColor.rgb * _HighlightIntensity * (rim + _HighlightNormalScale * 0.02);
#ifdef _DISSOLVE_ON
    if (edge)
        color = _DissolveEdgeColor.rgb;
#endif
    float scatter = clamp(_SubsurfaceColor.a, 0.0, 1.0);
    // The subsurface stand-in: a little of the light that went under the skin comes back out tinted.
    color += albedo.rgb * _SubsurfaceColor.rgb * scatter * 0.1;
    // An opaque surface that scatters marks itself in the alpha for the pass, which gives the alpha back.
    if (_Surface < 2.5 && _SubsurfaceScaler > 0.0 && scatter > 0.0)
        alpha = 1.0 - 0.5 * scatter;
    o_Color = vec4(color, alpha);
}
