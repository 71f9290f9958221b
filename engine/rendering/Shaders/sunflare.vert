#version 450 core
// The sun flare's quads, built each frame in front of the camera.
uniform mat4 vx_Model;
uniform mat4 vx_ViewProj;
layout(location = 0) in vec3 a_Position;
layout(location = 2) in vec2 a_Uv;
layout(location = 3) in vec4 a_Color;
out vec2 v_Uv;
out vec4 v_Color;

void main()
{
    v_Uv = a_Uv;
    v_Color = a_Color;
    gl_Position = vx_ViewProj * (vx_Model * vec4(a_Position, 1.0));
}
