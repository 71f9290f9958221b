#version 450 core
// One triangle over the viewport, with no vertex buffer: decoded tree depths written into a static shadow tile.
out vec2 v_Uv;

void main()
{
    vec2 p = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2));
    v_Uv = p;
    gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
}
