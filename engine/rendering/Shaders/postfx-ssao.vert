#version 450 core
// One triangle over the whole viewport, with the texture coordinate of each corner.
out vec2 v_Uv;

void main()
{
    vec2 p = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2));
    v_Uv = p;
    gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
}
