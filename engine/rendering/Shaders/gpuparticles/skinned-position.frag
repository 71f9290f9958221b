#version 450 core
// Writes the surface position; draws only while the emitter's own camera renders.
uniform float _SMEActive;
in vec3 v_Position;
out vec4 o_Color;

void main()
{
    if (_SMEActive < 0.5)
        discard;
    o_Color = vec4(v_Position, 1.0);
}
