#version 450 core
// One quad over the viewport, with no vertex buffer: a texture copied into part of a render texture.
uniform vec4 vx_SourceRect = vec4(0.0, 0.0, 1.0, 1.0);
out vec2 v_Uv;

void main()
{
    vec2 p = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2));
    v_Uv = vx_SourceRect.xy + p * vx_SourceRect.zw;
    gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
}
