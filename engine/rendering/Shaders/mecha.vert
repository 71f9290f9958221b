#version 450 core
// Per-object values the renderer sets; vx_ names are reserved for it.
uniform mat4 vx_Model;
uniform mat4 vx_NormalMatrix;
uniform mat4 vx_ViewProj;
// Repeated meshes draw in one call, each instance's matrices in per-instance attributes; -1 reads vx_Model
// and vx_NormalMatrix instead.
uniform int vx_InstanceBase = -1;

layout(location = 0) in vec3 a_Position;
layout(location = 1) in vec3 a_Normal;
layout(location = 2) in vec2 a_Uv;
// The scratch mask in red and the abrasion mask in green; a mesh without colours has neither.
layout(location = 3) in vec4 a_Color;
layout(location = 4) in mat4 a_InstanceModel;
layout(location = 8) in mat4 a_InstanceNormal;
// The base material slot of the vertex, 0 to 7, in x of the second UV set.
layout(location = 13) in vec2 a_Uv1;

out vec3 v_WorldPos;
out vec3 v_Normal;
out vec2 v_Uv;
flat out int v_Slot;
out vec2 v_Wear;

void main()
{
    bool instanced = vx_InstanceBase >= 0;
    mat4 model = instanced ? a_InstanceModel : vx_Model;
    mat4 normalMatrix = instanced ? a_InstanceNormal : vx_NormalMatrix;
    vec4 world = model * vec4(a_Position, 1.0);
    v_WorldPos = world.xyz;
    v_Normal = mat3(normalMatrix) * a_Normal;
    v_Uv = a_Uv;
    v_Slot = clamp(int(a_Uv1.x + 0.5), 0, 7);
    v_Wear = a_Color.rg;
    gl_Position = vx_ViewProj * world;
}
