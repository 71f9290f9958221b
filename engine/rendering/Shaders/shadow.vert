#version 450 core
uniform mat4 vx_Model;
uniform mat4 vx_ViewProj;

layout(location = 0) in vec3 a_Position;

void main()
{
    gl_Position = vx_ViewProj * (vx_Model * vec4(a_Position, 1.0));
}
