#version 450 core
// The skybox: one triangle on the far plane, with each pixel's view ray.
#include "blocks.glsl"

out vec3 v_Ray;

void main()
{
    vec2 p = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2)) * 2.0 - 1.0;
    vec4 world = _InvCameraViewProj * vec4(p, 1.0, 1.0);
    v_Ray = world.xyz / world.w - _WorldSpaceCameraPos;
    gl_Position = vec4(p, 1.0, 1.0);
}
