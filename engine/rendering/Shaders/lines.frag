#version 450 core
in vec4 v_Color;
out vec4 o_Color;

void main()
{
    o_Color = v_Color;
}
