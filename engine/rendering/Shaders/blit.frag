#version 450 core
uniform sampler2D _MainTex;
in vec2 v_Uv;
out vec4 o_Color;

void main()
{
    o_Color = texture(_MainTex, v_Uv);
}
