#version 450 core
uniform sampler2D RainDropTexture;
uniform vec4 RainBaseColor;
uniform float _LightningScalar;
in vec2 v_Uv;
in float v_Fade;
out vec4 o_Color;

void main()
{
    vec4 drop = texture(RainDropTexture, v_Uv);
    vec4 c = RainBaseColor * drop;
    c.rgb *= 1.0 + _LightningScalar;
    c.a *= v_Fade;
    if (c.a < 0.003)
        discard;
    o_Color = c;
}
