#version 450 core
// Rain on the screen: with "_RAIN_ON_THE_SCREEN", the picture is seen through the lens drops of
// "_RainOnTheWindowTexture": each drop bends it by the slope of its height and shows a bright rim, and the wet
// trails blur it. Without the keyword the picture passes unchanged.
#include "blocks.glsl"
uniform sampler2D _PostSource;
uniform vec4 _PostTexelSize;
uniform sampler2D _RainOnTheWindowTexture;

in vec2 v_Uv;
out vec4 o_Color;

void main()
{
    vec3 c = texture(_PostSource, v_Uv).rgb;
#ifdef _RAIN_ON_THE_SCREEN
    vec2 ts = 1.0 / vec2(textureSize(_RainOnTheWindowTexture, 0));
    vec2 drop = texture(_RainOnTheWindowTexture, v_Uv).rg;
    float hl = texture(_RainOnTheWindowTexture, v_Uv - vec2(ts.x, 0.0)).r;
    float hr = texture(_RainOnTheWindowTexture, v_Uv + vec2(ts.x, 0.0)).r;
    float hd = texture(_RainOnTheWindowTexture, v_Uv - vec2(0.0, ts.y)).r;
    float hu = texture(_RainOnTheWindowTexture, v_Uv + vec2(0.0, ts.y)).r;
    vec2 slope = vec2(hr - hl, hu - hd) * 0.5;
    float strength = max(_RainDropRfrStrength, 0.0);
    // A drop is a small lens that turns the view over: it looks against its slope, further the thicker it is.
    vec2 uv = clamp(v_Uv - slope * 0.25 * strength, vec2(0.0), vec2(1.0));
    vec3 seen = texture(_PostSource, uv).rgb;
    // The wet trail smears what lies behind it.
    vec2 b = _PostTexelSize.xy * 4.0;
    vec3 smear = (texture(_PostSource, uv + vec2(b.x, 0.0)).rgb + texture(_PostSource, uv - vec2(b.x, 0.0)).rgb
                  + texture(_PostSource, uv + vec2(0.0, b.y)).rgb + texture(_PostSource, uv - vec2(0.0, b.y)).rgb) * 0.25;
    seen = mix(seen, smear, clamp(drop.g, 0.0, 1.0));
    // Dark at the rim where the drop bends the light away, a highlight where its dome faces the sky.
    float steep = clamp(length(slope) * 3.0, 0.0, 1.0);
    seen *= 1.0 - 0.5 * steep;
    float facing = length(slope) > 0.0 ? max(dot(normalize(slope), vec2(-0.6, 0.8)), 0.0) : 0.0;
    seen += vec3(0.85, 0.9, 1.0) * (pow(facing, 6.0) * steep * 0.6 + pow(drop.r, 8.0) * 0.25);
    c = mix(c, seen, clamp(max(drop.r * 5.0, drop.g), 0.0, 1.0));
#endif
    o_Color = vec4(c, 1.0);
}
