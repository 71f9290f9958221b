#version 450 core
// Sprites of the flare atlas "_MainTex", tinted and faded by their vertex colours; "_useBloom" brightens them for
// a bloom pass to catch.
uniform sampler2D _MainTex;
uniform float _useBloom;

in vec2 v_Uv;
in vec4 v_Color;
out vec4 o_Color;

void main()
{
    vec4 c = texture(_MainTex, v_Uv) * v_Color;
    o_Color = vec4(c.rgb * (1.0 + _useBloom), c.a);
}
