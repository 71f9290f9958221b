#version 450 core
uniform mat4 vx_Model;
uniform mat4 vx_ViewProj;
// As in lit.vert: instance i's model matrix is entry 2i of the buffer from vx_InstanceBase; -1 reads vx_Model.
uniform int vx_InstanceBase = -1;
layout(std430, binding = 6) readonly buffer vx_InstanceData { mat4 vx_Instances[]; };

layout(location = 0) in vec3 a_Position;

void main()
{
    mat4 model = vx_InstanceBase >= 0 ? vx_Instances[(vx_InstanceBase + gl_InstanceID) * 2] : vx_Model;
    gl_Position = vx_ViewProj * (model * vec4(a_Position, 1.0));
}
