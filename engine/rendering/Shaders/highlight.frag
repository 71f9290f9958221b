#version 450 core
// A flat highlight colour with a rim, drawn over an object as an extra material; its blend and depth state come
// from "_SrcBlend", "_DstBlend", "_ZWrite" and "_ZTest" (5, greater: only where something stands in front).
uniform vec4 _HighlightColor = vec4(1.0, 0.8, 0.2, 1.0);
uniform float _HighlightIntensity = 1.0;
uniform float _HighlightPower = 1.0;
uniform float _SrcBlend = 5.0;
uniform float _DstBlend = 1.0;
uniform float _ZWrite = 0.0;
uniform float _ZTest = 5.0;

#include "blocks.glsl"

in vec3 v_WorldPos;
in vec3 v_Normal;
in vec2 v_Uv;
in vec4 v_Color;

out vec4 o_Color;

void main()
{
    vec3 n = normalize(v_Normal);
    vec3 toEye = normalize(_WorldSpaceCameraPos - v_WorldPos);
    float rim = pow(clamp(1.0 - dot(n, toEye), 0.0, 1.0), max(_HighlightPower, 0.01));
    float a = clamp((0.35 + 0.65 * rim) * _HighlightIntensity, 0.0, 1.0);
    o_Color = vec4(_HighlightColor.rgb, a * _HighlightColor.a);
}
