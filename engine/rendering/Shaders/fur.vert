#version 450 core
// One shell of shell fur: the mesh pushed out along its normals by "_FurStep" (0 at the skin, towards 1 at the
// tips) times "_FurLength", and pulled down a little by "_FurGravity" towards the tips.
uniform mat4 vx_Model;
uniform mat4 vx_NormalMatrix;
uniform mat4 vx_ViewProj;
uniform float _FurStep = 0.0;
uniform float _FurLength = 0.05;
uniform float _FurGravity = 0.3;

layout(location = 0) in vec3 a_Position;
layout(location = 1) in vec3 a_Normal;
layout(location = 2) in vec2 a_Uv;
layout(location = 3) in vec4 a_Color;

out vec3 v_WorldPos;
out vec3 v_Normal;
out vec2 v_Uv;
out vec4 v_Color;

void main()
{
    vec3 n = normalize(mat3(vx_NormalMatrix) * a_Normal);
    vec4 world = vx_Model * vec4(a_Position, 1.0);
    float h = _FurStep * _FurLength;
    world.xyz += n * h - vec3(0.0, 1.0, 0.0) * _FurGravity * h * _FurStep;
    v_WorldPos = world.xyz;
    v_Normal = n;
    v_Uv = a_Uv;
    v_Color = a_Color;
    gl_Position = vx_ViewProj * world;
}
