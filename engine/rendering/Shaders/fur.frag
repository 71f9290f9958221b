#version 450 core
// Strands from a cell noise over the surface: a texel of "_FurDensity" cells a unit of UV keeps its strand up to a
// random height, so each higher shell keeps fewer texels and the strands thin out to their tips. The skin side is
// darker, as fur shades itself.
uniform vec4 BaseColor = vec4(1.0);
uniform vec4 _FurTipColor = vec4(1.0);
uniform float _FurStep = 0.0;
uniform float _FurDensity = 120.0;

#include "lighting.glsl"

in vec3 v_WorldPos;
in vec3 v_Normal;
in vec2 v_Uv;
in vec4 v_Color;

out vec4 o_Color;

float furHash(vec2 cell)
{
    return fract(sin(dot(cell, vec2(127.1, 311.7))) * 43758.5453);
}

void main()
{
    vec2 cell = floor(v_Uv * _FurDensity);
    vec2 local = fract(v_Uv * _FurDensity) - 0.5;
    float strand = furHash(cell);
    // A strand narrows as it rises; past its height, or beside its core, the shell shows nothing here.
    float radius = 0.5 * (1.0 - _FurStep / max(strand, 1e-3));
    if (_FurStep > strand || dot(local, local) > radius * radius)
        discard;
    vec3 albedo = mix(BaseColor.rgb, _FurTipColor.rgb, _FurStep) * v_Color.rgb;
    float occlusion = mix(0.45, 1.0, _FurStep);
    o_Color = vec4(vx_Shade(albedo * occlusion, normalize(v_Normal), v_WorldPos), 1.0);
}
