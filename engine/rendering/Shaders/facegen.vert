#version 450 core
// One triangle over the face texture being composed; v_Uv runs 0..1 across it, bottom left first.
out vec2 v_Uv;

void main()
{
    vec2 p = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2));
    v_Uv = p;
    gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
}
