#version 450 core
// One triangle over the viewport; v_Uv runs 0..1 across it.
out vec2 v_Uv;

void main()
{
    vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
    v_Uv = p;
    gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
}
