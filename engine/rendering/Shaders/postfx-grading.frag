#version 450 core
// Colour grading of the picture (grading.glsl).
#include "grading.glsl"

uniform sampler2D _PostSource;

in vec2 v_Uv;
out vec4 o_Color;

void main()
{
    o_Color = vec4(vx_Grade(texture(_PostSource, v_Uv).rgb), 1.0);
}
