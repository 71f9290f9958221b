#version 450 core
// Light shafts of the main light inside the volume: march from the camera (or the volume's near face) to the far
// face or the first surface, and add the light scattered towards the eye wherever the main light's shadow map says
// the light reaches. Drawn additively over the scene.
uniform vec4 _VolumetricLightColor = vec4(20.0, 20.0, 20.0, 1.0);
uniform float _ExtinctionCoef = 5.5;
uniform float _Anisotropy = -0.054;
uniform float _MieScatteringCoef = 0.00425;
uniform float _RayleighScatteringCoef = 0.00304;
uniform float _RaymarchSteps = 32.0;
uniform mat4 vx_Model;
uniform sampler2D vx_CameraDepthTexture;

#include "lighting.glsl"

in vec3 v_WorldPos;
out vec4 o_Color;

float PhaseHG(float cosTheta, float g)
{
    float g2 = g * g;
    return (1.0 - g2) / (12.566371 * pow(max(1.0 + g2 - 2.0 * g * cosTheta, 1e-4), 1.5));
}

void main()
{
    mat4 toLocal = inverse(vx_Model);
    vec3 eye = _WorldSpaceCameraPos;
    vec3 dir = normalize(v_WorldPos - eye);
    // The ray in the unit box of the volume.
    vec3 o = (toLocal * vec4(eye, 1.0)).xyz;
    vec3 d = (toLocal * vec4(dir, 0.0)).xyz;
    vec3 inv = 1.0 / mix(d, vec3(1e-6), lessThan(abs(d), vec3(1e-6)));
    vec3 t0 = (vec3(-0.5) - o) * inv;
    vec3 t1 = (vec3(0.5) - o) * inv;
    vec3 tmin = min(t0, t1);
    vec3 tmax = max(t0, t1);
    float enter = max(max(max(tmin.x, tmin.y), tmin.z), 0.0);
    float leave = min(min(tmax.x, tmax.y), tmax.z);
    float scale = length((vx_Model * vec4(d, 0.0)).xyz);
    enter *= scale;
    leave *= scale;
    // Stop at the scene's surface.
    vec2 uv = gl_FragCoord.xy / _ScreenParams.xy;
    float depth = texture(vx_CameraDepthTexture, uv).r;
    if (depth < 1.0)
    {
        // Depth runs 0 at the near plane to 1 at the far one, as clip space does here.
        vec4 p = _InvCameraViewProj * vec4(uv * 2.0 - 1.0, depth, 1.0);
        leave = min(leave, length(p.xyz / p.w - eye));
    }
    if (leave <= enter)
        discard;
    int steps = clamp(int(_RaymarchSteps), 1, 128);
    float stepLength = (leave - enter) / float(steps);
    vec3 l = vx_MainLightDirection();
    float phase = PhaseHG(dot(dir, -l), _Anisotropy);
    float scattering = _MieScatteringCoef + _RayleighScatteringCoef;
    float extinction = scattering * _ExtinctionCoef;
    float transmittance = 1.0;
    vec3 sum = vec3(0.0);
    for (int i = 0; i < steps; i++)
    {
        vec3 p = eye + dir * (enter + (float(i) + 0.5) * stepLength);
        float lit = vx_MainLightShadow(p, -l, 1.0);
        sum += transmittance * lit * scattering * phase * stepLength * _MainLightColor.rgb;
        transmittance *= exp(-extinction * stepLength);
    }
    o_Color = vec4(sum * _VolumetricLightColor.rgb, 1.0);
}
