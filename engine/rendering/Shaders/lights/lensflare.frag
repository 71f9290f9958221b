#version 450 core
// The flare's picture, tinted and added over everything: whether it is hidden was decided by rays beforehand.
uniform sampler2D _LensFlareTex;
uniform float _SrcBlend = 1.0;
uniform float _DstBlend = 1.0;
uniform float _ZWrite = 0.0;
uniform float _ZTest = 8.0;

in vec2 v_Uv;
in vec4 v_Color;
out vec4 o_Color;

void main()
{
    vec4 t = texture(_LensFlareTex, v_Uv);
    o_Color = vec4(t.rgb * v_Color.rgb * t.a * v_Color.a, 1.0);
}
