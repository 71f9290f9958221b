#version 450 core
// Bloom: what is brighter than "_Threshold" spreads as a soft glow scaled by "_Intensity" and tinted by "_Tint".
// The low-quality form takes 5 samples in place of 13. With VX_GRADED the colour grading that would follow as a
// pass of its own is applied to the result here, saving that pass's copy of the picture and its full-screen draw.
uniform sampler2D _PostSource;
uniform vec4 _PostTexelSize;
uniform float _Threshold;
uniform float _Intensity;
uniform float _Spread;
uniform vec4 _Tint;
uniform float _LowQuality;
#ifdef VX_GRADED
#include "grading.glsl"
#endif

in vec2 v_Uv;
out vec4 o_Color;

vec3 Bright(vec2 uv)
{
    vec3 c = texture(_PostSource, uv).rgb;
    float l = max(c.r, max(c.g, c.b));
    return c * max(l - _Threshold, 0.0) / max(l, 1e-4);
}

void main()
{
    vec3 base = texture(_PostSource, v_Uv).rgb;
    vec2 step = _PostTexelSize.xy * max(_Spread, 0.0);
    vec3 glow = vec3(0.0);
    float total = 0.0;
    int rings = _LowQuality > 0.5 ? 1 : 3;
    glow += Bright(v_Uv);
    total += 1.0;
    for (int r = 1; r <= rings; r++)
    {
        float w = 1.0 / float(r + 1);
        vec2 d = step * float(r * 2);
        glow += (Bright(v_Uv + vec2(d.x, 0.0)) + Bright(v_Uv - vec2(d.x, 0.0))
            + Bright(v_Uv + vec2(0.0, d.y)) + Bright(v_Uv - vec2(0.0, d.y))) * w;
        total += 4.0 * w;
    }
    vec3 c = base + glow / total * _Intensity * _Tint.rgb;
#ifdef VX_GRADED
    c = vx_Grade(c);
#endif
    o_Color = vec4(c, 1.0);
}
