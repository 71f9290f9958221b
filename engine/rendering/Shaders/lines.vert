#version 450 core
uniform mat4 vx_ViewProj;

layout(location = 0) in vec3 a_Position;
layout(location = 1) in vec4 a_Color;

out vec4 v_Color;

void main()
{
    v_Color = a_Color;
    gl_Position = vx_ViewProj * vec4(a_Position, 1.0);
}
