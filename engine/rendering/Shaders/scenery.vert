#version 450 core
// Instanced scenery: every instance's matrices come in per-instance attributes, gathered from the culling's runs.
// The crown sways with the tree wind of the kind's live tree (_TreeWind: bend x and z in metres, phase, gusts a
// second); the bend grows with the square of the height, so the trunk's foot stays put, and each tree's phase is
// shifted by where it stands so that a forest does not sway in step.
uniform mat4 vx_ViewProj;
uniform vec4 _TreeWind = vec4(0.0);
uniform float _TreeWindHeight = 4.0;

layout(location = 0) in vec3 a_Position;
layout(location = 1) in vec3 a_Normal;
layout(location = 2) in vec2 a_Uv;
layout(location = 3) in vec4 a_Color;
layout(location = 4) in mat4 a_InstanceModel;
layout(location = 8) in mat4 a_InstanceNormal;

out vec3 v_WorldPos;
out vec3 v_Normal;
out vec2 v_Uv;
out vec4 v_Color;
flat out vec3 v_Pivot;

void main()
{
    vec4 world = a_InstanceModel * vec4(a_Position, 1.0);
    vec3 pivot = a_InstanceModel[3].xyz;
    float h = max(a_Position.y, 0.0) / _TreeWindHeight;
    float gust = sin(_TreeWind.z + pivot.x * 0.11 + pivot.z * 0.07) * 0.7 + sin(_TreeWind.z * 2.3 + pivot.z * 0.05) * 0.3;
    world.xz += _TreeWind.xy * (h * h) * gust;
    v_WorldPos = world.xyz;
    v_Normal = mat3(a_InstanceNormal) * a_Normal;
    v_Uv = a_Uv;
    v_Color = a_Color;
    v_Pivot = pivot;
    gl_Position = vx_ViewProj * world;
}
