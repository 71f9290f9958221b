#version 450 core
// A fog volume's shape: drawn only so that the camera's culling sees it; the fog itself is the froxel volume's.
uniform mat4 vx_Model;
uniform mat4 vx_ViewProj;

layout(location = 0) in vec3 a_Position;

void main()
{
    gl_Position = vx_ViewProj * (vx_Model * vec4(a_Position, 1.0));
}
