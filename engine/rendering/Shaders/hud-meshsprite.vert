#version 450 core
// Mesh sprites and mesh textures in the world: linear vertex colours; the mask looks read the base colour from
// the normal, the highlight colour from the tangent, the quad's own 0..1 place from set 1 and (fill, base alpha)
// from set 2.
uniform mat4 vx_Model;
uniform mat4 vx_ViewProj;

layout(location = 0) in vec3 a_Position;
layout(location = 1) in vec3 a_Normal;
layout(location = 2) in vec2 a_Uv;
layout(location = 3) in vec4 a_Color;
layout(location = 12) in vec4 a_Tangent;
layout(location = 13) in vec2 a_Uv1;
layout(location = 14) in vec2 a_Uv2;

out vec2 v_Uv;
out vec4 v_Color;
out vec3 v_Base;
out vec4 v_Highlight;
out vec2 v_Quad;
out vec2 v_Fill;

void main()
{
    v_Uv = a_Uv;
    v_Color = a_Color;
    v_Base = a_Normal;
    v_Highlight = a_Tangent;
    v_Quad = a_Uv1;
    v_Fill = a_Uv2;
    gl_Position = vx_ViewProj * (vx_Model * vec4(a_Position, 1.0));
}
