#version 450 core
// The icon sheet's texel, as it is: its alpha cuts the icon's shape out of the cell.
uniform sampler2D _MainTex;

in vec2 v_Uv;
out vec4 o_Color;

void main()
{
    vec4 c = texture(_MainTex, v_Uv);
    if (c.a <= 0.01)
        discard;
    o_Color = c;
}
