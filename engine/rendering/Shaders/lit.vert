#version 450 core
// Per-object values the renderer sets; vx_ names are reserved for it.
uniform mat4 vx_Model;
uniform mat4 vx_NormalMatrix;
uniform mat4 vx_ViewProj;
uniform mat4 vx_LightViewProj;
// Repeated meshes draw in one call: instance i's model and normal matrices are entries 2i and 2i+1 of the
// buffer, counted from vx_InstanceBase; -1 reads vx_Model and vx_NormalMatrix instead.
uniform int vx_InstanceBase = -1;
layout(std430, binding = 6) readonly buffer vx_InstanceData { mat4 vx_Instances[]; };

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
    mat4 model = vx_Model;
    mat4 normalMatrix = vx_NormalMatrix;
    if (vx_InstanceBase >= 0)
    {
        int i = (vx_InstanceBase + gl_InstanceID) * 2;
        model = vx_Instances[i];
        normalMatrix = vx_Instances[i + 1];
    }
    vec4 world = model * vec4(a_Position, 1.0);
    v_WorldPos = world.xyz;
    v_Normal = mat3(normalMatrix) * a_Normal;
    v_Uv = a_Uv;
    v_Color = a_Color;
    v_LightPos = vx_LightViewProj * world;
    gl_Position = vx_ViewProj * world;
}
