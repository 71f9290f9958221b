#version 450 core
// Lens flares of one texture, drawn from vertex ids alone: quad q is flare q of the batch, placed, turned to the
// view and sized by its matrix ("_InstanceMatrices", four rows a flare), with its texture rectangle "_UV"
// (scale xy, offset zw) and its colour "_BaseColor".
#include "blocks.glsl"
uniform mat4 vx_ViewProj;
uniform vec4 _InstanceMatrices[128];
uniform vec4 _Quad[4];
uniform vec4 _UV[32];
uniform vec4 _BaseColor[32];

out vec2 v_Uv;
out vec4 v_Color;

void main()
{
    int q = gl_VertexID / 4, c = gl_VertexID % 4;
    mat4 m = mat4(_InstanceMatrices[q * 4], _InstanceMatrices[q * 4 + 1], _InstanceMatrices[q * 4 + 2],
                  _InstanceMatrices[q * 4 + 3]);
    vec2 corner = _Quad[c].xy;
    v_Uv = (corner * 0.5 + 0.5) * _UV[q].xy + _UV[q].zw;
    v_Color = _BaseColor[q];
    gl_Position = vx_ViewProj * (m * vec4(corner, 0.0, 1.0));
}
