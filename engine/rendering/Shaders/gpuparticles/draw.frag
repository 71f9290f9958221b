#version 450 core
// The colour of a particle: the colour over its life (a row per random choice), its intensity, the main
// texture or a frame of its sheet (or, for a texture emitter, the texel the particle stands for), a soft round
// shape without a texture, and plain light on mesh particles.
#include "blocks.glsl"
uniform sampler2D _ColorOverLifetime;
uniform sampler2D _MainTex;
uniform sampler2D _MotionVectors;
uniform float _ColorIntensity = 1.0;
uniform float _Rows = 6.0;
uniform float _Columns = 6.0;
uniform float _MotionVectorStrength = 0.05;
uniform float _Src = 1.0;
uniform float _Metallic = 1.0;
uniform float _Smoothness;

in vec2 v_Uv;
in vec2 v_Address;
in float v_Life;
in float v_Random;
in vec3 v_Normal;
in vec3 v_WorldPos;
out vec4 o_Color;

vec2 Frame(float index)
{
    float n = max(_Rows * _Columns, 1.0);
    index = mod(floor(index), n);
    float column = mod(index, _Columns);
    float row = _Rows - 1.0 - floor(index / _Columns);
    return (v_Uv + vec2(column, row)) / vec2(_Columns, _Rows);
}

void main()
{
    vec2 uv = v_Uv;
#ifdef POINT
    uv = gl_PointCoord;
#endif
    vec4 color = texture(_ColorOverLifetime, vec2(v_Life, v_Random)) * vec4(vec3(_ColorIntensity), 1.0);
#if defined(TEXTUREEMITTER)
    color *= texture(_MainTex, v_Address);
#elif defined(MAINTEX)
    #if defined(TEXTURESHEET) || defined(TEXTURESHEET_BLENDED) || defined(TEXTURESHEET_MOTIONVECTORS)
    float frames = max(_Rows * _Columns, 1.0);
    float index = v_Life * frames;
        #ifdef RANDOMINDEX
    index += floor(v_Random * frames);
        #endif
        #if defined(TEXTURESHEET)
    color *= texture(_MainTex, Frame(index));
        #else
    float blend = fract(index);
    vec2 a = Frame(index), b = Frame(index + 1.0);
            #ifdef TEXTURESHEET_MOTIONVECTORS
    vec2 flowA = (texture(_MotionVectors, a).rg * 2.0 - 1.0) * _MotionVectorStrength;
    vec2 flowB = (texture(_MotionVectors, b).rg * 2.0 - 1.0) * _MotionVectorStrength;
    a -= flowA * blend;
    b += flowB * (1.0 - blend);
            #endif
    color *= mix(texture(_MainTex, a), texture(_MainTex, b), blend);
        #endif
    #else
    color *= texture(_MainTex, uv);
    #endif
#elif !defined(MESH) && !defined(TRAILS)
    float d = length(uv * 2.0 - 1.0);
    color.a *= 1.0 - smoothstep(0.55, 1.0, d);
#endif
#ifdef MESH
    vec3 n = normalize(v_Normal);
    float light = max(dot(n, normalize(_MainLightPosition.xyz)), 0.0);
    color.rgb *= 0.35 + 0.65 * light * max(_MainLightColor.rgb, vec3(0.2));
#endif
#ifdef TRAILS
    color.a *= 1.0 - abs(uv.y * 2.0 - 1.0);
#endif
#ifdef VX_PASS_SHADOWCASTER
    // Into the shadow map only what is mostly opaque: soft edges and faint smoke cast nothing.
    if (color.a < 0.5)
        discard;
    o_Color = vec4(0.0);
    return;
#endif
    if (color.a <= 0.002)
        discard;
    // Added light fades with alpha.
    if (_Src > 0.5 && _Src < 1.5)
        color.rgb *= color.a;
    o_Color = color;
}
