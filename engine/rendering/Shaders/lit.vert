#version 450 core
// Per-object values the renderer sets; vx_ names are reserved for it.
uniform mat4 vx_Model;
uniform mat4 vx_NormalMatrix;
uniform mat4 vx_ViewProj;
uniform mat4 vx_LightViewProj;

layout(location = 0) in vec3 a_Position;
layout(location = 1) in vec3 a_Normal;
layout(location = 2) in vec2 a_Uv;
layout(location = 3) in vec4 a_Color;

out vec3 v_WorldPos;
out vec3 v_Normal;
out vec2 v_Uv;
out vec4 v_Color;
out vec4 v_LightPos;

void main()
{
    vec4 world = vx_Model * vec4(a_Position, 1.0);
    v_WorldPos = world.xyz;
    v_Normal = mat3(vx_NormalMatrix) * a_Normal;
    v_Uv = a_Uv;
    v_Color = a_Color;
    v_LightPos = vx_LightViewProj * world;
    gl_Position = vx_ViewProj * world;
}
