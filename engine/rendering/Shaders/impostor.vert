#version 450 core
// The far level of instanced scenery: a card that turns about the up axis to face the camera. The mesh is a quad
// with x across (-0.5 to 0.5) and y up (0 to 1); the instance's scale sizes it and its position stands it.
uniform mat4 vx_ViewProj;
#include "blocks.glsl"

layout(location = 0) in vec3 a_Position;
layout(location = 2) in vec2 a_Uv;
layout(location = 3) in vec4 a_Color;
layout(location = 4) in mat4 a_InstanceModel;

out vec3 v_WorldPos;
out vec3 v_Normal;
out vec2 v_Uv;
out vec4 v_Color;
flat out vec3 v_Pivot;

void main()
{
    vec3 pivot = a_InstanceModel[3].xyz;
    float sx = length(a_InstanceModel[0].xyz);
    float sy = length(a_InstanceModel[1].xyz);
    vec3 toCamera = _WorldSpaceCameraPos - pivot;
    toCamera.y = 0.0;
    vec3 facing = dot(toCamera, toCamera) > 1e-6 ? normalize(toCamera) : vec3(0.0, 0.0, -1.0);
    vec3 right = vec3(facing.z, 0.0, -facing.x);
    vec3 world = pivot + right * a_Position.x * sx + vec3(0.0, a_Position.y * sy, 0.0);
    v_WorldPos = world;
    v_Normal = normalize(facing + vec3(0.0, 0.6, 0.0));
    v_Uv = a_Uv;
    v_Color = a_Color;
    v_Pivot = pivot;
    gl_Position = vx_ViewProj * vec4(world, 1.0);
}
