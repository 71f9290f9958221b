#version 450 core
// The skinned surface laid flat: each triangle of the converted mesh at its place on the strip (carried in the
// vertex colour's red and green), carrying its bent position in the renderer's space.
layout(location = 0) in vec3 a_Position;
layout(location = 3) in vec4 a_Color;
out vec3 v_Position;

void main()
{
    v_Position = a_Position;
    gl_Position = vec4(a_Color.rg * 2.0 - 1.0, 0.5, 1.0);
}
