#version 450 core
// A light's beam on a cone mesh: the tip at the light, the base where the light gives out.
#include "blocks.glsl"
uniform mat4 vx_Model;
uniform mat4 vx_NormalMatrix;
uniform mat4 vx_ViewProj;

layout(location = 0) in vec3 a_Position;
layout(location = 1) in vec3 a_Normal;
layout(location = 2) in vec2 a_Uv;

out vec3 v_WorldPos;
out vec3 v_Normal;
out float v_Along;

void main()
{
    vec4 world = vx_Model * vec4(a_Position, 1.0);
    v_WorldPos = world.xyz;
    v_Normal = mat3(vx_NormalMatrix) * a_Normal;
    v_Along = a_Uv.y;
    gl_Position = vx_ViewProj * world;
}
