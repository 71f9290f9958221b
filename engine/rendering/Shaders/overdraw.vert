#version 450 core
// Positions only: the overdraw view counts fragments and reads nothing else of a mesh.
uniform mat4 vx_Model;
uniform mat4 vx_ViewProj;
// As in lit.vert: 0 reads each instance's model matrix from its attributes, -1 reads vx_Model.
uniform int vx_InstanceBase = -1;

layout(location = 0) in vec3 a_Position;
layout(location = 4) in mat4 a_InstanceModel;

void main()
{
    mat4 model = vx_InstanceBase >= 0 ? a_InstanceModel : vx_Model;
    gl_Position = vx_ViewProj * (model * vec4(a_Position, 1.0));
}
