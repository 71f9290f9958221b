#version 450 core
// Adds, for each pixel, the light scattered along the part of its view ray that runs through the lit space: a face
// where the ray enters takes its distance away, a face where it leaves adds it (both stopped at the scene's
// surface), so the sum over the closed surface is the lit length. Red, green and blue hold that length times the
// scattered colour, alpha the length itself.
#include "lighting.glsl"
uniform vec4 _VolumetricLightColor = vec4(20.0, 20.0, 20.0, 1.0);
uniform float _ExtinctionCoef = 5.5;
uniform float _Anisotropy = -0.054;
uniform float _MieScatteringCoef = 0.00425;
uniform float _RayleighScatteringCoef = 0.00304;
uniform mat4 LocalToWorldMatrix;
uniform sampler2D vx_CameraDepthTexture;

in vec3 v_Local;
in vec3 v_World;
out vec4 o_Color;

float PhaseHG(float cosTheta, float g)
{
    float g2 = g * g;
    return (1.0 - g2) / (12.566371 * pow(max(1.0 + g2 - 2.0 * g * cosTheta, 1e-4), 1.5));
}

void main()
{
    vec3 eye = _WorldSpaceCameraPos;
    vec3 ray = v_World - eye;
    float distance = length(ray);
    vec3 dir = ray / max(distance, 1e-6);
    vec3 local = (inverse(LocalToWorldMatrix) * vec4(dir, 0.0)).xyz;
    vec2 uv = gl_FragCoord.xy / _ScreenParams.xy;
    float depth = texture(vx_CameraDepthTexture, uv).r;
    float scene = 1e9;
    if (depth < 1.0)
    {
        // Depth runs 0 at the near plane to 1 at the far one, as clip space does here.
        vec4 p = _InvCameraViewProj * vec4(uv * 2.0 - 1.0, depth, 1.0);
        scene = length(p.xyz / p.w - eye);
    }
    float side;
#if defined(LIGHT_VOLUME_NEAR)
    // Only where the near plane itself lies in the lit space does the ray start there.
    if (any(greaterThan(abs(v_Local), vec3(0.5)))
        || vx_DynamicShadowAt(v_World, vx_MainLightDirection(), 1.0, true, false) < 0.5)
        discard;
    side = -1.0;
#elif defined(LIGHT_VOLUME_TOP)
    side = local.y < 0.0 ? -1.0 : 1.0;
#else
    // The grid hangs below the lit space and never folds over in the box's x and z, so the winding tells its
    // outward side from every view: the camera sees it on the triangles' back faces. (A normal worked out from the
    // screen derivatives cannot tell on the walls, which stand all but upright.)
    side = gl_FrontFacing ? 1.0 : -1.0;
#endif
    float reach = min(distance, scene);
    float phase = PhaseHG(dot(dir, -vx_MainLightDirection()), _Anisotropy);
    vec3 scatter = _MainLightColor.rgb * _VolumetricLightColor.rgb
        * (_MieScatteringCoef + _RayleighScatteringCoef) * phase;
    o_Color = vec4(side * reach * scatter, side * reach);
}
