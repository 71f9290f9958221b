#version 450 core
// The weather's particles near the camera (rain streaks, sand, dust) on a sphere around it and two planes across
// the wind: only the place and the texture coordinates matter.
uniform mat4 vx_Model;
uniform mat4 vx_ViewProj;
layout(location = 0) in vec3 a_Position;
layout(location = 2) in vec2 a_Uv;
out vec2 v_Uv;

void main()
{
    v_Uv = a_Uv;
    gl_Position = vx_ViewProj * (vx_Model * vec4(a_Position, 1.0));
}
